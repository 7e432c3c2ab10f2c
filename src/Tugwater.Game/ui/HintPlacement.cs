using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Keeps the tutorial's instruction off what the player must see: the gates' labels, the leader and the crowd
/// round it. The tutorial places its text 750 units above the spot this behaviour moves; while a hint shows,
/// the spot takes the first of its places (low on the screen, the middle, just under the HUD, and between)
/// where the words cover none of them, or else the one where they cover least. It stays put while it can.
/// The hints are also never seen over an end screen: the verdict is what the player reads then.
/// </summary>
public class HintPlacement : Behaviour
{
    /// <summary>How far above the spot the tutorial sets its text.</summary>
    public const float TextAbove = 750f;
    /// <summary>The heights the text may stand at, in canvas units from the bottom; a negative one counts from the top, one below 1 is a share of the height.</summary>
    public static readonly float[] Places = [330f, 0.5f, -440f, 0.36f, 0.64f];
    /// <summary>Followers this near the leader count as its crowd, which a hint keeps off.</summary>
    public const float CrowdReach = 7f;

    public RectTransform spot = null!;
    public RectTransform text = null!;
    public Text instruction = null!;
    /// <summary>What the hints are drawn in (the instruction and the hand), hidden while an end screen shows.</summary>
    public CanvasGroup hints = null!;
    public int place;

    readonly List<Multiplier> gates = new();
    readonly List<Rect> keepClear = new();
    float canvasWidth;

    protected override void LateUpdate()
    {
        var ui = UIManager.instance;
        hints.Alpha = ui.IsAlive() && ui!.endPanel.GameObject.ActiveSelf ? 0 : 1;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var cam = Camera.Main;
        if (canvas is null || cam is null || !GameObject.ActiveInHierarchy || instruction.Value.Length == 0) return;
        WhatToKeepClear(cam, canvas.ScaleFactor, keepClear);
        float height = canvas.Size.Y;
        if (Covered(PlaceY(place, height)) == 0) { Put(place, height); return; }
        int best = place, least = int.MaxValue;
        for (int i = 0; i < Places.Length; i++)
        {
            int covered = Covered(PlaceY(i, height));
            if (covered < least) { least = covered; best = i; }
            if (covered == 0) break;
        }
        Put(best, height);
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

    /// <summary>How many of the things to keep clear the instruction covers, standing at <paramref name="y"/> (canvas units, y up).</summary>
    int Covered(float y)
    {
        var words = TextExtent.Size(instruction.Value, instruction.FontSize);
        float w = MathF.Min(text.SizeDelta.X, words.X), h = words.Y;
        var r = new Rect(canvasWidth / 2 - w / 2, y - h / 2, w, h);
        int n = 0;
        foreach (var l in keepClear)
            if (r.X < l.XMax && l.X < r.XMax && r.Y < l.YMax && l.Y < r.YMax) n++;
        return n;
    }

    /// <summary>The gates' labels, the leader and the followers round it as the camera shows them, in canvas units (y up), a little grown.</summary>
    void WhatToKeepClear(Camera cam, float scale, List<Rect> into)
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
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive()) return;
        var lc = lm.levelContainer;
        var leader = lc.player.Transform.Position;
        // The leader with the count above it, then each follower near it, head to foot.
        AddFigure(cam, scale, leader, 1.4f, 3.8f, into);
        var crowd = lc.allies.Transform;
        for (int i = 0; i < crowd.ChildCount; i++)
        {
            var at = crowd.GetChild(i).Position;
            if (Vector3.DistanceSquared(at, leader) <= CrowdReach * CrowdReach) AddFigure(cam, scale, at, 0.9f, 2f, into);
        }
    }

    static void AddFigure(Camera cam, float scale, Vector3 feet, float wide, float tall, List<Rect> into)
    {
        var foot = cam.WorldToScreenPoint(feet);
        var head = cam.WorldToScreenPoint(feet + new Vector3(0, tall, 0));
        if (foot.Z <= 0.1f || head.Z <= 0.1f) return;
        float w = wide * cam.FocalPixels(Screen.Height) / foot.Z;
        float top = MathF.Min(foot.Y, head.Y), bottom = MathF.Max(foot.Y, head.Y);
        into.Add(new Rect((foot.X - w / 2) / scale, (Screen.Height - bottom) / scale, w / scale, (bottom - top) / scale));
    }
}
