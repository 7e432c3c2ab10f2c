using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Labels in the world never run into one another on the screen: a gate's label stays on its gate, and the
/// others (the count over the leader, a station's note, the marks of lost followers) are lifted, one above
/// the other, until they stand clear of every label placed before them. It runs after the camera has moved,
/// so it sees the frame as it will be drawn.
/// </summary>
public class LabelSpacing : Behaviour
{
    /// <summary>Pixels kept between two labels.</summary>
    public const float Gap = 3f;

    // Sized ahead: a label that comes in play (a gate's, a station's note) must not grow a list in a frame.
    readonly List<TextMesh> labels = new(256);
    readonly List<(TextMesh label, int rank, Rect at)> placing = new(256);
    readonly List<Rect> placed = new(256);

    static readonly Comparison<(TextMesh label, int rank, Rect at)> ByRank = static (a, b) =>
        a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.at.Y.CompareTo(b.at.Y);

    /// <summary>
    /// Where a label shows before any nudge (pixels, y down): its capital letters' height as the renderer scales
    /// it with distance, its width from its characters, a little grown for the outline; null when it is not seen.
    /// </summary>
    public static Rect? RectOf(TextMesh label, Camera cam)
    {
        var p = cam.WorldToScreenPoint(label.Transform.Position);
        if (p.Z < cam.NearClip) return null;
        float cap = label.CharacterSize * label.Transform.LossyScale.Y * cam.FocalPixels(Screen.Height) / p.Z;
        float w = label.Text.Length * cap * 0.9f + cap * 0.4f, h = cap * 1.6f;
        return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
    }

    /// <summary>Where it shows with its nudge.</summary>
    public static Rect? ShownAt(TextMesh label, Camera cam) =>
        RectOf(label, cam) is { } r ? r with { X = r.X + label.ScreenNudge.X, Y = r.Y + label.ScreenNudge.Y } : null;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        labels.Clear();
        GameObject.FindComponents(labels);
        placing.Clear();
        foreach (var label in labels)
        {
            label.ScreenNudge = Vector2.Zero;
            if (!label.Enabled || label.Text.Length == 0 || RectOf(label, cam) is not { } at) continue;
            placing.Add((label, Rank(label), at));
        }
        placing.Sort(ByRank);
        placed.Clear();
        foreach (var (label, rank, at) in placing)
        {
            var r = at;
            // Gates' labels stand where their gates stand; the rest rise over whatever they would meet.
            for (int tries = 0; rank > 0 && tries < 8; tries++)
            {
                int hit = Meets(r);
                if (hit < 0) break;
                r = r with { Y = placed[hit].Y - Gap - r.Height };
            }
            label.ScreenNudge = new Vector2(0, r.Y - at.Y);
            placed.Add(r);
        }
    }

    int Meets(Rect r)
    {
        for (int i = 0; i < placed.Count; i++)
        {
            var o = placed[i];
            if (r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax) return i;
        }
        return -1;
    }

    /// <summary>Which label gives way: gates' not at all, then the leader's count, a station's note, the marks.</summary>
    static int Rank(TextMesh label)
    {
        var parent = label.Transform.Parent;
        if (parent is not null && parent.GameObject.GetComponent<Multiplier>() is not null) return 0;
        if (label.GameObject.Name == "FollowerCount") return 1;
        if (parent is not null && parent.GameObject.GetComponent<StationNote>() is not null) return 2;
        return 3;
    }
}
