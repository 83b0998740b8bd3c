using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using EngineMesh = Stardrift.Engine.Rendering.Mesh;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Merges the still, opaque geometry of a scene (a course's road, kerbs, props and ground) per surface
/// kind, then cuts the merged triangles into square patches of ground with bounds worked out once, so
/// the camera draws only the patches it sees: a handful of draw calls and no vertex work off screen.
/// A renderer joins once it has stayed unchanged for a few frames; if it later moves, changes or hides,
/// it leaves for good and is drawn on its own.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const int SettleFrames = 15;
    /// <summary>Side of a patch, world units: a few patches span the orthographic view.</summary>
    public const float CellSize = 32f;

    private readonly Dictionary<MeshRenderer, Member> members = [];
    private readonly Dictionary<SurfaceKey, Group> groups = [];
    private readonly Dictionary<ChunkKey, Chunk> chunks = [];
    private readonly List<MeshRenderer> gone = [];
    private readonly List<ChunkKey> emptied = [];
    private readonly Dictionary<(int X, int Z), VertexStreams> cellStreams = [];
    private readonly Dictionary<(int X, int Z), List<MeshRenderer>> cellMembers = [];
    private readonly Action<Chunk, VertexStreams> upload;
    private readonly Action<Chunk> release;
    private int frame;

    /// <param name="upload">Puts a rebuilt patch's merged geometry (engine world space) on the GPU.</param>
    /// <param name="release">Frees a patch's GPU geometry.</param>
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
            if (m.Group is not null) Leave(m);
            m.Remember(r, mesh, material);
            m.StableFrames = 0;
            return false;
        }
        m.StableFrames++;
        if (m.Group is not null) return true;
        var eligible = !m.Mover && !m.HasBody && !mesh.IsDynamic && !translucent
            && material.Shader is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Emissive or ShaderKind.Molten
            && mesh.Triangles.Length > 0;
        if (!eligible || m.StableFrames < SettleFrames) return false;
        var key = new SurfaceKey(material.Shader, material.GetColor("_SpecColor"), material.Shininess);
        if (!groups.TryGetValue(key, out var group))
        {
            group = new Group(key);
            groups[key] = group;
        }
        group.Members.Add(r);
        group.Dirty = true;
        m.Group = group;
        return true;
    }

    /// <summary>Drops renderers that were not seen this frame and rebuilds the surfaces that changed.</summary>
    public void EndFrame()
    {
        gone.Clear();
        foreach (var (r, m) in members)
        {
            if (m.SeenFrame == frame) continue;
            if (m.Group is not null) Leave(m);
            // Hidden or destroyed: forget it; if it comes back it settles again as a newcomer.
            gone.Add(r);
        }
        foreach (var r in gone) members.Remove(r);
        foreach (var group in groups.Values)
        {
            if (group.Dirty) Rebuild(group);
        }
    }

    private static void Leave(Member m)
    {
        m.Group!.Members.Remove(m.Renderer!);
        m.Group.Dirty = true;
        m.Group = null;
        m.Mover = true;
    }

    /// <summary>Merges a surface's members in world space and deals each triangle to the patch under its centre.</summary>
    private void Rebuild(Group group)
    {
        group.Dirty = false;
        foreach (var s in cellStreams.Values) s.Clear();
        foreach (var l in cellMembers.Values) l.Clear();
        foreach (var r in group.Members)
        {
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || r.Material is null) continue;
            var tint = r.Material.Color with { A = 1f };
            VertexStreams.AppendRouted(mesh, r.Transform.LocalToWorld, tint, centre =>
            {
                var cell = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
                if (!cellStreams.TryGetValue(cell, out var streams)) cellStreams[cell] = streams = new VertexStreams();
                if (!cellMembers.TryGetValue(cell, out var list)) cellMembers[cell] = list = [];
                if (list.Count == 0 || !ReferenceEquals(list[^1], r)) list.Add(r);
                return streams;
            });
        }

        // Patches of this surface that lost all their triangles go.
        emptied.Clear();
        foreach (var key in group.Cells)
        {
            if (!cellStreams.TryGetValue((key.CellX, key.CellZ), out var s) || s.Count == 0) emptied.Add(key);
        }
        foreach (var key in emptied)
        {
            release(chunks[key]);
            chunks.Remove(key);
            group.Cells.Remove(key);
        }
        foreach (var ((x, z), streams) in cellStreams)
        {
            if (streams.Count == 0) continue;
            var key = new ChunkKey(group.Key.Shader, group.Key.Specular, group.Key.Shininess, x, z);
            if (!chunks.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk(key);
                chunks[key] = chunk;
                group.Cells.Add(key);
            }
            chunk.Members.Clear();
            chunk.Members.AddRange(cellMembers[(x, z)]);
            chunk.VertexCount = streams.Count;
            chunk.WorldBounds = VertexStreams.BoundsOf(streams);
            upload(chunk, streams);
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks.Values) release(c);
        chunks.Clear();
        groups.Clear();
        members.Clear();
    }

    /// <summary>What a merged draw shares: the shader and the specular response.</summary>
    private readonly record struct SurfaceKey(ShaderKind Shader, Color Specular, float Shininess);

    public readonly record struct ChunkKey(ShaderKind Shader, Color Specular, float Shininess, int CellX, int CellZ);

    /// <summary>One surface kind's geometry inside one patch of ground.</summary>
    public sealed class Chunk(ChunkKey key)
    {
        public ChunkKey Key { get; } = key;
        /// <summary>The renderers with triangles in this patch.</summary>
        public List<MeshRenderer> Members { get; } = [];
        /// <summary>Vertices of the merged geometry as last built.</summary>
        public int VertexCount;
        /// <summary>Engine-space bounds of the merged geometry.</summary>
        public Bounds WorldBounds;
        /// <summary>The renderer's GPU copy.</summary>
        internal GpuMesh? Gpu;
    }

    private sealed class Group(SurfaceKey key)
    {
        public SurfaceKey Key { get; } = key;
        public List<MeshRenderer> Members { get; } = [];
        public HashSet<ChunkKey> Cells { get; } = [];
        public bool Dirty;
    }

    private sealed class Member
    {
        public MeshRenderer? Renderer;
        public bool HasBody;
        public bool Mover;
        public int StableFrames;
        public int SeenFrame;
        public Group? Group;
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
