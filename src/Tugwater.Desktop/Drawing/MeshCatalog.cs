using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The meshes a frame can refer to, by a small slot number: the primitives, the blob-shadow disc, the
/// figures' parts and every mesh built in code (given a slot the first time it is drawn, by its id). Pure
/// data: the shapes wait here until the graphics side uploads them (<see cref="MeshLibrary.Sync"/>), so
/// batches can be filled without a graphics context.
/// </summary>
public sealed class MeshCatalog
{
    readonly List<TriangleSoup> shapes = new();
    readonly Dictionary<int, int> customSlots = new();
    readonly int[] primitiveSlots = new int[Enum.GetValues<PrimitiveShape>().Length];

    public MeshCatalog()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            primitiveSlots[(int)shape] = shape == PrimitiveShape.Custom ? -1 : Add(MeshShapes.Build(shape));
        Disc = Add(MeshShapes.Disc(24));
        // Lower-detail parts for figures: a crowd has thousands of them.
        FigureCapsule = Add(MeshShapes.Capsule(10, 3));
        FigureSphere = Add(MeshShapes.Sphere(12, 8));
        Crown = Add(MeshShapes.Crown());
        Ring = Add(MeshShapes.Ring(20, 8));
        ParticleCube = Add(MeshShapes.CornerBox());
    }

    /// <summary>The particles' cube: a slot of their own, since their batches are the particles' own pools, moved on by the card.</summary>
    public int ParticleCube { get; }

    /// <summary>Builds and accessories a figure's kind tells apart: a crowd's figures are looked up in arrays of this many.</summary>
    public const int Builds = 4, Accessories = 16;

    /// <summary>The kind of a figure without extras, 0 to <see cref="Builds"/> times <see cref="Accessories"/>.</summary>
    public static int KindOf(FigureBuild build, Accessory accessory) => ((int)build & (Builds - 1)) * Accessories + ((int)accessory & (Accessories - 1));

    readonly int[] figureSlots = Enumerable.Repeat(-1, Builds * Accessories).ToArray();
    // Leaders in the shop's looks: a handful, so by a dictionary.
    readonly Dictionary<int, int> extraFigureSlots = new();
    // Per slot, the build of a whole figure, or -1.
    readonly List<int> figureBuilds = new();

    /// <summary>
    /// A whole figure of that build, accessory and extras in one mesh: its parts as <see cref="FigurePoser.Shape(FigureBuild, Accessory, FigureExtras, in FigurePoser.Joints, Span{PosedPart})"/>
    /// lists them, each corner tagged with its part's index and paint, for the card to pose from the shared table.
    /// </summary>
    public int Figure(FigureBuild build, Accessory accessory, FigureExtras extras = default)
    {
        int kind = KindOf(build, accessory);
        int extra = extras.Value;
        if (extra == 0 ? figureSlots[kind] >= 0 : extraFigureSlots.ContainsKey(kind | extra << 8))
            return extra == 0 ? figureSlots[kind] : extraFigureSlots[kind | extra << 8];
        build = (FigureBuild)((int)build & (Builds - 1));
        accessory = (Accessory)((int)accessory & (Accessories - 1));
        Span<PosedPart> parts = stackalloc PosedPart[FigurePoser.MaxParts];
        int n = FigurePoser.Shape(build, accessory, extras, FigurePoser.Animate(FigurePoser.Clip.Idle, 0f), parts);
        var soup = new TriangleSoup();
        for (int i = 0; i < n; i++) soup.AppendTagged(shapes[PartSlot(parts[i].Mesh)], new System.Numerics.Vector2(i, (int)parts[i].Paint));
        int slot = Add(soup);
        figureBuilds[slot] = (int)build;
        if (extra == 0) figureSlots[kind] = slot;
        else extraFigureSlots[kind | extra << 8] = slot;
        return slot;
    }

    /// <summary>Whether the slot is a whole figure, posed on the card (<see cref="Figure"/>).</summary>
    public bool IsPosed(int slot) => (uint)slot < (uint)figureBuilds.Count && figureBuilds[slot] >= 0;

    /// <summary>The build of a whole figure's slot (see <see cref="IsPosed"/>).</summary>
    public FigureBuild BuildOf(int slot) => (FigureBuild)figureBuilds[slot];

    int PartSlot(FigureMesh mesh) => mesh switch
    {
        FigureMesh.Capsule => FigureCapsule,
        FigureMesh.Sphere => FigureSphere,
        FigureMesh.Cylinder => Primitive(PrimitiveShape.Cylinder),
        FigureMesh.Cone => Primitive(PrimitiveShape.Cone),
        FigureMesh.Box => Primitive(PrimitiveShape.Box),
        FigureMesh.Ring => Ring,
        _ => Crown,
    };

    public int Disc { get; }
    public int FigureCapsule { get; }
    public int FigureSphere { get; }
    /// <summary>A leader's crown, band and points in one mesh: they never move apart.</summary>
    public int Crown { get; }
    /// <summary>A ring (the halo of the shop's looks): 1 across, 0.2 thick.</summary>
    public int Ring { get; }

    /// <summary>Slots given so far; the graphics side uploads those it has not yet.</summary>
    public int Count => shapes.Count;

    public TriangleSoup this[int slot] => shapes[slot];

    public int Primitive(PrimitiveShape shape) => primitiveSlots[(int)shape];

    /// <summary>The slot of a mesh built in code, made the first time; -1 when it has no triangles.</summary>
    public int Custom(Mesh mesh)
    {
        if (customSlots.TryGetValue(mesh.Id, out var slot)) return slot;
        var soup = MeshShapes.FromMesh(mesh);
        slot = soup.VertexCount == 0 ? -1 : Add(soup);
        customSlots[mesh.Id] = slot;
        return slot;
    }

    int Add(TriangleSoup soup)
    {
        shapes.Add(soup);
        figureBuilds.Add(-1);
        return shapes.Count - 1;
    }
}
