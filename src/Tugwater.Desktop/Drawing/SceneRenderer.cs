using System.Numerics;
using Raylib_cs;
using Tugwater.Engine;
using EColor = Tugwater.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// Hands a collected view (<see cref="SceneCollector"/>) to the card: the instance batches (a handful of draws
/// for thousands of objects) and the camera-facing world texts on top.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    // Towards the light, in our world: high, from behind the viewer's left shoulder.
    static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));

    readonly MeshLibrary meshes = new();
    readonly LitShader shader = new();
    // Whole figures, posed on the card from the shared poses, which its material carries as texture0.
    readonly LitShader figureShader = new(LitShader.FigureVertexSource);
    // Particles, flown on the card from their birth.
    readonly LitShader particleShader = new(LitShader.ParticleVertexSource);
    // The figures' blob shadows, drawn with the disc from the figures' instances.
    readonly LitShader figureShadowShader = new(LitShader.FigureShadowVertexSource);
    readonly RMaterial material, figureMaterial, particleMaterial, figureShadowMaterial;
    readonly TextDrawer text;
    Raylib_cs.Texture2D poseTable;

    public SceneRenderer(TextDrawer text)
    {
        this.text = text;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        figureMaterial = Raylib.LoadMaterialDefault();
        figureMaterial.Shader = figureShader.Shader;
        particleMaterial = Raylib.LoadMaterialDefault();
        particleMaterial.Shader = particleShader.Shader;
        figureShadowMaterial = Raylib.LoadMaterialDefault();
        figureShadowMaterial.Shader = figureShadowShader.Shader;
        figureShadowShader.SetShading((int)ShadingMode.Shadow);
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Clears the current target to the view's background and draws the view, for a target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(SceneCollector view, int width, int height)
    {
        DrawCalls = 0;
        meshes.Sync(view.Meshes);
        SyncPoses(view.Poses);
        Raylib.ClearBackground(RaylibSpace.ToRaylib(view.Background));
        var cam = RaylibSpace.Camera(view.CameraPosition, view.CameraRotation, view.FieldOfView);
        float near = MathF.Max(view.NearClip, 0.01f);
        Rlgl.SetClipPlanes(near, MathF.Max(view.FarClip, near + 1f));

        Raylib.BeginMode3D(cam);
        ShiftLens(view, width, height, near, MathF.Max(view.FarClip, near + 1f));
        var ambient = new Vector3(0.52f, 0.54f, 0.6f);
        var light = new Vector3(0.58f, 0.56f, 0.5f);
        shader.SetLight(RaylibSpace.ToRaylib(TowardsLight), light, ambient, Time.Elapsed);
        figureShader.SetLight(RaylibSpace.ToRaylib(TowardsLight), light, ambient, Time.Elapsed);
        particleShader.SetClock(view.Particles.Clock);
        Submit(view.Batches, view.Meshes, figureShadows: true);
        DrawThrough(view);
        Raylib.EndMode3D();

        DrawLabels(view.Labels);
    }

    void Submit(SceneBatches set, MeshCatalog catalog, bool figureShadows = false)
    {
        var list = set.Ordered;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0) continue;
            // The figures' shadows go with the other shadows: after everything solid, before anything see-through.
            if (figureShadows && (b.Translucent || b.Shading == ShadingMode.Shadow))
            {
                DrawFigureShadows(set, catalog);
                figureShadows = false;
            }
            if (b.Translucent) Rlgl.DisableDepthMask();
            var (kind, mat) = catalog.IsPosed(b.Mesh) ? (figureShader, figureMaterial)
                : b.Mesh == catalog.ParticleCube ? (particleShader, particleMaterial)
                : (shader, material);
            kind.SetShading((int)b.Shading);
            Raylib.DrawMeshInstanced(meshes[b.Mesh], mat, b.Instances, b.Count);
            DrawCalls++;
            if (b.Translucent) Rlgl.EnableDepthMask();
        }
        if (figureShadows) DrawFigureShadows(set, catalog);
    }

    void DrawFigureShadows(SceneBatches set, MeshCatalog catalog)
    {
        var list = set.Ordered;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0 || !catalog.IsPosed(b.Mesh)) continue;
            figureShadowShader.SetShadow(FigurePoser.FootprintDiameter(catalog.BuildOf(b.Mesh)), SceneCollector.ShadowColor, SceneCollector.GroundY);
            Raylib.DrawMeshInstanced(meshes[catalog.Disc], figureShadowMaterial, b.Instances, b.Count);
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Replaces the centred projection BeginMode3D set with the camera's own lens: the same field of view,
    /// the view axis moved off the picture's centre by the lens shift.
    /// </summary>
    static void ShiftLens(SceneCollector view, int width, int height, float near, float far)
    {
        if (view.LensShift == Vector2.Zero || width <= 0 || height <= 0) return;
        double top = near * Math.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * 0.5 * Math.PI / 180.0);
        double right = top * width / height;
        double dx = 2.0 * view.LensShift.X * right, dy = 2.0 * view.LensShift.Y * top;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right - dx, right - dx, -top - dy, top - dy, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// The silhouettes with no depth test, over everything; then their figures once more with it, which wins back
    /// every pixel where the figure itself is seen, so the silhouette stays only where something hides it.
    /// </summary>
    void DrawThrough(SceneCollector view)
    {
        if (view.Silhouettes.InstanceCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Submit(view.Silhouettes, view.Meshes);
        Rlgl.EnableDepthTest();
        Submit(view.SeenThrough, view.Meshes);
    }

    void DrawLabels(SceneCollector.LabelList labels)
    {
        for (int k = 0; k < labels.Count; k++)
        {
            ref readonly var l = ref labels[k];
            float size = l.CapPixels / text.CapHeightRatio;
            var box = new Rectangle(l.Screen.X - 1, l.Screen.Y - 1, 2, 2);
            text.Draw(l.Text, box, size, l.Color, TextHAlign.Center, TextVAlign.Middle, isBold: true,
                      outline: MathF.Max(1f, size * 0.06f), outlineColor: new EColor(0, 0, 0, 0.55f * l.Color.A));
        }
        if (labels.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
    }

    /// <summary>Hands the card the poses made since the last frame, in whole rows; a bigger table is loaded anew.</summary>
    unsafe void SyncPoses(FigurePoses poses)
    {
        var table = poses.Table;
        int rows = table.Length / FigurePoses.RowTexels;
        var (from, to) = poses.TakeChanged();
        if (poseTable.Id == 0 || poseTable.Height < rows)
        {
            if (poseTable.Id != 0) Raylib.UnloadTexture(poseTable);
            fixed (void* data = table)
                poseTable = new Raylib_cs.Texture2D
                {
                    Id = Rlgl.LoadTexture(data, FigurePoses.RowTexels, rows, PixelFormat.UncompressedR32G32B32A32, 1),
                    Width = FigurePoses.RowTexels, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32,
                };
            figureMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = poseTable;
            return;
        }
        if (from >= to) return;
        int first = from / FigurePoses.RowTexels, last = (to - 1) / FigurePoses.RowTexels;
        fixed (void* data = &table[first * FigurePoses.RowTexels])
            Raylib.UpdateTextureRec(poseTable, new Rectangle(0, first, FigurePoses.RowTexels, last - first + 1), data);
    }

    public void Dispose()
    {
        if (poseTable.Id != 0) Raylib.UnloadTexture(poseTable);
        figureShader.Dispose();
        particleShader.Dispose();
        figureShadowShader.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
