using System.Numerics;
using Tugwater.Engine;
using Tugwater.Game;
using EColor = Tugwater.Engine.Color;
using EMaterial = Tugwater.Engine.Material;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The renderer's own work for a camera's view, without a graphics context: mesh renderers, posed figures,
/// blob shadows and particles into instance batches, and the world texts into a list of labels, far ones
/// first. <see cref="SceneRenderer"/> hands the result to the card.
/// </summary>
public sealed class SceneCollector
{
    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public const float GroundY = 0f;

    static readonly EColor DefaultColor = new(0.75f, 0.75f, 0.75f);
    /// <summary>The blob shadows' colour, faded as their caster rises.</summary>
    public static readonly EColor ShadowColor = new(0.02f, 0.04f, 0.08f, 0.3f);

    readonly FigureBatcher figures;
    // Figures seen through whatever stands in front of them: their flat silhouettes, and the figures again on top.
    readonly FigureBatcher silhouetteFigures, throughFigures;
    EMaterial? headbandMaterial;
    bool headbandFound;
    EColor headbandColor;

    public SceneCollector()
    {
        figures = new FigureBatcher(Batches, Meshes, Poses);
        silhouetteFigures = new FigureBatcher(Silhouettes, Meshes, Poses) { Flat = true };
        throughFigures = new FigureBatcher(SeenThrough, Meshes, Poses);
        Labels = new LabelList();
    }

    public MeshCatalog Meshes { get; } = new();
    /// <summary>The figures' shared poses, one table for all three kinds of figure batch.</summary>
    public FigurePoses Poses { get; } = new();
    public SceneBatches Batches { get; } = new();
    /// <summary>Silhouettes drawn over everything, then <see cref="SeenThrough"/>'s figures again, so they show only where hidden.</summary>
    public SceneBatches Silhouettes { get; } = new();
    public SceneBatches SeenThrough { get; } = new();
    public Particles Particles { get; } = new();
    public LabelList Labels { get; }
    public FigureBatcher Figures => figures;

    /// <summary>The view collected last: where the camera stood and what it clears to.</summary>
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; }
    public float FieldOfView { get; private set; }
    /// <summary>How far the picture's centre moves off the view axis, in parts of the picture (the camera's lens shift).</summary>
    public Vector2 LensShift { get; private set; }
    public float NearClip { get; private set; }
    public float FarClip { get; private set; }
    public EColor Background { get; private set; }

    /// <summary>Collects what <paramref name="camera"/> sees for a target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Collect(Camera camera, int width, int height)
    {
        var t = camera.Transform;
        CameraPosition = t.Position;
        CameraRotation = t.Rotation;
        FieldOfView = camera.FieldOfView;
        LensShift = camera.LensShift;
        NearClip = camera.NearClip;
        FarClip = camera.FarClip;
        Background = camera.BackgroundColor with { A = 1f };

        Batches.Clear();
        Silhouettes.Clear();
        SeenThrough.Clear();
        headbandMaterial = null;
        var renderers = Rendering.Renderers;
        int n = renderers.Count;
        for (int i = 0; i < n; i++)
        {
            // A crowd's objects lie all over the heap: the renderer is asked for well ahead, its object and
            // animator once the renderer is in, its transform once the object is.
            if (i + 12 < n) Prefetch.Lines(renderers[i + 12], 2);
            if (i + 6 < n)
            {
                var ahead = renderers[i + 6];
                Prefetch.Lines(ahead.GameObject, 1);
                if (ahead is SkinnedMeshRenderer figure) Prefetch.Lines(figure.Animator, 1);
            }
            if (i + 3 < n) Prefetch.Lines(renderers[i + 3].GameObject?.Transform, 3);

            var r = renderers[i];
            if (!r.Enabled || !r.IsAlive() || !r.GameObject.ActiveInHierarchy) continue;
            var mat = r.SharedMaterial;
            var color = mat?.Color ?? DefaultColor;
            var shading = Shading(mat);
            r.Transform.GetWorldPose(out var position, out var rotation, out var scale);
            var world = RaylibSpace.Pose(position, rotation, scale);
            if (r is SkinnedMeshRenderer s) AddFigure(s, world, color, shading);
            else if (r is MeshRenderer m) AddMesh(m, world, color, shading);
        }
        figures.Flush();
        Particles.Collect(Batches, Meshes.ParticleCube);
        CollectLabels(camera, width, height);
    }

    static ShadingMode Shading(EMaterial? m) => m?.Shading switch
    {
        Tugwater.Engine.Shading.Unlit => ShadingMode.Unlit,
        Tugwater.Engine.Shading.Rippled => ShadingMode.Rippled,
        _ => ShadingMode.Lit,
    };

    void AddMesh(MeshRenderer m, in Matrix4x4 world, EColor color, ShadingMode shading)
    {
        int slot = m.Shape == PrimitiveShape.Custom
            ? (m.Mesh is null ? -1 : Meshes.Custom(m.Mesh))
            : Meshes.Primitive(m.Shape);
        if (slot < 0) return;
        var local = Matrix4x4.CreateScale(RaylibSpace.NonZero(m.Size)) * Matrix4x4.CreateTranslation(m.Offset) * world;
        Batches.Add(slot, shading, local, color);

        if (!m.CastShadow || m.Shape == PrimitiveShape.Plane) return;
        // A blob under things that stand on the ground; floors, tiles, walls and floating parts get none.
        var centre = Vector3.Transform(Vector3.Zero, local);
        var ax = new Vector3(local.M11, local.M12, local.M13);
        var ay = new Vector3(local.M21, local.M22, local.M23);
        var az = new Vector3(local.M31, local.M32, local.M33);
        float height = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        float bottom = centre.Y - height * 0.5f;
        float wide = new Vector2(ax.X, ax.Z).Length(), deep = new Vector2(az.X, az.Z).Length();
        if (height < 0.15f || bottom - GroundY > 0.6f || MathF.Max(wide, deep) > 6f) return;
        float yaw = MathF.Atan2(-ax.Z, ax.X);
        AddShadow(centre, wide * 1.2f, deep * 1.2f, yaw, bottom - GroundY);
    }

    void AddFigure(SkinnedMeshRenderer s, in Matrix4x4 world, EColor color, ShadingMode shading)
    {
        var animator = s.Animator;
        var clip = animator is not null && animator.StateName.Length > 0 ? FigurePoser.ClipOf(animator.StateName) : FigurePoser.Clip.Idle;
        float time = (animator?.StateTime ?? Time.Elapsed) + s.Phase;
        int style = s.Style;
        var build = FigureStyle.BuildOf(style);
        var accessory = FigureStyle.AccessoryOf(style);
        var accessoryColor = s.StyleColor;
        // A team's material can carry its second cue (the enemy's headband), so a recruit gets it with the colour.
        if (accessory == Accessory.None && s.SharedMaterial is { } mat && Headband(mat, out var band))
        {
            accessory = Accessory.Headband;
            accessoryColor = band;
        }
        // The blob shadow under the figure is drawn from its instance (LitShader.FigureShadowVertexSource).
        // The extras as the game packed them (FigureExtras.Value): no need to unpack and pack them again.
        int extras = FigureStyle.ExtrasOf(style);
        figures.Add(build, accessory, clip, time, world, color, accessoryColor, shading, s.CastShadow, extras);
        if (s.SeeThrough.A > 0.01f)
        {
            silhouetteFigures.Add(build, accessory, clip, time, world, s.SeeThrough, s.SeeThrough, ShadingMode.Unlit, extras: extras);
            throughFigures.Add(build, accessory, clip, time, world, color, accessoryColor, shading, extras: extras);
        }
    }

    /// <summary>Whether the material dresses its figures in a headband, asked once a frame per material in a row.</summary>
    bool Headband(EMaterial mat, out EColor color)
    {
        if (!ReferenceEquals(mat, headbandMaterial))
        {
            headbandMaterial = mat;
            headbandFound = mat.HasProperty(FigureStyle.HeadbandProperty);
            headbandColor = headbandFound ? mat.GetColor(FigureStyle.HeadbandProperty) : default;
        }
        color = headbandColor;
        return headbandFound;
    }

    /// <summary>A dark disc on the ground, <paramref name="wide"/> by <paramref name="deep"/>, turned by <paramref name="yaw"/>; it shrinks and fades as its caster rises.</summary>
    void AddShadow(Vector3 at, float wide, float deep, float yaw, float height)
    {
        if (height < -0.5f) return; // below the ground: nothing to fall on
        float fade = Math.Clamp(1f - MathF.Max(height, 0f) / 3f, 0.25f, 1f);
        float k = 0.7f + 0.3f * fade;
        var m = yaw == 0f
            ? Matrix4x4.CreateScale(wide * k, 1f, deep * k, Vector3.Zero) with { M41 = at.X, M42 = GroundY + 0.02f, M43 = at.Z }
            : Matrix4x4.CreateScale(wide * k, 1f, deep * k) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at.X, GroundY + 0.02f, at.Z);
        Batches.Add(Meshes.Disc, ShadingMode.Shadow, m, ShadowColor with { A = ShadowColor.A * fade });
    }

    /// <summary>World texts as camera-facing labels, their size following their distance, far ones first.</summary>
    void CollectLabels(Camera camera, int width, int height)
    {
        var texts = Rendering.Texts;
        Labels.Begin(texts.Count);
        if (texts.Count == 0) return;
        float focal = camera.FocalPixels(height);

        for (int i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (!tm.Enabled || tm.Text.Length == 0 || !tm.IsAlive() || !tm.GameObject.ActiveInHierarchy) continue;
            // The camera's own projection, lens shift included, so labels sit on what they name.
            var at = camera.WorldToScreenPoint(tm.Transform.Position, width, height);
            float depth = at.Z, sx = at.X, sy = at.Y;
            if (depth < camera.NearClip || depth > camera.FarClip) continue;
            float capPixels = tm.CharacterSize * tm.Transform.LossyScale.Y * focal / depth;
            if (capPixels < 2f || capPixels > height * 2f) continue;
            if (sx < -width || sx > 2 * width || sy < -height || sy > 2 * height) continue;
            Labels.Add(tm.Text, tm.Color, depth, new Vector2(sx, sy) + tm.ScreenNudge, capPixels);
        }
        Labels.SortFarFirst();
    }

    /// <summary>Reusable list of labels to draw, sortable far to near without allocating.</summary>
    public sealed class LabelList
    {
        public struct Label
        {
            public string Text;
            public EColor Color;
            public float Depth;
            public Vector2 Screen;
            public float CapPixels;
        }

        // One delegate made once: sorting an array through an IComparer wraps it in a new delegate every call.
        static readonly Comparison<Label> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

        Label[] items = new Label[16];

        public int Count { get; private set; }

        public void Begin(int capacity)
        {
            if (items.Length < capacity) items = new Label[Math.Max(capacity, items.Length * 2)];
            Array.Clear(items, 0, Count);
            Count = 0;
        }

        public void Add(string text, EColor color, float depth, Vector2 screen, float cap) =>
            items[Count++] = new Label { Text = text, Color = color, Depth = depth, Screen = screen, CapPixels = cap };

        public void SortFarFirst() => items.AsSpan(0, Count).Sort(FarFirst);

        public ref readonly Label this[int i] => ref items[i];
    }
}
