/*
 * Checks that EngineObject.Instantiate turns references to objects inside the copied tree into
 * references to their counterparts in the copy, and leaves references to anything outside it
 * alone. Linked offers fields of many shapes in which a reference can sit, Member builds a root
 * with one child and a Linked on the root, and the tests fill those fields, copy, and compare by
 * identity. TestWorld.Fresh runs in the constructor, which xUnit calls for each test case, so it
 * comes before any object is made.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>
/// Mixes a reference, a plain number and a nested struct, so a copy has to go two levels down
/// (Target, then Nested.Part) and still carry Weight across unchanged.
/// </summary>
struct Link
{
    public GameObject? Target;
    public int Weight;
    public Grip Nested;
}

struct Grip
{
    public Component? Part;
}

/// <summary>
/// Value equality lets the test compare the whole pair at once: the copy of Pair(child, 5) must
/// equal Pair(cChild, 5).
/// </summary>
readonly record struct Pair(GameObject? A, int N);

abstract class LinkedBase : Behaviour
{
    GameObject? hidden; // private to the base: the copy must still carry it
    public GameObject? Hidden { get => hidden; set => hidden = value; }
}

sealed class Linked : LinkedBase
{
    public Link Single;
    public Link[] Many = [];
    public Pair Couple;
    public List<Component> Parts = new();
    public List<Link> Links = new();
    public List<int> Numbers = new();
    /// <summary>
    /// The field cannot be reassigned after construction, yet the copy must end up with a list of
    /// its own whose elements are remapped.
    /// </summary>
    public readonly List<GameObject> Kept = new();
    public object? Boxed;
    /// <summary>
    /// Expected to be the very same dictionary in the copy, so an entry added through one is seen
    /// through the other.
    /// </summary>
    public Dictionary<string, GameObject> Shared = new();
    /// <summary>
    /// The copy keeps what its own initializer gives: the original is set to [1, 2, 3] before
    /// copying and the copy must still hold [7].
    /// </summary>
    [NoCopy] public List<int> Fresh = [7];
}

/// <summary>Makes a copy of another template while its own copy is still being filled in.</summary>
sealed class CopiesOnCopy : Behaviour, ICopyHook
{
    public GameObject? Other;
    public GameObject? Made;
    /// <summary>
    /// Runs on the new component while the outer Instantiate is still at work, which nests one copy
    /// in another. Other has to be set beforehand, since the ! only silences the compiler.
    /// </summary>
    public void AfterCopy(Component source) => Made = Instantiate(Other!);
}

public class CopyTests
{
    public CopyTests() => TestWorld.Fresh();

    /// <summary>
    /// The child is the root's first, which is why the tests find its copy with GetChild(0).
    /// </summary>
    static (GameObject root, GameObject child, Linked linked) Member(string name)
    {
        var root = new GameObject(name);
        var child = new GameObject(name + "-child", root.Transform);
        return (root, child, root.AddComponent<Linked>());
    }

    [Fact]
    public void References_inside_structs_arrays_lists_readonly_and_base_fields_point_into_the_copy()
    {
        // Has no link to root's tree, so references to it and to its Rigidbody must come through
        // the copy unchanged.
        var outer = new GameObject("outer");
        var outerPart = outer.AddComponent<Rigidbody>();
        var (root, child, l) = Member("m");
        var childPart = child.AddComponent<Rigidbody>();
        l.Hidden = child;
        l.Single = new Link { Target = child, Weight = 3, Nested = new Grip { Part = childPart } };
        l.Many = [new Link { Target = outer }, new Link { Target = child, Nested = new Grip { Part = outerPart } }];
        l.Couple = new Pair(child, 5);
        // Holds one part inside the tree, one outside and the component itself, so the copy must
        // read [cPart, outerPart, c].
        l.Parts = [childPart, outerPart, l];
        l.Links = [new Link { Target = child, Weight = 1 }];
        l.Numbers = [1, 2];
        l.Kept.Add(child);
        l.Kept.Add(outer);
        l.Boxed = new Link { Target = child };
        l.Shared["o"] = outer;
        l.Fresh = [1, 2, 3];

        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<Linked>()!;
        var cChild = copy.Transform.GetChild(0).GameObject;
        var cPart = cChild.GetComponent<Rigidbody>()!;

        Assert.Same(cChild, c.Hidden);
        Assert.Same(cChild, c.Single.Target);
        Assert.Equal(3, c.Single.Weight);
        Assert.Same(cPart, c.Single.Nested.Part);
        Assert.NotSame(l.Many, c.Many);
        Assert.Same(outer, c.Many[0].Target);
        Assert.Same(cChild, c.Many[1].Target);
        Assert.Same(outerPart, c.Many[1].Nested.Part);
        Assert.Equal(new Pair(cChild, 5), c.Couple);
        Assert.Equal<Component>([cPart, outerPart, c], c.Parts);
        Assert.Same(cChild, Assert.Single(c.Links).Target);
        Assert.NotSame(l.Numbers, c.Numbers);
        Assert.Equal([1, 2], c.Numbers);
        Assert.NotSame(l.Kept, c.Kept);
        Assert.Equal([cChild, outer], c.Kept);
        Assert.Same(cChild, ((Link)c.Boxed!).Target);
        Assert.Same(l.Shared, c.Shared);
        Assert.Equal([7], c.Fresh);

        // The original still points at its own objects.
        Assert.Same(child, l.Single.Target);
        Assert.Same(child, l.Many[1].Target);
        Assert.Same(child, l.Parts[0].GameObject);
        Assert.Same(child, ((Link)l.Boxed!).Target);
        Assert.Equal([child, outer], l.Kept);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(60)] // more objects than a copy searches one by one
    public void Siblings_that_point_at_each_other_point_at_each_others_copies(int count)
    {
        var (root, _, head) = Member("row");
        var rows = new Linked[count];
        for (int i = 0; i < count; i++) rows[i] = new GameObject("r" + i, root.Transform).AddComponent<Linked>();
        for (int i = 0; i < count; i++)
        {
            // The rows form a ring: Hidden points to the next and Parts to the one before. With 3
            // rows, row 0 points to rows 1 and 2. Adding count before subtracting 1 keeps the left
            // side of % from going negative.
            rows[i].Hidden = rows[(i + 1) % count].GameObject;
            rows[i].Parts = [rows[(i + count - 1) % count]];
        }
        head.Parts = [.. rows];

        // Passing a component copies its whole object tree and returns the matching component on
        // the new root.
        var copyHead = EngineObject.Instantiate(head);
        var copy = copyHead.Transform;
        Assert.Equal("row(Clone)", copy.Name);
        Assert.NotSame(head, copyHead);
        for (int i = 0; i < count; i++)
        {
            // Child 0 is the one Member made, so row i sits at i + 1. For i = 2 of 3, the next row
            // is (2 + 1) % 3 + 1 = child 1.
            var c = copy.GetChild(i + 1).GameObject.GetComponent<Linked>()!;
            Assert.Same(c, copyHead.Parts[i]);
            Assert.Same(copy.GetChild((i + 1) % count + 1).GameObject, c.Hidden);
            Assert.Same(copy.GetChild((i + count - 1) % count + 1).GameObject, c.Parts[0].GameObject);
        }
    }

    [Fact]
    public void A_copy_made_inside_a_copy_hook_leaves_the_outer_copy_whole()
    {
        var (other, otherChild, otherLinked) = Member("other");
        otherLinked.Hidden = otherChild;
        var (root, child, l) = Member("m");
        var hook = root.AddComponent<CopiesOnCopy>();
        hook.Other = other;
        var late = child.AddComponent<Linked>(); // copied after the hook has run
        late.Hidden = root;
        l.Hidden = child;

        var copy = EngineObject.Instantiate(root);
        var cChild = copy.Transform.GetChild(0).GameObject;
        var made = copy.GetComponent<CopiesOnCopy>()!.Made!;
        Assert.Same(cChild, copy.GetComponent<Linked>()!.Hidden);
        Assert.Same(copy, cChild.GetComponent<Linked>()!.Hidden);
        // The inner copy must be remapped within itself too, not onto the outer copy or the
        // template it came from.
        Assert.Same(made.Transform.GetChild(0).GameObject, made.GetComponent<Linked>()!.Hidden);
        Assert.Equal("other(Clone)", made.Name);
    }
}
