using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Which of the frame's lamps stand still, and each merged chunk's <see cref="BakedLight"/> for
/// them: baked on a worker when a chunk is built or the still lamps change, then on the GPU as a
/// light texture with the chunk's coordinates into it. A lamp stands still when nothing with a body
/// carries it (a car's lamps never do) and it has not changed for a while; a chunk drawn with its
/// bake takes only the other (moving) lamps per pixel.
/// </summary>
internal sealed class LampBakes : IDisposable
{
    private const int SettleFrames = 15;
    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;

    private readonly Dictionary<Light, Watch> watched = [];
    private readonly List<Light> unseen = [];
    private readonly Dictionary<StaticBatcher.Chunk, Bake> bakes = [];
    private readonly List<StillLamp> frameStill = [];
    private StillLamp[] set = [];
    private int setVersion;
    private int frame;

    /// <summary>The frame's lamps (bits in its order) that stand still.</summary>
    public int StillMask { get; private set; }

    /// <summary>Moves whenever a chunk's bake comes into use or goes: a kept picture of the chunks holds only within one.</summary>
    public int Version { get; private set; }

    /// <summary>Some lamp of the scene could stand still: chunks keep their merged streams to be baked.</summary>
    public bool MayBake { get; private set; }

    /// <summary>Looks at the frame's lamps, in its order (engine-space lamps, as <see cref="LampInfo"/> gives them to the shader).</summary>
    public void Frame(ReadOnlySpan<Light> frameLights, ReadOnlySpan<StillLamp> frameLamps)
    {
        frame++;
        StillMask = 0;
        frameStill.Clear();
        var mayBake = false;
        for (var i = 0; i < frameLamps.Length; i++)
        {
            var light = frameLights[i];
            if (!watched.TryGetValue(light, out var w))
            {
                w = new Watch { Carried = light.GameObject.GetComponentInParent<Rigidbody>() is not null, Lamp = frameLamps[i] };
                watched[light] = w;
            }
            w.Seen = frame;
            if (w.Lamp != frameLamps[i])
            {
                w.Lamp = frameLamps[i];
                w.Stable = 0;
            }
            else
            {
                w.Stable++;
            }
            mayBake |= !w.Carried;
            if (w.Carried || w.Stable < SettleFrames) continue;
            StillMask |= 1 << i;
            frameStill.Add(frameLamps[i]);
        }
        MayBake = mayBake;
        if (frame % 60 == 0) ForgetUnseen();
        // One order whatever the frame's (it follows the camera): the same lamps, the same bake.
        frameStill.Sort(static (a, b) => Order(a).CompareTo(Order(b)));
        if (!frameStill.SequenceEqual(set))
        {
            set = [.. frameStill];
            setVersion++;
        }
    }

    private static (float, float, float, float) Order(StillLamp l) => (l.Centre.X, l.Centre.Y, l.Centre.Z, l.Range);

    private void ForgetUnseen()
    {
        unseen.Clear();
        foreach (var (light, w) in watched)
        {
            if (w.Seen != frame) unseen.Add(light);
        }
        foreach (var light in unseen) watched.Remove(light);
    }

    /// <summary>
    /// The chunk's light texture for the frame's still lamps, or null while there is none (it is then
    /// drawn with every lamp per pixel, as before, while a worker bakes it).
    /// </summary>
    public uint? For(StaticBatcher.Chunk chunk) =>
        StillMask != 0 && bakes.TryGetValue(chunk, out var bake) && bake.Texture != 0 && bake.Spans == chunk.Spans && bake.SetVersion == setVersion
            ? bake.Texture
            : null;

    /// <summary>
    /// Before the frame's draws (so a kept picture's key sees it): takes up the chunk's finished bake,
    /// or starts one when its bake is not for the chunk as built and the frame's still lamps.
    /// </summary>
    public void Advance(StaticBatcher.Chunk chunk)
    {
        if (StillMask == 0 || chunk.Gpu is not { Count: > 0 } gpu) return;
        bakes.TryGetValue(chunk, out var bake);
        if (bake is { Texture: not 0 } && bake.Spans == chunk.Spans && bake.SetVersion == setVersion) return;
        if (bake?.Pending is { } pending)
        {
            // One bake at a time per chunk: lamps that keep changing must not pile up work.
            if (!pending.IsCompleted) return;
            bake.Pending = null;
            if (pending.IsCompletedSuccessfully && bake.PendingSpans == chunk.Spans && bake.PendingSetVersion == setVersion)
            {
                Use(bake, gpu, pending.Result);
                bake.Spans = chunk.Spans;
                bake.SetVersion = setVersion;
                return;
            }
        }
        if (chunk.Streams is not { } streams) return;
        bake ??= bakes[chunk] = new Bake();
        var lamps = set;
        var count = chunk.VertexCount;
        bake.Pending = Task.Run(() => BakedLight.Of(streams, count, lamps));
        bake.PendingSpans = chunk.Spans;
        bake.PendingSetVersion = setVersion;
    }

    private unsafe void Use(Bake bake, GpuMesh gpu, BakedLight baked)
    {
        Unload(bake);
        gpu.SetTexCoords(baked.TexCoords);
        fixed (Half* data = baked.Texels)
        {
            bake.Texture = Rlgl.LoadTexture(data, baked.Width, baked.Height, PixelFormat.UncompressedR16G16B16A16, 1);
        }
        Rlgl.TextureParameters(bake.Texture, TextureMagFilter, Linear);
        Rlgl.TextureParameters(bake.Texture, TextureMinFilter, Linear);
        Rlgl.TextureParameters(bake.Texture, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(bake.Texture, TextureWrapT, ClampToEdge);
        Version++;
    }

    /// <summary>A chunk left: its bake goes with it.</summary>
    public void Drop(StaticBatcher.Chunk chunk)
    {
        if (!bakes.Remove(chunk, out var bake)) return;
        Unload(bake);
    }

    private void Unload(Bake bake)
    {
        if (bake.Texture == 0) return;
        Rlgl.UnloadTexture(bake.Texture);
        bake.Texture = 0;
        Version++;
    }

    /// <summary>A new scene: nothing of the last one's is kept.</summary>
    public void Forget()
    {
        foreach (var bake in bakes.Values) Unload(bake);
        bakes.Clear();
        watched.Clear();
        set = [];
        setVersion++;
        StillMask = 0;
        MayBake = false;
    }

    public void Dispose() => Forget();

    private sealed class Watch
    {
        public bool Carried;
        public StillLamp Lamp;
        public int Stable;
        public int Seen;
    }

    private sealed class Bake
    {
        public uint Texture;
        public StaticBatcher.ChunkSpan[]? Spans;
        public int SetVersion;
        public Task<BakedLight>? Pending;
        public StaticBatcher.ChunkSpan[]? PendingSpans;
        public int PendingSetVersion;
    }
}
