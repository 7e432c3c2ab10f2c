using System.Collections.Immutable;

namespace Tugwater.Game;

/// <summary>A neutral member as the editor holds it: its yaw only when the file gives one (180 otherwise).</summary>
public sealed record MemberDraft(string Template, Spot At, float? Yaw = null)
{
    public const float DefaultYaw = 180;
    public float Facing => Yaw ?? DefaultYaw;
}

/// <summary>A scenery prop as the editor holds it: its yaw only when the file gives one (0 otherwise).</summary>
public sealed record PropDraft(string Template, Spot At, float? Yaw = null)
{
    public float Facing => Yaw ?? 0;
}

/// <summary>The lists a file may leave out: an empty one that the file wrote is written again, one it left out is not.</summary>
[Flags]
public enum WrittenLists
{
    None = 0,
    Members = 1,
    Spawners = 2,
    Gates = 4,
    Scenery = 8,
    All = Members | Spawners | Gates | Scenery,
}

/// <summary>
/// A layout being edited: everything a level file holds, and what it left out, so that a file opened and saved
/// unchanged says the same. It is a value: every edit makes a new one (unchanged lists are shared), which is
/// what the undo history keeps. Rope point arrays are never changed in place.
/// </summary>
public sealed record Draft
{
    public string? Schema { get; init; }
    public string? Name { get; init; }
    public Spot ArenaMin { get; init; }
    public Spot ArenaMax { get; init; }
    /// <summary>The ground as written; null when the file leaves it to the default.</summary>
    public string? Ground { get; init; }
    public Spot Player { get; init; }
    public Spot Enemy { get; init; }
    public ImmutableArray<PoolLayout> Pools { get; init; } = [];
    public ImmutableArray<RopeLayout> Ropes { get; init; } = [];
    public ImmutableArray<StationLayout> Stations { get; init; } = [];
    public ImmutableArray<MemberDraft> Members { get; init; } = [];
    public ImmutableArray<SpawnerLayout> Spawners { get; init; } = [];
    public ImmutableArray<Spot> Gates { get; init; } = [];
    public ImmutableArray<PropDraft> Scenery { get; init; } = [];
    public WrittenLists Written { get; init; } = WrittenLists.All;

    public string GroundOrDefault => Ground ?? "grass";

    /// <summary>The index in <see cref="Ropes"/> of rope <paramref name="number"/>, or -1.</summary>
    public int RopeIndex(int number)
    {
        for (int i = 0; i < Ropes.Length; i++)
            if (Ropes[i].Number == number) return i;
        return -1;
    }

    /// <summary>The layout the game reads from this draft, named <paramref name="source"/> in the checker's messages.</summary>
    public LevelLayout ToLayout(string source = "") => new()
    {
        Source = source,
        ArenaMin = ArenaMin,
        ArenaMax = ArenaMax,
        Ground = GroundOrDefault,
        Player = Player,
        Enemy = Enemy,
        Pools = [.. Pools],
        Ropes = [.. Ropes],
        Stations = [.. Stations],
        Members = Members.Select(m => new MemberLayout(m.Template, m.At, m.Facing)).ToList(),
        Spawners = [.. Spawners],
        Gates = [.. Gates],
        Scenery = Scenery.Select(s => new SceneryLayout(s.Template, s.At, s.Facing)).ToList(),
    };
}

/// <summary>What the editor can select: a kind of thing, its place in its list, and for ropes and the arena which part.</summary>
public enum ThingKind { Arena, Player, Enemy, Pool, Rope, Station, Member, Spawner, Gate, Prop }

/// <summary>
/// One thing of a draft. Ropes: part 0 is the whole rope, 1 and 2 its ally and enemy ends, 3 and 4 the ally
/// gathering and pulling points, 5 and 6 the enemy's. The arena: part 0 is the arena itself, 1 to 4 its left,
/// right, near and far edges.
/// </summary>
public readonly record struct Thing(ThingKind Kind, int Index = 0, int Part = 0)
{
    public const int WholeRope = 0, AllyEnd = 1, EnemyEnd = 2, AllyGathering = 3, AllyPulling = 4, EnemyGathering = 5, EnemyPulling = 6;
    public const int LeftEdge = 1, RightEdge = 2, NearEdge = 3, FarEdge = 4;

    public static readonly Thing Arena = new(ThingKind.Arena);
    public static readonly Thing PlayerStart = new(ThingKind.Player);
    public static readonly Thing EnemyStart = new(ThingKind.Enemy);

    public override string ToString() => Part == 0 ? $"{Kind}[{Index}]" : $"{Kind}[{Index}].{Part}";
}
