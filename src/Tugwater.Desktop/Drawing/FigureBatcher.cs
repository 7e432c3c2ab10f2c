using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Tugwater.Engine;
using Tugwater.Game;
using Clip = Tugwater.Desktop.Drawing.FigurePoser.Clip;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// Turns posed figures into instances. A crowd is thousands of figures in a handful of clips: figures of the
/// same build and accessory at the same moment of the same clip share their parts, posed once (the moment
/// rounded to the nearest sixtieth of a second, the clip wrapped at its length) and kept. Each figure then only turns
/// the shared parts by its own yaw and place, straight into raylib's instance layout.
/// </summary>
public sealed class FigureBatcher
{
    /// <summary>Poses kept per second of a clip.</summary>
    public const int MomentsPerSecond = 60;

    const int Builds = 4, Accessories = 4, Paints = 5;

    /// <summary>The poses of one build, accessory and clip: per moment, each part's matrix columns in the figure's space (the fourth lane of each is its translation).</summary>
    sealed class ClipPoses
    {
        public readonly float Length;
        public readonly int Moments;
        public readonly int PartCount;
        public readonly FigureMesh[] Meshes;
        public readonly PartPaint[] PartPaints;
        public readonly Vector128<float>[] Columns;
        public readonly bool[] Made;

        public ClipPoses(FigureBuild build, Accessory accessory, Clip clip)
        {
            Length = FigurePoser.ClipLength(clip);
            Moments = Math.Max(1, (int)MathF.Round(Length * MomentsPerSecond));
            // The parts are the same at every moment; only their matrices move.
            Span<PosedPart> posed = stackalloc PosedPart[FigurePoser.MaxParts];
            PartCount = FigurePoser.Shape(build, accessory, FigurePoser.Animate(clip, 0f), posed);
            Meshes = new FigureMesh[PartCount];
            PartPaints = new PartPaint[PartCount];
            for (int i = 0; i < PartCount; i++) { Meshes[i] = posed[i].Mesh; PartPaints[i] = posed[i].Paint; }
            Columns = new Vector128<float>[Moments * PartCount * 3];
            Made = new bool[Moments];
        }
    }

    readonly ClipPoses?[] poses = new ClipPoses?[Builds * Accessories * FigurePoser.ClipCount];
    readonly int[] meshSlots;
    // The batch of each mesh kind, solid and see-through, per shading mode.
    readonly SceneBatches.Batch?[] partBatches = new SceneBatches.Batch?[4 * 8 * 2];
    // The last figure's colours, one per kind of paint, and whether each is see-through.
    readonly Vector128<float>[] paintColors = new Vector128<float>[Paints];
    readonly bool[] paintSeeThrough = new bool[Paints];
    Color lastBody, lastAccessory;
    bool paintsSet;
    readonly SceneBatches batches;

    public FigureBatcher(SceneBatches batches, MeshCatalog meshes)
    {
        this.batches = batches;
        meshSlots =
        [
            meshes.FigureCapsule, meshes.FigureSphere, meshes.Primitive(PrimitiveShape.Cylinder),
            meshes.Primitive(PrimitiveShape.Cone), meshes.Primitive(PrimitiveShape.Box), meshes.Crown,
        ];
    }

    /// <summary>Poses made so far (each shared by every figure at that moment).</summary>
    public int PosesMade { get; private set; }

    /// <summary>
    /// Adds one figure: its build and accessory, its clip at <paramref name="time"/> (time in the state plus its
    /// phase), its world pose and its colours.
    /// </summary>
    public void Add(FigureBuild build, Accessory accessory, Clip clip, float time, in Matrix4x4 world,
                    Color body, Color accessoryColor, ShadingMode shading)
    {
        var set = PosesOf(build, accessory, clip);
        float phase = time / set.Length;
        phase -= MathF.Floor(phase);
        // The nearest moment kept; past the last one the clip starts over.
        int moment = (int)(phase * set.Moments + 0.5f);
        if (moment >= set.Moments) moment -= set.Moments;
        if (!set.Made[moment]) Make(set, moment, build, accessory, clip);

        float yaw = FigurePoser.Yaw(clip, time);
        var w = yaw == 0f ? world : Matrix4x4.CreateRotationY(yaw) * world;
        // Column c of the world (x mirrored for raylib): instance row c is the part's columns weighed by it.
        var x1 = Vector128.Create(-w.M11); var x2 = Vector128.Create(-w.M21); var x3 = Vector128.Create(-w.M31); var xt = Vector128.Create(0, 0, 0, -w.M41);
        var y1 = Vector128.Create(w.M12); var y2 = Vector128.Create(w.M22); var y3 = Vector128.Create(w.M32); var yt = Vector128.Create(0, 0, 0, w.M42);
        var z1 = Vector128.Create(w.M13); var z2 = Vector128.Create(w.M23); var z3 = Vector128.Create(w.M33); var zt = Vector128.Create(0, 0, 0, w.M43);

        SetPaints(body, accessoryColor);
        int s = (int)shading & 3;
        var columns = set.Columns;
        int c = moment * set.PartCount * 3;
        for (int i = 0; i < set.PartCount; i++, c += 3)
        {
            int paint = (int)set.PartPaints[i];
            var batch = BatchOf(s, (int)set.Meshes[i], paintSeeThrough[paint]);
            var c1 = columns[c];
            var c2 = columns[c + 1];
            var c3 = columns[c + 2];
            ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref batch.Next());
            rows = c1 * x1 + c2 * x2 + c3 * x3 + xt;
            Unsafe.Add(ref rows, 1) = c1 * y1 + c2 * y2 + c3 * y3 + yt;
            Unsafe.Add(ref rows, 2) = c1 * z1 + c2 * z2 + c3 * z3 + zt;
            Unsafe.Add(ref rows, 3) = paintColors[paint];
        }
    }

    /// <summary>Forgets the colours of the last figure; call when a frame's figures are all added.</summary>
    public void Flush() => paintsSet = false;

    void SetPaints(Color body, Color accessoryColor)
    {
        // A crowd wears a few colours: the figure before mostly had the same.
        if (paintsSet && Same(body, lastBody) && Same(accessoryColor, lastAccessory)) return;
        paintsSet = true;
        lastBody = body;
        lastAccessory = accessoryColor;
        for (int k = 0; k < Paints; k++)
        {
            var col = FigurePoser.Paint((PartPaint)k, body, accessoryColor);
            paintColors[k] = Vector128.Create(col.R, col.G, col.B, col.A);
            paintSeeThrough[k] = SceneBatches.IsTranslucent(ShadingMode.Lit, col);
        }
    }

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    SceneBatches.Batch BatchOf(int shading, int mesh, bool translucent)
    {
        int key = (shading * 8 + mesh) * 2 + (translucent ? 1 : 0);
        return partBatches[key] ??= batches.For(meshSlots[mesh], (ShadingMode)shading, translucent);
    }

    ClipPoses PosesOf(FigureBuild build, Accessory accessory, Clip clip)
    {
        int key = (((int)build & 3) * Accessories + ((int)accessory & 3)) * FigurePoser.ClipCount + (int)clip;
        return poses[key] ??= new ClipPoses((FigureBuild)((int)build & 3), (Accessory)((int)accessory & 3), clip);
    }

    void Make(ClipPoses set, int moment, FigureBuild build, Accessory accessory, Clip clip)
    {
        var joints = FigurePoser.Animate(clip, moment * set.Length / set.Moments);
        Span<PosedPart> posed = stackalloc PosedPart[FigurePoser.MaxParts];
        int n = FigurePoser.Shape(build, accessory, joints, posed);
        int at = moment * set.PartCount * 3;
        for (int i = 0; i < n && i < set.PartCount; i++, at += 3)
        {
            ref var m = ref posed[i].Local;
            set.Columns[at] = Vector128.Create(m.M11, m.M21, m.M31, m.M41);
            set.Columns[at + 1] = Vector128.Create(m.M12, m.M22, m.M32, m.M42);
            set.Columns[at + 2] = Vector128.Create(m.M13, m.M23, m.M33, m.M43);
        }
        set.Made[moment] = true;
        PosesMade++;
    }
}
