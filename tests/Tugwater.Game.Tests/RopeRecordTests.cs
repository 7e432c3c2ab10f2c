/*
 * Checks that the numbered names of the level and the HUD are views onto per-rope storage. The
 * first test marks one record field by reflection and reads the whole name table back; the second
 * writes through names and reads through lc.Rope. The other tests start a GameHarness: one
 * compares the running level with the template it was copied from, one pairs HUD names with rope
 * cards, and one decides a rope and looks at which cards went inactive. Ropes count from 1 in the
 * table and in Rope(r), but the record and card arrays start at 0, hence the subtractions of 1.
 */
using Tugwater.Engine;
using Tugwater.Game.TestSupport;

namespace Tugwater.Game.Tests;

/// <summary>Each rope is one record: the numbered names read it, and a copied level has records of its own.</summary>
public class RopeRecordTests
{
    // Every numbered name of the level and the record field it stands for.
    static readonly (string name, Func<LevelContainer, object?> read, int rope, string field)[] LevelNames =
    [
        ("allyPoints", lc => lc.allyPoints, 1, "allyPoints"), ("enemyPoints", lc => lc.enemyPoints, 1, "enemyPoints"),
        ("allyPoints2", lc => lc.allyPoints2, 2, "allyPoints"), ("enemyPoints2", lc => lc.enemyPoints2, 2, "enemyPoints"),
        ("allyPoints3", lc => lc.allyPoints3, 3, "allyPoints"), ("enemyPoints3", lc => lc.enemyPoints3, 3, "enemyPoints"),
        ("allyPoints4", lc => lc.allyPoints4, 4, "allyPoints"), ("enemyPoints4", lc => lc.enemyPoints4, 4, "enemyPoints"),
        ("rope", lc => lc.rope, 1, "rope"), ("rope2", lc => lc.rope2, 2, "rope"),
        ("rope3", lc => lc.rope3, 3, "rope"), ("rope4", lc => lc.rope4, 4, "rope"),
        ("ropeHandlers", lc => lc.ropeHandlers, 1, "ropeHandlers"), ("ropeHandlers2", lc => lc.ropeHandlers2, 2, "ropeHandlers"),
        ("ropeHandlers3", lc => lc.ropeHandlers3, 3, "ropeHandlers"), ("ropeHandlers4", lc => lc.ropeHandlers4, 4, "ropeHandlers"),
        ("allyRopeReady", lc => lc.allyRopeReady, 1, "allyRopeReady"), ("enemyRopeReady", lc => lc.enemyRopeReady, 1, "enemyRopeReady"),
        ("allyRope2Ready", lc => lc.allyRope2Ready, 2, "allyRopeReady"), ("enemyRope2Ready", lc => lc.enemyRope2Ready, 2, "enemyRopeReady"),
        ("allyRope3Ready", lc => lc.allyRope3Ready, 3, "allyRopeReady"), ("enemyRope3Ready", lc => lc.enemyRope3Ready, 3, "enemyRopeReady"),
        ("allyRope4Ready", lc => lc.allyRope4Ready, 4, "allyRopeReady"), ("enemyRope4Ready", lc => lc.enemyRope4Ready, 4, "enemyRopeReady"),
        ("isEnded", lc => lc.isEnded, 1, "isEnded"), ("isEnded2", lc => lc.isEnded2, 2, "isEnded"),
        ("isEnded3", lc => lc.isEnded3, 3, "isEnded"), ("isEnded4", lc => lc.isEnded4, 4, "isEnded"),
        ("balance", lc => lc.balance, 1, "balance"), ("str", lc => lc.str, 1, "str"), ("enemyStr", lc => lc.enemyStr, 1, "enemyStr"),
        ("balance2", lc => lc.balance2, 2, "balance"), ("str2", lc => lc.str2, 2, "str"), ("enemyStr2", lc => lc.enemyStr2, 2, "enemyStr"),
        ("balance3", lc => lc.balance3, 3, "balance"), ("str3", lc => lc.str3, 3, "str"), ("enemyStr3", lc => lc.enemyStr3, 3, "enemyStr"),
        ("balance4", lc => lc.balance4, 4, "balance"), ("str4", lc => lc.str4, 4, "str"), ("enemyStr4", lc => lc.enemyStr4, 4, "enemyStr"),
        ("reinforce[0]", lc => lc.reinforce[0], 1, "station"), ("reinforce[1]", lc => lc.reinforce[1], 2, "station"),
        ("enemyReinforce[0]", lc => lc.enemyReinforce[0], 1, "enemyStation"), ("enemyReinforce[1]", lc => lc.enemyReinforce[1], 2, "enemyStation"),
        ("reinforce2[0]", lc => lc.reinforce2[0], 3, "station"), ("reinforce2[1]", lc => lc.reinforce2[1], 4, "station"),
        ("enemyReinforce2[0]", lc => lc.enemyReinforce2[0], 3, "enemyStation"), ("enemyReinforce2[1]", lc => lc.enemyReinforce2[1], 4, "enemyStation"),
    ];

    /// <summary>
    /// Rows carry only the name, and the test finds its tuple again with Single, so a name entered
    /// twice in the table would throw there.
    /// </summary>
    public static TheoryData<string> LevelNameRows => new(LevelNames.Select(n => n.name));

    [Theory]
    [MemberData(nameof(LevelNameRows))]
    public void Each_numbered_name_of_the_level_reads_its_own_ropes_field_and_no_other(string name)
    {
        TestWorld.Fresh();
        var (_, _, rope, field) = LevelNames.Single(n => n.name == name);
        // The field is looked up by text, so renaming a RopeRecord field without updating the
        // table leaves null here and the next statement throws.
        var f = typeof(RopeRecord).GetField(field)!;
        // The marker must be told apart from whatever the other names read: a set flag, a 7, or a
        // new array or object known by its identity. A field of any further value type needs a
        // branch of its own, because the GameObject fallback would make SetValue throw.
        object marker = f.FieldType == typeof(bool) ? true
                      : f.FieldType == typeof(float) ? 7f
                      : f.FieldType == typeof(GameObject[]) ? new GameObject[2]
                      : new GameObject("marker");
        var lc = new GameObject("level").AddComponent<LevelContainer>();
        // Boxing copies the struct out of the array, so SetValue changes only the box. The level
        // sees the marker once the box is unboxed back into the same slot.
        object boxed = lc.ropes[rope - 1];
        f.SetValue(boxed, marker);
        lc.ropes[rope - 1] = (RopeRecord)boxed;

        // Reading all names, not just the marked one, exposes a name wired to a wrong rope or
        // field. For "str3" the 7 goes into ropes[2].str, so str3 must read 7, while str, str2,
        // str4 and balance3 must not.
        foreach (var (other, read, _, _) in LevelNames)
        {
            var value = read(lc);
            if (other == name)
            {
                // Bools and floats arrive in a new box on each read and can only be compared by
                // value; arrays and objects must be the very instance that was stored.
                if (marker is bool or float) Assert.Equal(marker, value);
                else Assert.Same(marker, value);
            }
            else Assert.False(Equals(marker, value), $"{other} reads what was written to rope {rope}'s {field}");
        }
    }

    [Fact]
    public void The_names_write_the_records_and_a_pair_of_stations_goes_no_further_than_its_two_entries()
    {
        TestWorld.Fresh();
        var lc = new GameObject("level").AddComponent<LevelContainer>();
        // Adding twice shows that the second read sees the first write: 0 + 2 + 2 gives the 4
        // expected in the record.
        lc.str3 += 2;
        lc.str3 += 2;
        lc.isEnded4 = true;
        // One entry is replaced through the name, which reaches the record only if both hold the
        // same array.
        lc.allyPoints2[1] = lc.GameObject;
        Assert.Equal(4, lc.Rope(3).str);
        Assert.True(lc.Rope(4).isEnded);
        Assert.Same(lc.GameObject, lc.Rope(2).allyPoints[1]);

        var third = new GameObject("rope 3's station");
        // The first entry of reinforce2 is set through rope 3's record and the second through the
        // pair itself, so the comparison of the whole pair below covers both directions.
        lc.Rope(3).station = third;
        Assert.Equal(2, lc.reinforce.Length);
        // An index past the pair must not reach the next pool's rope.
        Assert.Throws<IndexOutOfRangeException>(() => lc.reinforce[2]);
        // Position 0 of this pair is rope 3, so an offset added without a range check would make
        // -1 land on rope 2.
        Assert.Throws<IndexOutOfRangeException>(() => lc.reinforce2[-1]);
        lc.reinforce2[1] = third;
        Assert.Equal([third, third], lc.reinforce2);
        Assert.Same(third, lc.Rope(4).station);
    }

    /// <summary>
    /// Climbs from go itself up the parent chain, so a root counts as inside itself; running out of
    /// parents gives false.
    /// </summary>
    static bool Inside(GameObject go, Transform root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_copied_level_has_records_of_its_own_pointing_at_its_own_objects(int level)
    {
        var g = new GameHarness(level);
        var copy = g.Level;
        var template = Resources.Load<GameObject>($"levels/level-{level}")!.GetComponent<LevelContainer>()!;
        Assert.NotSame(template.ropes, copy.ropes);
        int present = 0;
        for (int r = 1; r <= 4; r++)
        {
            ref var mine = ref copy.Rope(r);
            ref var its = ref template.Rope(r);
            Assert.Equal(its.rope.IsAlive(), mine.rope.IsAlive());
            // The arrays must be separate even for a rope the level lacks, since a shared one
            // would carry a write in the running level over to the template. They have two entries
            // in either case, so this comes before absent ropes are skipped.
            foreach (var (a, b) in new[] { (mine.allyPoints, its.allyPoints), (mine.enemyPoints, its.enemyPoints), (mine.ropeHandlers, its.ropeHandlers) })
            {
                Assert.NotSame(b, a);
                Assert.Equal(2, a.Length);
            }
            if (!its.rope.IsAlive()) continue;
            present++;
            // Nine objects per rope: three arrays of two, the rope and its two stations. A
            // reference still pointing into the template could be alive yet lie outside the copy,
            // so both conditions are asked.
            var objects = mine.allyPoints.Concat(mine.enemyPoints).Concat(mine.ropeHandlers).Append(mine.rope!).Append(mine.station).Append(mine.enemyStation);
            Assert.All(objects, o => Assert.True(o.IsAlive() && Inside(o, copy.Transform), $"rope {r}: {o?.Name} is not the copy's own"));
        }
        // Without this count the loop could pass by skipping every rope as absent.
        Assert.Equal(level == 2 ? 2 : 4, present);

        // What the copy's ropes go through leaves the template's as they were.
        copy.str2 += 4;
        copy.Rope(1).isEnded = true;
        Assert.Equal(0, template.Rope(2).str);
        Assert.False(template.Rope(1).isEnded);
    }

    [Fact]
    public void The_huds_numbered_names_are_the_cards_of_the_rope_they_serve()
    {
        var g = new GameHarness(4);
        var ui = g.Ui;
        var cards = ui.gamePanel.ropes;
        var p = ui.gamePanel;
        // In the two-rope panel the digits of sliders and panels run opposite ways: slider21 is
        // rope 1's gauge, but rope 1's card is battlePanel22, and rope 2 has slider22 with
        // battlePanel21. In the four-rope panel LG, LB, RG and RB are ropes 1 to 4.
        var pairs = new (object? name, object? card)[]
        {
            (ui.slider, cards[0].one.gauge), (p.slider, cards[0].one.gauge), (p.allyText, cards[0].one.allyText), (p.enemyText, cards[0].one.enemyText),
            (ui.slider21, cards[0].two.gauge), (p.slider21, cards[0].two.gauge), (ui.battlePanel22, cards[0].two.card),
            (p.allyText21, cards[0].two.allyText), (p.enemyText21, cards[0].two.enemyText),
            (ui.slider22, cards[1].two.gauge), (p.slider22, cards[1].two.gauge), (ui.battlePanel21, cards[1].two.card),
            (p.allyText22, cards[1].two.allyText), (p.enemyText22, cards[1].two.enemyText),
            (ui.sliderLG, cards[0].four.gauge), (ui.battlePanelLG, cards[0].four.card),
            (ui.sliderLB, cards[1].four.gauge), (ui.battlePanelLB, cards[1].four.card),
            (ui.sliderRG, cards[2].four.gauge), (ui.battlePanelRG, cards[2].four.card),
            (ui.sliderRB, cards[3].four.gauge), (ui.battlePanelRB, cards[3].four.card),
        };
        // Two nulls would also count as the same, so it is the number of non-null pieces counted
        // further down that shows the cards and gauges exist.
        foreach (var (name, card) in pairs) Assert.Same(card, name);
        for (int r = 1; r <= 4; r++)
        {
            Assert.Same(cards[r - 1].four.allyText, p.allyTextLast[r - 1]);
            Assert.Same(cards[r - 1].four.enemyText, p.enemyTextLast[r - 1]);
        }
        Assert.Equal(4, p.allyTextLast.Length);
        // Each card is a piece of its own: no two names share one.
        var pieces = cards.SelectMany(c => new object?[] { c.one.card, c.one.gauge, c.two.card, c.two.gauge, c.four.card, c.four.gauge }).OfType<object>().ToList();
        // Panels that do not show a rope hold null, which OfType has already dropped. Comparing by
        // reference keeps two distinct pieces apart even if their type should call them equal.
        Assert.Equal(pieces.Count, pieces.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(2 + 4 + 8, pieces.Count); // rope 1 in three panels, rope 2 in two, ropes 3 and 4 in one
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Deciding_a_rope_hides_its_own_cards_and_no_others(int rope)
    {
        var g = new GameHarness(4);
        var lc = g.Level;
        // The last arm takes every number other than 1 to 3, so a further rope needs an arm of its
        // own.
        Action decide = rope switch { 1 => lc.Pool1, 2 => lc.Pool2, 3 => lc.Pool3, _ => lc.Pool4 };
        decide();
        var cards = g.Ui.gamePanel.ropes;
        for (int r = 1; r <= 4; r++)
        {
            // With rope 2 decided, cards[1].two and cards[1].four must be off while the cards of
            // ropes 1, 3 and 4 stay on. Ropes 3 and 4 have no card in the two-rope panel, so null
            // is passed over.
            var c = cards[r - 1];
            // The one-rope panel's card stays whatever rope is decided.
            foreach (var (card, hidden) in new[] { (c.one.card, false), (c.two.card, r == rope), (c.four.card, r == rope) })
                if (card is not null) Assert.True(card.ActiveSelf != hidden, $"rope {r}'s card {card.Name} after rope {rope} is decided");
        }
    }
}
