using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

/// <summary>
/// Blank objects made ahead for copies: freshly constructed scene objects (by component count) and
/// components (by type), taken by the copy path instead of constructing them in its frame.
/// </summary>
/// <remarks>
/// A crowd gate copies thousands of members in one frame; building their objects then, into memory the
/// collector has not handed out before, was most of that frame. A blank is what its constructor made and
/// nothing else (component constructors register nothing, draw no random number and read no world state),
/// so a copy from the stock is the same as one built at the copy. Each shelf is kept at
/// <see cref="Factor"/> times the most copies of its kind alive at once (a gate can triple a crowd, and a
/// burst of its effect comes with each copy), at most <see cref="Cap"/>, and filled only in frames with
/// time to spare: a steady frame with full shelves makes nothing.
/// </remarks>
internal sealed class CopyStock
{
    public const int Factor = 4;
    public const int Cap = 16384;
    /// <summary>Scene objects with more components than this are built at the copy.</summary>
    const int MaxComponents = 8;

    const int Ahead = 8;

    sealed class Shelf<T>(Func<T> make) where T : class
    {
        public readonly Func<T> Make = make;
        T[] items = [];
        int count;
        public int Live, Peak;

        public int Target => Math.Min(Cap, Peak * Factor);
        public bool Short => count < Target;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Take()
        {
            if (++Live > Peak) Peak = Live;
            if (count == 0) return Make();
            var item = items[--count];
            items[count] = null!;
            // Blanks wait cold in memory: a burst takes hundreds in a row, so the ones next in line are asked for ahead.
            if (count >= Ahead) Prefetch.Lines(items[count - Ahead], 2);
            return item;
        }

        public void Gone()
        {
            if (Live > 0) Live--;
        }

        public void AddOne()
        {
            if (count == items.Length) Array.Resize(ref items, Math.Max(64, Math.Min(Target, count * 2)));
            items[count++] = Make();
        }

        public int Count => count;

        public void Clear()
        {
            Array.Clear(items, 0, count);
            count = 0;
        }
    }

    readonly Shelf<GameObject>?[] objects = new Shelf<GameObject>?[MaxComponents + 1];
    Shelf<Component>?[] components = new Shelf<Component>?[16];
    int componentShelves;

    /// <summary>A blank scene object with a plain transform and room for <paramref name="componentCount"/> components, named <paramref name="name"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject NewObject(string name, int componentCount)
    {
        if (componentCount > MaxComponents) return GameObject.CreateForCopy(name, false, null, componentCount);
        var go = (objects[componentCount] ?? NewShelf(componentCount)).Take();
        go.Name = name;
        return go;
    }

    // Apart from NewObject: a lambda there would make its captured count a new object on every call.
    Shelf<GameObject> NewShelf(int componentCount) =>
        objects[componentCount] = new Shelf<GameObject>(() => GameObject.CreateForCopy("", false, null, componentCount));

    /// <summary>Blank scene objects waiting on the shelves: at most this many more objects join the world from them.</summary>
    public int BlankObjects
    {
        get
        {
            int n = 0;
            foreach (var s in objects) n += s?.Count ?? 0;
            return n;
        }
    }

    /// <summary>A blank component of the copier's type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Component NewComponent(Cloner.TypeCopier copier)
    {
        int i = copier.Index;
        if (i >= components.Length) Array.Resize(ref components, Math.Max(i + 1, components.Length * 2));
        var shelf = components[i];
        if (shelf is null)
        {
            shelf = components[i] = new Shelf<Component>(copier.Create);
            componentShelves = Math.Max(componentShelves, i + 1);
        }
        return shelf.Take();
    }

    /// <summary>A scene object left the world: one fewer alive on its shelf.</summary>
    public void ObjectGone(GameObject go)
    {
        int n = go.components.Count;
        if (n <= MaxComponents && go.Transform is not RectTransform) objects[n]?.Gone();
    }

    /// <summary>A component left the world.</summary>
    public void ComponentGone(Component c)
    {
        if (c is Transform) return;
        int i = Cloner.CopierIndexOf(c.GetType());
        if (i >= 0 && i < componentShelves) components[i]?.Gone();
    }

    /// <summary>Fills short shelves, one blank of each in turn (a copy's objects stay near one another), until <paramref name="until"/> (a timestamp).</summary>
    public void TopUp(long until)
    {
        while (true)
        {
            bool any = false;
            for (int k = 0; k < objects.Length; k++)
            {
                var s = objects[k];
                if (s is not null && s.Short) { s.AddOne(); any = true; }
            }
            for (int k = 0; k < componentShelves; k++)
            {
                var s = components[k];
                if (s is not null && s.Short) { s.AddOne(); any = true; }
            }
            if (!any || Stopwatch.GetTimestamp() >= until) return;
        }
    }

    /// <summary>Whether every shelf is at its mark.</summary>
    public bool Full
    {
        get
        {
            foreach (var s in objects)
                if (s is not null && s.Short) return false;
            for (int k = 0; k < componentShelves; k++)
                if (components[k] is { } s && s.Short) return false;
            return true;
        }
    }

    /// <summary>Blanks waiting on the shelves, scene objects and components together.</summary>
    public int Blanks
    {
        get
        {
            int n = BlankObjects;
            for (int k = 0; k < componentShelves; k++) n += components[k]?.Count ?? 0;
            return n;
        }
    }

    /// <summary>Makes every shelf full now, whatever the time.</summary>
    public void Fill() => TopUp(long.MaxValue);

    /// <summary>Drops every blank (the marks stay): the next copies are built at the copy.</summary>
    public void Clear()
    {
        foreach (var s in objects) s?.Clear();
        for (int k = 0; k < componentShelves; k++) components[k]?.Clear();
    }
}
