using System.Globalization;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// What a person playing sees at one moment, and nothing more: the figures, gates, pads and water the camera
/// shows clear of the HUD's cards, the number over their leader's head, and what the HUD prints (the timer,
/// each rope's two pulls, the buttons). The novice player reads the world only through this.
/// </summary>
public sealed class ScreenView
{
    /// <summary>A thing seen: where it stands on the ground, and where it shows (pixels from the top left, y down).</summary>
    public readonly record struct Seen(Vector3 At, Vector2 OnScreen);

    /// <summary>One of the player's own rope pads, and the rope it serves (its tag names it).</summary>
    public readonly record struct SeenStation(int Rope, Vector3 At, Vector2 OnScreen);

    /// <summary>A rope's card on the HUD: the two pulls it prints.</summary>
    public readonly record struct RopeCard(int Rope, int Ally, int Enemy);

    /// <summary>A pool's water on the ground: its centre and half size.</summary>
    public readonly record struct Water(Vector2 Centre, Vector2 Half);

    /// <summary>Figures are looked at by their middle, a little above the ground.</summary>
    const float FigureHeight = 1f;

    readonly float edgeMargin;

    public ScreenView(float edgeMargin = 0) => this.edgeMargin = edgeMargin;

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>The player's own leader, while it shows.</summary>
    public Seen? Leader { get; internal set; }
    /// <summary>The number over the leader's head; 0 when it shows none (or the leader is off screen).</summary>
    public int Followers { get; internal set; }
    public List<Seen> Neutrals { get; } = new();
    public List<Seen> Gates { get; } = new();
    /// <summary>The enemy's leader and the crowd following it.</summary>
    public List<Seen> Rivals { get; } = new();
    public List<SeenStation> Stations { get; } = new();
    public List<Water> Pools { get; } = new();
    /// <summary>The rope cards the HUD shows, with the numbers they print.</summary>
    public List<RopeCard> Cards { get; } = new();
    /// <summary>The timer's number while it shows.</summary>
    public float? TimeLeft { get; internal set; }
    /// <summary>The start screen's play button, once the screen has fully faded in.</summary>
    public Rect? PlayButton { get; internal set; }
    /// <summary>The end screen's continue button, once it has grown to its size.</summary>
    public Rect? ContinueButton { get; internal set; }

    Camera? camera;
    Transform? leader;
    TextMesh? count;
    readonly List<Rect> covered = new();
    readonly List<Npc> members = new();
    readonly List<Multiplier> gates = new();
    readonly List<Reinforce> stations = new();
    readonly List<Pool> pools = new();
    readonly List<EnemyAI> enemies = new();
    readonly List<PlayerController> players = new();
    readonly List<FollowerCount> counts = new();

    /// <summary>Takes in the whole picture again.</summary>
    public void Look()
    {
        Clear();
        camera = Camera.Main;
        var ui = UIManager.instance;
        if (camera is null || !ui.IsAlive() || Screen.Width <= 0 || Screen.Height <= 0) return;
        Width = Screen.Width;
        Height = Screen.Height;
        ReadHud(ui);

        players.Clear();
        GameObject.FindComponents(players);
        leader = players.Count > 0 ? players[0].Transform : null;
        counts.Clear();
        GameObject.FindComponents(counts);
        count = counts.Count > 0 ? counts[0].label : null;
        Follow();

        members.Clear();
        GameObject.FindComponents(members);
        foreach (var m in members)
        {
            var at = m.Transform.Position;
            bool rival = m.isEnemy && m.GameObject.CompareTag(Tags.EnemyNpc);
            if (!rival && !m.GameObject.CompareTag(Tags.Npc)) continue;
            if (Shows(at, FigureHeight, out var p)) (rival ? Rivals : Neutrals).Add(new Seen(at, p));
        }
        enemies.Clear();
        GameObject.FindComponents(enemies);
        foreach (var e in enemies)
            if (Shows(e.Transform.Position, FigureHeight, out var p)) Rivals.Add(new Seen(e.Transform.Position, p));

        gates.Clear();
        GameObject.FindComponents(gates);
        foreach (var g in gates)
            if (Shows(g.Transform.Position, FigureHeight, out var p)) Gates.Add(new Seen(g.Transform.Position, p));

        stations.Clear();
        GameObject.FindComponents(stations);
        foreach (var s in stations)
        {
            int rope = RopeOfTag(s.GameObject.Tag);
            if (rope > 0 && Shows(s.Transform.Position, 0, out var p)) Stations.Add(new SeenStation(rope, s.Transform.Position, p));
        }

        pools.Clear();
        GameObject.FindComponents(pools);
        foreach (var pool in pools)
        {
            if (pool.GetComponent<BoxCollider>() is not { } box) continue;
            var c = pool.Transform.Position;
            var half = new Vector2(box.Size.X / 2, box.Size.Z / 2);
            // A pool counts as seen when its middle or any corner of its water shows.
            bool seen = Shows(c, 0, out _);
            for (int k = 0; k < 4 && !seen; k++)
                seen = Shows(c + new Vector3((k & 1) == 0 ? -half.X : half.X, 0, (k & 2) == 0 ? -half.Y : half.Y), 0, out _);
            if (seen) Pools.Add(new Water(new Vector2(c.X, c.Z), half));
        }
    }

    /// <summary>Keeps an eye on the leader between looks: where it shows now, and the number over it.</summary>
    public void Follow()
    {
        Leader = null;
        Followers = 0;
        if (camera is null || !leader.IsAlive()) return;
        var at = leader.Position;
        if (!Shows(at, FigureHeight, out var p)) return;
        Leader = new Seen(at, p);
        if (count is not null && int.TryParse(count.Text, NumberStyles.None, CultureInfo.CurrentCulture, out int n)) Followers = n;
    }

    /// <summary>Where a ground point would show on the screen (it may lie off it); null behind the camera.</summary>
    public Vector2? ScreenPoint(Vector3 ground)
    {
        if (camera is null) return null;
        var s = camera.WorldToScreenPoint(ground, Width, Height);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }

    /// <summary>
    /// Whether a thing standing at <paramref name="at"/>, looked at <paramref name="height"/> above the ground,
    /// shows on the screen (within the edge margin) and not under a HUD card.
    /// </summary>
    public bool Shows(Vector3 at, float height, out Vector2 onScreen)
    {
        onScreen = default;
        if (camera is null) return false;
        var s = camera.WorldToScreenPoint(at + new Vector3(0, height, 0), Width, Height);
        if (s.Z <= 0) return false;
        onScreen = new Vector2(s.X, s.Y);
        if (s.X < edgeMargin || s.Y < edgeMargin || s.X > Width - edgeMargin || s.Y > Height - edgeMargin) return false;
        foreach (var r in covered)
            if (r.Contains(onScreen)) return false;
        return true;
    }

    void Clear()
    {
        Leader = null;
        Followers = 0;
        Neutrals.Clear();
        Gates.Clear();
        Rivals.Clear();
        Stations.Clear();
        Pools.Clear();
        Cards.Clear();
        covered.Clear();
        TimeLeft = null;
        PlayButton = null;
        ContinueButton = null;
        camera = null;
    }

    void ReadHud(UIManager ui)
    {
        if (ui.mainPanel.GameObject.ActiveInHierarchy && ui.mainPanel.group.Alpha > 0.99f
            && ui.mainPanel.Transform.Find("StartButton") is RectTransform play && play.GameObject.ActiveInHierarchy)
            PlayButton = play.GetScreenRect();
        foreach (var end in new[] { ui.endPanel.success, ui.endPanel.fail })
            if (end.continueButton is { } button && button.GameObject.ActiveInHierarchy && button.LocalScale.X > 0.99f)
                ContinueButton = button.GetScreenRect();

        if (!ui.gamePanel.GameObject.ActiveInHierarchy) return;
        if (ui.timer.ActiveInHierarchy && ReadNumber(ui.timerText.Value) is { } t) TimeLeft = t;
        var layout = ui.gamePanel.GetComponent<HudLayout>();
        if (layout is null) return;
        layout.CoveredRects(covered);
        for (int i = 0; i < layout.panels.Length; i++)
        {
            if (!layout.panels[i].ActiveInHierarchy) continue;
            for (int k = 0; k < layout.cards[i].Length; k++)
            {
                var card = layout.cards[i][k];
                if (!card.GameObject.ActiveInHierarchy) continue;
                if (card.Find("AllyPull")?.GameObject.GetComponent<Text>() is { } ally && card.Find("EnemyPull")?.GameObject.GetComponent<Text>() is { } enemy
                    && ReadNumber(ally.Value) is { } a && ReadNumber(enemy.Value) is { } e)
                    Cards.Add(new RopeCard(layout.ropes[i][k], (int)MathF.Round(a), (int)MathF.Round(e)));
            }
        }
    }

    static float? ReadNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var v) ? v : null;

    static int RopeOfTag(string tag) => tag switch { Tags.Station1 => 1, Tags.Station2 => 2, Tags.Station3 => 3, Tags.Station4 => 4, _ => 0 };
}
