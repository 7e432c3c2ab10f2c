using System.Numerics;
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

/// <summary>
/// The novice player: it plays every layout to a verdict and repeats itself per seed, it sees only what the
/// camera shows clear of the HUD and reads the HUD's numbers right, and its choices follow the screen (and the
/// pads it has seen), not the level's data.
/// </summary>
public class NovicePlayerTests(ITestOutputHelper output)
{
    static GameHarness Novice(int layout, int seed) => new(level: layout, seed: seed, autoplaySeed: seed, skill: AutoplaySkill.Novice);

    static (bool? Won, string End) PlayOnce(int layout, int seed)
    {
        var g = Novice(layout, seed);
        Assert.NotNull(g.Host.Find("AutoPlayer")!.GetComponent<NovicePlayer>());
        Assert.Null(g.Host.Find("AutoPlayer")!.GetComponent<AutoPlayer>());
        bool? won = g.RunToVerdict(140);
        string verdict = won is null ? "none" : won.Value ? "won" : "lost";
        return (won, EndState.Checksum([verdict]));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    [InlineData(5, 7)]
    public void The_novice_plays_each_layout_to_a_verdict_and_a_seed_plays_the_same_again(int layout, int seed)
    {
        var first = PlayOnce(layout, seed);
        var again = PlayOnce(layout, seed);
        output.WriteLine($"layout {layout} seed {seed}: won={first.Won} end {first.End}");
        Assert.NotNull(first.Won);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Another_seed_plays_otherwise()
    {
        var ends = Enumerable.Range(1, 3).Select(s => PlayOnce(2, s).End).ToHashSet();
        Assert.True(ends.Count > 1, "three seeds ended alike");
    }

    // --- what it sees -----------------------------------------------------------------------------

    [Fact]
    public void What_the_view_holds_shows_on_the_screen_clear_of_the_HUD_and_the_HUD_reads_as_the_game_counts()
    {
        // Four ropes on a tall, narrow window: much of the arena lies off screen at any moment.
        var g = Novice(4, 2);
        var view = new ScreenView(NoviceTraits.Default.EdgeMargin);
        var covered = new List<Rect>();
        int looks = 0, hiddenNeutrals = 0, cardsRead = 0, timersRead = 0;
        for (float t = 0; t < 40; t += 0.5f)
        {
            g.Host.Advance(0.5f);
            if (LevelManager.instance!.repeat || LevelManager.instance.repeat2) break;
            // The HUD writes its numbers in the frame's update: the pulls at its start, or as they stand after it.
            var lc = g.Level;
            var before = Enumerable.Range(1, 4).Select(r => (lc.Rope(r).AllyPull, lc.Rope(r).EnemyPull)).ToArray();
            g.Host.Step();
            view.Look();
            looks++;
            var cam = Camera.Main!;
            g.Ui.gamePanel.GetComponent<HudLayout>()!.CoveredRects(covered);
            if (!g.Ui.gamePanel.GameObject.ActiveInHierarchy) covered.Clear();

            void OnScreen(Vector3 at, Vector2 shown, float height, string what)
            {
                var p = cam.WorldToScreenPoint(at + new Vector3(0, height, 0));
                Assert.True(p.Z > 0, $"{what} at {at} is behind the camera");
                Assert.Equal(new Vector2(p.X, p.Y), shown);
                float m = NoviceTraits.Default.EdgeMargin;
                Assert.InRange(shown.X, m, Screen.Width - m);
                Assert.InRange(shown.Y, m, Screen.Height - m);
                Assert.DoesNotContain(covered, r => r.Contains(shown));
            }
            if (view.Leader is { } leader) OnScreen(leader.At, leader.OnScreen, 1, "the leader");
            foreach (var s in view.Neutrals.Concat(view.Gates).Concat(view.Rivals)) OnScreen(s.At, s.OnScreen, 1, "a figure or gate");
            foreach (var s in view.Stations) OnScreen(s.At, s.OnScreen, 0, $"the pad of rope {s.Rope}");

            int neutrals = GameObject.FindAllWithTag(Tags.Npc).Count;
            Assert.True(view.Neutrals.Count <= neutrals);
            hiddenNeutrals += neutrals - view.Neutrals.Count;

            foreach (var card in view.Cards)
            {
                var pulls = new[] { before[card.Rope - 1], (lc.Rope(card.Rope).AllyPull, lc.Rope(card.Rope).EnemyPull) };
                Assert.Contains(((float)card.Ally, (float)card.Enemy), pulls);
                cardsRead++;
            }
            if (view.TimeLeft is { } left)
            {
                // The timer prints its time before the frame takes its share off.
                float shown = MathF.Round(g.Ui.time + Time.DeltaTime, MidpointRounding.AwayFromZero);
                Assert.Equal(shown, left);
                timersRead++;
            }
        }
        output.WriteLine($"{looks} looks, {hiddenNeutrals} neutral members left out in all, {cardsRead} cards and {timersRead} timers read");
        Assert.True(hiddenNeutrals > 0, "the view never left a member out: it is no filter");
        Assert.True(cardsRead >= 4 && timersRead > 0);
    }

    [Fact]
    public void A_member_is_seen_only_while_the_camera_shows_it()
    {
        var g = GameHarness.WithMembers(4, (1.5f, -8f), (0f, 0f));
        g.PressStart();
        g.Host.RunUntil(() => g.Player.canPlay, 10);
        g.Host.Advance(1.5f); // the camera settles on the leader
        var cam = Camera.Main!;
        // A spot of the arena that the camera does not show: beside the leader, beyond the picture's edge.
        var hidden = Enumerable.Range(0, 24).Select(i => new Vector3(-12 + i, 0, -9)).First(p =>
        {
            var s = cam.WorldToScreenPoint(p + Vector3.UnitY);
            return s.Z > 0 && (s.X < 0 || s.X > Screen.Width);
        });
        var members = GameObject.FindAllWithTag(Tags.Npc).Select(o => o.Transform).ToList();
        var near = members.Single(m => m.Position.Z < -1);
        var other = members.Single(m => m.Position.Z > -1);
        other.Position = hidden;

        var view = new ScreenView(NoviceTraits.Default.EdgeMargin);
        view.Look();
        Assert.NotNull(view.Leader);
        Assert.Contains(view.Neutrals, s => s.At == near.Position);
        Assert.DoesNotContain(view.Neutrals, s => s.At == hidden);

        other.Position = g.Player.Transform.Position + new Vector3(-1.5f, 0, 1);
        view.Look();
        Assert.Contains(view.Neutrals, s => s.At == other.Position);
    }

    // --- what it chooses ----------------------------------------------------------------------------

    /// <summary>A screen as the novice might see it: its leader at the origin, the rest as the case places it.</summary>
    static ScreenView Seeing(int followers = 0, float? timeLeft = 25)
    {
        var view = new ScreenView();
        view.Leader = new ScreenView.Seen(Vector3.Zero, new Vector2(270, 600));
        view.Followers = followers;
        view.TimeLeft = timeLeft;
        return view;
    }

    static ScreenView.Seen At(float x, float z) => new(new Vector3(x, 0, z), Vector2.Zero);
    static ScreenView.SeenStation Pad(int rope, float x, float z) => new(rope, new Vector3(x, 0, z), Vector2.Zero);
    static Vector3 Ground(float x, float z) => new(x, 0, z);

    static Vector3? Choose(ScreenView view, NovicePlayer.Pads? pads = null)
    {
        pads ??= new NovicePlayer.Pads();
        pads.Note(view);
        return NovicePlayer.Choose(view, pads, NoviceTraits.Default);
    }

    [Fact]
    public void It_goes_for_the_nearest_member_or_gate_it_sees()
    {
        var view = Seeing();
        view.Neutrals.Add(At(4, 4));
        view.Neutrals.Add(At(-3, 1));
        view.Gates.Add(At(2.5f, 0));
        Assert.Equal(Ground(2.5f, 0), Choose(view));
        view.Gates.Clear();
        Assert.Equal(Ground(-3, 1), Choose(view));
        view.Neutrals.Clear();
        Assert.Null(Choose(view)); // nothing in sight, no crowd: it waits for something to show
    }

    [Theory]
    // followers, seconds left: under the crowd it wants it gathers on, unless the clock says hurry
    [InlineData(7, 25f, false)]
    [InlineData(8, 25f, true)]
    [InlineData(1, 8f, true)]
    [InlineData(1, 9f, false)]
    [InlineData(1, null, false)] // the timer not shown yet
    public void It_takes_its_crowd_to_a_pad_once_it_has_a_handful_or_the_timer_runs_low(int followers, float? left, bool toPad)
    {
        var view = Seeing(followers, left);
        view.Neutrals.Add(At(1, 2));
        view.Stations.Add(Pad(1, 5, 5));
        Assert.Equal(toPad ? Ground(5, 5) : Ground(1, 2), Choose(view));
    }

    [Theory]
    // Seconds left: before the last 15 s it goes to the nearest pad it sees, after it to the rope the cards show furthest behind.
    [InlineData(16f, 1)]
    [InlineData(15f, 2)]
    [InlineData(5f, 2)]
    public void It_reads_the_gauges_only_in_the_last_15_seconds(float left, int rope)
    {
        var view = Seeing(followers: 9, timeLeft: left);
        view.Stations.Add(Pad(1, 3, 3));
        view.Stations.Add(Pad(2, -8, 6));
        // Cards are all it knows of the enemy; the level's own counts never reach it.
        view.Cards.Add(new ScreenView.RopeCard(1, 20, 4));
        view.Cards.Add(new ScreenView.RopeCard(2, 5, 12));
        var pad = view.Stations.Single(s => s.Rope == rope);
        Assert.Equal(pad.At, Choose(view));
    }

    [Fact]
    public void With_no_pad_in_sight_it_heads_for_one_it_has_seen_and_on_a_pad_it_steps_off_to_come_back()
    {
        var pads = new NovicePlayer.Pads();
        var opening = Seeing();
        opening.Stations.Add(Pad(3, 9, 2));
        Choose(opening, pads);

        var now = Seeing(followers: 10);
        Assert.Equal(Ground(9, 2), Choose(now, pads));

        // Standing on the pad (radius 1.6) with the crowd still behind it: the crowd went with no one.
        var onPad = Seeing(followers: 10);
        onPad.Leader = new ScreenView.Seen(Ground(8.5f, 2), Vector2.Zero);
        onPad.Stations.Add(Pad(3, 9, 2));
        var off = Choose(onPad, pads)!.Value;
        Assert.True(Vector3.Distance(off, Ground(9, 2)) > LevelRules.StationRadius, $"{off} is still on the pad");
        Assert.True(off.X < 9, "it steps off the way it came on");
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    public void It_steers_away_from_the_enemy_only_when_it_sees_it_close(float distance, bool away)
    {
        var view = Seeing();
        view.Neutrals.Add(At(0, 5));
        view.Rivals.Add(At(0, distance));
        var goal = Choose(view)!.Value;
        if (away) Assert.True(goal.Z < 0, $"{goal} is not away from the enemy");
        else Assert.Equal(Ground(0, 5), goal);
    }

    [Fact]
    public void Without_its_leader_on_screen_it_chooses_nothing()
    {
        var view = Seeing(followers: 10);
        view.Leader = null;
        view.Stations.Add(Pad(1, 3, 3));
        Assert.Null(Choose(view));
    }
}
