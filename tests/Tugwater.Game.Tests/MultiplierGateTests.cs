/*
 * Sends leaders, followers and neutral members into a multiplier gate and checks who is copied,
 * what disappears and which random draws decide it. Gate places one with a forced kind and number,
 * Followers recruits allies in a known child order, and RunThrough sets a leader on the gate and
 * waits for it to go. Random outcomes are predicted by seeding GameRandom, making the same draws
 * in the test, and comparing them with what the gates did from that same seed. The order of draws
 * is therefore under test as much as their ranges.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class MultiplierGateTests
{
    /// <summary>
    /// Well apart from the recruits, which Followers places at x 2 and above, so that they meet the
    /// gate only when a test wants it.
    /// </summary>
    static readonly Vector3 GateSpot = new(-5, 0.08f, -6);

    /// <summary>A gate where the spawners put theirs (no parent), its kind and number forced after its start-up.</summary>
    static Multiplier Gate(GameHarness g, bool multiplies, int number)
    {
        // The step has to come before the fields are set: start-up draws a kind and number of its
        // own and would overwrite them. The two flags are kept opposite, as start-up leaves them.
        var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, GateSpot, Quaternion.Identity).GetComponent<Multiplier>()!;
        g.Host.Step();
        gate.multBool = multiplies;
        gate.sumBool = !multiplies;
        gate.number = number;
        return gate;
    }

    static void RunThrough(GameHarness g, GameObject leader, Multiplier gate)
    {
        // Only moves the leader. The contact is noticed in a later step, hence the run of up to
        // half a second.
        leader.Transform.Position = gate.Transform.Position;
        Assert.True(g.Host.RunUntil(() => !gate.IsAlive(), 0.5f), "the gate stayed");
    }

    /// <summary>
    /// Counts the object itself and everything below it, so a gate with two childless children
    /// gives 3.
    /// </summary>
    static int Tree(Transform t) => 1 + Enumerable.Range(0, t.ChildCount).Sum(i => Tree(t.GetChild(i)));

    /// <summary>
    /// Goes by the clone's name, which leaves out other emitters, and includes inactive ones so
    /// that a hidden leftover would be found too. The list is a snapshot of the moment of the call.
    /// </summary>
    static List<GameObject> Bursts(GameHarness g) =>
        g.Host.FindComponentsIncludingInactive<ParticleEmitter>().Select(e => ((Component)e).GameObject).Where(o => o.Name == "AllyMult(Clone)").ToList();

    /// <summary>Followers from the templates, each recruited by the player's leader, in this child order.</summary>
    static List<GameObject> Followers(GameHarness g, params string[] templates)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < templates.Length; i++)
        {
            // Spaced 1.5 apart (x 2, 3.5, 5, 6.5), so that the followers can be told apart by
            // position as well as by name.
            var m = g.Member(templates[i], new Vector3(2 + 1.5f * i, 0, -7));
            // Lets the member start up before the leader recruits it.
            g.Host.Step();
            g.Recruit(m);
            list.Add(m);
        }
        // The tests match copies to their sources by index, so a different child order has to fail
        // here and not there.
        Assert.Equal(list, g.Level.allies.Children().Select(t => t.GameObject));
        return list;
    }

    /// <summary>
    /// Four followers times three make twelve: the four already there and eight copies, two for
    /// each.
    /// </summary>
    [Fact]
    public void An_x3_gate_gives_every_follower_two_copies_in_child_order_that_keep_its_name_and_join_after_it()
    {
        var g = GameHarness.Bare(3);
        var followers = Followers(g, "Npc", "FatNpc", "Giant", "Npc");
        // Noted before the contact, since each copy must appear exactly where its source stood.
        var spots = followers.Select(f => f.Transform.Position).ToList();
        var gate = Gate(g, multiplies: true, number: 3);
        // Installed after the recruiting, so that only the gate's own taps are counted. The sound
        // log is cut at playedBefore for the same reason.
        var taps = new RecordingVibrator();
        Vibration.Device = taps;
        var played = (RecordingAudioBackend)AudioSystem.Backend;
        int playedBefore = played.Log.Count;

        RunThrough(g, g.Player.GameObject, gate);

        var allies = g.Level.allies.Children();
        Assert.Equal(12, allies.Count);
        Assert.Equal(followers, allies.Take(4).Select(t => t.GameObject));
        var copies = allies.Skip(4).ToList();
        // Copy i comes from follower i / 2: copies 4 and 5, for instance, are both of follower 2,
        // the Giant.
        int[] source = [0, 0, 1, 1, 2, 2, 3, 3];
        for (int i = 0; i < copies.Count; i++)
        {
            var copy = copies[i].GameObject;
            var from = followers[source[i]];
            Assert.Equal(from.Name, copy.Name);
            Assert.Equal(spots[source[i]], copy.Transform.Position);
            Assert.Equal("AllyNpc", copy.Tag);
            // A copy arrives as a finished follower, with its side, leader and tag set, and does
            // not need to be recruited.
            var npc = copy.GetComponent<Npc>()!;
            Assert.True(npc.isAlly && npc.isDone);
            Assert.Same(g.Player.GameObject, npc.king);
            // The dust must hang on the copy itself. A reference still pointing at the source's
            // dust would fail here.
            Assert.Same(copy.Transform, npc.dust!.Transform.Parent);
            Assert.Equal("Run", copy.GetComponent<Animator>()!.LastTrigger);
        }
        // Every second copy gives one per follower. The names carry a single "(Clone)", although
        // these are clones of clones.
        Assert.Equal(["Npc(Clone)", "FatNpc(Clone)", "Giant(Clone)", "Npc(Clone)"], copies.Where((_, i) => i % 2 == 0).Select(c => c.GameObject.Name));
        // One tap and one chime for the whole gate, however many copies it makes.
        Assert.Equal([Vibration.LightMilliseconds], taps.Taps);
        Assert.Equal(["Chime"], played.Log.Skip(playedBefore).Select(p => p.Clip));

        var bursts = Bursts(g);
        Assert.Equal(8, bursts.Count);
        // The search promises no order, so both sides are sorted by X. Two copies of one follower
        // share a spot, so a tie between them makes no difference.
        Assert.Equal(source.Select(i => spots[i] + new Vector3(0, 1, 0)).OrderBy(v => v.X), bursts.Select(b => b.Transform.Position).OrderBy(v => v.X));
        Assert.All(bursts, b => Assert.Equal(Quaternion.Identity, b.Transform.Rotation));
        // Still there after 0.9 s and gone by 1.05 s, which puts a burst's life at about one
        // second.
        g.Host.Advance(0.9f);
        Assert.Equal(8, Bursts(g).Count);
        g.Host.Advance(0.15f);
        Assert.Empty(Bursts(g));
    }

    [Fact]
    public void A_plus5_gate_with_one_giant_follower_adds_five_giants()
    {
        // With a single follower there is only index 0 to copy, so no seed is needed: one and five
        // make six.
        var g = GameHarness.Bare(3);
        var giant = Followers(g, "Giant")[0];
        RunThrough(g, g.Player.GameObject, Gate(g, multiplies: false, number: 5));
        var allies = g.Level.allies.Children();
        Assert.Equal(6, allies.Count);
        Assert.All(allies, a => Assert.Equal("Giant(Clone)", a.GameObject.Name));
        Assert.All(allies.Skip(1), a => Assert.Equal(giant.Transform.Position, a.Position));
        Assert.Equal(5, Bursts(g).Count);
    }

    [Fact]
    public void An_adding_gate_draws_each_copy_from_the_followers_present_at_contact()
    {
        var g = GameHarness.Bare(3);
        var followers = Followers(g, "Npc", "FatNpc", "Giant");
        var gate = Gate(g, multiplies: false, number: 9);
        // Placed before seeding, but no step runs yet, so the gate's draws come after the second
        // seeding below.
        g.Player.Transform.Position = gate.Transform.Position;

        const int seed = 2024;
        GameRandom.Seed(seed);
        // Indices are drawn from 0 up to the count - 1, that bound excluded: the last follower is never copied.
        var picked = Enumerable.Range(0, 9).Select(_ => GameRandom.Range(0, 2)).ToList();
        // Guards the test itself: if the seed gave only zeros, a gate that copied nobody but the
        // first follower would pass too.
        Assert.Contains(1, picked);
        // Rewinds to the same sequence, so the gate's nine draws repeat the nine predicted above.
        // This holds only while nothing else draws before the contact.
        GameRandom.Seed(seed);
        Assert.True(g.Host.RunUntil(() => !gate.IsAlive(), 0.5f));

        var copies = g.Level.allies.Children().Skip(3).ToList();
        Assert.Equal(picked.Select(i => followers[i].Name), copies.Select(c => c.GameObject.Name));
        Assert.Equal(picked.Select(i => followers[i].Transform.Position), copies.Select(c => c.Position));
    }

    [Fact]
    public void A_gate_without_followers_taps_once_and_disappears()
    {
        var g = GameHarness.Bare(3);
        var gate = Gate(g, multiplies: true, number: 3);
        var taps = new RecordingVibrator();
        Vibration.Device = taps;
        // The gate's size is counted while it still exists, because it is needed after the gate is
        // gone.
        int objects = GameLoop.ObjectCount, gateTree = Tree(gate.Transform);
        Assert.Equal(2, gate.Transform.ChildCount);
        RunThrough(g, g.Player.GameObject, gate);
        Assert.Equal(0, g.Level.allies.Transform.ChildCount);
        Assert.Equal([Vibration.LightMilliseconds], taps.Taps);
        Assert.Empty(Bursts(g));
        Assert.Equal(objects - gateTree, GameLoop.ObjectCount); // the gate and its own two children, nothing made
    }

    [Fact]
    public void The_enemy_leader_only_destroys_a_gate()
    {
        var g = GameHarness.Bare(3);
        Followers(g, "Npc", "Npc");
        var enemyFollower = g.Member("Npc", new Vector3(-9, 0, 2));
        g.Host.Step();
        // The enemy leader recruits by contact, and the changed tag shows that it has happened.
        g.Enemy.Transform.Position = enemyFollower.Transform.Position;
        Assert.True(g.Host.RunUntil(() => enemyFollower.CompareTag("EnemyNpc"), 0.5f));
        var gate = Gate(g, multiplies: true, number: 3);
        var taps = new RecordingVibrator();
        Vibration.Device = taps;

        RunThrough(g, g.Enemy.GameObject, gate);
        // One more step, so that copies or bursts appearing a frame after the gate's end would
        // still be seen.
        g.Host.Step();
        Assert.Equal(2, g.Level.allies.Transform.ChildCount);
        Assert.Equal(1, g.Level.enemies.Transform.ChildCount);
        Assert.Empty(taps.Taps);
        Assert.Empty(Bursts(g));
    }

    [Fact]
    public void A_neutral_member_at_a_gate_is_removed_and_the_gate_keeps_its_number_while_followers_pass_freely()
    {
        var g = GameHarness.Bare(3);
        var ally = Followers(g, "Npc")[0];
        var enemyFollower = g.Member("FatNpc", new Vector3(-9, 0, 2));
        g.Host.Step();
        g.Enemy.Transform.Position = enemyFollower.Transform.Position;
        Assert.True(g.Host.RunUntil(() => enemyFollower.CompareTag("EnemyNpc"), 0.5f));
        // Takes the enemy leader away from the gate, which its touch would destroy.
        g.Enemy.Transform.Position = new Vector3(0, 0, 17);
        var gate = Gate(g, multiplies: false, number: 7);

        // Followers of either side walk through: nothing happens to them or to the gate.
        ally.Transform.Position = GateSpot;
        enemyFollower.Transform.Position = GateSpot + new Vector3(0.5f, 0, 0);
        g.Host.Step(5);
        Assert.True(gate.IsAlive() && ally.IsAlive() && enemyFollower.IsAlive());
        // Still one ally, although the gate would have added seven for a leader.
        Assert.Equal(1, g.Level.allies.Transform.ChildCount);

        // A member standing in the volume that turns neutral goes on the next physics step (the stay check).
        ally.Tag = "Npc";
        g.Host.Step(3);
        Assert.False(ally.IsAlive());

        // A neutral member walking in goes at once.
        var neutral = g.Member("Giant", GateSpot + new Vector3(0, 0, -4));
        // Started four units away and given a step first, so that the move on to the gate is an
        // entry and not a start inside it.
        g.Host.Step();
        neutral.Transform.Position = GateSpot;
        g.Host.Step(3);
        Assert.False(neutral.IsAlive());
        Assert.True(gate.IsAlive());
        Assert.Equal(7, gate.number);
        Assert.True(gate.sumBool && !gate.multBool);
        Assert.True(enemyFollower.IsAlive());
    }

    [Fact]
    public void Start_up_draws_the_kind_then_the_number_and_labels_the_gate()
    {
        // Built without a harness and with only gates and effects registered, so the gates have
        // the random sequence to themselves.
        TestWorld.Fresh();
        Gates.Register();
        Effects.Register();
        const int seed = 77;
        GameRandom.Seed(seed);
        // The list creates all 200 at once, but they draw only in the frame below, each in its
        // turn. That is why the seed is set before and the loop can replay it gate by gate.
        var gates = Enumerable.Range(0, 200).Select(_ => EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!).GetComponent<Multiplier>()!).ToList();
        GameLoop.RunFrame(1 / 60f);

        GameRandom.Seed(seed);
        foreach (var gate in gates)
        {
            // Upper bounds are excluded: the kind is 0 or 1, a multiplier 2 or 3, an addition 2 to
            // 9. The number's range depends on the kind, so the kind must be drawn first, and one
            // extra draw would shift every gate after it.
            bool multiplies = GameRandom.Range(0, 2) == 1;
            int number = multiplies ? GameRandom.Range(2, 4) : GameRandom.Range(2, 10);
            Assert.Equal(multiplies, gate.multBool);
            Assert.Equal(!multiplies, gate.sumBool);
            Assert.Equal(number, gate.number);
            Assert.Equal((multiplies ? "x" : "+") + number, gate.text.Text);
        }
        string[] all = ["x2", "x3", "+2", "+3", "+4", "+5", "+6", "+7", "+8", "+9"];
        // Two multiplying and eight adding labels: all ten must turn up among the 200 gates, and
        // no others.
        Assert.Equal(all.Order(), gates.Select(g => g.text.Text).Distinct().Order());
        // An even chance gives about 100 of 200. The seed is fixed, so the count is the same on
        // every run.
        Assert.InRange(gates.Count(g => g.multBool), 80, 120);
    }
}
