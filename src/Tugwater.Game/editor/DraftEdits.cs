using System.Collections.Immutable;
using System.Numerics;

namespace Tugwater.Game;

/// <summary>What a click of the palette places.</summary>
public enum Placing
{
    PoolOneRope, PoolTwoRopes, PlayerStation, EnemyStation, PlayerStart, EnemyStart,
    Npc, FatNpc, Giant, Spawner, Spawner2, Gate, Palm, Rock, Bush, Fountain,
}

/// <summary>
/// The edits of a draft, each a new draft (the one given is never changed): placing, moving, turning,
/// duplicating and deleting things, and the pools' own edits (a second pool, another rope, ropes laid anew).
/// Each returns the same draft when it changes nothing, so the history can tell a no-op from an edit.
/// </summary>
public static class DraftEdits
{
    /// <summary>How far a duplicate lands from its original.</summary>
    public static readonly Vector2 DuplicateOffset = new(1, -1);

    public const float TurnStep = 15f;

    /// <summary>Places one thing at <paramref name="at"/>; <paramref name="placed"/> says what, or why nothing was.</summary>
    public static Draft Place(Draft d, Placing what, Spot at, out IReadOnlyList<Thing> placed, out string? refusal)
    {
        placed = [];
        refusal = null;
        switch (what)
        {
            case Placing.PoolOneRope or Placing.PoolTwoRopes:
                return AddPool(d, what == Placing.PoolTwoRopes ? 2 : 1, out placed, out refusal);
            case Placing.PlayerStation or Placing.EnemyStation:
                return AddStation(d, what == Placing.PlayerStation, at, out placed, out refusal);
            case Placing.PlayerStart:
                placed = [Thing.PlayerStart];
                return d with { Player = at };
            case Placing.EnemyStart:
                placed = [Thing.EnemyStart];
                return d with { Enemy = at };
            case Placing.Npc or Placing.FatNpc or Placing.Giant:
                placed = [new Thing(ThingKind.Member, d.Members.Length)];
                return d with { Members = d.Members.Add(new MemberDraft(what.ToString(), at)) };
            case Placing.Spawner or Placing.Spawner2:
                if (d.Spawners.Length >= LevelRules.MaxSpawners) { refusal = $"a level holds at most {LevelRules.MaxSpawners} spawners"; return d; }
                placed = [new Thing(ThingKind.Spawner, d.Spawners.Length)];
                return d with { Spawners = d.Spawners.Add(new SpawnerLayout(what.ToString(), at)) };
            case Placing.Gate:
                if (d.Gates.Length >= LevelRules.MaxGates) { refusal = $"a level holds at most {LevelRules.MaxGates} gates"; return d; }
                placed = [new Thing(ThingKind.Gate, d.Gates.Length)];
                return d with { Gates = d.Gates.Add(at) };
            default:
                if (d.Scenery.Length >= LevelRules.MaxScenery) { refusal = $"a level holds at most {LevelRules.MaxScenery} props"; return d; }
                placed = [new Thing(ThingKind.Prop, d.Scenery.Length)];
                return d with { Scenery = d.Scenery.Add(new PropDraft("scenery/" + what, at)) };
        }
    }

    /// <summary>A member of a brushed group: placed unless the members are full or one stands nearer than <paramref name="spacing"/>.</summary>
    public static Draft Brush(Draft d, string template, Spot at, float spacing, out bool placed)
    {
        placed = false;
        if (d.Members.Length >= LevelRules.MaxMembers) return d;
        foreach (var m in d.Members)
            if (Vector2.Distance(m.At.Flat, at.Flat) < spacing) return d;
        placed = true;
        return d with { Members = d.Members.Add(new MemberDraft(template, at)) };
    }

    // --- pools and ropes ----------------------------------------------------------------------

    /// <summary>
    /// A pool with one or two ropes and a station of each side per rope. A second pool takes the right-hand place
    /// and moves the first to the left-hand one, where it is laid out as in the shipped two-pool layouts; the
    /// arena grows to hold them.
    /// </summary>
    static Draft AddPool(Draft d, int ropes, out IReadOnlyList<Thing> placed, out string? refusal)
    {
        placed = [];
        refusal = null;
        if (d.Pools.Length >= 2) { refusal = "a level holds at most two pools"; return d; }
        if (d.Pools.Length == 0)
        {
            var pool = new PoolLayout(RopeLaying.PoolPlace(1, 1), RopeLaying.SingleSize);
            var next = WithPoolRopes(d with { Pools = [pool] }, 1, ropes);
            placed = [new Thing(ThingKind.Pool, 0)];
            return GrowArena(next);
        }
        // The first pool moves aside; its ropes and stations are laid again there.
        int firstRopes = d.Ropes.Count(r => RopeGeometry.Pool(r.Number) == 1 && r.Number is 1 or 2);
        var left = new PoolLayout(RopeLaying.PoolPlace(1, 2), RopeLaying.PairSize);
        var right = new PoolLayout(RopeLaying.PoolPlace(2, 2), RopeLaying.PairSize);
        var moved = WithoutRopes(d, r => r is 1 or 2) with { Pools = [left, right] };
        moved = WithPoolRopes(moved, 1, Math.Max(firstRopes, 1));
        moved = WithPoolRopes(moved, 2, ropes);
        placed = [new Thing(ThingKind.Pool, 1)];
        return GrowArena(moved);
    }

    /// <summary>Adds rope numbers of pool <paramref name="pool"/> up to <paramref name="count"/>, each with its two stations.</summary>
    static Draft WithPoolRopes(Draft d, int pool, int count)
    {
        var (first, second) = RopeLaying.RopesOf(pool);
        var poolLayout = d.Pools[pool - 1];
        foreach (int n in new[] { first, second }.Take(count))
        {
            if (d.RopeIndex(n) >= 0) continue;
            var rope = RopeLaying.Rope(n, poolLayout);
            d = d with
            {
                Ropes = d.Ropes.Add(rope).Sort((a, b) => a.Number.CompareTo(b.Number)),
                Stations = d.Stations.Add(RopeLaying.Station(rope, true)).Add(RopeLaying.Station(rope, false)),
            };
        }
        return d;
    }

    /// <summary>The other rope of a pool that has one, with its stations; the same draft when it has two.</summary>
    public static Draft AddRope(Draft d, int poolIndex, out string? refusal)
    {
        refusal = null;
        if (poolIndex < 0 || poolIndex >= d.Pools.Length) { refusal = "no such pool"; return d; }
        var (first, second) = RopeLaying.RopesOf(poolIndex + 1);
        if (d.RopeIndex(first) >= 0 && d.RopeIndex(second) >= 0) { refusal = "a pool holds at most two ropes"; return d; }
        return GrowArena(WithPoolRopes(d, poolIndex + 1, 2));
    }

    /// <summary>The pool's ropes and their stations laid again from its place and size.</summary>
    public static Draft RelayRopes(Draft d, int poolIndex)
    {
        if (poolIndex < 0 || poolIndex >= d.Pools.Length) return d;
        var (first, second) = RopeLaying.RopesOf(poolIndex + 1);
        int count = (d.RopeIndex(first) >= 0 ? 1 : 0) + (d.RopeIndex(second) >= 0 ? 1 : 0);
        bool onlySecond = count == 1 && d.RopeIndex(first) < 0;
        var cleared = WithoutRopes(d, n => n == first || n == second);
        if (onlySecond)
        {
            var rope = RopeLaying.Rope(second, d.Pools[poolIndex]);
            return cleared with
            {
                Ropes = cleared.Ropes.Add(rope).Sort((a, b) => a.Number.CompareTo(b.Number)),
                Stations = cleared.Stations.Add(RopeLaying.Station(rope, true)).Add(RopeLaying.Station(rope, false)),
            };
        }
        return WithPoolRopes(cleared, poolIndex + 1, count);
    }

    static Draft WithoutRopes(Draft d, Func<int, bool> number) => d with
    {
        Ropes = d.Ropes.RemoveAll(r => number(r.Number)),
        Stations = d.Stations.RemoveAll(s => s.Rope != 0 && number(s.Rope)),
    };

    /// <summary>The arena grown (never shrunk) to hold every pool, rope point, station and leader, with a margin.</summary>
    public static Draft GrowArena(Draft d, float margin = 2f)
    {
        var min = d.ArenaMin.Flat;
        var max = d.ArenaMax.Flat;
        void Hold(Vector2 p, float r) { min = Vector2.Min(min, p - new Vector2(r)); max = Vector2.Max(max, p + new Vector2(r)); }
        foreach (var p in d.Pools) { Hold(p.At.Flat - p.Size.Flat / 2, margin); Hold(p.At.Flat + p.Size.Flat / 2, margin); }
        foreach (var r in d.Ropes)
            foreach (var s in r.Handlers.Concat(r.AllyPoints).Concat(r.EnemyPoints)) Hold(s.Flat, margin);
        foreach (var s in d.Stations) Hold(s.At.Flat, LevelRules.StationRadius);
        static float Out(float v, bool up) => up ? MathF.Ceiling(v * 2) / 2 : MathF.Floor(v * 2) / 2;
        min = new Vector2(Out(min.X, false), Out(min.Y, false));
        max = new Vector2(Out(max.X, true), Out(max.Y, true));
        var newMin = new Spot(MathF.Max(min.X, -LevelRules.MaxArenaExtent), MathF.Max(min.Y, -LevelRules.MaxArenaExtent));
        var newMax = new Spot(MathF.Min(max.X, LevelRules.MaxArenaExtent), MathF.Min(max.Y, LevelRules.MaxArenaExtent));
        return newMin == d.ArenaMin && newMax == d.ArenaMax ? d : d with { ArenaMin = newMin, ArenaMax = newMax };
    }

    /// <summary>A station of that side for the rope nearest to <paramref name="at"/> that lacks one (or the nearest rope).</summary>
    static Draft AddStation(Draft d, bool playerSide, Spot at, out IReadOnlyList<Thing> placed, out string? refusal)
    {
        placed = [];
        refusal = null;
        RopeLayout? best = null;
        bool bestLacks = false;
        float bestDistance = float.MaxValue;
        foreach (var r in d.Ropes)
        {
            if (r.Number is < 1 or > 4) continue;
            bool lacks = !d.Stations.Any(s => s.Rope == r.Number && s.PlayerSide == playerSide);
            float distance = Vector2.Distance(at.Flat, (playerSide ? r.AllyPoints[0] : r.EnemyPoints[0]).Flat);
            if ((lacks && !bestLacks) || (lacks == bestLacks && distance < bestDistance))
            {
                best = r;
                bestLacks = lacks;
                bestDistance = distance;
            }
        }
        if (best is null) { refusal = "a station serves a rope: place a pool first"; return d; }
        // An enemy station must stand on its rope's gathering point: one placed near it goes onto it.
        var gathering = best.EnemyPoints[0];
        var place = !playerSide && Vector2.Distance(at.Flat, gathering.Flat) <= 2f ? gathering : at;
        placed = [new Thing(ThingKind.Station, d.Stations.Length)];
        return d with { Stations = d.Stations.Add(new StationLayout(Tags.StationPrefix + best.Number, playerSide, place)) };
    }

    // --- moving -----------------------------------------------------------------------------

    /// <summary>A place that moves on its own: a thing, or one point of a rope, or an edge of the arena.</summary>
    readonly record struct Atom(ThingKind Kind, int Index, int Part);

    /// <summary>The places a selection moves, each once: a whole rope takes its points and its stations along.</summary>
    static HashSet<Atom> Atoms(Draft d, IEnumerable<Thing> things)
    {
        var atoms = new HashSet<Atom>();
        foreach (var t in things)
        {
            if (!Exists(d, t)) continue;
            switch (t.Kind)
            {
                case ThingKind.Rope when t.Part == Thing.WholeRope:
                    for (int p = Thing.AllyEnd; p <= Thing.EnemyPulling; p++) atoms.Add(new Atom(ThingKind.Rope, t.Index, p));
                    int number = d.Ropes[t.Index].Number;
                    for (int s = 0; s < d.Stations.Length; s++)
                        if (d.Stations[s].Rope == number) atoms.Add(new Atom(ThingKind.Station, s, 0));
                    break;
                case ThingKind.Rope:
                    atoms.Add(new Atom(ThingKind.Rope, t.Index, t.Part));
                    // An enemy station stands on its gathering point and goes where it goes.
                    if (t.Part == Thing.EnemyGathering)
                    {
                        var rope = d.Ropes[t.Index];
                        for (int s = 0; s < d.Stations.Length; s++)
                            if (d.Stations[s] is { PlayerSide: false } st && st.Rope == rope.Number && Vector2.Distance(st.At.Flat, rope.EnemyPoints[0].Flat) < 0.01f)
                                atoms.Add(new Atom(ThingKind.Station, s, 0));
                    }
                    break;
                case ThingKind.Arena when t.Part != 0:
                case ThingKind.Player or ThingKind.Enemy or ThingKind.Station or ThingKind.Member or ThingKind.Spawner or ThingKind.Gate or ThingKind.Prop:
                    atoms.Add(new Atom(t.Kind, t.Index, t.Part));
                    break;
            }
        }
        return atoms;
    }

    /// <summary>Whether the draft has that thing.</summary>
    public static bool Exists(Draft d, Thing t) => t.Kind switch
    {
        ThingKind.Arena => t.Index == 0 && t.Part is >= 0 and <= 4,
        ThingKind.Player or ThingKind.Enemy => t.Index == 0 && t.Part == 0,
        ThingKind.Pool => t.Index >= 0 && t.Index < d.Pools.Length && t.Part == 0,
        ThingKind.Rope => t.Index >= 0 && t.Index < d.Ropes.Length && t.Part is >= 0 and <= Thing.EnemyPulling,
        ThingKind.Station => Has(t, d.Stations.Length),
        ThingKind.Member => Has(t, d.Members.Length),
        ThingKind.Spawner => Has(t, d.Spawners.Length),
        ThingKind.Gate => Has(t, d.Gates.Length),
        ThingKind.Prop => Has(t, d.Scenery.Length),
        _ => false,
    };

    static bool Has(Thing t, int count) => t.Index >= 0 && t.Index < count && t.Part == 0;

    /// <summary>Moves every thing by <paramref name="delta"/> (x, z); pools stay at their places.</summary>
    public static Draft Move(Draft d, IEnumerable<Thing> things, Vector2 delta)
    {
        if (delta == Vector2.Zero) return d;
        var atoms = Atoms(d, things);
        if (atoms.Count == 0) return d;
        var shift = new Spot(delta.X, delta.Y);
        Spot By(Spot s) => s + shift;
        // Only the lists that change are copied: the history shares the rest between drafts.
        ImmutableArray<StationLayout>.Builder? stations = null;
        ImmutableArray<MemberDraft>.Builder? members = null;
        ImmutableArray<SpawnerLayout>.Builder? spawners = null;
        ImmutableArray<Spot>.Builder? gates = null;
        ImmutableArray<PropDraft>.Builder? props = null;
        ImmutableArray<RopeLayout>.Builder? ropes = null;
        var next = d;
        foreach (var a in atoms)
        {
            int i = a.Index;
            switch (a.Kind)
            {
                case ThingKind.Player: next = next with { Player = By(next.Player) }; break;
                case ThingKind.Enemy: next = next with { Enemy = By(next.Enemy) }; break;
                case ThingKind.Station: stations ??= d.Stations.ToBuilder(); stations[i] = stations[i] with { At = By(stations[i].At) }; break;
                case ThingKind.Member: members ??= d.Members.ToBuilder(); members[i] = members[i] with { At = By(members[i].At) }; break;
                case ThingKind.Spawner: spawners ??= d.Spawners.ToBuilder(); spawners[i] = spawners[i] with { At = By(spawners[i].At) }; break;
                case ThingKind.Gate: gates ??= d.Gates.ToBuilder(); gates[i] = By(gates[i]); break;
                case ThingKind.Prop: props ??= d.Scenery.ToBuilder(); props[i] = props[i] with { At = By(props[i].At) }; break;
                case ThingKind.Rope: ropes ??= d.Ropes.ToBuilder(); ropes[i] = WithPoint(ropes[i], a.Part, By(PointOf(ropes[i], a.Part))); break;
                case ThingKind.Arena:
                    next = a.Part switch
                    {
                        Thing.LeftEdge => next with { ArenaMin = new Spot(next.ArenaMin.X + delta.X, next.ArenaMin.Z) },
                        Thing.RightEdge => next with { ArenaMax = new Spot(next.ArenaMax.X + delta.X, next.ArenaMax.Z) },
                        Thing.NearEdge => next with { ArenaMin = new Spot(next.ArenaMin.X, next.ArenaMin.Z + delta.Y) },
                        _ => next with { ArenaMax = new Spot(next.ArenaMax.X, next.ArenaMax.Z + delta.Y) },
                    };
                    break;
            }
        }
        return next with
        {
            Stations = stations?.MoveToImmutable() ?? d.Stations,
            Members = members?.MoveToImmutable() ?? d.Members,
            Spawners = spawners?.MoveToImmutable() ?? d.Spawners,
            Gates = gates?.MoveToImmutable() ?? d.Gates,
            Scenery = props?.MoveToImmutable() ?? d.Scenery,
            Ropes = ropes?.MoveToImmutable() ?? d.Ropes,
        };
    }

    /// <summary>One of a rope's six points (see <see cref="Thing"/>'s parts); the whole rope's is the middle of its ends.</summary>
    public static Spot PointOf(RopeLayout r, int part) => part switch
    {
        Thing.AllyEnd => r.Handlers[0],
        Thing.EnemyEnd => r.Handlers[1],
        Thing.AllyGathering => r.AllyPoints[0],
        Thing.AllyPulling => r.AllyPoints[1],
        Thing.EnemyGathering => r.EnemyPoints[0],
        Thing.EnemyPulling => r.EnemyPoints[1],
        _ => new Spot((r.Handlers[0].X + r.Handlers[1].X) / 2, (r.Handlers[0].Z + r.Handlers[1].Z) / 2),
    };

    /// <summary>The rope with one point put elsewhere: new arrays, so older drafts keep theirs.</summary>
    public static RopeLayout WithPoint(RopeLayout r, int part, Spot at)
    {
        Spot[] handlers = [.. r.Handlers], ally = [.. r.AllyPoints], enemy = [.. r.EnemyPoints];
        switch (part)
        {
            case Thing.AllyEnd: handlers[0] = at; break;
            case Thing.EnemyEnd: handlers[1] = at; break;
            case Thing.AllyGathering: ally[0] = at; break;
            case Thing.AllyPulling: ally[1] = at; break;
            case Thing.EnemyGathering: enemy[0] = at; break;
            case Thing.EnemyPulling: enemy[1] = at; break;
            default: return r;
        }
        return r with { Handlers = handlers, AllyPoints = ally, EnemyPoints = enemy };
    }

    /// <summary>Where a thing stands (its anchor for dragging and snapping); null for one without a place of its own.</summary>
    public static Spot? At(Draft d, Thing t)
    {
        if (!Exists(d, t)) return null;
        return t.Kind switch
        {
            ThingKind.Player => d.Player,
            ThingKind.Enemy => d.Enemy,
            ThingKind.Pool => d.Pools[t.Index].At,
            ThingKind.Rope => PointOf(d.Ropes[t.Index], t.Part),
            ThingKind.Station => d.Stations[t.Index].At,
            ThingKind.Member => d.Members[t.Index].At,
            ThingKind.Spawner => d.Spawners[t.Index].At,
            ThingKind.Gate => d.Gates[t.Index],
            ThingKind.Prop => d.Scenery[t.Index].At,
            ThingKind.Arena => t.Part switch
            {
                Thing.LeftEdge => new Spot(d.ArenaMin.X, (d.ArenaMin.Z + d.ArenaMax.Z) / 2),
                Thing.RightEdge => new Spot(d.ArenaMax.X, (d.ArenaMin.Z + d.ArenaMax.Z) / 2),
                Thing.NearEdge => new Spot((d.ArenaMin.X + d.ArenaMax.X) / 2, d.ArenaMin.Z),
                Thing.FarEdge => new Spot((d.ArenaMin.X + d.ArenaMax.X) / 2, d.ArenaMax.Z),
                _ => null,
            },
            _ => null,
        };
    }

    // --- turning, duplicating, deleting -----------------------------------------------------

    /// <summary>Turns the members and props among <paramref name="things"/> by <paramref name="degrees"/> (a turn kept within ±180).</summary>
    public static Draft Rotate(Draft d, IEnumerable<Thing> things, float degrees)
    {
        ImmutableArray<MemberDraft>.Builder? members = null;
        ImmutableArray<PropDraft>.Builder? props = null;
        foreach (var t in things.Distinct())
        {
            if (!Exists(d, t)) continue;
            if (t.Kind == ThingKind.Member) { members ??= d.Members.ToBuilder(); members[t.Index] = members[t.Index] with { Yaw = Turn(members[t.Index].Facing, degrees) }; }
            else if (t.Kind == ThingKind.Prop) { props ??= d.Scenery.ToBuilder(); props[t.Index] = props[t.Index] with { Yaw = Turn(props[t.Index].Facing, degrees) }; }
        }
        return members is null && props is null ? d : d with { Members = members?.MoveToImmutable() ?? d.Members, Scenery = props?.MoveToImmutable() ?? d.Scenery };
    }

    /// <summary>A yaw turned and brought back within (-180, 180].</summary>
    public static float Turn(float yaw, float degrees)
    {
        float y = (yaw + degrees) % 360;
        if (y > 180) y -= 360;
        if (y <= -180) y += 360;
        return MathF.Round(y * 1000) / 1000;
    }

    /// <summary>Copies of the members, props, gates and spawners among <paramref name="things"/>, a step aside; <paramref name="copies"/> names them.</summary>
    public static Draft Duplicate(Draft d, IEnumerable<Thing> things, out IReadOnlyList<Thing> copies)
    {
        var made = new List<Thing>();
        var shift = new Spot(DuplicateOffset.X, DuplicateOffset.Y);
        var next = d;
        foreach (var t in things.Distinct().OrderBy(t => t.Kind).ThenBy(t => t.Index))
        {
            if (!Exists(d, t)) continue;
            switch (t.Kind)
            {
                case ThingKind.Member when next.Members.Length < LevelRules.MaxMembers:
                    made.Add(new Thing(ThingKind.Member, next.Members.Length));
                    next = next with { Members = next.Members.Add(d.Members[t.Index] with { At = d.Members[t.Index].At + shift }) };
                    break;
                case ThingKind.Prop when next.Scenery.Length < LevelRules.MaxScenery:
                    made.Add(new Thing(ThingKind.Prop, next.Scenery.Length));
                    next = next with { Scenery = next.Scenery.Add(d.Scenery[t.Index] with { At = d.Scenery[t.Index].At + shift }) };
                    break;
                case ThingKind.Gate when next.Gates.Length < LevelRules.MaxGates:
                    made.Add(new Thing(ThingKind.Gate, next.Gates.Length));
                    next = next with { Gates = next.Gates.Add(d.Gates[t.Index] + shift) };
                    break;
                case ThingKind.Spawner when next.Spawners.Length < LevelRules.MaxSpawners:
                    made.Add(new Thing(ThingKind.Spawner, next.Spawners.Length));
                    next = next with { Spawners = next.Spawners.Add(d.Spawners[t.Index] with { At = d.Spawners[t.Index].At + shift }) };
                    break;
            }
        }
        copies = made;
        return next;
    }

    /// <summary>
    /// Deletes what can go: members, props, gates, spawners, stations, whole ropes (with their stations) and pools
    /// (with their ropes). A pool left alone moves to the single pool's place, its ropes numbered and laid anew.
    /// The leaders and the arena stay.
    /// </summary>
    public static Draft Delete(Draft d, IEnumerable<Thing> things)
    {
        var set = things.Where(t => Exists(d, t)).ToHashSet();
        if (set.Count == 0) return d;
        var ropeNumbers = new HashSet<int>();
        var pools = new HashSet<int>();
        foreach (var t in set)
        {
            if (t.Kind == ThingKind.Rope && t.Part == Thing.WholeRope) ropeNumbers.Add(d.Ropes[t.Index].Number);
            if (t.Kind == ThingKind.Pool) pools.Add(t.Index);
        }
        foreach (int p in pools)
        {
            var (first, second) = RopeLaying.RopesOf(p + 1);
            ropeNumbers.Add(first);
            ropeNumbers.Add(second);
        }
        bool Gone(ThingKind kind, int i) => set.Contains(new Thing(kind, i));
        var next = d with
        {
            Members = [.. d.Members.Where((_, i) => !Gone(ThingKind.Member, i))],
            Scenery = [.. d.Scenery.Where((_, i) => !Gone(ThingKind.Prop, i))],
            Gates = [.. d.Gates.Where((_, i) => !Gone(ThingKind.Gate, i))],
            Spawners = [.. d.Spawners.Where((_, i) => !Gone(ThingKind.Spawner, i))],
            Stations = [.. d.Stations.Where((s, i) => !Gone(ThingKind.Station, i) && !(s.Rope != 0 && ropeNumbers.Contains(s.Rope)))],
            Ropes = [.. d.Ropes.Where(r => !ropeNumbers.Contains(r.Number))],
            Pools = [.. d.Pools.Where((_, i) => !pools.Contains(i))],
        };
        if (next.Members.Length == d.Members.Length && next.Scenery.Length == d.Scenery.Length && next.Gates.Length == d.Gates.Length
            && next.Spawners.Length == d.Spawners.Length && next.Stations.Length == d.Stations.Length && next.Ropes.Length == d.Ropes.Length
            && next.Pools.Length == d.Pools.Length) return d;
        // The first of two pools gone: the second takes the single pool's place, its ropes become 1 and 2.
        if (d.Pools.Length == 2 && next.Pools.Length == 1)
        {
            int ropesLeft = next.Ropes.Length;
            next = WithoutRopes(next, _ => true) with { Pools = [new PoolLayout(RopeLaying.PoolPlace(1, 1), RopeLaying.SingleSize)] };
            next = WithPoolRopes(next, 1, ropesLeft);
        }
        return next;
    }
}
