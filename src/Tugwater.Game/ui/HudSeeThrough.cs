using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The HUD never hides a gate: while a gate or its label shows behind the timer or a gauge (the lens could not
/// bring it out from under), that piece fades to a glimpse, and comes back once the gate has gone by.
/// </summary>
public class HudSeeThrough : Behaviour
{
    public const float Faded = 0.3f;
    public const float Rate = 6f;

    /// <summary>The pieces that may fade, each with the group that fades it.</summary>
    public CanvasGroup[] pieces = [];
    // Sized ahead: a gate dropped in play must not grow a list in a frame.
    readonly List<Multiplier> gates = new(64);
    readonly List<Rect> behind = new(128);

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        behind.Clear();
        gates.Clear();
        GameObject.FindComponents(gates);
        foreach (var gate in gates)
        {
            // The frame, post to post and foot to top, and the label over it.
            var at = gate.Transform.Position;
            var foot = cam.WorldToScreenPoint(at);
            var top = cam.WorldToScreenPoint(at + new System.Numerics.Vector3(0, 2.4f, 0));
            var side = cam.WorldToScreenPoint(at + new System.Numerics.Vector3(Gates.Width / 2, 0, 0));
            if (foot.Z <= 0.1f || top.Z <= 0.1f) continue;
            float half = MathF.Abs(side.X - foot.X);
            behind.Add(new Rect(foot.X - half, MathF.Min(top.Y, foot.Y), 2 * half, MathF.Abs(foot.Y - top.Y)));
            if (gate.text.IsAlive() && LabelSpacing.ShownAt(gate.text, cam) is { } label) behind.Add(label);
        }
        float k = 1f - MathF.Exp(-Rate * Time.UnscaledDeltaTime);
        foreach (var piece in pieces)
        {
            if (!piece.GameObject.ActiveInHierarchy) continue;
            var r = ((RectTransform)piece.Transform).GetScreenRect();
            bool over = false;
            foreach (var g in behind)
                if (r.X < g.XMax && g.X < r.XMax && r.Y < g.YMax && g.Y < r.YMax) { over = true; break; }
            float target = over ? Faded : 1f;
            piece.Alpha += (target - piece.Alpha) * k;
            if (MathF.Abs(piece.Alpha - target) < 0.01f) piece.Alpha = target;
        }
    }
}
