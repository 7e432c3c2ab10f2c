/*
 * Turns a thing of a draft into the lines of a property panel, and an edit of such a line into a
 * new draft. Of reads the present values as text and pairs those that can change with a Set
 * function; drafts are not changed in place but copied with the new value. Set works on the draft
 * it is handed, not on the one the list was made from, so earlier edits to other values are kept.
 * The thing and its index are captured when the list is made, so a list holds only as long as that
 * index still means the same thing.
 */
using System.Globalization;
using System.Numerics;

namespace Tugwater.Game;

/// <summary>
/// Number and Choice are the kinds Stepped can move. An Action has an empty value and a Set that
/// ignores its text; an Info line has no Set.
/// </summary>
public enum PropertyKind { Number, Text, Choice, Action, Info }

/// <summary>
/// One line of the property panel: a label, the value as text, and how a new value (typed, stepped or chosen)
/// makes a new draft. <see cref="Set"/> gives null for a value it cannot take, with <see cref="Refusal"/> saying why.
/// </summary>
public sealed record Property(string Label, PropertyKind Kind, string Value, Func<Draft, string, Draft?>? Set = null, float Step = 0.5f, IReadOnlyList<string>? Choices = null)
{
    public const string Refusal = "not a number";

    /// <summary>The value <paramref name="steps"/> steps on: a number by its step, a choice to the next (or the one before).</summary>
    public string Stepped(int steps)
    {
        // Rounding to three decimals keeps float noise out of the text: "1.25" one step of 0.5
        // back gives "0.75". A value that does not parse falls to the end and comes back
        // unchanged.
        if (Kind == PropertyKind.Number && Properties.TryNumber(Value, out float v))
            return DraftFile.N(MathF.Round((v + steps * Step) * 1000) / 1000);
        if (Kind == PropertyKind.Choice && Choices is { Count: > 0 } c)
        {
            // A value that is not among the choices counts as the first, so one step on from it
            // gives the second.
            int i = Math.Max(0, IndexOf(c, Value));
            // The remainder of a negative number is negative in C#, hence the second one: one back
            // from the first of 3 is (-1 % 3 + 3) % 3 = 2, the last.
            return c[((i + steps) % c.Count + c.Count) % c.Count];
        }
        return Value;
    }

    /// <summary>
    /// Compares exactly, case included; -1 when the value is not in the list.
    /// </summary>
    static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}

/// <summary>The property panel's lines for a thing of a draft: its numbers, its choices and what can be done to it.</summary>
public static class Properties
{
    /// <summary>
    /// Both the choices offered and the check in Set, so a name added here is shown and accepted at
    /// once.
    /// </summary>
    static readonly string[] MemberTemplates = ["Npc", "FatNpc", "Giant"];
    /// <summary>
    /// Names as the panel shows them; the draft holds them with "scenery/" in front.
    /// </summary>
    static readonly string[] PropNames = ["Palm", "Rock", "Bush", "Fountain"];

    /// <summary>
    /// Reads a number the same way whatever the system's language: "1e3" is 1000, while "1,5" is
    /// refused. On failure the value is 0.
    /// </summary>
    public static bool TryNumber(string text, out float value)
    {
        value = 0;
        // Written as a negated comparison so that NaN is refused too, since comparing NaN gives
        // false. Infinity and sizes above a million also fail here.
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(Math.Abs(v) <= 1e6)) return false;
        value = (float)v;
        return true;
    }

    /// <summary>
    /// Makes a Set out of a function that takes a float; text that is no number gives null and
    /// never reaches that function.
    /// </summary>
    static Func<Draft, string, Draft?> Number(Func<Draft, float, Draft> set) =>
        (d, text) => TryNumber(text, out float v) ? set(d, v) : null;

    /// <summary>x and z of a thing that stands somewhere: typing one moves it (and what moves with it) by the difference.</summary>
    static IEnumerable<Property> Place(Draft d, Thing t)
    {
        var at = DraftEdits.At(d, t) ?? default;
        // The distance is measured in the draft being edited: a thing at x 3 with 5 typed moves by
        // 2 in x and 0 in z. Going through DraftEdits.Move takes along what belongs to the thing.
        yield return new Property("X", PropertyKind.Number, DraftFile.N(at.X), Number((dr, v) => DraftEdits.Move(dr, [t], new Vector2(v - (DraftEdits.At(dr, t) ?? default).X, 0))));
        yield return new Property("Z", PropertyKind.Number, DraftFile.N(at.Z), Number((dr, v) => DraftEdits.Move(dr, [t], new Vector2(0, v - (DraftEdits.At(dr, t) ?? default).Z))));
    }

    /// <summary>The panel's title for a thing.</summary>
    public static string Title(Draft d, Thing t) => t.Kind switch
    {
        ThingKind.Arena => "LEVEL",
        ThingKind.Player => "PLAYER START",
        ThingKind.Enemy => "ENEMY START",
        ThingKind.Pool => $"POOL {t.Index + 1}",
        ThingKind.Rope when DraftEdits.Exists(d, t) => $"ROPE {d.Ropes[t.Index].Number}" + (t.Part == 0 ? "" : " " + PartName(t.Part)),
        ThingKind.Station when DraftEdits.Exists(d, t) => (d.Stations[t.Index].PlayerSide ? "PLAYER" : "ENEMY") + " STATION",
        ThingKind.Member when DraftEdits.Exists(d, t) => "MEMBER",
        ThingKind.Spawner => "SPAWNER",
        ThingKind.Gate => "GATE",
        ThingKind.Prop => "PROP",
        _ => t.Kind.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// A part without a case here gives an empty text.
    /// </summary>
    public static string PartName(int part) => part switch
    {
        Thing.AllyEnd => "ALLY END",
        Thing.EnemyEnd => "ENEMY END",
        Thing.AllyGathering => "ALLY GATHERING",
        Thing.AllyPulling => "ALLY PULLING",
        Thing.EnemyGathering => "ENEMY GATHERING",
        Thing.EnemyPulling => "ENEMY PULLING",
        _ => "",
    };

    /// <summary>
    /// The lines come in the order they are added here, and a kind without a case gives none.
    /// </summary>
    public static IReadOnlyList<Property> Of(Draft d, Thing t)
    {
        // Keeps the lookups by index below in range when the thing is no longer in the draft.
        if (!DraftEdits.Exists(d, t)) return [];
        var list = new List<Property>();
        int i = t.Index;
        switch (t.Kind)
        {
            // Part 0 is the level as a whole; the edges go to the next case, which has no
            // condition.
            case ThingKind.Arena when t.Part == 0:
                // An emptied name is stored as null, and MyLevels.List then shows the file name
                // instead.
                list.Add(new Property("NAME", PropertyKind.Text, d.Name ?? "", (dr, text) => dr with { Name = text.Length == 0 ? null : text }));
                // Set takes any text, so it checks the value itself and does not rely on the
                // choices offered.
                list.Add(new Property("GROUND", PropertyKind.Choice, d.GroundOrDefault, (dr, v) => v is "grass" or "sand" ? dr with { Ground = v } : null, Choices: ["grass", "sand"]));
                // Only one coordinate is new; the other is read from the draft being edited, so an
                // earlier change to it is kept.
                list.Add(new Property("MIN X", PropertyKind.Number, DraftFile.N(d.ArenaMin.X), Number((dr, v) => dr with { ArenaMin = new Spot(v, dr.ArenaMin.Z) })));
                list.Add(new Property("MIN Z", PropertyKind.Number, DraftFile.N(d.ArenaMin.Z), Number((dr, v) => dr with { ArenaMin = new Spot(dr.ArenaMin.X, v) })));
                list.Add(new Property("MAX X", PropertyKind.Number, DraftFile.N(d.ArenaMax.X), Number((dr, v) => dr with { ArenaMax = new Spot(v, dr.ArenaMax.Z) })));
                list.Add(new Property("MAX Z", PropertyKind.Number, DraftFile.N(d.ArenaMax.Z), Number((dr, v) => dr with { ArenaMax = new Spot(dr.ArenaMax.X, v) })));
                break;
            case ThingKind.Arena:
            {
                // The left and right edges move along x alone, the others along z, so an edge has
                // a single line.
                bool x = t.Part is Thing.LeftEdge or Thing.RightEdge;
                var at = DraftEdits.At(d, t)!.Value;
                list.Add(new Property(x ? "X" : "Z", PropertyKind.Number, DraftFile.N(x ? at.X : at.Z),
                    Number((dr, v) => DraftEdits.Move(dr, [t], x ? new Vector2(v - DraftEdits.At(dr, t)!.Value.X, 0) : new Vector2(0, v - DraftEdits.At(dr, t)!.Value.Z)))));
                break;
            }
            case ThingKind.Player or ThingKind.Enemy or ThingKind.Gate:
                list.AddRange(Place(d, t));
                break;
            case ThingKind.Pool:
            {
                var p = d.Pools[i];
                list.Add(new Property("AT", PropertyKind.Info, $"{DraftFile.N(p.At.X)}, {DraftFile.N(p.At.Z)}"));
                list.Add(new Property("WIDTH", PropertyKind.Number, DraftFile.N(p.Size.X), Number((dr, v) => dr with { Pools = dr.Pools.SetItem(i, dr.Pools[i] with { Size = new Spot(v, dr.Pools[i].Size.Z) }) })));
                list.Add(new Property("DEPTH", PropertyKind.Number, DraftFile.N(p.Size.Z), Number((dr, v) => dr with { Pools = dr.Pools.SetItem(i, dr.Pools[i] with { Size = new Spot(dr.Pools[i].Size.X, v) }) })));
                // AddRope gives its reason in why when it cannot add one; the result is then
                // dropped for null, which leaves the draft as it was.
                list.Add(new Property("ADD ROPE", PropertyKind.Action, "", (dr, _) => { var next = DraftEdits.AddRope(dr, i, out var why); return why is null ? next : null; }));
                list.Add(new Property("LAY ROPES AGAIN", PropertyKind.Action, "", (dr, _) => DraftEdits.RelayRopes(dr, i)));
                break;
            }
            case ThingKind.Rope when t.Part == Thing.WholeRope:
            {
                // The number is clamped because a draft may hold one outside 1 to 4. Pool counts
                // from 1, while RelayRopes takes an index from 0, hence the - 1 here and the + 1
                // for the label.
                int pool = RopeGeometry.Pool(Math.Clamp(d.Ropes[i].Number, 1, 4)) - 1;
                list.Add(new Property("POOL", PropertyKind.Info, (pool + 1).ToString(CultureInfo.InvariantCulture)));
                list.AddRange(Place(d, t));
                list.Add(new Property("LAY AGAIN", PropertyKind.Action, "", (dr, _) => DraftEdits.RelayRopes(dr, pool)));
                break;
            }
            // The ends and the gathering and pulling places of a rope have only a position.
            case ThingKind.Rope:
                list.AddRange(Place(d, t));
                break;
            case ThingKind.Station:
            {
                var s = d.Stations[i];
                list.AddRange(Place(d, t));
                // When Rope is 0 the raw tag is shown, so the line tells what the draft really
                // holds. Choosing a number writes a whole new tag, prefix included.
                list.Add(new Property("ROPE", PropertyKind.Choice, s.Rope == 0 ? s.Tag : s.Rope.ToString(CultureInfo.InvariantCulture),
                    (dr, v) => v is "1" or "2" or "3" or "4" ? dr with { Stations = dr.Stations.SetItem(i, dr.Stations[i] with { Tag = Tags.StationPrefix + v }) } : null,
                    Choices: ["1", "2", "3", "4"]));
                list.Add(new Property("SIDE", PropertyKind.Choice, s.PlayerSide ? "player" : "enemy",
                    (dr, v) => v is "player" or "enemy" ? dr with { Stations = dr.Stations.SetItem(i, dr.Stations[i] with { PlayerSide = v == "player" }) } : null,
                    Choices: ["player", "enemy"]));
                break;
            }
            case ThingKind.Member:
            {
                var m = d.Members[i];
                list.AddRange(Place(d, t));
                // Shows Facing but writes Yaw, and steps by TurnStep in place of the usual 0.5.
                list.Add(new Property("YAW", PropertyKind.Number, DraftFile.N(m.Facing), Number((dr, v) => dr with { Members = dr.Members.SetItem(i, dr.Members[i] with { Yaw = v }) }), DraftEdits.TurnStep));
                list.Add(new Property("TEMPLATE", PropertyKind.Choice, m.Template,
                    (dr, v) => MemberTemplates.Contains(v) ? dr with { Members = dr.Members.SetItem(i, dr.Members[i] with { Template = v }) } : null,
                    Choices: MemberTemplates));
                break;
            }
            case ThingKind.Spawner:
                list.AddRange(Place(d, t));
                list.Add(new Property("KIND", PropertyKind.Choice, d.Spawners[i].Kind,
                    (dr, v) => v is "Spawner" or "Spawner2" ? dr with { Spawners = dr.Spawners.SetItem(i, dr.Spawners[i] with { Kind = v }) } : null,
                    Choices: ["Spawner", "Spawner2"]));
                break;
            case ThingKind.Prop:
            {
                var s = d.Scenery[i];
                list.AddRange(Place(d, t));
                list.Add(new Property("YAW", PropertyKind.Number, DraftFile.N(s.Facing), Number((dr, v) => dr with { Scenery = dr.Scenery.SetItem(i, dr.Scenery[i] with { Yaw = v }) }), DraftEdits.TurnStep));
                // The prefix is cut off for show and put back by Set: "scenery/Palm" reads "Palm",
                // and choosing "Rock" stores "scenery/Rock". A template without the prefix is
                // shown whole.
                string name = s.Template.StartsWith("scenery/", StringComparison.Ordinal) ? s.Template["scenery/".Length..] : s.Template;
                list.Add(new Property("TEMPLATE", PropertyKind.Choice, name,
                    (dr, v) => PropNames.Contains(v) ? dr with { Scenery = dr.Scenery.SetItem(i, dr.Scenery[i] with { Template = "scenery/" + v }) } : null,
                    Choices: PropNames));
                break;
            }
        }
        return list;
    }
}
