using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Tugwater.Engine;
using Tugwater.Game;
using Clip = Tugwater.Desktop.Drawing.FigurePoser.Clip;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The shared poses of every figure, in one table the card reads as a float texture: figures of the same build
/// and accessory at the same moment of the same clip share their parts, posed once (the moment rounded to the
/// nearest sixtieth of a second, the clip wrapped at its length) and kept. A pose is its parts' matrix columns in
/// the figure's space, three texels a part (the fourth lane of each is its translation).
/// </summary>
public sealed class FigurePoses
{
    /// <summary>Texels per row of the table's texture.</summary>
    public const int RowTexels = 1024;


    /// <summary>The poses of one build, accessory and clip, from <see cref="First"/> on: per moment, each part's three columns.</summary>
    internal sealed class ClipPoses
    {
        public readonly float Length;
        public readonly int Moments;
        public readonly int PartCount;
        public readonly int First;
        public readonly bool[] Made;

        public ClipPoses(float length, int partCount, int first)
        {
            Length = length;
            Moments = Math.Max(1, (int)MathF.Round(Length * FigureBatcher.MomentsPerSecond));
            PartCount = partCount;
            First = first;
            Made = new bool[Moments];
        }
    }

    readonly ClipPoses?[] sets = new ClipPoses?[MeshCatalog.Builds * MeshCatalog.Accessories * FigurePoser.ClipCount];
    // Leaders in the shop's looks: a handful, so by a dictionary.
    readonly Dictionary<int, ClipPoses> extraSets = new();
    Vector128<float>[] table = new Vector128<float>[RowTexels * 16];
    int used, changedFrom = int.MaxValue, changedTo;

    /// <summary>The table, in whole rows of <see cref="RowTexels"/>; <see cref="Used"/> texels of it are given out.</summary>
    public Vector128<float>[] Table => table;
    public int Used => used;

    /// <summary>Poses made so far (each shared by every figure at that moment).</summary>
    public int Made { get; private set; }

    /// <summary>The texels written since the last call, as [from, to); empty when none.</summary>
    public (int From, int To) TakeChanged()
    {
        var range = changedFrom < changedTo ? (changedFrom, changedTo) : (0, 0);
        changedFrom = int.MaxValue;
        changedTo = 0;
        return range;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ClipPoses Of(FigureBuild build, Accessory accessory, Clip clip, int extras = 0)
    {
        int kind = MeshCatalog.KindOf(build, accessory);
        if (extras != 0) return OfExtras(kind, clip, extras);
        return sets[kind * FigurePoser.ClipCount + (int)clip] ??= Reserve(kind, clip, 0);
    }

    // A leader in the shop's looks: off the crowd's path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    ClipPoses OfExtras(int kind, Clip clip, int extras)
    {
        int key = ((kind | extras << 8) * FigurePoser.ClipCount) + (int)clip;
        if (!extraSets.TryGetValue(key, out var set)) extraSets[key] = set = Reserve(kind, clip, extras);
        return set;
    }

    static FigureBuild BuildOf(int kind) => (FigureBuild)(kind / MeshCatalog.Accessories);
    static Accessory AccessoryOf(int kind) => (Accessory)(kind % MeshCatalog.Accessories);

    ClipPoses Reserve(int kind, Clip clip, int extras)
    {
        var set = new ClipPoses(FigurePoser.ClipLength(clip), FigurePoser.PartCount(BuildOf(kind), AccessoryOf(kind), FigureExtras.Of(extras)), used);
        used += set.Moments * set.PartCount * 3;
        if (used > table.Length) Array.Resize(ref table, (used / RowTexels + 1) * RowTexels * 2);
        return set;
    }

    /// <summary>The first texel of a moment's pose, posed the first time it is asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Pose(ClipPoses set, int moment, FigureBuild build, Accessory accessory, Clip clip, int extras = 0)
    {
        if (!set.Made[moment]) Make(set, moment, build, accessory, clip, extras);
        return set.First + moment * set.PartCount * 3;
    }

    void Make(ClipPoses set, int moment, FigureBuild build, Accessory accessory, Clip clip, int extras)
    {
        var joints = FigurePoser.Animate(clip, moment * set.Length / set.Moments);
        Span<PosedPart> posed = stackalloc PosedPart[FigurePoser.MaxParts];
        int kind = MeshCatalog.KindOf(build, accessory);
        int n = FigurePoser.Shape(BuildOf(kind), AccessoryOf(kind), FigureExtras.Of(extras), joints, posed);
        int first = set.First + moment * set.PartCount * 3, at = first;
        for (int i = 0; i < n && i < set.PartCount; i++, at += 3)
        {
            ref var m = ref posed[i].Local;
            table[at] = Vector128.Create(m.M11, m.M21, m.M31, m.M41);
            table[at + 1] = Vector128.Create(m.M12, m.M22, m.M32, m.M42);
            table[at + 2] = Vector128.Create(m.M13, m.M23, m.M33, m.M43);
        }
        changedFrom = Math.Min(changedFrom, first);
        changedTo = Math.Max(changedTo, first + set.PartCount * 3);
        set.Made[moment] = true;
        Made++;
    }
}

/// <summary>
/// Turns posed figures into instances, one per figure: its world pose, its two colours and where its shared pose
/// starts in <see cref="FigurePoses"/>. The figure's parts are one mesh (<see cref="MeshCatalog.Figure"/>) whose
/// corners carry their part and paint; the card looks each part's matrix up in the table.
/// </summary>
/// <remarks>
/// The instance's bottom row packs, as whole numbers a float holds exactly: the body's red, green and blue
/// (8 bits each), the accessory's, the pose's first texel, and the two alphas (8 bits each) with
/// <see cref="CastsShadow"/> above them.
/// </remarks>
public sealed class FigureBatcher
{
    /// <summary>Poses kept per second of a clip.</summary>
    public const int MomentsPerSecond = 60;

    /// <summary>Added to the alphas of a figure whose blob shadow the card draws from its instance.</summary>
    public const int CastsShadow = 1 << 16;

    /// <summary>Added to the alphas of a flat figure (a silhouette): its poles and look parts wear its accessory colour.</summary>
    public const int FlatPaints = 1 << 17;

    /// <summary>A silhouette's batcher: every figure it adds is flat (<see cref="FlatPaints"/>).</summary>
    public bool Flat { get; init; }

    readonly FigurePoses poses;
    readonly MeshCatalog meshes;
    // The batch of each build and accessory, solid and see-through, per shading mode; leaders in looks by a dictionary.
    readonly SceneBatches.Batch?[] figureBatches = new SceneBatches.Batch?[4 * MeshCatalog.Builds * MeshCatalog.Accessories * 2];
    readonly Dictionary<int, SceneBatches.Batch> extraBatches = new();
    // The last figure's colours, packed, and whether body and accessory are see-through.
    float bodyPacked, accessoryPacked, alphasPacked;
    bool bodySeeThrough, accessorySeeThrough;
    Color lastBody, lastAccessory;
    bool paintsSet;
    readonly SceneBatches batches;

    public FigureBatcher(SceneBatches batches, MeshCatalog meshes) : this(batches, meshes, new FigurePoses()) { }

    public FigureBatcher(SceneBatches batches, MeshCatalog meshes, FigurePoses poses)
    {
        this.batches = batches;
        this.meshes = meshes;
        this.poses = poses;
    }

    public FigurePoses Poses => poses;

    /// <summary>Poses made so far (each shared by every figure at that moment).</summary>
    public int PosesMade => poses.Made;

    /// <summary>
    /// Adds one figure: its build and accessory (and a leader's extras, packed as <see cref="FigureExtras.Value"/>),
    /// its clip at <paramref name="time"/> (time in the state plus its phase), its world pose and its colours.
    /// </summary>
    public void Add(FigureBuild build, Accessory accessory, Clip clip, float time, in Matrix4x4 world,
                    Color body, Color accessoryColor, ShadingMode shading, bool castShadow = false, int extras = 0)
    {
        var set = poses.Of(build, accessory, clip, extras);
        float phase = time / set.Length;
        phase -= MathF.Floor(phase);
        // The nearest moment kept; past the last one the clip starts over.
        int moment = (int)(phase * set.Moments + 0.5f);
        if (moment >= set.Moments) moment -= set.Moments;
        int first = poses.Pose(set, moment, build, accessory, clip, extras);

        float yaw = FigurePoser.Yaw(clip, time);
        var w = yaw == 0f ? world : Matrix4x4.CreateRotationY(yaw) * world;

        SetPaints(body, accessoryColor);
        // A figure is drawn see-through as a whole when any of its paints is.
        bool seeThrough = bodySeeThrough || accessorySeeThrough && accessory != Accessory.None;
        var batch = extras == 0 ? BatchOf((int)shading & 3, build, accessory, seeThrough) : ExtraBatchOf((int)shading & 3, build, accessory, extras, seeThrough);
        // Raylib's layout, x mirrored (see RaylibSpace.InstanceMatrix); the bottom row is the packed rest.
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref batch.Next());
        rows = Vector128.Create(-w.M11, -w.M21, -w.M31, -w.M41);
        Unsafe.Add(ref rows, 1) = Vector128.Create(w.M12, w.M22, w.M32, w.M42);
        Unsafe.Add(ref rows, 2) = Vector128.Create(w.M13, w.M23, w.M33, w.M43);
        Unsafe.Add(ref rows, 3) = Vector128.Create(bodyPacked, accessoryPacked, first, alphasPacked + (castShadow ? CastsShadow : 0) + (Flat ? FlatPaints : 0));
    }

    /// <summary>Forgets the colours of the last figure; call when a frame's figures are all added.</summary>
    public void Flush() => paintsSet = false;

    /// <summary>A colour's red, green and blue as one whole number of 24 bits.</summary>
    public static float PackRgb(Color c) => (c.R8 << 16) | (c.G8 << 8) | c.B8;

    void SetPaints(Color body, Color accessoryColor)
    {
        // A crowd wears a few colours: the figure before mostly had the same.
        if (paintsSet && Same(body, lastBody) && Same(accessoryColor, lastAccessory)) return;
        paintsSet = true;
        lastBody = body;
        lastAccessory = accessoryColor;
        bodyPacked = PackRgb(body);
        accessoryPacked = PackRgb(accessoryColor);
        alphasPacked = (body.A8 << 8) | accessoryColor.A8;
        bodySeeThrough = SceneBatches.IsTranslucent(ShadingMode.Lit, body);
        accessorySeeThrough = SceneBatches.IsTranslucent(ShadingMode.Lit, accessoryColor);
    }

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    SceneBatches.Batch BatchOf(int shading, FigureBuild build, Accessory accessory, bool translucent)
    {
        int kind = MeshCatalog.KindOf(build, accessory);
        int key = (shading * MeshCatalog.Builds * MeshCatalog.Accessories + kind) * 2 + (translucent ? 1 : 0);
        return figureBatches[key] ??= batches.For(meshes.Figure(build, accessory), (ShadingMode)shading, translucent);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    SceneBatches.Batch ExtraBatchOf(int shading, FigureBuild build, Accessory accessory, int extras, bool translucent)
    {
        int key = (((MeshCatalog.KindOf(build, accessory) | extras << 8) * 4 + shading) * 2) + (translucent ? 1 : 0);
        if (!extraBatches.TryGetValue(key, out var batch))
            extraBatches[key] = batch = batches.For(meshes.Figure(build, accessory, FigureExtras.Of(extras)), (ShadingMode)shading, translucent);
        return batch;
    }
}
