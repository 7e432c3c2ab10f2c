using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Keeps the tutorial's instruction off the gates' labels. The tutorial places its text 750 units above the
/// spot this behaviour moves; while a hint shows, the spot takes the first of its places (low on the screen,
/// then the middle, then just under the HUD) where the text covers no gate label. It stays put while it can.
/// </summary>
public class HintPlacement : Behaviour
{
    /// <summary>How far above the spot the tutorial sets its text.</summary>
    public const float TextAbove = 750f;
    /// <summary>The heights the text may stand at, in canvas units from the bottom; a negative one counts from the top.</summary>
    public static readonly float[] Places = [330f, 0.5f, -440f];

    public RectTransform spot = null!;
    public RectTransform text = null!;
    public Text instruction = null!;
    public int place;

    readonly List<Multiplier> gates = new();
    readonly List<Rect> labels = new();

    protected override void LateUpdate()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var cam = Camera.Main;
        if (canvas is null || cam is null || !GameObject.ActiveInHierarchy || instruction.Value.Length == 0) return;
        GateLabels(cam, canvas.ScaleFactor, labels);
        float height = canvas.Size.Y;
        if (Clear(PlaceY(place, height))) { Put(place, height); return; }
        for (int i = 0; i < Places.Length; i++)
            if (Clear(PlaceY(i, height))) { Put(i, height); return; }
    }

    static float PlaceY(int i, float canvasHeight)
    {
        float p = Places[i];
        return p < 0 ? canvasHeight + p : p < 1 ? canvasHeight * p : p;
    }

    void Put(int i, float canvasHeight)
    {
        place = i;
        spot.AnchoredPosition = new Vector2(0, PlaceY(i, canvasHeight) - TextAbove);
    }

    /// <summary>Whether the instruction, standing at <paramref name="y"/>, covers no gate label (canvas units, y up).</summary>
    bool Clear(float y)
    {
        // The words' own extent, not the whole box: capitals are about 0.62 of the size wide.
        float w = MathF.Min(text.SizeDelta.X, instruction.Value.Length * instruction.FontSize * 0.62f);
        float h = instruction.FontSize * 1.2f;
        var r = new Rect(-w / 2, y - h / 2, w, h);
        float mid = canvasWidth / 2;
        r = r with { X = r.X + mid };
        foreach (var l in labels)
            if (r.X < l.XMax && l.X < r.XMax && r.Y < l.YMax && l.Y < r.YMax) return false;
        return true;
    }

    float canvasWidth;

    /// <summary>The gates' labels as the camera shows them, in canvas units (y up), a little grown.</summary>
    void GateLabels(Camera cam, float scale, List<Rect> into)
    {
        into.Clear();
        if (scale <= 0) return;
        canvasWidth = Screen.Width / scale;
        gates.Clear();
        GameObject.FindComponents(gates);
        float focal = cam.FocalPixels(Screen.Height);
        foreach (var gate in gates)
        {
            var label = gate.text;
            if (!label.IsAlive() || !label.GameObject.ActiveInHierarchy || label.Text.Length == 0) continue;
            var at = cam.WorldToScreenPoint(label.Transform.Position);
            if (at.Z <= 0.1f) continue;
            float cap = label.CharacterSize * label.Transform.LossyScale.Y * focal / at.Z;
            float w = (label.Text.Length * cap * 1.0f + cap) / scale, h = cap * 2f / scale;
            float x = at.X / scale, y = (Screen.Height - at.Y) / scale;
            into.Add(new Rect(x - w / 2, y - h / 2, w, h));
        }
    }
}
