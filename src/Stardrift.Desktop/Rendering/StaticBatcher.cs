using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using EngineMesh = Stardrift.Engine.Rendering.Mesh;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Merges the still, opaque geometry of a scene (a course's hundreds of boxes) into a few GPU meshes,
/// one per surface kind and patch of ground, so it costs a handful of draw calls. A renderer joins
/// once it has stayed unchanged for a few frames; if it later moves, changes or hides, it leaves its
/// batch for good and is drawn on its own.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const int SettleFrames = 15;
    private const float CellSize = 64f;

    private readonly Dictionary<MeshRenderer, Member> members = [];
    private readonly Dictionary<ChunkKey, Chunk> chunks = [];
    private readonly List<MeshRenderer> gone = [];
    private readonly VertexStreams streams = new();
    private readonly Action<Chunk, VertexStreams> upload;
    private readonly Action<Chunk> release;
    private int frame;

    /// <param name="upload">Puts a rebuilt batch's merged geometry (engine world space) on the GPU.</param>
    /// <param name="release">Frees a batch's GPU geometry.</param>
    public StaticBatcher(Action<Chunk, VertexStreams> upload, Action<Chunk> release)
    {
        this.upload = upload;
        this.release = release;
    }

    public Dictionary<ChunkKey, Chunk>.ValueCollection Chunks => chunks.Values;
    public int ChunkCount => chunks.Count;

    public void BeginFrame() => frame++;

    /// <summary>
    /// Tracks a live renderer; true when it is drawn by a batch (the caller then skips it).
    /// </summary>
    public bool Track(MeshRenderer r, EngineMesh mesh, Material material, bool translucent)
    {
        if (!members.TryGetValue(r, out var m))
        {
            m = new Member { HasBody = r.GameObject.GetComponentInParent<Rigidbody>() is not null };
            m.Remember(r, mesh, material);
            members[r] = m;
        }
        m.SeenFrame = frame;
        if (m.Changed(r, mesh, material))
        {
            if (m.Chunk is not null) Leave(m);
            m.Remember(r, mesh, material);
            m.StableFrames = 0;
            return false;
        }
        m.StableFrames++;
        if (m.Chunk is not null) return true;
        var eligible = !m.Mover && !m.HasBody && !mesh.IsDynamic && !translucent
            && material.Shader is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Emissive
            && mesh.Triangles.Length > 0;
        if (!eligible || m.StableFrames < SettleFrames) return false;
        var center = r.Transform.Position;
        var key = new ChunkKey(material.Shader, material.GetColor("_SpecColor"), material.Shininess,
            (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk(key);
            chunks[key] = chunk;
        }
        chunk.Members.Add(r);
        chunk.Dirty = true;
        m.Chunk = chunk;
        return true;
    }

    /// <summary>Drops renderers that were not seen this frame and rebuilds the batches that changed.</summary>
    public void EndFrame()
    {
        gone.Clear();
        foreach (var (r, m) in members)
        {
            if (m.SeenFrame == frame) continue;
            if (m.Chunk is not null) Leave(m);
            // Hidden or destroyed: forget it; if it comes back it settles again as a newcomer.
            gone.Add(r);
        }
        foreach (var r in gone) members.Remove(r);
        foreach (var chunk in chunks.Values)
        {
            if (chunk.Dirty) Rebuild(chunk);
        }
    }

    private void Leave(Member m)
    {
        m.Chunk!.Members.Remove(m.Renderer!);
        m.Chunk.Dirty = true;
        m.Chunk = null;
        m.Mover = true;
    }

    private void Rebuild(Chunk chunk)
    {
        chunk.Dirty = false;
        streams.Clear();
        foreach (var r in chunk.Members)
        {
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || r.Material is null) continue;
            var tint = r.Material.Color with { A = 1f };
            streams.Append(mesh, r.Transform.LocalToWorld, tint, identity: false);
        }
        chunk.VertexCount = streams.Count;
        chunk.WorldBounds = VertexStreams.BoundsOf(streams);
        upload(chunk, streams);
    }

    public void Dispose()
    {
        foreach (var c in chunks.Values) release(c);
        chunks.Clear();
        members.Clear();
    }

    public readonly record struct ChunkKey(ShaderKind Shader, Color Specular, float Shininess, int CellX, int CellZ);

    public sealed class Chunk(ChunkKey key)
    {
        public ChunkKey Key { get; } = key;
        public List<MeshRenderer> Members { get; } = [];
        public bool Dirty;
        /// <summary>Vertices of the merged geometry as last built.</summary>
        public int VertexCount;
        /// <summary>Engine-space bounds of the merged geometry.</summary>
        public Bounds WorldBounds;
        /// <summary>The renderer's GPU copy.</summary>
        internal GpuMesh? Gpu;
    }

    private sealed class Member
    {
        public MeshRenderer? Renderer;
        public bool HasBody;
        public bool Mover;
        public int StableFrames;
        public int SeenFrame;
        public Chunk? Chunk;
        private int transformVersion;
        private Material? material;
        private int materialVersion;
        private EngineMesh? mesh;
        private int meshVersion;

        public void Remember(MeshRenderer r, EngineMesh m, Material mat)
        {
            Renderer = r;
            transformVersion = r.Transform.Version;
            material = mat;
            materialVersion = mat.Version;
            mesh = m;
            meshVersion = m.Version;
        }

        public bool Changed(MeshRenderer r, EngineMesh m, Material mat) =>
            transformVersion != r.Transform.Version || !ReferenceEquals(material, mat) || materialVersion != mat.Version
            || !ReferenceEquals(mesh, m) || meshVersion != m.Version;
    }
}
