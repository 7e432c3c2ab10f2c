using System.Collections.Immutable;
using System.Globalization;

namespace Tugwater.Game;

/// <summary>One problem of a draft: the checker's field and message, and the things of the draft it names.</summary>
public sealed record EditorProblem(string Field, string Problem, ImmutableArray<Thing> Names)
{
    public string Message => Field.Length == 0 ? Problem : $"{Field}: {Problem}";
}

/// <summary>What the live check found in one draft.</summary>
public sealed class CheckResult(IReadOnlyList<EditorProblem> problems)
{
    readonly HashSet<Thing> marked = problems.SelectMany(p => p.Names).ToHashSet();

    public IReadOnlyList<EditorProblem> Problems { get; } = problems;
    public bool Ok => Problems.Count == 0;

    /// <summary>Whether a problem names <paramref name="t"/> (a rope's part counts for the whole rope too).</summary>
    public bool Marks(Thing t) => marked.Contains(t);
}

/// <summary>
/// The live check: the game's own level rules (the same as --check-level and --level-file apply) run over the
/// draft, every broken rule kept, each tied to the things it names so the map can outline them.
/// </summary>
public static class LiveCheck
{
    public static CheckResult Run(Draft d)
    {
        var found = new List<LevelProblem>();
        LevelRules.Find(d.ToLayout(), found);
        var problems = new List<EditorProblem>(found.Count);
        foreach (var p in found) problems.Add(new EditorProblem(p.Field, p.Problem, Names(d, p)));
        return new CheckResult(problems);
    }

    /// <summary>The things a problem's field names: "members[3].at" a member, "ropes[1].allyPoints" two of a rope's points.</summary>
    public static ImmutableArray<Thing> Names(Draft d, LevelProblem p)
    {
        var f = p.Field;
        int dot = f.IndexOf('.');
        string head = dot < 0 ? f : f[..dot], rest = dot < 0 ? "" : f[(dot + 1)..];
        int bracket = head.IndexOf('[');
        string list = bracket < 0 ? head : head[..bracket];
        int index = bracket < 0 ? -1 : Index(head, bracket);
        switch (list)
        {
            case "arena": return [Thing.Arena];
            case "leaders": return rest == "player" ? [Thing.PlayerStart] : rest == "enemy" ? [Thing.EnemyStart] : [];
            case "pools" when index < 0: return [.. Enumerable.Range(0, d.Pools.Length).Select(i => new Thing(ThingKind.Pool, i))];
            case "pools": return [new Thing(ThingKind.Pool, index)];
            case "ropes" when index >= 0:
            {
                var whole = new Thing(ThingKind.Rope, index);
                int sub = rest.IndexOf('[');
                string part = sub < 0 ? rest : rest[..sub];
                int k = sub < 0 ? -1 : Index(rest, sub);
                int first = part switch { "handlers" => Thing.AllyEnd, "allyPoints" => Thing.AllyGathering, "enemyPoints" => Thing.EnemyGathering, _ => -1 };
                if (first < 0) return [whole];
                return k >= 0 ? [whole, new Thing(ThingKind.Rope, index, first + k)] : [whole, new Thing(ThingKind.Rope, index, first), new Thing(ThingKind.Rope, index, first + 1)];
            }
            case "stations" when index >= 0: return [new Thing(ThingKind.Station, index)];
            case "stations":
            {
                // "rope N has no player station": the rope is what lacks it.
                const string lead = "rope ";
                if (p.Problem.StartsWith(lead, StringComparison.Ordinal))
                {
                    int end = p.Problem.IndexOf(' ', lead.Length);
                    if (end > 0 && int.TryParse(p.Problem.AsSpan(lead.Length, end - lead.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                        && d.RopeIndex(number) is >= 0 and var r)
                        return [new Thing(ThingKind.Rope, r)];
                }
                return [];
            }
            case "members" when index >= 0: return [new Thing(ThingKind.Member, index)];
            case "spawners" when index >= 0: return [new Thing(ThingKind.Spawner, index)];
            case "gates" when index >= 0: return [new Thing(ThingKind.Gate, index)];
            case "scenery" when index >= 0: return [new Thing(ThingKind.Prop, index)];
            default: return [];
        }
    }

    static int Index(string s, int bracket)
    {
        int close = s.IndexOf(']', bracket);
        return close > bracket && int.TryParse(s.AsSpan(bracket + 1, close - bracket - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;
    }
}
