/*
 * Compares a copy made while the stock is empty with a copy made after it is filled. CompareCopies
 * makes both from one original, Flatten lists each tree in the same order so that equal indices
 * pair up, and CompareFields and CompareValues walk the fields by reflection. A separate test
 * checks that filling the stock leaves the random sequence and the object count alone.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>Copies built from the world's stock of blanks are the same as copies built at the copy.</summary>
public class CopyStockTests
{
    // Where each object sits in the world's and physics' lists: two copies never share these.
    static readonly HashSet<string> Bookkeeping = ["worldIndex", "slot", "id", "cachedVersion"];

    public static TheoryData<string> Templates => new() { "Npc", "FatNpc", "Giant", "Mult", "particles/AllyMult", "particles/Dust", "particles/Splash" };

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_copy_from_stock_matches_a_fresh_copy_field_by_field(string path) =>
        CompareCopies(_ => Resources.Load<GameObject>(path)!);

    [Fact]
    public void A_follower_with_its_dust_trail_from_stock_matches_a_fresh_copy()
    {
        CompareCopies(g =>
        {
            var m = g.Member("Npc", new Vector3(2, 0, -7));
            g.Host.Step();
            g.Recruit(m);
            g.Host.Step();
            // Keeps the case honest: without a dust trail the original would be a plain member,
            // and a field pointing at a child inside the copied tree would go untested.
            Assert.NotNull(m.GetComponent<Npc>()!.dust);
            return m;
        });
    }

    [Fact]
    public void Filling_the_stock_draws_no_random_number_and_adds_nothing_to_the_world()
    {
        var g = new GameHarness(level: 2);
        // Twenty recruits create the demand that the shelves are measured against below.
        for (int i = 0; i < 20; i++) g.Recruit(g.Member("Npc", new Vector3(i * 0.3f, 0, -7)));
        var stock = EngineWorld.Current.objects.stock;
        // Emptied before the count and the seeding, so that Fill has blanks to make while both are
        // watched.
        stock.Clear();
        int objects = GameLoop.ObjectCount;
        var before = new RandomSource(0);
        GameRandom.Seed(77);
        stock.Fill();
        Assert.True(stock.Blanks > 20 * CopyStock.Factor, "the shelves should hold blanks for the crowd");
        Assert.Equal(objects, GameLoop.ObjectCount);
        // A separate source given the same seed yields the value GameRandom must give next; a
        // single draw inside Fill would put the two out of step.
        before.Seed(77);
        Assert.Equal(before.Value, GameRandom.Value);
    }

    static void CompareCopies(Func<GameHarness, GameObject> source)
    {
        var g = new GameHarness(level: 2);
        var original = source(g);
        var stock = EngineWorld.Current.objects.stock;

        // With no blanks the first copy is built on the spot. The second uses the same place and
        // rotation, so the transforms have no reason to differ.
        stock.Clear();
        var fresh = EngineObject.Instantiate(original, new Vector3(1, 0, 2), Quaternion.Identity);
        stock.Fill();
        int blanks = stock.Blanks;
        var stocked = EngineObject.Instantiate(original, new Vector3(1, 0, 2), Quaternion.Identity);
        // Without this drop in blanks the test could be comparing two fresh copies and prove
        // nothing.
        Assert.True(stock.Blanks < blanks, "the second copy should take its objects from the stock");

        var freshTree = Flatten(fresh);
        var stockedTree = Flatten(stocked);
        Assert.Equal(freshTree.Count, stockedTree.Count);
        for (int i = 0; i < freshTree.Count; i++)
            CompareFields(freshTree[i], stockedTree[i], freshTree, stockedTree, freshTree[i].GetType().Name);
    }

    /// <summary>Every object of a tree and its components, in one order.</summary>
    static List<EngineObject> Flatten(GameObject root)
    {
        var list = new List<EngineObject>();
        // Depth first: an object, its components, then its children in order.
        void Walk(GameObject go)
        {
            list.Add(go);
            for (int i = 0; i < go.ComponentCount; i++) list.Add(go.GetComponentAt(i));
            for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject);
        }
        Walk(root);
        return list;
    }

    static void CompareFields(object a, object b, List<EngineObject> treeA, List<EngineObject> treeB, string where)
    {
        Assert.Equal(a.GetType(), b.GetType());
        // Reflection on a derived type leaves out the private fields of its base types, so each
        // level up to object is asked for the fields it declares.
        for (var t = a.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Bookkeeping.Contains(f.Name)) continue;
                CompareValues(f.GetValue(a), f.GetValue(b), treeA, treeB, $"{where}.{f.Name}");
            }
    }

    /// <summary>
    /// The order of the cases matters. Nulls go first, then engine objects, which must match by
    /// place and not by content; lists and arrays are compared item by item; what remains is
    /// compared by value or by reference.
    /// </summary>
    static void CompareValues(object? x, object? y, List<EngineObject> treeA, List<EngineObject> treeB, string where)
    {
        if (x is null || y is null)
        {
            Assert.True(x is null && y is null, $"{where}: one copy has a value, the other none");
            return;
        }
        if (x is EngineObject ex)
        {
            // If a field of the first copy points at entry 3 of its own tree, the second copy's
            // must point at entry 3 of its tree.
            int i = treeA.IndexOf(ex);
            // Inside the tree: the same place in the other copy; outside: the very same object.
            if (i >= 0) Assert.True(ReferenceEquals(treeB[i], y), $"{where}: points elsewhere in the tree");
            else Assert.True(ReferenceEquals(x, y), $"{where}: points at another object");
            return;
        }
        // Arrays are lists too but not generic types, so they pass on to the next case; they have
        // no Capacity to read.
        if (x is IList lx && x.GetType().IsGenericType)
        {
            var ly = (IList)y;
            Assert.True(lx.Count == ly.Count, $"{where}: {lx.Count} items against {ly.Count}");
            Assert.True(Capacity(x) == Capacity(y), $"{where}: room for a different number of items");
            for (int i = 0; i < lx.Count; i++) CompareValues(lx[i], ly[i], treeA, treeB, $"{where}[{i}]");
            return;
        }
        if (x is Array ax)
        {
            var ay = (Array)y;
            Assert.Equal(ax.Length, ay.Length);
            for (int i = 0; i < ax.Length; i++) CompareValues(ax.GetValue(i), ay.GetValue(i), treeA, treeB, $"{where}[{i}]");
            return;
        }
        // Boxed values are separate objects, so they need Equals. Other reference types must be
        // the very same instance in both copies.
        if (x.GetType().IsValueType || x is string) Assert.True(Equals(x, y), $"{where}: {x} against {y}");
        else Assert.True(ReferenceEquals(x, y), $"{where}: a shared {x.GetType().Name} differs");
    }

    /// <summary>
    /// IList does not offer Capacity, so it is read from the concrete type, which must have such a
    /// property.
    /// </summary>
    static int Capacity(object list) => (int)list.GetType().GetProperty("Capacity")!.GetValue(list)!;
}
