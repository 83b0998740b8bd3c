using System.Numerics;

namespace Stardrift.GhostFormat;

/// <summary>
/// A list that grows by whole chunks and never copies what it holds, so what the reader keeps costs
/// what it holds and not twice that at every doubling. Entries stay where they are once added.
/// </summary>
internal sealed class ChunkList<T> where T : struct
{
    private readonly int shift;
    private readonly int mask;
    private T[][] chunks = new T[4][];
    private int chunkCount;

    /// <param name="expected">About how many entries a typical stream of this size needs.</param>
    public ChunkList(int expected)
    {
        // About a quarter of the expected count per chunk: little waste in the last chunk, few chunks.
        shift = BitOperations.Log2((uint)Math.Clamp(expected / 4, 16, 1 << 14));
        mask = (1 << shift) - 1;
    }

    public int Count { get; private set; }

    public ref T this[int index] => ref chunks[index >> shift][index & mask];

    public int Add(in T item)
    {
        if (Count == chunkCount << shift)
        {
            if (chunkCount == chunks.Length) Array.Resize(ref chunks, chunks.Length * 2);
            chunks[chunkCount++] = new T[mask + 1];
        }
        this[Count] = item;
        return Count++;
    }

    /// <summary>The entries copied into one array.</summary>
    public T[] ToArray()
    {
        var all = new T[Count];
        for (var i = 0; i < Count; i++) all[i] = this[i];
        return all;
    }
}
