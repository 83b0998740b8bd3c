using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Each merged chunk's <see cref="BakedLight"/> for the frame's <see cref="StillLamps"/>: baked on a
/// worker when a chunk is built or the still lamps change, then on the GPU as a light texture with
/// the chunk's coordinates into it. A chunk drawn with its bake takes only the other (moving) lamps
/// per pixel.
/// </summary>
internal sealed class LampBakes : IDisposable
{
    /// <summary>Bakes kept per chunk, one per set of still lamps: a camera going back and forth between views finds them.</summary>
    private const int KeptSets = 4;
    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;

    private readonly StillLamps still = new();
    private readonly Dictionary<StaticBatcher.Chunk, Bake> bakes = [];
    // Light textures put on the GPU this frame may still take: a room's are a few MB each, and they
    // finish together in a new scene's first frames.
    private int loadsLeft;

    /// <summary>The frame's lamps (bits in its order) that stand still.</summary>
    public int StillMask => still.Mask;

    /// <summary>Moves whenever a chunk's bake comes into use or goes: a kept picture of the chunks holds only within one.</summary>
    public int Version { get; private set; }

    /// <summary>Some lamp of the scene could stand still: chunks keep their merged streams to be baked.</summary>
    public bool MayBake => still.AnyUncarried;

    /// <summary>Looks at the frame's lamps, in its order (engine space, as the shader lights with them).</summary>
    public void Frame(ReadOnlySpan<Light> frameLights, ReadOnlySpan<StillLamp> frameLamps)
    {
        still.Frame(frameLights, frameLamps);
        loadsLeft = 1;
    }

    /// <summary>
    /// The chunk's light texture for the frame's still lamps, or null while there is none (it is then
    /// drawn with every lamp per pixel, as before, while a worker bakes it).
    /// </summary>
    public uint? For(StaticBatcher.Chunk chunk) =>
        StillMask != 0 && bakes.TryGetValue(chunk, out var bake) && bake.Shown is { } shown && shown.Spans == chunk.Spans && shown.Set == still.Set
            ? shown.Texture
            : null;

    /// <summary>
    /// Before the frame's draws (so a kept picture's key sees it): shows the chunk's bake for the
    /// frame's still lamps if it has one (a few are kept: which lamps are the frame's nearest changes
    /// as the camera moves, and back), takes up a finished one, or starts one.
    /// </summary>
    public void Advance(StaticBatcher.Chunk chunk)
    {
        if (StillMask == 0 || chunk.Gpu is not { Count: > 0 } gpu) return;
        if (!bakes.TryGetValue(chunk, out var bake)) bakes[chunk] = bake = new Bake();
        // Baked for the chunk as it was built before: its triangles are gone.
        for (var i = bake.Held.Count - 1; i >= 0; i--)
        {
            if (bake.Held[i].Spans != chunk.Spans) Unload(bake, i);
        }
        if (Show(bake, gpu)) return;
        if (bake.Pending is { } pending)
        {
            // One bake at a time per chunk: lamps that keep changing must not pile up work.
            if (!pending.IsCompleted || loadsLeft == 0) return;
            bake.Pending = null;
            if (bake.PendingSpans == chunk.Spans)
            {
                if (!pending.IsCompletedSuccessfully || pending.Result is not { } baked)
                {
                    if (pending.Exception is { } e) Console.Error.WriteLine($"stardrift: the lamps' light could not be baked: {e.InnerException?.Message ?? e.Message}");
                    // Not bakeable as built: drawn with its lamps per pixel until the chunk is built again.
                    bake.Unbakeable = chunk.Spans;
                    return;
                }
                loadsLeft--;
                Load(bake, baked, bake.PendingSet!, chunk.Spans);
                if (Show(bake, gpu)) return;
            }
        }
        if (bake.Unbakeable == chunk.Spans) return;
        // A set that has just come (a lamp settling, one more coming into the frame's nearest) may not stay.
        if (chunk.Streams is not { } streams || still.SetFrames < StillLamps.SettleFrames) return;
        var lamps = still.Set;
        var count = chunk.VertexCount;
        bake.Pending = Task.Run(() => BakedLight.Of(streams, count, lamps));
        bake.PendingSpans = chunk.Spans;
        bake.PendingSet = lamps;
    }

    /// <summary>Puts the bake for the frame's still lamps in use, if the chunk has one; its texture coordinates go to the chunk's buffer.</summary>
    private bool Show(Bake bake, GpuMesh gpu)
    {
        var held = bake.Held.Find(h => h.Set == still.Set);
        if (held is null) return false;
        if (bake.Shown == held) return true;
        gpu.SetTexCoords(held.TexCoords);
        bake.Shown = held;
        Version++;
        return true;
    }

    private unsafe void Load(Bake bake, BakedLight baked, StillLamp[] lamps, StaticBatcher.ChunkSpan[] spans)
    {
        uint texture;
        fixed (Half* data = baked.Texels)
        {
            texture = Rlgl.LoadTexture(data, baked.Width, baked.Height, PixelFormat.UncompressedR16G16B16A16, 1);
        }
        Rlgl.TextureParameters(texture, TextureMagFilter, Linear);
        Rlgl.TextureParameters(texture, TextureMinFilter, Linear);
        Rlgl.TextureParameters(texture, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(texture, TextureWrapT, ClampToEdge);
        bake.Held.Add(new Held(lamps, spans, texture, baked.TexCoords));
        // The oldest goes first, never the one in use.
        for (var i = 0; bake.Held.Count > KeptSets && i < bake.Held.Count; i++)
        {
            if (bake.Held[i] != bake.Shown) Unload(bake, i--);
        }
    }

    /// <summary>A chunk left: its bakes go with it.</summary>
    public void Drop(StaticBatcher.Chunk chunk)
    {
        if (!bakes.Remove(chunk, out var bake)) return;
        while (bake.Held.Count > 0) Unload(bake, 0);
    }

    private void Unload(Bake bake, int index)
    {
        var held = bake.Held[index];
        bake.Held.RemoveAt(index);
        Rlgl.UnloadTexture(held.Texture);
        if (bake.Shown != held) return;
        bake.Shown = null;
        Version++;
    }

    /// <summary>A new scene: nothing of the last one's is kept.</summary>
    public void Forget()
    {
        foreach (var bake in bakes.Values)
        {
            while (bake.Held.Count > 0) Unload(bake, 0);
        }
        bakes.Clear();
        still.Clear();
    }

    public void Dispose() => Forget();

    private sealed class Bake
    {
        /// <summary>Bakes for the last few sets of still lamps, oldest first.</summary>
        public readonly List<Held> Held = [];
        /// <summary>The one whose texture coordinates the chunk's buffer holds.</summary>
        public Held? Shown;
        public Task<BakedLight?>? Pending;
        public StaticBatcher.ChunkSpan[]? PendingSpans;
        public StillLamp[]? PendingSet;
        public StaticBatcher.ChunkSpan[]? Unbakeable;
    }

    private sealed record Held(StillLamp[] Set, StaticBatcher.ChunkSpan[] Spans, uint Texture, float[] TexCoords);
}
