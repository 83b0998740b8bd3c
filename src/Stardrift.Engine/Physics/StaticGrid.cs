/*
 * Maps integer entry indices to 8-unit cells by the x and z extent of their boxes, ignoring y. Add
 * registers an index, Update moves a registered one, and Query collects candidates without testing
 * the boxes themselves. Insert records each entry's cell range, which Remove later walks to find
 * the same lists. Query writes the shared stamps, so queries on one grid must not overlap across
 * threads.
 */
namespace Stardrift.Engine.Physics;

/// <summary>
/// Broad phase for the colliders that never move on their own: a uniform grid over the ground plane
/// (x, z). Huge boxes (the ground itself) skip the grid and are always candidates. Queries return
/// indices in ascending order, so the narrow phase runs in a fixed order.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 8f;
    private const int MaxCellsPerEntry = 64;

    /// <summary>
    /// Clear empties these lists but keeps them under their keys, so refilling the same area reuses
    /// them.
    /// </summary>
    private readonly Dictionary<long, List<int>> cells = [];
    private readonly List<int> big = [];
    private readonly List<(int x0, int z0, int x1, int z1)> ranges = [];
    private readonly List<bool> isBig = [];
    /// <summary>
    /// The last query that reported each index; a match with the current stamp marks a duplicate
    /// from another cell.
    /// </summary>
    private int[] stamps = [];
    private int stamp;

    public void Clear()
    {
        foreach (var list in cells.Values) list.Clear();
        big.Clear();
        ranges.Clear();
        isBig.Clear();
    }

    public void Add(int index, in Aabb box)
    {
        // Padding lets indices arrive in any order while both lists stay addressable by index.
        while (ranges.Count <= index) { ranges.Add(default); isBig.Add(false); }
        Insert(index, box);
        if (stamps.Length <= index) Array.Resize(ref stamps, Math.Max(16, (index + 1) * 2));
    }

    /// <summary>Moves one entry to the cells of its new box.</summary>
    public void Update(int index, in Aabb box)
    {
        // Must come first, because Insert overwrites the range and big flag that Remove reads.
        Remove(index);
        Insert(index, box);
    }

    private void Insert(int index, in Aabb box)
    {
        var r = Range(box);
        var count = (long)(r.x1 - r.x0 + 1) * (r.z1 - r.z0 + 1);
        // An 8 by 8 span (64) still goes into cells; 9 by 8 (72) goes to the big list.
        if (count > MaxCellsPerEntry)
        {
            InsertSorted(big, index);
            isBig[index] = true;
            ranges[index] = r;
            return;
        }
        isBig[index] = false;
        ranges[index] = r;
        for (var x = r.x0; x <= r.x1; x++)
        {
            for (var z = r.z0; z <= r.z1; z++)
            {
                var key = Key(x, z);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
                InsertSorted(list, index);
            }
        }
    }

    private void Remove(int index)
    {
        if (isBig[index])
        {
            big.Remove(index);
            return;
        }
        var r = ranges[index];
        for (var x = r.x0; x <= r.x1; x++)
        {
            for (var z = r.z0; z <= r.z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(index);
            }
        }
    }

    /// <summary>Entries whose cells meet <paramref name="box"/>, ascending; <paramref name="total"/> bounds a brute-force fallback.</summary>
    public void Query(in Aabb box, List<int> result, int total)
    {
        result.Clear();
        var r = Range(box);
        var count = (long)(r.x1 - r.x0 + 1) * (r.z1 - r.z0 + 1);
        if (count > MaxCellsPerEntry)
        {
            // Returns every index below total unfiltered, so entries must be numbered from 0
            // without gaps.
            for (var i = 0; i < total; i++) result.Add(i);
            return;
        }
        stamp++;
        if (stamp == int.MaxValue)
        {
            // Restarting the counter without clearing would let old stamps match new queries and
            // hide entries.
            Array.Clear(stamps);
            stamp = 1;
        }
        foreach (var i in big)
        {
            stamps[i] = stamp;
            result.Add(i);
        }
        for (var x = r.x0; x <= r.x1; x++)
        {
            for (var z = r.z0; z <= r.z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var i in list)
                {
                    if (stamps[i] == stamp) continue;
                    stamps[i] = stamp;
                    result.Add(i);
                }
            }
        }
        if (result.Count > 1) result.Sort();
    }

    private static (int x0, int z0, int x1, int z1) Range(in Aabb b) =>
        (Cell(b.Min.X), Cell(b.Min.Z), Cell(b.Max.X), Cell(b.Max.Z));

    private static int Cell(float v)
    {
        // Floor keeps negatives in their own cell: -3 gives -1, whereas truncation would give 0.
        var c = MathF.Floor(v / CellSize);
        return c < -1e6f ? -1_000_000 : c > 1e6f ? 1_000_000 : (int)c;
    }

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static void InsertSorted(List<int> list, int value)
    {
        // A miss returns the complement of the insertion point: 7 in [2, 5, 9] gives ~2. Values
        // already present are skipped.
        var at = list.BinarySearch(value);
        if (at < 0) list.Insert(~at, value);
    }
}
