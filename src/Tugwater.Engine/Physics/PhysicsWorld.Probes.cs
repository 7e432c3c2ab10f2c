using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tugwater.Engine;

// Each crowd member against the grid: the walk that runs ten thousand times a step.
internal sealed partial class PhysicsWorld
{
    /// <summary>Each collider on a probe layer against the gridded ones in its cells and the big ones.</summary>
    void ScanProbes()
    {
        var inv = Vector128.Create(InvCell);
        var lowest = Vector128.Create(-1_000_000_000f);
        var highest = Vector128.Create(1_000_000_000f);
        // Most probes span at most two cells each way: their four corner cells tell at once whether any is gridded.
        bool corners = denseW > 0;
        var cellsOf = dense;
        for (int p = 0; p < probeCount; p++)
        {
            ref var a = ref probes[p];
            int x0, z0, x1, z1;
            if (Sse41.IsSupported)
            {
                // The four cell bounds at once, as CellOf makes each (the bounds are finite).
                var v = Vector128.Create(a.Min.X, a.Min.Z, a.Max.X, a.Max.Z);
                var cells = Sse2.ConvertToVector128Int32WithTruncation(Sse.Min(Sse.Max(Sse41.Floor(Sse.Multiply(v, inv)), lowest), highest));
                x0 = cells.GetElement(0);
                z0 = cells.GetElement(1);
                x1 = cells.GetElement(2);
                z1 = cells.GetElement(3);
            }
            else
            {
                x0 = CellOf(a.Min.X);
                z0 = CellOf(a.Min.Z);
                x1 = CellOf(a.Max.X);
                z1 = CellOf(a.Max.Z);
            }
            if (!corners || x1 - x0 > 1 || z1 - z0 > 1)
            {
                ProbeCells(ref a, x0, z0, x1, z1);
                continue;
            }
            for (int k = 0; k < bigCount; k++) TestProbe(ref a, ref items[big[k]], 0, 0, false);
            int ax = Math.Min(Math.Max(x0 - denseX0, 0), denseW - 1), bx = Math.Min(Math.Max(x1 - denseX0, 0), denseW - 1);
            int r0 = Math.Min(Math.Max(z0 - denseZ0, 0), denseH - 1) * denseW, r1 = Math.Min(Math.Max(z1 - denseZ0, 0), denseH - 1) * denseW;
            int c00 = cellsOf[r0 + ax], c10 = cellsOf[r0 + bx], c01 = cellsOf[r1 + ax], c11 = cellsOf[r1 + bx];
            // Empty cells hold -1, so the four together are -1 only when all are empty.
            if ((c00 & c10 & c01 & c11) == -1) continue;
            if (c00 >= 0) InCell(ref a, c00, x0, z0);
            if (x1 != x0 && c10 >= 0) InCell(ref a, c10, x1, z0);
            if (z1 != z0)
            {
                if (c01 >= 0) InCell(ref a, c01, x0, z1);
                if (x1 != x0 && c11 >= 0) InCell(ref a, c11, x1, z1);
            }
        }
    }

    void InCell(ref Probe a, int c, int x, int z)
    {
        for (int s = cellStart[c], end = s + cellNum[c]; s < end; s++) TestProbe(ref a, ref items[sorted[s]], x, z, true);
    }

    /// <summary>A probe against the gridded colliders in its cells and the big ones.</summary>
    void ProbeCells(ref Probe a, int x0, int z0, int x1, int z1)
    {
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            for (int i = 0; i < itemCount; i++) TestProbe(ref a, ref items[i], 0, 0, false);
            return;
        }
        for (int k = 0; k < bigCount; k++) TestProbe(ref a, ref items[big[k]], 0, 0, false);
        if (cellCount == 0 || a.Min.X > gridMax.X || a.Max.X < gridMin.X || a.Min.Z > gridMax.Z || a.Max.Z < gridMin.Z) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int c = denseW > 0 ? dense[DenseIndex(x, z)] : FindCell(x, z);
                if (c < 0) continue;
                for (int s = cellStart[c], end = s + cellNum[c]; s < end; s++)
                    TestProbe(ref a, ref items[sorted[s]], x, z, true);
            }
    }

    void TestProbe(ref Probe a, ref Item b, int cx, int cz, bool dedupe)
    {
        if (!a.Trigger && !b.Trigger) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (a.Min.X > b.S.Max.X || b.S.Min.X > a.Max.X || a.Min.Y > b.S.Max.Y || b.S.Min.Y > a.Max.Y || a.Min.Z > b.S.Max.Z || b.S.Min.Z > a.Max.Z) return;
        var ba = entries[a.E].Body;
        var bb = entries[b.E].Body;
        if (ba is null ? bb is null : ReferenceEquals(ba, bb)) return;
        if (dedupe && (CellOf(MathF.Max(a.Min.X, b.S.Min.X)) != cx || CellOf(MathF.Max(a.Min.Z, b.S.Min.Z)) != cz)) return;
        bool touch = a.Box < 0 ? Shape.RoundOverlap(a.P0, a.P1, a.Radius, ref b.S) : Shape.Overlap(ref probeBoxes[a.Box], ref b.S);
        if (touch) Record(entries[a.E].C, entries[b.E].C);
    }
}
