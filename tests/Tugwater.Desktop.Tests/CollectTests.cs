/*
 * Checks what the renderer prepares for the graphics card, with no window open: figure, mesh and
 * particle instances, text labels and the UI draw list. Some tests feed FigureBatcher or a
 * hand-built instance directly; others build a small scene, run one GameLoop frame and only then
 * collect, since the collectors read the world that frame leaves. Two helpers stand in for the
 * card: PartInstance redoes the figure shader's arithmetic in C#, while Corner and Flown run the
 * particle shader's own text through GlslSubset. Instances are in raylib's layout, with x mirrored
 * and the translation in the last column, so expected values are converted before they are
 * compared. TestWorld.Fresh comes first in each test that builds a scene, because the engine's
 * world is shared by the whole process.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Tugwater.Desktop.Drawing;
using Tugwater.Desktop.UI;
using Tugwater.Engine;
using Tugwater.Game;
using Clip = Tugwater.Desktop.Drawing.FigurePoser.Clip;

namespace Tugwater.Desktop.Tests;

/// <summary>The renderer's collecting half runs without a window: what it hands to the card, checked headless.</summary>
public class CollectTests
{
    /// <summary>
    /// Body and Band differ in every channel, so a figure that swapped its two colours would fail
    /// the comparisons.
    /// </summary>
    static readonly Color Body = new(0.2f, 0.45f, 0.9f);
    static readonly Color Band = new(0.9f, 0.3f, 0.2f);

    /// <summary>
    /// What the figure shader makes of a figure's instance for one part: the part's columns from the shared poses,
    /// then the figure's rows (raylib's layout, as <see cref="RaylibSpace.InstanceMatrix"/>), and the part's colour
    /// unpacked from the bottom row as its paint picks it.
    /// </summary>
    static Matrix4x4 PartInstance(in Matrix4x4 figure, FigurePoses poses, int part, PartPaint paint)
    {
        // M43 is the index in the shared table where the figure's pose begins, and each part takes
        // three entries: part 5 begins 15 entries further on.
        int at = (int)figure.M43 + part * 3;
        var c1 = poses.Table[at].AsVector4();
        var c2 = poses.Table[at + 1].AsVector4();
        var c3 = poses.Table[at + 2].AsVector4();
        // Multiplies one row of the figure's matrix by the part's affine matrix, whose unstored
        // fourth row counts as 0, 0, 0, 1; that is why the figure's own translation, r.W, is added
        // to the last component alone.
        Vector4 Row(Vector4 r) => c1 * r.X + c2 * r.Y + c3 * r.Z + new Vector4(0, 0, 0, r.W);
        var r0 = Row(new Vector4(figure.M11, figure.M12, figure.M13, figure.M14));
        var r1 = Row(new Vector4(figure.M21, figure.M22, figure.M23, figure.M24));
        var r2 = Row(new Vector4(figure.M31, figure.M32, figure.M33, figure.M34));
        static Vector3 Rgb(float bits)
        {
            // A float holds whole numbers exactly up to 2^24, so a 24-bit colour survives the
            // trip: 0xFF8040 comes back as 255, 128 and 64. The red byte isn't masked, so the
            // value must fit in 24 bits.
            int v = (int)bits;
            return new Vector3(v >> 16, (v >> 8) & 255, v & 255) / 255f;
        }
        // The body's alpha sits above the low eight bits and the accessory's within them. The
        // body's is read without a mask, so this helper suits only instances with no flag set
        // above bit 15.
        int alphas = (int)figure.M44;
        var body = new Vector4(Rgb(figure.M41), (alphas >> 8) / 255f);
        // These factors have to match the shader's and the poser's. A body channel of 0.2 becomes
        // 0.156 on the limbs and 0.424 on the head, which moves 28% of the way to white. Paints
        // from PartPaint.Look upwards are indices into the palette, counted from there.
        var c = paint switch
        {
            PartPaint.Limbs => new Vector4(new Vector3(body.X, body.Y, body.Z) * 0.78f, body.W),
            PartPaint.Head => new Vector4(Vector3.Lerp(new Vector3(body.X, body.Y, body.Z), Vector3.One, 0.28f), body.W),
            PartPaint.Accessory => new Vector4(Rgb(figure.M42), (alphas & 255) / 255f),
            PartPaint.Pole => new Vector4(0.35f, 0.25f, 0.15f, 1f),
            >= PartPaint.Look => LookColour((int)paint - (int)PartPaint.Look),
            _ => body,
        };
        // The colour goes into the bottom row, as in RaylibSpace.InstanceMatrix, so that a caller
        // can compare all sixteen fields in one loop.
        return new Matrix4x4(r0.X, r0.Y, r0.Z, r0.W, r1.X, r1.Y, r1.Z, r1.W, r2.X, r2.Y, r2.Z, r2.W, c.X, c.Y, c.Z, c.W);
    }

    static Vector4 LookColour(int index)
    {
        var c = Palette.Looks[index].Color;
        return new Vector4(c.R, c.G, c.B, 1f);
    }

    /// <summary>
    /// The poser takes an animation state's name where the batcher takes a Clip; this maps one to
    /// the other so that both can be asked for the same pose. A clip not listed counts as Idle.
    /// </summary>
    static string State(Clip clip) => clip switch
    {
        Clip.Run => AnimationStates.Run,
        Clip.Dance => AnimationStates.Dance,
        Clip.Sad => AnimationStates.Sad,
        Clip.Pull => AnimationStates.Pull,
        Clip.Cheer => AnimationStates.Cheer,
        _ => AnimationStates.Idle,
    };

    /// <summary>
    /// Poses one figure twice, through the batcher's shared table and through FigurePoser.Pose, and
    /// compares them part by part. The rows cover each clip, and with them the accessories,
    /// headgear and banners that add parts.
    /// </summary>
    [Theory]
    [InlineData(Clip.Idle, Accessory.None)]
    [InlineData(Clip.Run, Accessory.Headband)]
    [InlineData(Clip.Dance, Accessory.Crown)]
    [InlineData(Clip.Sad, Accessory.Flag)]
    [InlineData(Clip.Pull, Accessory.None)]
    [InlineData(Clip.Cheer, Accessory.Headband)]
    // The shop's looks: the crew's accessories, and a leader's hat and banner beside its crown.
    [InlineData(Clip.Run, Accessory.Cap)]
    [InlineData(Clip.Pull, Accessory.Bobble)]
    [InlineData(Clip.Dance, Accessory.Ears)]
    [InlineData(Clip.Sad, Accessory.Helmet)]
    [InlineData(Clip.Idle, Accessory.Crown, Headgear.Horns, Banner.Pennant)]
    [InlineData(Clip.Run, Accessory.Crown, Headgear.Plume, Banner.Tall)]
    [InlineData(Clip.Dance, Accessory.Crown, Headgear.Halo, Banner.Standard)]
    [InlineData(Clip.Sad, Accessory.Crown, Headgear.Star, Banner.Twin)]
    [InlineData(Clip.Cheer, Accessory.Crown, Headgear.None, Banner.Twin)]
    public void Shared_poses_put_every_part_where_the_poser_does(Clip clip, Accessory accessory, Headgear headgear = Headgear.None, Banner banner = Banner.None)
    {
        // The two colour indices differ, so a hat painted in the banner's colour would show up.
        var extras = new FigureExtras(headgear, 3, banner, 7);
        var meshes = new MeshCatalog();
        var batches = new SceneBatches();
        var figures = new FigureBatcher(batches, meshes);
        float length = FigurePoser.ClipLength(clip);
        // The number of poses kept for one turn of the clip. The times tested below are exact
        // multiples of length / moments, so rounding to a kept moment should not move the pose.
        int moments = (int)MathF.Round(length * FigureBatcher.MomentsPerSecond);
        // Scale, turn and offset are all far from neutral, so a transform that is dropped or
        // applied in the wrong order can't pass.
        var world = RaylibSpace.Pose(new Vector3(3, 0.2f, -5), Rotations.Euler(0, 130, 0), new Vector3(1.3f));
        int slot = meshes.Figure(FigureBuild.Leader, accessory, extras);
        // A kept moment, and the same moment some turns of the clip later: both pose as the poser does then.
        foreach (float time in new[] { 7 * length / moments, 7 * length / moments + 3 * length })
        {
            batches.Clear();
            figures.Add(FigureBuild.Leader, accessory, clip, time, world, Body, Band, ShadingMode.Lit, extras: extras.Value);
            // Flush has to follow the last Add before the batches and the pose table are read.
            figures.Flush();

            Span<FigurePart> parts = new FigurePart[FigurePoser.MaxParts];
            int n = FigurePoser.Pose(FigureBuild.Leader, accessory, extras, State(clip), time, Body, Band, parts);
            Assert.Equal(n, FigurePoser.PartCount(FigureBuild.Leader, accessory, extras));
            // One instance for the whole figure, of the mesh that holds its parts.
            Assert.Equal(1, batches.InstanceCount);
            var figure = batches.For(slot, ShadingMode.Lit, false).Instances[0];
            Span<PosedPart> shape = new PosedPart[FigurePoser.MaxParts];
            // Pose gives finished colours but not which paint made them, so Shape is asked for the
            // same moment; part i must be the same part in both lists.
            FigurePoser.Shape(FigureBuild.Leader, accessory, extras, FigurePoser.Animate(clip, time), shape);
            for (int i = 0; i < n; i++)
            {
                // System.Numerics multiplies row vectors, so the part's own transform stands on
                // the left and is applied before the figure's.
                var expected = RaylibSpace.InstanceMatrix(parts[i].Local * world, parts[i].Color);
                var got = PartInstance(figure, figures.Poses, i, shape[i].Paint);
                for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                {
                    // Colours travel as 8 bits a channel.
                    float tolerance = r == 3 ? 0.6f / 255f : 2e-4f;
                    // Row 3 is the colour. Rounding to 8 bits errs by up to half a step, 0.5 /
                    // 255, and the tolerance of 0.6 / 255 leaves a little room above that.
                    Assert.True(MathF.Abs(expected[r, c] - got[r, c]) < tolerance, $"part {i} ({parts[i].Mesh}) [{r},{c}]: {got[r, c]} != {expected[r, c]} at {time}");
                }
            }
        }
        // Each corner of the figure's mesh names its part and that part's paint.
        var soup = meshes[slot];
        Assert.Equal(soup.VertexCount, soup.Tags.Count);
        // One distinct tag should remain for each part. Corners of one part that disagreed on its
        // paint would leave an extra tag and break the comparison below.
        var tags = soup.Tags.Distinct().OrderBy(t => t.X).ToList();
        var still = new PosedPart[FigurePoser.MaxParts];
        int count = FigurePoser.Shape(FigureBuild.Leader, accessory, extras, FigurePoser.Animate(Clip.Idle, 0), still);
        Assert.Equal(Enumerable.Range(0, count).Select(i => new Vector2(i, (int)still[i].Paint)), tags);
    }

    [Fact]
    public void A_crowd_at_one_moment_is_posed_once_and_each_member_keeps_its_place_and_colour()
    {
        var meshes = new MeshCatalog();
        var batches = new SceneBatches();
        var figures = new FigureBatcher(batches, meshes);
        // The figures share build, clip and time and differ only in place and body colour, which
        // are held in the instance, so one pose can serve them all.
        for (int i = 0; i < 100; i++)
            figures.Add(FigureBuild.Normal, Accessory.None, Clip.Run, 1.25f, Matrix4x4.CreateTranslation(i, 0, 2),
                        i % 2 == 0 ? Body : Band, Color.White, ShadingMode.Lit);
        figures.Flush();
        Assert.Equal(1, figures.PosesMade);
        var crowd = batches.For(meshes.Figure(FigureBuild.Normal, Accessory.None), ShadingMode.Lit, false);
        Assert.Equal(100, crowd.Count);
        for (int i = 0; i < 100; i++)
        {
            // Raylib's layout: the translation in the last column, x mirrored; every member reads the same pose.
            Assert.Equal(-i, crowd.Instances[i].M14);
            Assert.Equal(crowd.Instances[0].M43, crowd.Instances[i].M43);
            var head = FigurePoser.Paint(PartPaint.Head, i % 2 == 0 ? Body : Band, Color.White);
            // Only the bottom row is compared here. It depends on the paint asked for, not on the
            // part number, so the 5 affects just the rows that are left unread.
            var got = PartInstance(crowd.Instances[i], figures.Poses, 5, PartPaint.Head);
            Assert.True(Vector4.Distance(new Vector4(head.R, head.G, head.B, head.A), new Vector4(got.M41, got.M42, got.M43, got.M44)) < 1f / 255f, $"member {i}");
        }
    }

    [Fact]
    public void A_crowd_in_the_shops_looks_is_still_one_instance_a_figure_and_a_leaders_looks_ride_in_its_own()
    {
        TestWorld.Fresh();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);
        var team = new Material("team", Body);
        var crews = new[] { Accessory.Cap, Accessory.Bobble, Accessory.Ears, Accessory.Helmet };
        // A block of ten by ten, x from -5 to 4 and z from 0 to 9. Taking the crews by i % 4 gives
        // each accessory 25 members, the count checked below.
        for (int i = 0; i < 100; i++)
        {
            var member = Figure(new Vector3(i % 10 - 5, 0, i / 10), team, AnimationStates.Run);
            var skin = member.GetComponent<SkinnedMeshRenderer>()!;
            skin.Style = new FigureStyle(FigureBuild.Normal, crews[i % 4]).Value;
            skin.StyleColor = Band;
        }
        var extras = new FigureExtras(Headgear.Halo, Palette.LookColour("yellow"), Banner.Standard, Palette.LookColour("white"));
        var leader = Figure(new Vector3(0, 0, -3), team, AnimationStates.Idle).GetComponent<SkinnedMeshRenderer>()!;
        leader.Style = new FigureStyle(FigureBuild.Leader, Accessory.Crown, extras).Value;
        leader.StyleColor = Color.White;
        // A see-through colour gives the leader a second instance, which goes into the separate
        // silhouette batches and so isn't part of the 101 counted below.
        leader.SeeThrough = Body.WithAlpha(0.6f);
        GameLoop.RunFrame(1 / 60f);

        var frame = new FrameCollector();
        frame.Advance(1 / 60f);
        frame.Collect(540, 960);
        var view = frame.Scene;
        Assert.Equal(101, view.Batches.InstanceCount);
        foreach (var crew in crews)
            Assert.Equal(25, view.Batches.For(view.Meshes.Figure(FigureBuild.Normal, crew), ShadingMode.Lit, false).Count);
        var slot = view.Meshes.Figure(FigureBuild.Leader, Accessory.Crown, extras);
        var dressed = view.Batches.For(slot, ShadingMode.Lit, false);
        Assert.Equal(1, dressed.Count);
        // The lit figure keeps its parts' own paints, so the flag must be clear here; its
        // silhouette below must have it set.
        Assert.Equal(0, (int)dressed.Instances[0].M44 & FigureBatcher.FlatPaints);
        // Its silhouette is flat: the look parts and the pole wear the silhouette's one colour too.
        var silhouette = view.Silhouettes.For(slot, ShadingMode.Unlit, true);
        Assert.Equal(1, silhouette.Count);
        Assert.NotEqual(0, (int)silhouette.Instances[0].M44 & FigureBatcher.FlatPaints);
    }

    [Fact]
    public void The_figure_stage_paints_the_look_colours_the_game_names()
    {
        // The stage's own look() run on the CPU, out of the text the card compiles.
        var source = LitShader.FigureVertexSource;
        int start = source.IndexOf("vec3 look(int i)", StringComparison.Ordinal);
        // The function ends at the first closing brace that starts a line, and the 2 takes in the
        // line break and the brace. Any brace inside look() therefore has to stay indented, or the
        // text would be cut short.
        int end = source.IndexOf("\n}", start, StringComparison.Ordinal) + 2;
        // The extracted function gets the smallest program that can call it: the index comes in as
        // a uniform and the colour goes out as an output.
        var stage = new GlslSubset("#version 330\nuniform int index;\nout vec3 colour;\n" + source[start..end] + "\nvoid main() { colour = look(index); }\n");
        for (int i = 0; i < Palette.Looks.Count; i++)
        {
            var got = stage.Run(new Dictionary<string, GlslSubset.Value> { ["index"] = new(GlslSubset.Kind.Int, [i]) })["colour"].AsVector3();
            var want = Palette.Looks[i].Color;
            // Half of one 8-bit step, about 0.002, so the shader's constants may be rounded but
            // can't name a different displayed colour.
            Assert.True(Vector3.Distance(got, new Vector3(want.R, want.G, want.B)) < 0.5f / 255f, $"{Palette.Looks[i].Name}: {got}");
            // The poser must return the palette's colour unchanged, whatever body and band colours
            // it is given.
            Assert.Equal(want, FigurePoser.Paint(FigurePoser.LookPaint(i), Body, Band));
        }
    }

    [Fact]
    public void Every_build_accessory_and_extra_poses_as_many_parts_as_it_counts_within_the_limit()
    {
        // Goes through every combination, so a new enum value is covered as soon as it is added:
        // PartCount must agree with Shape, and MaxParts must still be large enough for the
        // buffers.
        foreach (var build in Enum.GetValues<FigureBuild>())
        foreach (var accessory in Enum.GetValues<Accessory>())
        foreach (var headgear in Enum.GetValues<Headgear>())
        foreach (var banner in Enum.GetValues<Banner>())
        {
            var extras = new FigureExtras(headgear, 1, banner, 2);
            var parts = new PosedPart[FigurePoser.MaxParts];
            int n = FigurePoser.Shape(build, accessory, extras, FigurePoser.Animate(Clip.Idle, 0), parts);
            Assert.Equal(FigurePoser.PartCount(build, accessory, extras), n);
            Assert.InRange(n, 6, FigurePoser.MaxParts);
            // The style carries all three through the renderer's one int (a part not worn keeps no colour).
            var back = FigureStyle.Of(new FigureStyle(build, accessory, extras).Value);
            Assert.Equal((build, accessory, extras.Value), (back.Build, back.Accessory, back.Extras.Value));
        }
    }

    static GameObject Figure(Vector3 at, Material material, string state, float y = 0)
    {
        var go = new GameObject("Figure");
        go.Transform.Position = at + new Vector3(0, y, 0);
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = material;
        skin.Style = new FigureStyle(FigureBuild.Normal).Value;
        // The controller is given only Idle and Run, the two states the callers ask for; a test
        // that needs another one has to add it here.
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
        // The headband comes from this material property, not from the figure's style: both
        // figures are made with the same style, yet this one must land in the headband mesh's
        // batch.
        enemy.SetColor(FigureStyle.HeadbandProperty, Color.Black);
        Figure(new Vector3(-1, 0, 0), team, AnimationStates.Run);
        Figure(new Vector3(1, 0, 1), enemy, AnimationStates.Idle);
        // The near label is made first, so the order checked below can't come from creation. From
        // the camera at (0, 10, -10) the near one is about 11.4 away and the far one about 18.4.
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
        // The crate, one instance for each figure (the one in a headband in a batch of its own) and the crate's shadow;
        // the card draws the figures' shadows from their instances.
        Assert.Equal(1 + 1 + 1 + 1, view.Batches.InstanceCount);
        Assert.Equal(1, view.Batches.For(view.Meshes.Disc, ShadingMode.Shadow, true).Count);
        foreach (var accessory in new[] { Accessory.None, Accessory.Headband })
        {
            var figure = view.Batches.For(view.Meshes.Figure(FigureBuild.Normal, accessory), ShadingMode.Lit, false);
            Assert.Equal(1, figure.Count);
            // A figure's shadow is a flag in its own instance, which is why the disc batch above
            // holds one shadow, the crate's, and not three.
            Assert.True(((int)figure.Instances[0].M44 & FigureBatcher.CastsShadow) != 0);
        }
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
        // The corner radius is what makes the panel a Rounded entry in the draw list.
        panel.AddComponent<Image>().CornerRadius = 20;
        var label = new GameObject("Label", panel.Transform, rect: true);
        ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        label.AddComponent<Text>().Value = "Go!";
        var hidden = new GameObject("Hidden", canvas.Transform, rect: true);
        hidden.AddComponent<Text>().Value = "never";
        // It is switched off before the frame runs, so it must leave no entry at all, not an empty
        // one.
        hidden.SetActive(false);
        GameLoop.RunFrame(1 / 60f);

        var ui = new UICollector();
        ui.Collect();
        var ops = Enumerable.Range(0, ui.List.Count).Select(i => ui.List[i].Op).ToList();
        Assert.Equal([UIOp.Rounded, UIOp.Text], ops);
        Assert.Equal("Go!", ui.List[1].Item);
        // A second frame starts afresh.
        ui.Collect();
        // Still 2, not 4: Collect has to empty the list before it fills it again.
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
        // With neither speed nor gravity the particles stay at the emitter, so only their size and
        // colour can change between the two collections.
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
        float[] sizes = new float[5];
        foreach (var b in batches.Ordered)
            for (int i = 0; i < b.Count; i++)
            {
                var (m, _) = Flown(b.Instances[i], particles.Clock);
                // The emitter stands at x = 1, which is -1 in raylib's mirrored space.
                Assert.Equal(new Vector3(-1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
                // Each column of the turn is as long as the cube: 0.7 to 1.3 of the emitter's size.
                sizes[i] = new Vector3(m.M11, m.M21, m.M31).Length();
                Assert.InRange(sizes[i], 0.2f * 0.69f, 0.2f * 1.31f);
            }
        // Five seconds on, half their lives at most: in the same place (no speed, no gravity), smaller, fainter.
        for (int f = 0; f < 300; f++) particles.Advance(1 / 60f, Time.ElapsedAsDouble);
        Assert.Equal(5, particles.LiveCount);
        batches.Clear();
        particles.Collect(batches, 0);
        foreach (var b in batches.Ordered)
            for (int i = 0; i < b.Count; i++)
            {
                var (m, color) = Flown(b.Instances[i], particles.Clock);
                Assert.Equal(new Vector3(-1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
                // Lives run from 7 to 10 seconds, so after five a particle has used between 0.5
                // and 0.71 of its life. Its size factor, 1 - 0.45 * that share, is then about 0.78
                // to 0.68, well under 0.9. Index i must still mean the same particle as in the
                // first collection.
                Assert.True(new Vector3(m.M11, m.M21, m.M31).Length() < sizes[i] * 0.9f);
                Assert.InRange(color.W, 0.3f, 0.75f);
            }
    }

    [Fact]
    public void Particles_fly_as_stepped_frame_by_frame_and_die_of_age()
    {
        TestWorld.Fresh();
        var go = new GameObject("Drops");
        go.Transform.Position = new Vector3(0, 1, 0);
        var e = go.AddComponent<ParticleEmitter>();
        e.BurstCount = 3;
        e.Speed = 4;
        e.Gravity = -12;
        e.Lifetime = 1;
        GameLoop.RunFrame(1 / 60f);

        // The flight as it was stepped: each frame the fall first, then the move.
        var particles = new Particles();
        particles.Advance(1 / 60f, Time.ElapsedAsDouble);
        var batches = new SceneBatches();
        particles.Collect(batches, 0);
        var born = batches.Ordered.Single(b => b.Count > 0);
        var stepped = new List<(Vector3 At, Vector3 Velocity)>();
        for (int i = 0; i < born.Count; i++)
        {
            // This is the raw instance, not yet run through the shader: the first row holds the
            // position and the second the velocity, both already mirrored in x like the results
            // they are compared with.
            var m = born.Instances[i];
            stepped.Add((new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23)));
        }
        for (int f = 0; f < 30; f++)
        {
            for (int i = 0; i < stepped.Count; i++)
            {
                var (at, v) = stepped[i];
                // The order matters. Falling before moving drops a particle by 12 / 3600 * (1 + 2
                // + ... + 30) = 1.55 in 30 steps, while the smooth formula gives 1.5; the
                // tolerance of 0.001 tells the two apart.
                v.Y += -12 * (1 / 60f);
                stepped[i] = (at + v * (1 / 60f), v);
            }
            // The Advance that gave birth to the particles already counts as their first step, so
            // the first pass moves only the reference copy. Both sides then stand at 30 steps.
            if (f > 0) particles.Advance(1 / 60f, Time.ElapsedAsDouble);
        }
        batches.Clear();
        particles.Collect(batches, 0);
        var live = batches.Ordered.Single(b => b.Count > 0);
        for (int i = 0; i < live.Count; i++)
        {
            var (m, _) = Flown(live.Instances[i], particles.Clock);
            Assert.True(Vector3.Distance(stepped[i].At, new Vector3(m.M14, m.M24, m.M34)) < 1e-3f, $"particle {i}");
        }
        // A paused game steps nothing: the particles hang where they are.
        particles.Advance(0, Time.ElapsedAsDouble);
        for (int i = 0; i < live.Count; i++)
        {
            var (m, _) = Flown(live.Instances[i], particles.Clock);
            Assert.True(Vector3.Distance(stepped[i].At, new Vector3(m.M14, m.M24, m.M34)) < 1e-3f, $"particle {i} paused");
        }
        // Their lives are 0.7 to 1 of the emitter's: all gone a second after their birth.
        for (int f = 0; f < 40; f++) particles.Advance(1 / 60f, Time.ElapsedAsDouble);
        // By now 1 + 29 + 40 = 70 steps have passed, about 1.17 seconds, which is more than the
        // longest life of one second.
        Assert.Equal(0, particles.LiveCount);
    }

    /// <summary>
    /// Built once from the shader text the game itself uses, so a change to the particle stage is
    /// tested without a second copy to keep in step.
    /// </summary>
    static readonly GlslSubset ParticleStage = new(LitShader.ParticleVertexSource);

    /// <summary>Where the game's particle stage puts one corner of a particle's cube at <paramref name="clock"/>, and its colour; null when it folds the particle away.</summary>
    static (Vector3 At, Vector4 Color)? Corner(in Matrix4x4 particle, float clock, Vector3 corner)
    {
        // The stage reads a normal as well, so one is supplied, but nothing here looks at what it
        // does to the result.
        var outputs = ParticleStage.Run(new Dictionary<string, GlslSubset.Value>
        {
            ["instanceTransform"] = GlslSubset.Value.Mat4(particle),
            ["clock"] = GlslSubset.Value.Float(clock),
            ["vertexPosition"] = GlslSubset.Value.Vec3(corner),
            ["vertexNormal"] = GlslSubset.Value.Vec3(Vector3.UnitY),
        });
        // A particle that is over has its corners sent to this one point, outside the clip range
        // of -1 to 1 in depth, so nothing is drawn. The position is a constant, which makes an
        // exact comparison possible.
        if (outputs["gl_Position"].AsVector4() == new Vector4(0, 0, -2, 1)) return null;
        return (outputs["fragPosition"].AsVector3(), outputs["fragColor"].AsVector4());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0f)]
    [InlineData(2.5f, 0.3f)]
    [InlineData(40f, 0.1f)]
    public void The_particle_shader_turns_and_shrinks_a_cube_as_a_cube_posed_by_the_yaw_and_pitch_of_its_spin_is_drawn(float spin, float age)
    {
        // A particle at rest (raylib's space, x mirrored), spinning as its stage spins it: 4 a second from its spin at birth.
        var at = new Vector3(-1.5f, 2, 3);
        // Birth is at 10 and not 0, so a shader that used the clock itself instead of the age
        // would fail. The life of 2 seconds is the divisor for f further down.
        var p = new Matrix4x4(
            at.X, at.Y, at.Z, 10f,       // position, birth
            0, 0, 0, 0,                  // velocity, gravity
            2f, 0.5f, spin, 1 / 60f,     // life, size, spin, step
            0xFF8040, 0x2040FF, 255 << 8 | 255, 0);
        var drawn = Corner(p, 10f + age, Vector3.Zero);
        Assert.NotNull(drawn);
        Assert.True(Vector3.Distance(at, drawn.Value.At) < 1e-5f, $"{drawn.Value.At}");

        // What any other cube of that pose in the game's space hands the lit stage: its instance, applied to the corner.
        float turned = spin + age * 4, f = age / 2f;
        // For spin 2.5 and age 0.3 the yaw is 2.5 + 0.3 * 4 = 3.7, the pitch 2.59, and the edge
        // 0.5 * (1 - 0.45 * 0.15) = 0.466.
        var pose = Matrix4x4.CreateScale(0.5f * (1 - 0.45f * f)) * Matrix4x4.CreateFromYawPitchRoll(turned, turned * 0.7f, 0);
        // InstanceMatrix mirrors x itself, so the position, already in raylib's space, is turned
        // back to the game's first.
        pose.Translation = new Vector3(-at.X, at.Y, at.Z);
        var instance = RaylibSpace.InstanceMatrix(pose, Color.White);
        // The three unit vectors test each axis of the turn and its scale separately; the other
        // two corners mix all three.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.5f, 0.8f), new Vector3(-0.5f, 0.5f, -0.5f) })
        {
            var expected = new Vector3(
                instance.M11 * v.X + instance.M12 * v.Y + instance.M13 * v.Z + instance.M14,
                instance.M21 * v.X + instance.M22 * v.Y + instance.M23 * v.Z + instance.M24,
                instance.M31 * v.X + instance.M32 * v.Y + instance.M33 * v.Z + instance.M34);
            var corner = Corner(p, 10f + age, v)!.Value.At;
            Assert.True(Vector3.Distance(expected, corner) < 1e-4f, $"{v}: the stage puts it at {corner}, a posed cube at {expected}");
        }
    }

    [Fact]
    public void The_particle_shader_fades_from_the_start_colour_to_the_end_one_and_folds_a_particle_away_at_the_end_of_its_life()
    {
        // Born at 5 with a life of 2, so clocks 5, 6 and 7 are its birth, its middle and its end.
        // The alphas are 200 at the start and 100 at the end.
        var p = new Matrix4x4(
            0, 1, 0, 5f,
            0, 0, 0, 0,
            2f, 0.5f, 0, 1 / 60f,
            0xFF8040, 0x2040FF, 200 << 8 | 100, 0);
        Assert.Equal(new Vector4(1, 128 / 255f, 64 / 255f, 200 / 255f), Corner(p, 5f, Vector3.Zero)!.Value.Color);
        // Halfway, each channel is the mean of the two colours: red (255 + 32) / 2 = 143.5, green
        // (128 + 64) / 2 = 96, blue (64 + 255) / 2 = 159.5 and alpha (200 + 100) / 2 = 150.
        var half = Corner(p, 6f, Vector3.Zero)!.Value.Color;
        Assert.True(Vector4.Distance(new Vector4(143.5f / 255f, 96 / 255f, 159.5f / 255f, 150 / 255f), half) < 1e-5f, $"{half}");
        Assert.Null(Corner(p, 7f, Vector3.Zero));  // its life is over
        Assert.Null(Corner(p with { M43 = 0 }, 5f, Vector3.Zero)); // too faint to see from its birth on
    }

    /// <summary>
    /// What the game's particle stage makes of a particle's instance on the particles' clock, run on its own text:
    /// the cube's matrix as <see cref="RaylibSpace.InstanceMatrix"/> lays it out (x mirrored), from where the stage
    /// puts the cube's centre and the ends of its axes, and its colour.
    /// </summary>
    static (Matrix4x4 Cube, Vector4 Color) Flown(in Matrix4x4 p, float clock)
    {
        // Callers pass only particles that should still be alive, so a folded one stops the test
        // with a clear message instead of giving a meaningless matrix.
        var centre = Corner(p, clock, Vector3.Zero) ?? throw new InvalidOperationException("the stage folded a live particle away");
        // Taking the centre away leaves just the turned and scaled axis, whose length is the
        // cube's current size.
        var x = Corner(p, clock, Vector3.UnitX)!.Value.At - centre.At;
        var y = Corner(p, clock, Vector3.UnitY)!.Value.At - centre.At;
        var z = Corner(p, clock, Vector3.UnitZ)!.Value.At - centre.At;
        var o = centre.At;
        // The constructor takes its values row by row, so the axes end up as columns: M11, M21 and
        // M31 are the x axis, and M14, M24 and M34 the centre. The tests above read size and place
        // from those fields.
        return (new Matrix4x4(x.X, y.X, z.X, o.X, x.Y, y.Y, z.Y, o.Y, x.Z, y.Z, z.Z, o.Z, 0, 0, 0, 1), centre.Color);
    }
}
