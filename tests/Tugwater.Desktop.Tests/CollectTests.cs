using System.Numerics;
using Tugwater.Desktop.Drawing;
using Tugwater.Desktop.UI;
using Tugwater.Engine;
using Tugwater.Game;
using Clip = Tugwater.Desktop.Drawing.FigurePoser.Clip;

namespace Tugwater.Desktop.Tests;

/// <summary>The renderer's collecting half runs without a window: what it hands to the card, checked headless.</summary>
public class CollectTests
{
    static readonly Color Body = new(0.2f, 0.45f, 0.9f);
    static readonly Color Band = new(0.9f, 0.3f, 0.2f);

    static int Slot(MeshCatalog meshes, FigureMesh mesh) => mesh switch
    {
        FigureMesh.Capsule => meshes.FigureCapsule,
        FigureMesh.Sphere => meshes.FigureSphere,
        FigureMesh.Cylinder => meshes.Primitive(PrimitiveShape.Cylinder),
        FigureMesh.Cone => meshes.Primitive(PrimitiveShape.Cone),
        FigureMesh.Box => meshes.Primitive(PrimitiveShape.Box),
        _ => meshes.Crown,
    };

    static string State(Clip clip) => clip switch
    {
        Clip.Run => AnimationStates.Run,
        Clip.Dance => AnimationStates.Dance,
        Clip.Sad => AnimationStates.Sad,
        Clip.Pull => AnimationStates.Pull,
        Clip.Cheer => AnimationStates.Cheer,
        _ => AnimationStates.Idle,
    };

    [Theory]
    [InlineData(Clip.Idle, Accessory.None)]
    [InlineData(Clip.Run, Accessory.Headband)]
    [InlineData(Clip.Dance, Accessory.Crown)]
    [InlineData(Clip.Sad, Accessory.Flag)]
    [InlineData(Clip.Pull, Accessory.None)]
    [InlineData(Clip.Cheer, Accessory.Headband)]
    public void Shared_poses_put_every_part_where_the_poser_does(Clip clip, Accessory accessory)
    {
        var meshes = new MeshCatalog();
        var batches = new SceneBatches();
        var figures = new FigureBatcher(batches, meshes);
        float length = FigurePoser.ClipLength(clip);
        int moments = (int)MathF.Round(length * FigureBatcher.MomentsPerSecond);
        var world = RaylibSpace.Pose(new Vector3(3, 0.2f, -5), Rotations.Euler(0, 130, 0), new Vector3(1.3f));
        // A kept moment, and the same moment some turns of the clip later: both pose as the poser does then.
        foreach (float time in new[] { 7 * length / moments, 7 * length / moments + 3 * length })
        {
            batches.Clear();
            figures.Add(FigureBuild.Leader, accessory, clip, time, world, Body, Band, ShadingMode.Lit);
            figures.Flush();

            Span<FigurePart> parts = new FigurePart[FigurePoser.MaxParts];
            int n = FigurePoser.Pose(FigureBuild.Leader, accessory, State(clip), time, Body, Band, parts);
            Assert.Equal(n, batches.InstanceCount);
            var taken = new Dictionary<SceneBatches.Batch, int>();
            for (int i = 0; i < n; i++)
            {
                var batch = batches.For(Slot(meshes, parts[i].Mesh), ShadingMode.Lit, false);
                taken.TryGetValue(batch, out int k);
                taken[batch] = k + 1;
                var expected = RaylibSpace.InstanceMatrix(parts[i].Local * world, parts[i].Color);
                var got = batch.Instances[k];
                for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - got[r, c]) < 2e-4f, $"part {i} ({parts[i].Mesh}) [{r},{c}]: {got[r, c]} != {expected[r, c]} at {time}");
            }
        }
    }

    [Fact]
    public void A_crowd_at_one_moment_is_posed_once_and_each_member_keeps_its_place_and_colour()
    {
        var meshes = new MeshCatalog();
        var batches = new SceneBatches();
        var figures = new FigureBatcher(batches, meshes);
        for (int i = 0; i < 100; i++)
            figures.Add(FigureBuild.Normal, Accessory.None, Clip.Run, 1.25f, Matrix4x4.CreateTranslation(i, 0, 2),
                        i % 2 == 0 ? Body : Band, Color.White, ShadingMode.Lit);
        figures.Flush();
        Assert.Equal(1, figures.PosesMade);
        var heads = batches.For(meshes.FigureSphere, ShadingMode.Lit, false);
        Assert.Equal(100, heads.Count);
        for (int i = 0; i < 100; i++)
        {
            // Raylib's layout: the translation in the last column, x mirrored; the colour in the bottom row.
            Assert.InRange(-heads.Instances[i].M14 - i, -0.5f, 0.5f);
            var head = FigurePoser.Paint(PartPaint.Head, i % 2 == 0 ? Body : Band, Color.White);
            Assert.Equal(new Vector4(head.R, head.G, head.B, head.A), new Vector4(heads.Instances[i].M41, heads.Instances[i].M42, heads.Instances[i].M43, heads.Instances[i].M44));
        }
    }

    static GameObject Figure(Vector3 at, Material material, string state, float y = 0)
    {
        var go = new GameObject("Figure");
        go.Transform.Position = at + new Vector3(0, y, 0);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = material;
        skin.Style = new FigureStyle(FigureBuild.Normal).Value;
        go.AddComponent<Animator>().Controller = new AnimatorController(AnimationStates.Idle, AnimationStates.Run);
        go.GetComponent<Animator>()!.Play(state);
        return go;
    }

    [Fact]
    public void A_view_is_collected_without_a_window_figures_meshes_shadows_and_labels_far_ones_first()
    {
        TestWorld.Fresh();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(2, 0.5f, 0);
        crate.AddComponent<MeshRenderer>().SharedMaterial = new Material("crate", Color.White);
        var team = new Material("team", Body);
        var enemy = new Material("enemy", Band);
        enemy.SetColor(FigureStyle.HeadbandProperty, Color.Black);
        Figure(new Vector3(-1, 0, 0), team, AnimationStates.Run);
        Figure(new Vector3(1, 0, 1), enemy, AnimationStates.Idle);
        foreach (var (name, z) in new[] { ("near", -3f), ("far", 6f) })
        {
            var label = new GameObject(name);
            label.Transform.Position = new Vector3(0, 1, z);
            var tm = label.AddComponent<TextMesh>();
            tm.Text = name;
        }
        GameLoop.RunFrame(1 / 60f);

        var frame = new FrameCollector();
        frame.Advance(1 / 60f);
        frame.Collect(540, 960);
        var view = frame.Scene;
        Assert.True(frame.HasView);
        // The crate, six parts of one figure and seven of the one in a headband; a shadow under each of the three.
        Assert.Equal(1 + 6 + 7 + 3, view.Batches.InstanceCount);
        Assert.Equal(3, view.Batches.For(view.Meshes.Disc, ShadingMode.Shadow, true).Count);
        Assert.Equal(2, view.Labels.Count);
        Assert.Equal("far", view.Labels[0].Text);
        Assert.Equal("near", view.Labels[1].Text);
    }

    [Fact]
    public void The_ui_becomes_a_draw_list_in_paint_order_without_hidden_parts()
    {
        TestWorld.Fresh();
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.Transform, rect: true);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.AddComponent<Image>().CornerRadius = 20;
        var label = new GameObject("Label", panel.Transform, rect: true);
        ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        label.AddComponent<Text>().Value = "Go!";
        var hidden = new GameObject("Hidden", canvas.Transform, rect: true);
        hidden.AddComponent<Text>().Value = "never";
        hidden.SetActive(false);
        GameLoop.RunFrame(1 / 60f);

        var ui = new UICollector();
        ui.Collect();
        var ops = Enumerable.Range(0, ui.List.Count).Select(i => ui.List[i].Op).ToList();
        Assert.Equal([UIOp.Rounded, UIOp.Text], ops);
        Assert.Equal("Go!", ui.List[1].Item);
        // A second frame starts afresh.
        ui.Collect();
        Assert.Equal(2, ui.List.Count);
    }

    [Fact]
    public void Particles_are_drawn_as_cubes_where_they_fly_their_size_shrinking_with_age()
    {
        TestWorld.Fresh();
        var go = new GameObject("Sparks");
        go.Transform.Position = new Vector3(1, 2, 3);
        var e = go.AddComponent<ParticleEmitter>();
        e.BurstCount = 5;
        e.Speed = 0;
        e.Gravity = 0;
        e.Size = 0.2f;
        e.Lifetime = 10;
        GameLoop.RunFrame(1 / 60f);

        var particles = new Particles();
        particles.Advance(1 / 60f, Time.ElapsedAsDouble);
        Assert.Equal(5, particles.LiveCount);
        var batches = new SceneBatches();
        particles.Collect(batches, 0);
        Assert.Equal(5, batches.InstanceCount);
        foreach (var b in batches.Ordered)
            for (int i = 0; i < b.Count; i++)
            {
                var m = b.Instances[i];
                Assert.Equal(new Vector3(-1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
                // Each column of the turn is as long as the cube: 0.7 to 1.3 of the emitter's size.
                float size = new Vector3(m.M11, m.M21, m.M31).Length();
                Assert.InRange(size, 0.2f * 0.69f, 0.2f * 1.31f);
            }
    }
}
