/*
 * Builds a whole scene from code and keeps it moving with a few small behaviours. Register hands
 * the scene manager a closure, and when that runs, Build makes the camera, the props, the figures
 * and the UI through the helpers Box, Gate, Figure and UiObject. After that the behaviours take
 * over in Update, working out positions, scales and values from Time.Elapsed. DemoRunner also
 * keeps state between frames: its angle on the circle and the routine step it last triggered.
 * Figure must fill in a runner's fields before it calls Step, because Step places the figure from
 * them.
 */
using System.Numerics;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Demo;

/// <summary>
/// A scene that tries out what the desktop draws, with a crowd as big as asked: a floor, a pool, crowds of
/// three colours running in circles and changing animation, a gate with its label, sparks, a title, a
/// spinning icon, a gauge and a button that counts clicks. --demo-figures N opens it in place of the game
/// (to try the renderer with a big crowd), and DesktopHost falls back on it when it is given no game.
/// </summary>
public static class DemoScene
{
    static readonly Color Blue = new(0.22f, 0.47f, 0.96f);
    static readonly Color Red = new(0.93f, 0.27f, 0.26f);
    static readonly Color Grey = new(0.72f, 0.72f, 0.75f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// Nothing is built here: the closure holds the figure count until the scene manager runs
    /// Build.
    /// </summary>
    public static void Register(int figures) => SceneManager.Register(0, "Demo", () => Build(figures));

    static void Build(int figures)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.8f, 0.95f);
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0, 17, -9);
        camera.Transform.LookAt(new Vector3(0, 0, 7));

        Box("Floor", PrimitiveShape.Plane, new Vector3(0, 0, 8), new Vector3(26, 1, 46), new Color(0.95f, 0.87f, 0.7f), shadow: false);
        // Lies 0.01 above the floor's height, so the two flat surfaces don't fight for the same
        // depth.
        Box("Pool", PrimitiveShape.Plane, new Vector3(0, 0.01f, 21), new Vector3(16, 1, 6), new Color(0.2f, 0.58f, 0.9f), shading: Shading.Rippled);
        // Its length of 16 is along Y, so the quarter turn about Z lays it along X, as long as the
        // pool is wide.
        var rope = Box("Rope", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 21), new Vector3(0.12f, 16, 0.12f), new Color(0.55f, 0.38f, 0.2f), shadow: false);
        rope.Transform.Rotation = Rotations.Euler(0, 0, 90);

        Gate(new Vector3(4.5f, 0, 6), "x2");

        var spark = new GameObject("Sparks");
        // Same X and Z as the gate; 2.6 is just over the top of its bar, which ends at 2.25 + 0.15
        // = 2.4.
        spark.Transform.Position = new Vector3(4.5f, 2.6f, 6);
        var burst = spark.AddComponent<ParticleEmitter>();
        burst.StartColor = Gold;
        burst.EndColor = new Color(1f, 1f, 1f, 0f);
        burst.BurstCount = 18;
        burst.Speed = 3.5f;
        burst.Lifetime = 1.1f;
        burst.Loop = true;

        // One controller shared by all the figures. It lists each state that DemoRunner.Routine
        // uses, so a state added there belongs here too.
        var controller = new AnimatorController(AnimationStates.Idle, AnimationStates.Run, AnimationStates.Dance,
                                            AnimationStates.Sad, AnimationStates.Pull, AnimationStates.Cheer);
        // The loop's % 3 and / 3 count on exactly three entries here.
        var teams = new[] { (Blue, new Vector3(-4, 0, 4)), (Red, new Vector3(4, 0, 13)), (Grey, new Vector3(-1, 0, 12)) };
        for (int i = 0; i < figures; i++)
        {
            var (color, centre) = teams[i % 3];
            // Place within the team, from 0. The ring radius grows in whole steps with its square
            // root, so outer rings hold more figures: place 0 gets 1.5, places 1 and 2 get 2.5,
            // places 3 to 5 get 3.5.
            int inTeam = i / 3;
            // Rings out from the team's centre, about a unit apart.
            float ringRadius = 1.5f + 1.0f * MathF.Floor(MathF.Sqrt(inTeam * 1.6f));
            // Picks figures 7, 30, 53 and so on, so a crowd of 48 has two fat ones.
            var build = i % 23 == 7 ? FigureBuild.Fat : FigureBuild.Normal;
            // The angle is in radians. Members of one team are three indices apart, which comes to
            // 7.2 radians, or about 52 degrees past a full turn, so ring neighbours start spread
            // out.
            Figure($"Figure {i}", color, centre, ringRadius, i * 2.39996f, build, Accessory.None, controller, phase: i * 0.37f);
        }
        // With a radius of 0.01 the leader all but turns on the spot, in the middle of its team's
        // rings.
        Figure("Player", Blue, new Vector3(-4, 0, 4), 0.01f, 0, FigureBuild.Leader, Accessory.Crown, controller, 0, Gold).AddTrail();
        Figure("Enemy", Red, new Vector3(4, 0, 13), 0.01f, 0, FigureBuild.Leader, Accessory.Flag, controller, 0.5f, Red);
        Figure("Giant", Blue, new Vector3(-6.5f, 0, 10), 1.5f, 1, FigureBuild.Giant, Accessory.None, controller, 1.3f);
        Figure("Bandit", Grey, new Vector3(2, 0, 1), 1.8f, 2, FigureBuild.Normal, Accessory.Headband, controller, 0.8f, Red);

        var volume = new GameObject("Post").AddComponent<PostProcessVolume>();
        volume.Profile.Add<Vignette>().Intensity.Value = 0.4f;

        BuildUi();
    }

    static GameObject Box(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, bool shadow = true, Shading shading = Shading.Lit)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.CastShadow = shadow;
        r.SharedMaterial = new Material(name, color) { Shading = shading };
        return go;
    }

    /// <summary>
    /// The sizes fit together around the given ground point: the posts' outer edges are at 1.6 +
    /// 0.15 = 1.75, half the bar's 3.5, and their inner edges at 1.45, half the panel's 2.9. Change
    /// one and the others must follow.
    /// </summary>
    static void Gate(Vector3 at, string label)
    {
        var post = new Color(0.95f, 0.95f, 0.98f);
        Box("Gate post L", PrimitiveShape.Box, at + new Vector3(-1.6f, 1.1f, 0), new Vector3(0.3f, 2.2f, 0.3f), post);
        Box("Gate post R", PrimitiveShape.Box, at + new Vector3(1.6f, 1.1f, 0), new Vector3(0.3f, 2.2f, 0.3f), post);
        Box("Gate bar", PrimitiveShape.Box, at + new Vector3(0, 2.25f, 0), new Vector3(3.5f, 0.3f, 0.3f), post, shadow: false);
        Box("Gate panel", PrimitiveShape.Box, at + new Vector3(0, 1.05f, 0), new Vector3(2.9f, 2.0f, 0.08f), new Color(0.3f, 0.95f, 0.45f, 0.45f), shadow: false);
        var text = new GameObject("Gate label");
        // The panel is 0.08 thick, so its near face is at -0.04; -0.1 puts the label in front of
        // it, on the camera's side.
        text.Transform.Position = at + new Vector3(0, 1.2f, -0.1f);
        var tm = text.AddComponent<TextMesh>();
        tm.Text = label;
        tm.CharacterSize = 0.9f;
        tm.Color = Color.White;
    }

    static DemoRunner Figure(string name, Color color, Vector3 centre, float radius, float angle, FigureBuild build,
                             Accessory accessory, AnimatorController controller, float phase, Color? accessoryColor = null)
    {
        var go = new GameObject(name);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(name, color);
        skin.Style = new FigureStyle(build, accessory).Value;
        skin.StyleColor = accessoryColor ?? Color.White;
        skin.Phase = phase;
        // The Animator must be added before the DemoRunner, which looks it up on the same object.
        go.AddComponent<Animator>().Controller = controller;
        var runner = go.AddComponent<DemoRunner>();
        runner.Centre = centre;
        runner.Radius = radius;
        runner.Angle = angle;
        runner.Offset = phase;
        // Puts the figure on its circle and triggers its first animation now, without waiting for
        // the first Update.
        runner.Step();
        return runner;
    }

    /// <summary>
    /// Sizes and offsets are in units of the 1080 x 1920 reference canvas. Offsets count from the
    /// anchor, so elements anchored at the top (y = 1) need a negative Y to come down into view,
    /// and the button at the bottom a positive one.
    /// </summary>
    static void BuildUi()
    {
        var canvasObject = new GameObject("Canvas", rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var root = canvasObject.Transform;

        var title = UiObject("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 180)).AddComponent<Text>();
        title.Value = "Tugwater";
        title.FontSize = 130;
        title.Color = Color.White;
        title.OutlineWidth = 7;
        title.OutlineColor = new Color(0.1f, 0.2f, 0.45f, 0.8f);

        var gauge = UiObject("Gauge", root, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(640, 34)).AddComponent<Slider>();
        gauge.GameObject.AddComponent<DemoGauge>().Slider = gauge;

        var icon = UiObject("Settings", root, new Vector2(1f, 1f), new Vector2(-100, -100), new Vector2(120, 120));
        icon.AddComponent<Image>().Sprite = GearSprite(64);
        icon.AddComponent<DemoSpinner>();

        var buttonObject = UiObject("Button", root, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(560, 160));
        var panel = buttonObject.AddComponent<Image>();
        panel.Color = new Color(1f, 0.6f, 0.16f);
        panel.CornerRadius = 55;
        var button = buttonObject.AddComponent<Button>();
        var label = UiObject("Label", buttonObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 150)).AddComponent<Text>();
        label.Value = "Clicks: 0";
        label.FontSize = 70;
        label.Color = Color.White;
        label.OutlineWidth = 4;
        int clicks = 0;
        // The closure keeps both the counter and the label alive; counting up before formatting
        // makes the first click show 1.
        button.OnClick.AddListener(() => label.Value = $"Clicks: {++clicks}");
        // Sits on the button's object, so the label, its child, scales along with it.
        buttonObject.AddComponent<DemoPop>();
    }

    static GameObject UiObject(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // rect: true is needed for the cast below, which expects a RectTransform.
        var go = new GameObject(name, parent, rect: true);
        ((RectTransform)go.Transform).Place(anchor, position, size);
        return go;
    }

    /// <summary>A white cog with a hole, drawn into pixels.</summary>
    static Sprite GearSprite(int size)
    {
        var px = new byte[size * size * 4];
        // The centre falls between pixels when the size is even: 31.5 for 64.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - c, dy = y - c;
            // Distance from the centre as a share of half the size: 1 is the middle of an edge,
            // and corners go beyond it.
            float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
            float a = MathF.Atan2(dy, dx);
            // Swings between 0.78 and 0.95. sin(8a) makes eight teeth round the circle, and
            // multiplying by 3 before clamping flattens their tops and gaps and steepens their
            // sides.
            float outer = 0.78f + 0.17f * Math.Clamp(MathF.Sin(a * 8) * 3f, -1f, 1f) * 0.5f + 0.085f;
            // Multiplying by half the size turns each distance back into pixels, so both the rim
            // and the hole fade over one pixel. At size 64, r = 0.33 is 0.32 pixels outside the
            // hole, which gives an alpha of about 81.
            float cover = Math.Clamp((outer - r) * size * 0.5f, 0f, 1f) * Math.Clamp((r - 0.32f) * size * 0.5f, 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(cover * 255);
        }
        return new Sprite("gear", size, size, px);
    }
}

/// <summary>A demo figure: runs its circle for a while, then stops for a dance, a cheer, a pull or a sulk.</summary>
public sealed class DemoRunner : Behaviour
{
    /// <summary>
    /// Each entry lasts 3.2 seconds, so a round takes 28.8; running fills four of the nine slots.
    /// </summary>
    static readonly string[] Routine =
    [
        AnimationStates.Run, AnimationStates.Run, AnimationStates.Dance, AnimationStates.Run, AnimationStates.Cheer,
        AnimationStates.Pull, AnimationStates.Run, AnimationStates.Sad, AnimationStates.Idle,
    ];

    public Vector3 Centre;
    public float Radius = 2f;
    /// <summary>
    /// In radians. Figure sets the start, then Step moves it on only while running, so a figure
    /// that stops sets off again from the same spot.
    /// </summary>
    public float Angle;
    public float Offset;
    Animator? animator;
    /// <summary>
    /// Matches no index of Routine, so the first Step always sets a trigger.
    /// </summary>
    int step = -1;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update() => Step();

    public void Step()
    {
        float t = Time.Elapsed + Offset * 0.2f;
        // At t = 7, 7 / 3.2 is 2.19, so entry 2, the dance. Offsets of zero or more keep the index
        // in range, as % keeps a negative sign.
        int now = (int)(t / 3.2f) % Routine.Length;
        var state = Routine[now];
        // Triggers once per slot, not every frame; two running slots in a row trigger twice.
        if (now != step)
        {
            step = now;
            // Covers a Step that comes before Awake has found the animator.
            animator ??= GetComponent<Animator>();
            animator?.SetTrigger(state);
        }
        if (state == AnimationStates.Run)
        {
            // Radians per second, chosen to give 3.2 units per second along the circle at any
            // radius from 0.8 up. The floor keeps tiny circles from spinning wildly: 0.01 gives 4
            // radians per second, not 320.
            float speed = 3.2f / MathF.Max(Radius, 0.8f);
            Angle += speed * Time.DeltaTime;
        }
        var at = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
        Transform.Position = at;
        // Running faces along the circle; standing faces the camera.
        var facing = state == AnimationStates.Run ? new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle)) : new Vector3(0, 0, -1);
        Transform.Rotation = Rotations.LookRotation(facing);
    }

    /// <summary>Leaves a little dust behind.</summary>
    public void AddTrail()
    {
        // Emits steadily by Rate instead of in bursts: 14 a second living 0.6 seconds leaves about
        // eight in the air.
        var dust = GameObject.AddComponent<ParticleEmitter>();
        dust.BurstCount = 0;
        dust.Rate = 14;
        dust.Speed = 0.8f;
        dust.Lifetime = 0.6f;
        dust.Size = 0.12f;
        dust.Gravity = 0.5f;
        dust.StartColor = new Color(0.85f, 0.78f, 0.62f, 0.9f);
        dust.EndColor = new Color(0.85f, 0.78f, 0.62f, 0f);
    }
}

/// <summary>Turns its UI element slowly, like a settings cog.</summary>
public sealed class DemoSpinner : Behaviour
{
    /// <summary>
    /// Worked out from the elapsed time, not added up frame by frame, so the turn takes 6 seconds
    /// at any frame rate.
    /// </summary>
    protected override void Update() => Transform.LocalRotation = Rotations.Euler(0, 0, -Time.Elapsed * 60f);
}

/// <summary>Swings a gauge to and fro.</summary>
public sealed class DemoGauge : Behaviour
{
    public Slider? Slider;
    protected override void Update()
    {
        // Stays between 0.05 and 0.95, never quite empty or full, and takes about 7 seconds there
        // and back.
        if (Slider is not null) Slider.Value = 0.5f + 0.45f * MathF.Sin(Time.Elapsed * 0.9f);
    }
}

/// <summary>Pops its element in from nothing, with a small overshoot.</summary>
public sealed class DemoPop : Behaviour
{
    protected override void Update()
    {
        float t = Math.Clamp(Time.Elapsed / 0.6f, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        // Gives 0 at t = 0, peaks near 1.1 at about t = 0.58 and settles at exactly 1 when t
        // reaches 1; the clamp then holds it there.
        float s = 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
