using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Tugwater.Engine;

/// <summary>
/// Asks the processor to fetch an object's first cache lines ahead of use. The walks over a crowd visit
/// tens of thousands of small objects spread over the heap: fetched one at a time they wait on memory,
/// asked for a few members ahead they arrive together. A hint only: nothing is read, and a moved or
/// collected object costs nothing but the wasted fetch.
/// </summary>
public static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }

    /// <summary>
    /// Every cache line holding bytes <paramref name="from"/> to <paramref name="to"/> (exclusive) of an object, counted
    /// from its reference: the fields a walk reads, however the object falls across lines (the heap aligns objects to
    /// eight bytes, not to lines, so a count of lines from the start misses the last one as often as not).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Span(object? o, int from, int to)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        byte* last = p + to - 1;
        for (byte* a = p + from; a <= last; a += 64) Sse.Prefetch0(a);
        if (((nint)(p + from) & 63) > ((nint)last & 63)) Sse.Prefetch0(last);
    }

    /// <summary>The cache line holding byte <paramref name="offset"/> of an array's elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void At<T>(T[] array, int offset) where T : unmanaged
    {
        if (!Sse.IsSupported || (uint)offset >= (uint)(array.Length * sizeof(T))) return;
        fixed (T* p = array) Sse.Prefetch0((byte*)p + offset);
    }
}
