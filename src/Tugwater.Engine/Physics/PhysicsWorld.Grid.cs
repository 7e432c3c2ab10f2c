namespace Tugwater.Engine;

// The grid of the few colliders off the probe layers, its cell table and dense array, and the pairs among them.
internal sealed partial class PhysicsWorld
{
    // About a crowd member across: most members fall in one or two cells each way, and few share a cell with anything gridded.
    internal const float CellSize = 1f;
    const float InvCell = 1f / CellSize;
    // Cells with more entries than this are split by layer first, so a pile on a self-ignoring layer costs little.
    const int SmallCell = 12;

    int[] entryCell = new int[256], entryItem = new int[256], sorted = new int[256];
    int[] cellX = new int[256], cellZ = new int[256], cellStart = new int[256], cellNum = new int[256];
    int cellCount;
    long[] tableKey = new long[512];
    int[] tableStamp = new int[512], tableCell = new int[512];
    int tableBits = 9;
    // The cells as a plain array over the rectangle they span, when it is small enough: a probe's look-up is one read.
    const int MaxDenseCells = 1 << 16;
    int[] dense = new int[1024];
    int denseX0, denseZ0, denseW, denseH;
    int[] group = new int[256];
    readonly int[] layerCount = new int[32], layerStart = new int[32];

    static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v * InvCell), -1_000_000_000f, 1_000_000_000f);

    void BuildGrid(int count)
    {
        if (entryCell.Length < count)
        {
            int size = Math.Max(count, entryCell.Length * 2);
            entryCell = new int[size];
            entryItem = new int[size];
            sorted = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            cellStart = new int[size];
            cellNum = new int[size];
        }
        // The table is sized to this step's cells, so a small grid stays in the nearest cache; its arrays only grow.
        int bits = 6;
        while ((1 << bits) < count * 2) bits++;
        tableBits = bits;
        if (tableKey.Length < (1 << bits))
        {
            tableKey = new long[1 << bits];
            tableStamp = new int[1 << bits];
            tableCell = new int[1 << bits];
        }

        cellCount = 0;
        int e = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Big) continue;
            for (int x = it.X0; x <= it.X1; x++)
                for (int z = it.Z0; z <= it.Z1; z++)
                {
                    int c = CellIndex(x, z);
                    cellNum[c]++;
                    entryCell[e] = c;
                    entryItem[e] = i;
                    e++;
                }
        }
        int start = 0;
        for (int c = 0; c < cellCount; c++)
        {
            cellStart[c] = start;
            start += cellNum[c];
            cellNum[c] = 0;
        }
        for (int k = 0; k < e; k++)
        {
            int c = entryCell[k];
            sorted[cellStart[c] + cellNum[c]++] = entryItem[k];
        }
        BuildDense();
    }

    void BuildDense()
    {
        denseW = denseH = 0;
        if (cellCount == 0) return;
        int x0 = int.MaxValue, x1 = int.MinValue, z0 = int.MaxValue, z1 = int.MinValue;
        for (int c = 0; c < cellCount; c++)
        {
            x0 = Math.Min(x0, cellX[c]);
            x1 = Math.Max(x1, cellX[c]);
            z0 = Math.Min(z0, cellZ[c]);
            z1 = Math.Max(z1, cellZ[c]);
        }
        // An empty border all round: a look-up clamped into the array lands on it when outside.
        long w = (long)x1 - x0 + 3, h = (long)z1 - z0 + 3;
        if (w * h > MaxDenseCells) return;
        int n = (int)(w * h);
        if (dense.Length < n) dense = new int[Math.Max(n, dense.Length * 2)];
        Array.Fill(dense, -1, 0, n);
        denseX0 = x0 - 1;
        denseZ0 = z0 - 1;
        denseW = (int)w;
        denseH = (int)h;
        for (int c = 0; c < cellCount; c++) dense[(cellZ[c] - denseZ0) * denseW + cellX[c] - denseX0] = c;
    }

    /// <summary>The dense array's index for any cell: one outside the gridded rectangle lands on the empty border.</summary>
    int DenseIndex(int x, int z) =>
        Math.Min(Math.Max(z - denseZ0, 0), denseH - 1) * denseW + Math.Min(Math.Max(x - denseX0, 0), denseW - 1);

    int Slot(long key) => (int)(unchecked((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - tableBits));

    int CellIndex(int x, int z)
    {
        long key = ((long)x << 32) | (uint)z;
        int mask = (1 << tableBits) - 1;
        int h = Slot(key);
        while (true)
        {
            if (tableStamp[h] != stamp)
            {
                tableStamp[h] = stamp;
                tableKey[h] = key;
                int c = cellCount++;
                tableCell[h] = c;
                cellX[c] = x;
                cellZ[c] = z;
                cellNum[c] = 0;
                return c;
            }
            if (tableKey[h] == key) return tableCell[h];
            h = (h + 1) & mask;
        }
    }

    /// <summary>The grid cell at x, z, or -1 when nothing gridded lies there.</summary>
    int FindCell(int x, int z)
    {
        long key = ((long)x << 32) | (uint)z;
        int mask = (1 << tableBits) - 1;
        int h = Slot(key);
        while (true)
        {
            if (tableStamp[h] != stamp) return -1;
            if (tableKey[h] == key) return tableCell[h];
            h = (h + 1) & mask;
        }
    }

    void ScanCells()
    {
        for (int c = 0; c < cellCount; c++)
        {
            int count = cellNum[c];
            if (count < 2) continue;
            int s = cellStart[c];
            int cx = cellX[c], cz = cellZ[c];
            if (count <= SmallCell)
            {
                for (int i = s; i < s + count; i++)
                    for (int j = i + 1; j < s + count; j++)
                        TestPair(ref items[sorted[i]], ref items[sorted[j]], cx, cz, true);
                continue;
            }

            // Split the cell by layer and only cross the layers that touch.
            uint present = 0;
            Array.Clear(layerCount);
            for (int i = s; i < s + count; i++)
            {
                int l = items[sorted[i]].Layer;
                layerCount[l]++;
                present |= 1u << l;
            }
            bool any = false;
            for (uint bits = present; bits != 0; bits &= bits - 1)
                if ((layerMask[System.Numerics.BitOperations.TrailingZeroCount(bits)] & present) != 0) { any = true; break; }
            if (!any) continue;

            if (group.Length < count) group = new int[Math.Max(count, group.Length * 2)];
            int acc = 0;
            for (int l = 0; l < 32; l++)
            {
                layerStart[l] = acc;
                acc += layerCount[l];
                layerCount[l] = 0;
            }
            for (int i = s; i < s + count; i++)
            {
                int k = sorted[i];
                int l = items[k].Layer;
                group[layerStart[l] + layerCount[l]++] = k;
            }
            for (uint ba = present; ba != 0; ba &= ba - 1)
            {
                int la = System.Numerics.BitOperations.TrailingZeroCount(ba);
                int a0 = layerStart[la], a1 = a0 + layerCount[la];
                for (uint bb = ba; bb != 0; bb &= bb - 1)
                {
                    int lb = System.Numerics.BitOperations.TrailingZeroCount(bb);
                    if ((layerMask[la] & (1u << lb)) == 0) continue;
                    int b0 = layerStart[lb], b1 = b0 + layerCount[lb];
                    if (la == lb)
                    {
                        for (int i = a0; i < a1; i++)
                            for (int j = i + 1; j < a1; j++)
                                TestPair(ref items[group[i]], ref items[group[j]], cx, cz, true);
                    }
                    else
                    {
                        for (int i = a0; i < a1; i++)
                            for (int j = b0; j < b1; j++)
                                TestPair(ref items[group[i]], ref items[group[j]], cx, cz, true);
                    }
                }
            }
        }
    }

    void ScanBig()
    {
        for (int k = 0; k < bigCount; k++)
        {
            int b = big[k];
            for (int i = 0; i < itemCount; i++)
            {
                if (i == b) continue;
                if (items[i].Big && i < b) continue; // that pair was tested from the other side
                TestPair(ref items[b], ref items[i], 0, 0, false);
            }
        }
    }

    void TestPair(ref Item a, ref Item b, int cx, int cz, bool dedupe)
    {
        if (!a.Trigger && !b.Trigger) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (!Shape.BoundsTouch(ref a.S, ref b.S)) return;
        var ba = entries[a.E].Body;
        var bb = entries[b.E].Body;
        if (ba is null ? bb is null : ReferenceEquals(ba, bb)) return;
        // Two colliders share several cells; only the cell holding the low corner of their overlap tests them.
        if (dedupe && (CellOf(MathF.Max(a.S.Min.X, b.S.Min.X)) != cx || CellOf(MathF.Max(a.S.Min.Z, b.S.Min.Z)) != cz)) return;
        if (!Shape.Overlap(ref a.S, ref b.S)) return;
        Record(entries[a.E].C, entries[b.E].C);
    }
}
