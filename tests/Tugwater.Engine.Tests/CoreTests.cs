/*
 * Pins down when the engine calls its components and when its deferred work takes effect: frame
 * steps, copying, destruction, scene loads, events, sequences, input and resources. Many tests let
 * Probe, Spawner and Sequencer write to one log, drive time by hand with GameLoop.RunFrame, and
 * compare the log with an exact list. An entry out of place therefore fails the test just as a
 * missing one does. Changing the order of steps within a frame, or what happens inside a call
 * rather than at the frame's end, will show up here.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>Records every engine call it receives into a shared log.</summary>
sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries from different objects fall into one order. It also outlives a change of
    /// world, which is why the constructor clears it separately.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Label = "";
    public GameObject? Inner;
    public GameObject? Outer;
    public GameObject[] Points = new GameObject[2];

    /// <summary>
    /// Label is read at the moment of the call. AddComponent on an active object wakes it before
    /// returning, so a label set on the result comes too late for this entry.
    /// </summary>
    protected override void Awake() => Log.Add($"awake {Label}");
    protected override void Start() => Log.Add($"start {Label}");
    protected override void Update() => Log.Add($"update {Label}");
    protected override void LateUpdate() => Log.Add($"late {Label}");
    protected override void OnDestroy() => Log.Add($"destroy {Label}");
}

sealed class Spawner : Behaviour
{
    public GameObject? Template;
    /// <summary>
    /// The copy wakes inside Instantiate with the label it took from the template, and is renamed
    /// only afterwards. The log therefore says "awake template" but "start spawned".
    /// </summary>
    protected override void Start()
    {
        Probe.Log.Add("spawner start");
        var copy = Instantiate(Template!);
        copy.GetComponent<Probe>()!.Label = "spawned";
    }
}

sealed class Sequencer : Behaviour
{
    protected override void Update() => Probe.Log.Add("update");
    protected override void LateUpdate() => Probe.Log.Add("late");
    /// <summary>
    /// The first step runs inside StartCoroutine, up to the yield. The second needs 0.05 s of game
    /// time, which is three frames of 1/60 s.
    /// </summary>
    public IEnumerator Run()
    {
        Probe.Log.Add("seq step 1");
        yield return new WaitForSeconds(0.05f);
        Probe.Log.Add("seq step 2");
    }
}

public class CoreTests
{
    public CoreTests()
    {
        TestWorld.Fresh();
        Probe.Log.Clear();
    }

    [Fact]
    public void First_frame_steps_come_before_updates_and_late_steps_after()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>().Label = "a";
        GameLoop.RunFrame(1 / 60f);
        GameLoop.RunFrame(1 / 60f);
        // The first entry has no label because waking happens inside AddComponent. Over two frames
        // "start a" must appear once, and before the first update.
        Assert.Equal(["awake ", "start a", "update a", "late a", "update a", "late a"], Probe.Log);
    }

    [Fact]
    public void A_copy_made_during_first_frame_steps_starts_in_the_same_pass_and_awakes_inside_the_call()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>().Label = "template";
        var host = new GameObject("host");
        host.AddComponent<Spawner>().Template = template;
        GameLoop.RunFrame(1 / 60f);
        // The template itself never wakes; the copy wakes inside Instantiate (label not yet set) and starts in the same pass.
        Assert.Equal(["spawner start", "awake template", "start spawned", "update spawned", "late spawned"], Probe.Log);
        Assert.NotNull(GameObject.Find("T(Clone)"));
    }

    [Fact]
    public void A_copy_made_during_updates_starts_next_frame_before_updates()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>().Label = "c";
        var host = new GameObject("host");
        host.AddComponent<Sequencer>();
        // Gets the Sequencer's first frame out of the way, so that after the Clear the log holds
        // only what follows the copy.
        GameLoop.RunFrame(1 / 60f);
        Probe.Log.Clear();
        EngineObject.Instantiate(template);
        Assert.Equal(["awake c"], Probe.Log);
        GameLoop.RunFrame(1 / 60f);
        // The copy's start precedes even the Sequencer's update, so first-frame steps finish for
        // all objects before updates begin. Within updates the older Sequencer goes ahead of the
        // copy.
        Assert.Equal(["awake c", "start c", "update", "update c", "late", "late c"], Probe.Log);
    }

    [Fact]
    public void Deferred_destruction_completes_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Label = "a";
        GameLoop.RunFrame(1 / 60f);
        EngineObject.Destroy(go);
        // Destroy only schedules the removal: the object still counts as alive until the next
        // RunFrame ends.
        Assert.True(go.IsAlive());
        GameLoop.RunFrame(1 / 60f);
        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        // As the last entry, it shows that OnDestroy came after the other steps this frame logged.
        Assert.Equal("destroy a", Probe.Log[^1]);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // 59 frames make about 0.983 s, short of the delay. The 60th brings game time to 1 s, and
        // the object must go in that same frame.
        for (int i = 0; i < 59; i++) GameLoop.RunFrame(1 / 60f);
        Assert.True(go.IsAlive());
        GameLoop.RunFrame(1 / 60f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Immediate_destruction_of_a_component_leaves_the_object()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Takes effect before the call returns, so no frame is run between it and the checks.
        EngineObject.DestroyImmediate(p);
        Assert.False(p.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Copying_a_tree_remaps_inner_references_and_keeps_outer_ones()
    {
        var outer = new GameObject("outer");
        var root = new GameObject("member");
        var child = new GameObject("dust", root.Transform);
        var p = root.AddComponent<Probe>();
        p.Inner = child;
        p.Outer = outer;
        p.Points = [child, outer];
        root.Transform.Position = new Vector3(1, 0, 2);

        // The given position replaces the root's own (1, 0, 2) in the copy.
        var copy = EngineObject.Instantiate(root, new Vector3(5, 0, 5), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        Assert.Equal("member(Clone)", copy.Name);
        Assert.Equal("dust", copy.Transform.GetChild(0).Name);
        Assert.Same(copy.Transform.GetChild(0).GameObject, cp.Inner);
        Assert.Same(outer, cp.Outer);
        // The array itself must be new. If only its elements were remapped in place, the
        // original's Points would change as well.
        Assert.NotSame(p.Points, cp.Points);
        Assert.Same(cp.Inner, cp.Points[0]);
        Assert.Same(outer, cp.Points[1]);
        Assert.Equal(new Vector3(5, 0, 5), copy.Transform.Position);
        Assert.Same(p.Inner, child); // the original is untouched
    }

    [Fact]
    public void A_persistent_object_survives_a_scene_load_while_the_rest_is_rebuilt()
    {
        int builds = 0;
        GameObject? kept = null;
        // The builder runs on every load of scene 0. The captured kept is null only the first
        // time, so the manager is made once while the scenery is made twice.
        SceneManager.Register(0, "Main", () =>
        {
            builds++;
            new GameObject("scenery");
            if (kept is null)
            {
                kept = new GameObject("manager");
                EngineObject.DontDestroyOnLoad(kept);
            }
        });
        SceneManager.LoadNow(0);
        // Held by reference because the rebuilt scenery has the same name, and Find alone could
        // not tell the two apart.
        var firstScenery = GameObject.Find("scenery");
        SceneManager.LoadScene(0);
        Assert.True(firstScenery.IsAlive()); // the load waits for the end of the frame
        GameLoop.RunFrame(1 / 60f);
        Assert.Equal(2, builds);
        Assert.False(firstScenery.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("scenery"));
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Scene_building_runs_creation_steps_after_the_builder_in_creation_order()
    {
        SceneManager.Register(1, "S", () =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            var b = new GameObject("b").AddComponent<Probe>();
            // Waking is held back until the builder returns, so labels set after AddComponent are
            // already there when Awake reads them. Outside a builder the same code would log an
            // empty label.
            a.Label = "first"; b.Label = "second";
            Probe.Log.Add("built");
        });
        SceneManager.LoadNow(1);
        Assert.Equal(["built", "awake first", "awake second"], Probe.Log);
    }

    [Fact]
    public void Events_call_listeners_in_order_and_skip_destroyed_ones()
    {
        var ev = new GameEvent<bool>();
        var a = new GameObject("a").AddComponent<Probe>(); a.Label = "a";
        var b = new GameObject("b").AddComponent<Probe>(); b.Label = "b";
        var seen = new List<string>();
        ev.AddListener(x => seen.Add("plain " + x));
        ev.AddListener(new Listener(a, seen).On);
        ev.AddListener(new Listener(b, seen).On);
        // Destroyed after joining and before the call, so its delegate was added while its owner
        // was alive.
        EngineObject.DestroyImmediate(a);
        ev.Invoke(true);
        Assert.Equal(["plain True", "b True"], seen);
    }

    [Fact]
    public void An_event_lets_go_of_destroyed_listeners_as_it_grows_however_many_join_at_once()
    {
        var ev = new GameEvent();
        for (int round = 0; round < 5; round++)
        {
            // A crowd joins and is destroyed, as a level's members are at each reload.
            var crowd = Enumerable.Range(0, 1000).Select(i => new GameObject("m" + i).AddComponent<Hearer>()).ToList();
            // ToList has already created the crowd. Over a bare Select, the second loop would run
            // the query again and destroy a fresh set of objects instead of these listeners.
            foreach (var h in crowd) ev.AddListener(h.Hear);
            foreach (var h in crowd) EngineObject.DestroyImmediate(h.GameObject);
        }
        // Joins last, after 5,000 destroyed listeners, and must still be heard exactly once.
        // Without any sweeping the count would stand at 5,001, while the limit below is 2,016.
        var live = new GameObject("live").AddComponent<Hearer>();
        ev.AddListener(live.Hear);
        ev.Invoke();
        Assert.Equal(1, live.Heard);
        // Swept whenever the list doubles: it never holds much more than twice what was last alive.
        Assert.True(ev.ListenerCount <= 2 * 1000 + 16, $"{ev.ListenerCount} listeners kept");
    }

    /// <summary>
    /// Hear is an instance method, so the delegate's target is the component itself, whose life the
    /// event can check.
    /// </summary>
    sealed class Hearer : Behaviour
    {
        public int Heard;
        public void Hear() => Heard++;
    }

    [Fact]
    public void A_figure_finds_its_animator_and_a_new_one_once_the_old_is_gone()
    {
        var go = new GameObject("figure");
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        Assert.Null(skin.Animator);
        var first = go.AddComponent<Animator>();
        Assert.Same(first, skin.Animator);
        // The renderer has already handed out this animator. If it went on returning that
        // reference without checking that it is alive, the last assertion would fail.
        EngineObject.DestroyImmediate(first);
        var second = go.AddComponent<Animator>();
        Assert.Same(second, skin.Animator);
    }

    sealed class Listener(Probe owner, List<string> seen)
    {
        /// <summary>
        /// Asks about the owner on each call, so a delegate the event still holds adds nothing once
        /// its Probe is destroyed.
        /// </summary>
        public void On(bool x) { if (owner.IsAlive()) seen.Add(owner.Label + " " + x); }
    }

    [Fact]
    public void Sequences_resume_after_their_wait_after_updates_and_before_late_steps()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        // Lets the Sequencer pass its first frame, so the cleared log starts with the sequence's
        // own entry.
        GameLoop.RunFrame(1 / 60f);
        Probe.Log.Clear();
        s.StartCoroutine(s.Run());
        Assert.Equal(["seq step 1"], Probe.Log);
        GameLoop.RunFrame(1 / 60f); // 1/60
        GameLoop.RunFrame(1 / 60f); // 2/60
        Assert.DoesNotContain("seq step 2", Probe.Log);
        GameLoop.RunFrame(1 / 60f); // 3/60 = 0.05
        int i = Probe.Log.IndexOf("seq step 2");
        // Covers both a missing entry (-1) and one at the front, as the next check reads the entry
        // before it.
        Assert.True(i > 0);
        Assert.Equal("update", Probe.Log[i - 1]);
        Assert.Equal("late", Probe.Log[i + 1]);
    }

    [Fact]
    public void Sequences_end_with_their_owner()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.StartCoroutine(s.Run());
        EngineObject.Destroy(s.GameObject);
        // Completes the deferred destruction. One frame is about 0.017 s, so the 0.05 s wait is
        // not over yet. The ten frames that follow add about 0.167 s, enough for a surviving
        // sequence to reach its second step.
        GameLoop.RunFrame(1 / 60f);
        for (int i = 0; i < 10; i++) GameLoop.RunFrame(1 / 60f);
        Assert.DoesNotContain("seq step 2", Probe.Log);
        Assert.Equal(0, Sequences.RunningCount);
    }

    [Fact]
    public void Inactive_objects_wait_for_their_creation_and_first_frame_steps()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Probe>().Label = "c";
        GameLoop.RunFrame(1 / 60f);
        Assert.Empty(Probe.Log);
        // The child was never switched off itself; it is inactive only because its parent is.
        Assert.False(child.ActiveInHierarchy);
        // Switching the parent on wakes the child's component before the call returns, while its
        // start still waits for the next frame.
        parent.SetActive(true);
        Assert.Equal(["awake c"], Probe.Log);
        GameLoop.RunFrame(1 / 60f);
        Assert.Equal(["awake c", "start c", "update c", "late c"], Probe.Log);
    }

    [Fact]
    public void Frame_time_is_capped_and_scaled()
    {
        Time.TimeScale = 0.25f;
        // A 2 s frame is cut to the maximum first and scaled after that. Unscaled time is
        // therefore the cap itself, and DeltaTime is a quarter of it, compared to 6 decimal
        // places.
        GameLoop.RunFrame(2f);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        Assert.Equal(Time.MaximumDeltaTime * 0.25f, Time.DeltaTime, 6);
    }

    [Fact]
    public void Keys_pressed_between_frames_count_as_went_down_once()
    {
        // Pressed and released before any frame sees it: GetKey is already false, but GetKeyDown
        // must still report the press for exactly one frame.
        Input.SetKey(Key.Space, true);
        Input.SetKey(Key.Space, false);
        GameLoop.RunFrame(1 / 60f);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        GameLoop.RunFrame(1 / 60f);
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Resources_load_by_type_and_give_nothing_for_another_type()
    {
        var t = GameObject.CreateTemplate("Npc");
        Resources.Register("Npc", t);
        Resources.Register("mat", new Material("m", Color.White));
        Assert.Same(t, Resources.Load<GameObject>("Npc"));
        // The name exists but holds a GameObject, so asking for a Material gives null, just as an
        // unknown name does, and does not throw.
        Assert.Null(Resources.Load<Material>("Npc"));
        Assert.Null(Resources.Load<GameObject>("missing"));
        int built = 0;
        // The factory runs on the first load and its result is kept, so the second load must not
        // raise the counter.
        Resources.RegisterLazy("lazy", () => { built++; return GameObject.CreateTemplate("L"); });
        Assert.NotNull(Resources.Load<GameObject>("lazy"));
        Assert.NotNull(Resources.Load<GameObject>("lazy"));
        Assert.Equal(1, built);
    }
}
