/*
 * Walks the behaviours of a running scene by reflection and lists public references that are
 * unset. CheckFields takes a behaviour's own fields, passing struct fields to CheckStruct and
 * arrays of game structs to CheckRecords, which has CheckWhole examine each record. They add to
 * one shared list instead of asserting, so a single run reports all the gaps found. In CheckFields
 * and CheckWhole the nullable annotation decides whether a reference may be empty, so adding or
 * removing a question mark on a public field changes what is demanded.
 */
using System.Reflection;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>A scene or a template that lacks a reference a behaviour relies on is a content error: catch it here, not in play.</summary>
public class SceneReferenceTests
{
    /// <summary>
    /// Shared because the context caches what it has read. It is not thread-safe, which suits tests
    /// of one class running one after another.
    /// </summary>
    static readonly NullabilityInfoContext Nullability = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_reference_the_behaviours_read_is_set_in_the_scene_and_the_level(int layout)
    {
        var g = new GameHarness(level: layout); // after the first frame every start-up has filled its own references
        var missing = new List<string>();
        foreach (var b in g.Host.FindComponentsIncludingInactive<Behaviour>()) CheckFields(b, missing);
        // An object below several behaviours is reached once from each of them, so a gap can be
        // listed repeatedly; Distinct removes the repeats before the report.
        foreach (var c in g.Host.FindComponentsIncludingInactive<Behaviour>())
            foreach (var child in Descendants(c.GameObject))
                foreach (var inner in Behaviours(child))
                    CheckFields(inner, missing);
        Assert.Empty(missing.Distinct());

        // The templates the behaviours copy at run time carry what their templates must set.
        foreach (var path in new[] { "Npc", "FatNpc", "Giant" })
        {
            var npc = Resources.Load<GameObject>(path)!.GetComponent<Npc>()!;
            Assert.True(npc.capsule is not null && npc.skin is not null && npc.allyMat is not null && npc.enemyMat is not null, path);
            Assert.Equal("Npc", npc.GameObject.Tag);
        }
        var gate = Resources.Load<GameObject>("Mult")!;
        Assert.NotNull(gate.GetComponent<Multiplier>()!.text);
        Assert.Equal(2, gate.Transform.ChildCount);

        foreach (var path in new[] { "Npc", "FatNpc", "Giant", "Mult", "particles/Dust", "particles/Splash", "particles/EnemySplash", "particles/AllyMult",
                                     "particles/GetMan", "particles/Drop", "particles/Ripple",
                                     "AllyBodies", "AllyBodies1", "AllyBodies2", "EnemyBodies", "EnemyBodies1", "EnemyBodies2" })
            Assert.True(Resources.Load<GameObject>(path) is not null, $"no template at {path}");
    }

    static IEnumerable<Behaviour> Behaviours(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is Behaviour b) yield return b;
    }

    /// <summary>
    /// Goes depth first, each child before its own children; go itself is not returned.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject go)
    {
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var c = go.Transform.GetChild(i).GameObject;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    static void CheckFields(Behaviour b, List<string> missing)
    {
        var type = b.GetType();
        // Only types from the game's own assembly are held to its annotations; engine and test
        // behaviours are passed over.
        if (type.Assembly != typeof(LevelContainer).Assembly) return;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // A struct field cannot be null itself but may hold references, so it is looked into
            // separately.
            if (f.FieldType.IsValueType) { CheckStruct(b, f, missing); continue; }
            var value = f.GetValue(b);
            string where = $"{type.Name}.{f.Name} on '{b.GameObject.Name}'";
            if (Nullability.Create(f).WriteState == NullabilityState.Nullable) continue;
            // A destroyed engine object can still be a non-null reference, so being alive is asked
            // as well.
            if (value is null || value is EngineObject eo && !eo.IsAlive()) { missing.Add(where); continue; }
            // Two-entry arrays of a level hold empty entries for the ropes it lacks; every other array is full.
            if (value is Array arr && type != typeof(LevelContainer))
                for (int i = 0; i < arr.Length; i++)
                    if (arr.GetValue(i) is null) missing.Add($"{where}[{i}]");
            // The level skips the entry check above, but its rope records still come through here.
            if (value is Array records && IsGameStruct(f.FieldType.GetElementType()!)) CheckRecords(records, $"{type.Name}.{f.Name}", $" on '{b.GameObject.Name}'", missing);
        }
    }

    /// <summary>
    /// Primitives and enums hold no references, and the namespace test keeps out structs of other
    /// libraries, such as vectors.
    /// </summary>
    static bool IsGameStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace == typeof(EndPanelContainer).Namespace;

    /// <summary>
    /// Records held in an array (a rope's record, a rope's cards) must be whole, arrays inside them included. The
    /// level's record of a rope it lacks is empty, and so is a rope's card in a panel that does not show that rope.
    /// </summary>
    static void CheckRecords(Array records, string field, string on, List<string> missing)
    {
        for (int i = 0; i < records.Length; i++)
        {
            var record = records.GetValue(i)!;
            if (record is RopeRecord rope && !rope.rope.IsAlive()) continue;
            CheckWhole(record, $"{field}[{i}]", on, missing);
        }
    }

    static void CheckWhole(object record, string where, string on, List<string> missing)
    {
        foreach (var inner in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = inner.GetValue(record);
            string at = $"{where}.{inner.Name}";
            if (IsGameStruct(inner.FieldType))
            {
                // A struct counts as empty when all its reference fields are null, whatever its
                // numbers and flags hold. One that is partly filled is not excused and goes
                // through the full check.
                bool empty = inner.FieldType.GetFields(BindingFlags.Instance | BindingFlags.Public)
                                  .All(x => x.FieldType.IsValueType || x.GetValue(value) is null);
                if (!empty) CheckWhole(value!, at, on, missing);
                continue;
            }
            if (inner.FieldType.IsValueType || Nullability.Create(inner).WriteState == NullabilityState.Nullable) continue;
            if (value is null || value is EngineObject eo && !eo.IsAlive()) { missing.Add(at + on); continue; }
            // Entries must be living engine objects, so an array of anything else inside a record
            // would be reported entry by entry.
            if (value is Array arr)
                for (int k = 0; k < arr.Length; k++)
                    if (arr.GetValue(k) is not EngineObject e || !e.IsAlive()) missing.Add($"{at}[{k}]{on}");
        }
    }

    /// <summary>
    /// Looks one level into a game struct and lists the references that are null, without asking
    /// for their annotations.
    /// </summary>
    static void CheckStruct(Behaviour b, FieldInfo f, List<string> missing)
    {
        if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.Namespace != typeof(EndPanelContainer).Namespace) return;
        var boxed = f.GetValue(b)!;
        foreach (var inner in f.FieldType.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!inner.FieldType.IsValueType && inner.GetValue(boxed) is null)
                missing.Add($"{b.GetType().Name}.{f.Name}.{inner.Name} on '{b.GameObject.Name}'");
    }
}
