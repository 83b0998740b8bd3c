namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Puts a finished merge's patches on the GPU a few at a time, in the frames before the batcher takes
/// the merge up, so that frame only swaps them in: the home world's merge is 170 000 vertices in 350
/// patches, 8-14 ms of uploads in one frame. A patch waits until a frame has room for it (one always
/// goes); what the batcher never takes up (a merge dropped as stale, another scene) is freed.
/// </summary>
internal sealed class PatchUploads : IDisposable
{
    /// <summary>Vertices put on the GPU ahead per frame: about a millisecond and a half of uploads here.</summary>
    public const int VerticesPerFrame = 32 * 1024;

    /// <summary>Frames a staged patch waits to be taken up before it is taken for dropped.</summary>
    private const int KeptFrames = 600;

    private readonly Dictionary<VertexStreams, Staged> staged = new(ReferenceEqualityComparer.Instance);
    private readonly List<VertexStreams> old = [];
    private int frame;
    private int room;
    private bool staging;

    /// <summary>Patches on the GPU waiting to be taken up (diagnostics, tests).</summary>
    public int Waiting => staged.Count;

    public void BeginFrame()
    {
        frame++;
        room = VerticesPerFrame;
        staging = false;
        if (frame % 120 != 0) return;
        old.Clear();
        foreach (var (s, st) in staged)
        {
            if (frame - st.Frame > KeptFrames) old.Add(s);
        }
        foreach (var s in old)
        {
            staged[s].Gpu.Dispose();
            staged.Remove(s);
        }
    }

    /// <summary>The patch is on the GPU, put there now if this frame has room: the batcher may take its merge up.</summary>
    public bool Ready(VertexStreams patch)
    {
        if (staged.ContainsKey(patch)) return true;
        if (room <= 0 && staging) return false;
        var gpu = new GpuMesh();
        gpu.Upload(patch, dynamic: false);
        staged[patch] = new Staged(gpu, frame);
        room -= patch.Count;
        staging = true;
        return true;
    }

    /// <summary>The batcher's upload: a staged patch's buffers are taken over, any other is uploaded now.</summary>
    public void Upload(StaticBatcher.Chunk chunk, VertexStreams patch)
    {
        if (!staged.Remove(patch, out var st))
        {
            (chunk.Gpu ??= new GpuMesh()).Upload(patch, dynamic: false);
            return;
        }
        chunk.Gpu?.Dispose();
        chunk.Gpu = st.Gpu;
    }

    /// <summary>Frees every patch waiting (a new scene: its batches start afresh).</summary>
    public void Clear()
    {
        foreach (var st in staged.Values) st.Gpu.Dispose();
        staged.Clear();
    }

    public void Dispose() => Clear();

    private readonly record struct Staged(GpuMesh Gpu, int Frame);
}
