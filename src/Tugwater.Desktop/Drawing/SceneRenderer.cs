using System.Numerics;
using Raylib_cs;
using Tugwater.Engine;
using Tugwater.Game;
using EColor = Tugwater.Engine.Color;
using EMaterial = Tugwater.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// Draws the 3-D view of a camera: mesh renderers, posed figures, blob shadows, particles (all instanced,
/// a handful of draws for thousands of objects) and the camera-facing world texts on top.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public const float GroundY = 0f;

    static readonly EColor DefaultColor = new(0.75f, 0.75f, 0.75f);
    static readonly EColor ShadowColor = new(0.02f, 0.04f, 0.08f, 0.3f);
    // Towards the light, in our world: high, from behind the viewer's left shoulder.
    static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));

    readonly MeshLibrary meshes = new();
    readonly LitShader shader = new();
    readonly RMaterial material;
    readonly SceneBatches batches = new();
    // Figures seen through what stands in front of them: their flat silhouettes, and the figures again on top.
    readonly SceneBatches silhouettes = new();
    readonly SceneBatches seenThrough = new();
    readonly FigurePart[] parts = new FigurePart[FigurePoser.MaxParts];
    readonly TextDrawer text;
    readonly int[] figureMeshes;
    LabelSorter labels = new();

    public Particles Particles { get; } = new();

    public SceneRenderer(TextDrawer text)
    {
        this.text = text;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        figureMeshes =
        [
            meshes.FigureCapsule, meshes.FigureSphere, meshes.Primitive(PrimitiveShape.Cylinder),
            meshes.Primitive(PrimitiveShape.Cone), meshes.Primitive(PrimitiveShape.Box),
        ];
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public int Instances => batches.InstanceCount;

    /// <summary>
    /// Clears the current target to the camera's background and draws what the camera sees, for a target
    /// of <paramref name="width"/> x <paramref name="height"/> pixels.
    /// </summary>
    public void Draw(Camera camera, int width, int height)
    {
        DrawCalls = 0;
        Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.BackgroundColor with { A = 1f }));
        var t = camera.Transform;
        var cam = RaylibSpace.Camera(t.Position, t.Rotation, camera.FieldOfView);
        float near = MathF.Max(camera.NearClip, 0.01f);
        Rlgl.SetClipPlanes(near, MathF.Max(camera.FarClip, near + 1f));

        Collect();
        Raylib.BeginMode3D(cam);
        ShiftLens(camera, width, height, near, MathF.Max(camera.FarClip, near + 1f));
        var ambient = new Vector3(0.52f, 0.54f, 0.6f);
        var light = new Vector3(0.58f, 0.56f, 0.5f);
        shader.SetLight(RaylibSpace.ToRaylib(TowardsLight), light, ambient, Time.Elapsed);
        var list = batches.Ordered;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0) continue;
            if (b.Translucent) Rlgl.DisableDepthMask();
            shader.SetShading((int)b.Shading);
            Raylib.DrawMeshInstanced(meshes[b.Mesh], material, b.Instances, b.Count);
            DrawCalls++;
            if (b.Translucent) Rlgl.EnableDepthMask();
        }
        DrawThrough();
        Raylib.EndMode3D();

        DrawLabels(camera, width, height);
    }

    /// <summary>
    /// Replaces the centred projection BeginMode3D set with the camera's own lens: the same field of view,
    /// the view axis moved off the picture's centre by the lens shift.
    /// </summary>
    static void ShiftLens(Camera camera, int width, int height, float near, float far)
    {
        if (camera.LensShift == Vector2.Zero || width <= 0 || height <= 0) return;
        double top = near * Math.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5 * Math.PI / 180.0);
        double right = top * width / height;
        double dx = 2.0 * camera.LensShift.X * right, dy = 2.0 * camera.LensShift.Y * top;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right - dx, right - dx, -top - dy, top - dy, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// The silhouettes with no depth test, over everything; then their figures once more with it, which wins back
    /// every pixel where the figure itself is seen, so the silhouette stays only where something hides it.
    /// </summary>
    void DrawThrough()
    {
        if (silhouettes.InstanceCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Submit(silhouettes);
        Rlgl.EnableDepthTest();
        Submit(seenThrough);
    }

    void Submit(SceneBatches set)
    {
        var list = set.Ordered;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0) continue;
            if (b.Translucent) Rlgl.DisableDepthMask();
            shader.SetShading((int)b.Shading);
            Raylib.DrawMeshInstanced(meshes[b.Mesh], material, b.Instances, b.Count);
            DrawCalls++;
            if (b.Translucent) Rlgl.EnableDepthMask();
        }
    }

    void Collect()
    {
        batches.Clear();
        silhouettes.Clear();
        seenThrough.Clear();
        var renderers = Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || !r.IsAlive() || !r.GameObject.ActiveInHierarchy) continue;
            var mat = r.SharedMaterial;
            var color = mat?.Color ?? DefaultColor;
            var shading = Shading(mat);
            var tr = r.Transform;
            var world = RaylibSpace.Pose(tr.Position, tr.Rotation, tr.LossyScale);
            if (r is MeshRenderer m) AddMesh(m, world, color, shading);
            else if (r is SkinnedMeshRenderer s) AddFigure(s, world, color, shading);
        }
        Particles.Collect(batches, meshes.Primitive(PrimitiveShape.Box));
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
            ? (m.Mesh is null ? -1 : meshes.Custom(m.Mesh))
            : meshes.Primitive(m.Shape);
        if (slot < 0) return;
        var local = Matrix4x4.CreateScale(RaylibSpace.NonZero(m.Size)) * Matrix4x4.CreateTranslation(m.Offset) * world;
        batches.Add(slot, shading, local, color);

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
        var animator = s.GameObject.GetComponent<Animator>();
        string state = animator is not null && animator.StateName.Length > 0 ? animator.StateName : AnimationStates.Idle;
        float time = (animator?.StateTime ?? Time.Elapsed) + s.Phase;
        var style = FigureStyle.Of(s.Style);
        var accessory = style.Accessory;
        var accessoryColor = s.StyleColor;
        // A team's material can carry its second cue (the enemy's headband), so a recruit gets it with the colour.
        if (accessory == Accessory.None && s.SharedMaterial is { } mat && mat.HasProperty(FigureStyle.HeadbandProperty))
        {
            accessory = Accessory.Headband;
            accessoryColor = mat.GetColor(FigureStyle.HeadbandProperty);
        }
        int n = FigurePoser.Pose(style.Build, accessory, state, time, color, accessoryColor, parts);
        bool through = s.SeeThrough.A > 0.01f;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref parts[i];
            var m = p.Local * world;
            batches.Add(figureMeshes[(int)p.Mesh], shading, m, p.Color);
            if (!through) continue;
            silhouettes.Add(figureMeshes[(int)p.Mesh], ShadingMode.Unlit, m, s.SeeThrough);
            seenThrough.Add(figureMeshes[(int)p.Mesh], shading, m, p.Color);
        }
        if (!s.CastShadow) return;
        var feet = Vector3.Transform(Vector3.Zero, world);
        float scale = new Vector3(world.M11, world.M12, world.M13).Length();
        float size = FigurePoser.FootprintDiameter(style.Build) * scale;
        AddShadow(feet, size, size, 0f, feet.Y - GroundY);
    }

    /// <summary>A dark disc on the ground, <paramref name="wide"/> by <paramref name="deep"/>, turned by <paramref name="yaw"/>; it shrinks and fades as its caster rises.</summary>
    void AddShadow(Vector3 at, float wide, float deep, float yaw, float height)
    {
        if (height < -0.5f) return; // below the ground: nothing to fall on
        float fade = Math.Clamp(1f - MathF.Max(height, 0f) / 3f, 0.25f, 1f);
        float k = 0.7f + 0.3f * fade;
        var m = Matrix4x4.CreateScale(wide * k, 1f, deep * k) * Matrix4x4.CreateRotationY(yaw)
                * Matrix4x4.CreateTranslation(at.X, GroundY + 0.02f, at.Z);
        batches.Add(meshes.Disc, ShadingMode.Shadow, m, ShadowColor with { A = ShadowColor.A * fade });
    }

    /// <summary>World texts as camera-facing labels, their size following their distance, far ones first.</summary>
    void DrawLabels(Camera camera, int width, int height)
    {
        var texts = Rendering.Texts;
        if (texts.Count == 0) return;
        float focal = camera.FocalPixels(height);

        labels.Begin(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (!tm.Enabled || tm.Text.Length == 0 || !tm.IsAlive() || !tm.GameObject.ActiveInHierarchy) continue;
            var at = camera.WorldToScreenPoint(tm.Transform.Position, width, height);
            float depth = at.Z, sx = at.X, sy = at.Y;
            if (depth < camera.NearClip || depth > camera.FarClip) continue;
            float capPixels = tm.CharacterSize * tm.Transform.LossyScale.Y * focal / depth;
            if (capPixels < 2f || capPixels > height * 2f) continue;
            if (sx < -width || sx > 2 * width || sy < -height || sy > 2 * height) continue;
            labels.Add(i, depth, new Vector2(sx, sy), capPixels);
        }
        labels.SortFarFirst();
        for (int k = 0; k < labels.Count; k++)
        {
            var l = labels[k];
            var tm = texts[l.Index];
            float size = l.CapPixels / text.CapHeightRatio;
            var box = new Rectangle(l.Screen.X - 1, l.Screen.Y - 1, 2, 2);
            text.Draw(tm.Text, box, size, tm.Color, TextHAlign.Center, TextVAlign.Middle, isBold: true,
                      outline: MathF.Max(1f, size * 0.06f), outlineColor: new EColor(0, 0, 0, 0.55f * tm.Color.A));
        }
        if (labels.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
    }

    /// <summary>Reusable list of labels to draw, sortable far to near without allocating.</summary>
    struct LabelSorter
    {
        public struct Label
        {
            public int Index;
            public float Depth;
            public Vector2 Screen;
            public float CapPixels;
        }

        sealed class FarFirst : IComparer<Label>
        {
            public static readonly FarFirst Instance = new();
            public int Compare(Label a, Label b) => b.Depth.CompareTo(a.Depth);
        }

        Label[] items;
        public int Count;

        public LabelSorter() => items = new Label[16];

        public void Begin(int capacity)
        {
            if (items.Length < capacity) items = new Label[Math.Max(capacity, items.Length * 2)];
            Count = 0;
        }

        public void Add(int index, float depth, Vector2 screen, float cap) =>
            items[Count++] = new Label { Index = index, Depth = depth, Screen = screen, CapPixels = cap };

        public void SortFarFirst() => Array.Sort(items, 0, Count, FarFirst.Instance);

        public readonly Label this[int i] => items[i];
    }
}
