using System.Buffers;
using System.Runtime.InteropServices;

namespace Stardrift.ScoreServer.Uploads;

/// <summary>
/// An upload's bytes outside the garbage-collected heap, given back the moment the request is done.
/// Arrays of megabytes live on the large-object heap until a full collection, so uploads in managed
/// arrays made the resident set grow by hundreds of megabytes under parallel uploads and keep them.
/// </summary>
internal sealed unsafe class UploadBuffer : MemoryManager<byte>
{
    private byte* bytes;
    private int capacity;

    public UploadBuffer(int capacity)
    {
        this.capacity = Math.Max(capacity, 1);
        bytes = (byte*)NativeMemory.Alloc((nuint)this.capacity);
    }

    public int Capacity => capacity;

    /// <summary>Bytes filled so far.</summary>
    public int Length { get; set; }

    public ReadOnlyMemory<byte> Filled => Memory[..Length];

    public void Grow(int newCapacity)
    {
        bytes = (byte*)NativeMemory.Realloc(bytes, (nuint)newCapacity);
        capacity = newCapacity;
    }

    public override Span<byte> GetSpan() => new(bytes, capacity);

    public override MemoryHandle Pin(int elementIndex = 0) => new(bytes + elementIndex);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (bytes == null) return;
        NativeMemory.Free(bytes);
        bytes = null;
        capacity = 0;
    }
}
