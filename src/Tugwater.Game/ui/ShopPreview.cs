using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The shop's live preview: the player's leader and two followers, drawn by the game's own renderer, standing in
/// front of the camera where the shop's preview area is on screen, each turning slowly on its spot, in the looks
/// worn with the selected one in place of its kind's. A backdrop just behind them hides the level while the shop
/// is open, and the level's floating labels are switched off meanwhile. Made the first time it is shown.
/// </summary>
public class ShopPreview : Behaviour
{
    /// <summary>The part of the screen the figures stand in.</summary>
    public RectTransform area = null!;

    // A middle blue: the team's deep blue stands out on it, and so do the white and pale looks and trails.
    public static readonly Color BackdropColor = Color.Hex("#86AFC9");
    public static readonly Color FloorColor = Color.Hex("#FFFFFF");
    /// <summary>Degrees a second the figures turn.</summary>
    public const float TurnSpeed = 28f;
    /// <summary>The leader's height with its crown and the tallest hat, at scale 1.</summary>
    const float FigureHeight = 2.9f;
    /// <summary>Degrees the line-up leans towards the camera, so the floor shows from above.</summary>
    const float TipTowardsCamera = 14f;
    /// <summary>How wide the three figures stand, at scale 1.</summary>
    const float LineUpWidth = 5.4f;

    GameObject? stage;
    Transform? figures;
    Transform? backdrop;
    SkinnedMeshRenderer? leader;
    readonly SkinnedMeshRenderer[] followers = new SkinnedMeshRenderer[2];
    ParticleEmitter? trail;
    float spin, cheering;
    readonly List<TextMesh> labelsOff = new();
    readonly List<(SkinnedMeshRenderer Figure, Color SeeThrough)> silhouettesOff = new();

    public bool Shown => stage.IsAlive() && stage.ActiveSelf;
    public SkinnedMeshRenderer? Leader => leader;
    public IReadOnlyList<SkinnedMeshRenderer> Followers => followers;
    public ParticleEmitter? Trail => trail;

    public void Show(bool on)
    {
        if (on && !stage.IsAlive()) Build();
        if (stage.IsAlive()) stage.SetActive(on);
        if (on)
        {
            // The labels and the leaders' silhouettes show over whatever stands in front of them: the backdrop would
            // not hide them, so they are off while the shop is open.
            labelsOff.Clear();
            foreach (var t in Rendering.Texts)
                if (t.Enabled && !IsMine(t)) { t.Enabled = false; labelsOff.Add(t); }
            silhouettesOff.Clear();
            foreach (var r in Rendering.Renderers)
                if (r is SkinnedMeshRenderer { SeeThrough.A: > 0f } figure && !IsMine(figure))
                {
                    silhouettesOff.Add((figure, figure.SeeThrough));
                    figure.SeeThrough = Color.Clear;
                }
            Place();
        }
        else
        {
            foreach (var t in labelsOff)
                if (t.IsAlive()) t.Enabled = true;
            labelsOff.Clear();
            foreach (var (figure, seeThrough) in silhouettesOff)
                if (figure.IsAlive()) figure.SeeThrough = seeThrough;
            silhouettesOff.Clear();
        }
    }

    bool IsMine(Component c) => stage.IsAlive() && c.Transform.IsChildOf(stage.Transform);

    /// <summary>Dresses the figures in what <paramref name="wardrobe"/> has worn, with <paramref name="selected"/> in place of its kind's.</summary>
    public void Wear(Wardrobe wardrobe, Look selected)
    {
        if (!stage.IsAlive()) Build();
        Look? Of(LookKind kind) => selected.Kind == kind ? selected : wardrobe.Worn(kind);
        leader!.Style = new FigureStyle(FigureBuild.Leader, Accessory.Crown, Outfit.Extras(Of(LookKind.Hat), Of(LookKind.Banner))).Value;
        foreach (var f in followers) Outfit.Dress(f, Of(LookKind.Crew));
        trail = Outfit.WearTrail(leader.Transform, trail, Of(LookKind.Trail));
    }

    /// <summary>The three cheer a moment (a purchase).</summary>
    public void Cheer()
    {
        if (!stage.IsAlive()) return;
        cheering = 1.6f;
        Play(AnimationStates.Cheer);
    }

    protected override void LateUpdate()
    {
        if (!Shown) return;
        spin = (spin + TurnSpeed * Time.UnscaledDeltaTime) % 360f;
        // A trail shows only behind something moving: its emitter circles the leader, rising and dipping.
        if (trail.IsAlive() && trail.GameObject.ActiveSelf)
        {
            float a = (float)(Time.UnscaledElapsed * 3.0);
            trail.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 1.1f, 0.5f + 0.3f * MathF.Sin(a * 0.6f), MathF.Cos(a) * 1.1f);
        }
        if (cheering > 0 && (cheering -= Time.UnscaledDeltaTime) <= 0)
            Play(AnimationStates.Idle);
        Place();
    }

    void Play(string state)
    {
        leader?.Animator?.Play(state);
        foreach (var f in followers) f?.Animator?.Play(state);
    }

    /// <summary>Stands the figures in the preview area at the camera's current view, facing it.</summary>
    void Place()
    {
        var cam = Camera.Main;
        if (cam is null || figures is null || backdrop is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var r = area.GetScreenRect();
        if (r.Width < 1 || r.Height < 1) return;
        float f = cam.FocalPixels(Screen.Height);
        var c = cam.PrincipalPoint(Screen.Width, Screen.Height);
        var t = cam.Transform;
        // Far enough that the leader fills about two thirds of the area at scale 1; the scale makes up the rest.
        float wanted = 0.7f * r.Height;
        float depth = Math.Clamp(f * FigureHeight / wanted, 3f, 14f);
        float scale = wanted * depth / (f * FigureHeight);
        float across = LineUpWidth * scale * f / depth;
        if (across > 0.84f * r.Width) scale *= 0.84f * r.Width / across;
        // The line-up stands in the middle of the area, whichever of its height or width limits it (screen y grows downwards).
        float tall = FigureHeight * scale * f / depth;
        var feet = new Vector2(r.Center.X, r.Center.Y + 0.5f * tall);
        var ray = t.Forward + t.Right * ((feet.X - c.X) / f) - t.Up * ((feet.Y - c.Y) / f);
        figures.Position = t.Position + ray * depth;
        // Facing the camera along the line it sees them by, tipped towards it so it looks a little down onto the floor.
        figures.Rotation = Rotations.LookRotation(-ray, t.Up) * Rotations.Euler(TipTowardsCamera, 0, 0);
        figures.LocalScale = new Vector3(scale);
        for (int i = 0; i < 3; i++)
        {
            var figure = i == 0 ? leader! : followers[i - 1];
            figure.Transform.LocalRotation = Rotations.Euler(0, spin + i * 25f, 0);
        }
        // Just behind the figures and square to the view, large enough to fill it.
        backdrop.Position = t.Position + t.Forward * (depth + 4f);
        backdrop.Rotation = t.Rotation;
        float size = 4f * (depth + 4f) * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * MathF.Max(1f, (float)Screen.Width / Screen.Height) + 10f;
        backdrop.LocalScale = new Vector3(size, size, 0.05f);
    }

    void Build()
    {
        stage = new GameObject("ShopStage");
        stage.SetActive(false);
        var back = new GameObject("Backdrop", stage.Transform);
        var backRenderer = back.AddComponent<MeshRenderer>();
        backRenderer.Shape = PrimitiveShape.Box;
        backRenderer.SharedMaterial = new Material("ShopBackdrop", BackdropColor) { Shading = Shading.Unlit };
        backRenderer.CastShadow = false;
        backdrop = back.Transform;

        figures = new GameObject("Figures", stage.Transform).Transform;
        MeshParts.Add(figures, "Floor", PrimitiveShape.Cylinder, new Vector3(0, -0.06f, 0), new Vector3(LineUpWidth, 0.12f, 2.2f), new Material("ShopFloor", FloorColor), shadow: false);
        leader = Figure("Leader", FigureBuild.Leader, new Vector3(0, 0, 0), 0f);
        leader.StyleColor = Palette.Gold;
        followers[0] = Figure("Follower", FigureBuild.Normal, new Vector3(-1.75f, 0, -0.35f), 0.7f);
        followers[1] = Figure("Follower", FigureBuild.Normal, new Vector3(1.75f, 0, -0.35f), 1.9f);
    }

    SkinnedMeshRenderer Figure(string name, FigureBuild build, Vector3 at, float phase)
    {
        var go = new GameObject(name, figures!);
        go.Transform.LocalPosition = at;
        go.AddComponent<Animator>().Controller = Characters.MemberAnimations;
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.Style = new FigureStyle(build).Value;
        skin.SharedMaterial = Palette.AllyMat;
        skin.CastShadow = false;
        skin.Phase = phase;
        return skin;
    }
}
