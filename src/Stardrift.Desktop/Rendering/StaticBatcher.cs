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
/// A renderer joins once it has stayed unchanged for a few frames, and from then on the host no longer
/// visits it each frame: its registry entry tells when it moves, hides or gets another mesh or
/// material, and the materials in use are compared once a frame. Then it leaves for good, is handed
/// back through <c>returned</c> and is drawn on its own; a hidden one settles again when it shows.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const int SettleFrames = 15;
    /// <summary>Side of a patch, world units: a few patches span the orthographic view.</summary>
    public const float CellSize = 32f;
    /// <summary>Widest a span of a patch's triangles grows, world units: about a lamp's smallest reach.</summary>
    public const float SpanSize = 4f;

    private readonly Dictionary<RendererEntry, Member> members = [];
    private readonly Dictionary<SurfaceKey, Group> groups = [];
    private readonly Dictionary<ChunkKey, Chunk> chunks = [];
    private readonly Dictionary<(int X, int Z), Cell> cells = [];
    private readonly Dictionary<Material, MaterialUse> materials = [];
    private readonly List<RendererEntry> gone = [];
    private readonly List<RendererEntry> touched = [];
    private readonly List<Material> recoloured = [];
    private readonly List<ChunkKey> emptied = [];
    private readonly Action<Chunk, VertexStreams> upload;
    private readonly Action<Chunk> release;
    private readonly Action<RendererEntry> returned;
    private readonly Action<RendererEntry> onTouched;
    private readonly Func<VertexStreams, bool>? ready;
    private readonly bool buildOnWorker;
    private int frame;
    private int listing;

    /// <param name="upload">Puts a rebuilt patch's merged geometry (engine world space) on the GPU.</param>
    /// <param name="release">Frees a patch's GPU geometry.</param>
    /// <param name="returned">A renderer that left its batch: the host draws it on its own again.</param>
    /// <param name="buildOnWorker">Merge on a worker thread; false merges within the frame (tests).</param>
    /// <param name="ready">
    /// Asked for each patch of a finished merge before it is taken up: false holds the merge back a
    /// frame (its patches go to the GPU over several frames; the members are drawn on their own meanwhile).
    /// </param>
    public StaticBatcher(Action<Chunk, VertexStreams> upload, Action<Chunk> release, Action<RendererEntry>? returned = null, bool buildOnWorker = true,
        Func<VertexStreams, bool>? ready = null)
    {
        this.buildOnWorker = buildOnWorker;
        this.ready = ready;
        this.upload = upload;
        this.release = release;
        this.returned = returned ?? (_ => { });
        onTouched = touched.Add;
    }

    public Dictionary<ChunkKey, Chunk>.ValueCollection Chunks => chunks.Values;

    /// <summary>Moves on whenever a chunk is built, rebuilt or dropped.</summary>
    public int Version { get; private set; }
    public int ChunkCount => chunks.Count;

    /// <summary>The patches of ground with the chunks of every surface in them: one bounds test spares a whole patch.</summary>
    public Dictionary<(int X, int Z), Cell>.ValueCollection Cells => cells.Values;

    /// <summary>Drawn by the batches on the GPU: the host no longer draws it, nor tracks it.</summary>
    public bool IsBatched(RendererEntry e) => members.TryGetValue(e, out var m) && m.InBatch;

    /// <summary>Hands back the batched renderers that changed since the last frame.</summary>
    public void BeginFrame()
    {
        frame++;
        // A watch ends with the first change it tells; Leave may add no more while this runs.
        for (var i = 0; i < touched.Count; i++) Return(touched[i]);
        touched.Clear();
        recoloured.Clear();
        foreach (var (material, use) in materials)
        {
            if (use.Version != material.Version) recoloured.Add(material);
        }
        foreach (var material in recoloured)
        {
            foreach (var e in materials[material].Members.ToArray()) Return(e);
        }
    }

    private void Return(RendererEntry e)
    {
        if (!members.TryGetValue(e, out var m) || m.Group is null) return;
        // One still waiting for its build is drawn on its own already.
        var drawnByBatch = m.InBatch;
        Leave(m);
        if (drawnByBatch) returned(e);
    }

    /// <summary>
    /// Tracks a live renderer that no batch draws; true when it joins one now (the host then stops
    /// drawing it, and stops calling this for it).
    /// </summary>
    public bool Track(RendererEntry e, EngineMesh mesh, Material material, bool translucent)
    {
        var r = e.Renderer;
        if (!members.TryGetValue(e, out var m))
        {
            m = new Member { HasBody = r.GameObject.GetComponentInParent<Rigidbody>() is not null, Entry = e };
            m.Remember(r, mesh, material);
            members[e] = m;
        }
        m.SeenFrame = frame;
        if (m.Group is not null) return m.InBatch;
        if (m.Changed(r, mesh, material))
        {
            m.Remember(r, mesh, material);
            m.StableFrames = 0;
            return false;
        }
        m.StableFrames++;
        var eligible = !m.Mover && !m.HasBody && !mesh.IsDynamic && !translucent
            && !material.Shader.Blended
            && mesh.Triangles.Length > 0;
        if (!eligible || m.StableFrames < SettleFrames) return false;
        var key = new SurfaceKey(material.Shader, material.GetColor("_SpecColor"), material.Shininess);
        if (!groups.TryGetValue(key, out var group))
        {
            group = new Group(key);
            groups[key] = group;
        }
        group.Members.Add(e);
        group.Dirty = true;
        m.Group = group;
        if (!materials.TryGetValue(material, out var use)) materials[material] = use = new MaterialUse(material.Version);
        use.Members.Add(e);
        m.Material = material;
        e.Watch(onTouched);
        // Drawn on its own until the build that holds it is in.
        return false;
    }

    /// <summary>Starts a check of which renderers the scene still lists (after components joined or left).</summary>
    public void BeginListing() => listing++;

    /// <summary>The scene still lists this renderer.</summary>
    public void Listed(RendererEntry e)
    {
        if (members.TryGetValue(e, out var m)) m.Listing = listing;
    }

    /// <summary>Forgets the batched renderers the scene no longer lists (destroyed).</summary>
    public void EndListing()
    {
        gone.Clear();
        foreach (var (e, m) in members)
        {
            if (m.Group is not null && m.Listing != listing) gone.Add(e);
        }
        foreach (var e in gone)
        {
            Leave(members[e]);
            members.Remove(e);
        }
    }

    /// <summary>Drops the unbatched renderers not seen this frame and rebuilds the surfaces that changed.</summary>
    public void EndFrame()
    {
        gone.Clear();
        foreach (var (e, m) in members)
        {
            // Hidden or destroyed: forget it; if it comes back it settles again as a newcomer.
            if (m.Group is null && m.SeenFrame != frame) gone.Add(e);
        }
        foreach (var e in gone) members.Remove(e);
        foreach (var group in groups.Values) Advance(group);
    }

    private void Leave(Member m)
    {
        var group = m.Group!;
        group.Members.Remove(m.Entry!);
        m.Group = null;
        m.Mover = true;
        if (group.Build is { } build && build.Pieces.Any(p => ReferenceEquals(p.Entry, m.Entry))) build.Stale = true;
        if (m.InBatch)
        {
            m.InBatch = false;
            RebuildNow(group);
        }
        else
        {
            group.Dirty = true;
        }
        m.Entry!.Unwatch();
        if (m.Material is { } material && materials.TryGetValue(material, out var use))
        {
            use.Members.Remove(m.Entry);
            if (use.Members.Count == 0) materials.Remove(material);
        }
        m.Material = null;
    }

    /// <summary>What a build merges: each member's mesh, placed and tinted as it stood when the build began.</summary>
    private readonly record struct Piece(RendererEntry Entry, EngineMesh Mesh, Matrix4x4 LocalToWorld, Color Tint);

    /// <summary>A surface's merged triangles dealt to the patches under their centres, and who has triangles where.</summary>
    private sealed class Merged
    {
        public readonly Dictionary<(int X, int Z), VertexStreams> Streams = [];
        public readonly Dictionary<(int X, int Z), List<MeshRenderer>> Members = [];
        public readonly Dictionary<(int X, int Z), ChunkSpan[]> Spans = [];
    }

    private static List<Piece> Pieces(IEnumerable<RendererEntry> entries)
    {
        var pieces = new List<Piece>();
        foreach (var e in entries)
        {
            var r = e.Renderer;
            if (e.Mesh is not { } mesh || r.Material is null) continue;
            pieces.Add(new Piece(e, mesh, r.Transform.LocalToWorld, r.Material.Color with { A = 1f }));
        }
        return pieces;
    }

    /// <summary>Merges the pieces in world space (touches no scene object: runs on a worker too).</summary>
    private static Merged Merge(List<Piece> pieces)
    {
        var merged = new Merged();
        foreach (var piece in pieces)
        {
            var r = piece.Entry.Renderer;
            VertexStreams.AppendRouted(piece.Mesh, piece.LocalToWorld, piece.Tint, centre =>
            {
                var cell = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
                if (!merged.Streams.TryGetValue(cell, out var streams)) merged.Streams[cell] = streams = new VertexStreams();
                if (!merged.Members.TryGetValue(cell, out var list)) merged.Members[cell] = list = [];
                if (list.Count == 0 || !ReferenceEquals(list[^1], r)) list.Add(r);
                return streams;
            });
        }
        foreach (var (cell, streams) in merged.Streams) merged.Spans[cell] = Spans(streams);
        return merged;
    }

    /// <summary>
    /// Cuts the triangles into runs that stay in their order (so a patch drawn span by span is the
    /// patch drawn at once), each within <see cref="SpanSize"/> across, or one bigger triangle alone.
    /// </summary>
    public static ChunkSpan[] Spans(VertexStreams streams)
    {
        var spans = new List<ChunkSpan>();
        var p = streams.Positions;
        var first = 0;
        Vector3 min = default, max = default;
        for (var v = 0; v + 2 < streams.Count; v += 3)
        {
            var a = new Vector3(p[v * 3], p[v * 3 + 1], p[v * 3 + 2]);
            var b = new Vector3(p[v * 3 + 3], p[v * 3 + 4], p[v * 3 + 5]);
            var c = new Vector3(p[v * 3 + 6], p[v * 3 + 7], p[v * 3 + 8]);
            var triMin = Vector3.Min(a, Vector3.Min(b, c));
            var triMax = Vector3.Max(a, Vector3.Max(b, c));
            if (v > first)
            {
                var size = Vector3.Max(max, triMax) - Vector3.Min(min, triMin);
                if (size.X <= SpanSize && size.Y <= SpanSize && size.Z <= SpanSize)
                {
                    min = Vector3.Min(min, triMin);
                    max = Vector3.Max(max, triMax);
                    continue;
                }
                spans.Add(new ChunkSpan(first, v - first, Bounds.FromMinMax(min, max)));
                first = v;
            }
            min = triMin;
            max = triMax;
        }
        var end = streams.Count - streams.Count % 3;
        if (end > first) spans.Add(new ChunkSpan(first, end - first, Bounds.FromMinMax(min, max)));
        return [.. spans];
    }

    /// <summary>
    /// Keeps each group's batches up to date: a finished build is taken up, a group whose members
    /// joined starts a new one (on a worker: a whole course merged at once would stall the frame).
    /// </summary>
    private void Advance(Group group)
    {
        if (group.Build is { } build && (build.Task.IsCompleted || !buildOnWorker))
        {
            var merged = build.Task.Result;
            if (!build.Stale && !Ready(merged)) return;
            group.Build = null;
            if (!build.Stale)
            {
                Apply(group, merged);
                foreach (var piece in build.Pieces)
                {
                    if (members.TryGetValue(piece.Entry, out var m) && ReferenceEquals(m.Group, group)) m.InBatch = true;
                }
            }
        }
        if (!group.Dirty || group.Build is not null) return;
        group.Dirty = false;
        var pieces = Pieces(group.Members);
        group.Build = new Build(pieces, buildOnWorker ? Task.Run(() => Merge(pieces)) : Task.FromResult(Merge(pieces)));
        if (!buildOnWorker) Advance(group);
    }

    private bool Ready(Merged merged)
    {
        if (ready is null) return true;
        foreach (var streams in merged.Streams.Values)
        {
            if (streams.Count > 0 && !ready(streams)) return false;
        }
        return true;
    }

    /// <summary>
    /// A member that is drawn from the batches left: they are rebuilt at once from the members they
    /// already held, so nothing is drawn where it no longer is; members still waiting for a build
    /// come with the next one.
    /// </summary>
    private void RebuildNow(Group group)
    {
        if (group.Build is { } build) build.Stale = true;
        group.Build = null;
        Apply(group, Merge(Pieces(group.Members.Where(e => members.TryGetValue(e, out var m) && m.InBatch))));
        group.Dirty = group.Members.Any(e => members.TryGetValue(e, out var m) && !m.InBatch);
    }

    /// <summary>Puts a merge on the GPU: patches of this surface that lost all their triangles go, the others are uploaded again.</summary>
    private void Apply(Group group, Merged merged)
    {
        Version++;
        emptied.Clear();
        foreach (var key in group.Cells)
        {
            if (!merged.Streams.TryGetValue((key.CellX, key.CellZ), out var s) || s.Count == 0) emptied.Add(key);
        }
        foreach (var key in emptied)
        {
            var gone = chunks[key];
            release(gone);
            chunks.Remove(key);
            group.Cells.Remove(key);
            var cell = cells[(key.CellX, key.CellZ)];
            cell.Chunks.Remove(gone);
            if (cell.Chunks.Count == 0) cells.Remove((key.CellX, key.CellZ));
            else cell.Refresh();
        }
        foreach (var ((x, z), streams) in merged.Streams)
        {
            if (streams.Count == 0) continue;
            var key = new ChunkKey(group.Key.Shader, group.Key.Specular, group.Key.Shininess, x, z);
            if (!cells.TryGetValue((x, z), out var cell)) cells[(x, z)] = cell = new Cell();
            if (!chunks.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk(key);
                chunks[key] = chunk;
                group.Cells.Add(key);
                cell.Chunks.Add(chunk);
            }
            chunk.Members.Clear();
            chunk.Members.AddRange(merged.Members[(x, z)]);
            chunk.VertexCount = streams.Count;
            chunk.WorldBounds = VertexStreams.BoundsOf(streams);
            chunk.Spans = merged.Spans[(x, z)];
            cell.Refresh();
            upload(chunk, streams);
        }
    }

    public void Dispose()
    {
        Version++;
        foreach (var c in chunks.Values) release(c);
        foreach (var e in members.Keys) e.Unwatch();
        chunks.Clear();
        cells.Clear();
        materials.Clear();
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
        /// <summary>The merged triangles in order, cut into small runs with their bounds: each can take only the lamps that reach it.</summary>
        public ChunkSpan[] Spans = [];
        /// <summary>The renderer's GPU copy.</summary>
        internal GpuMesh? Gpu;
        /// <summary>The merged geometry as uploaded, kept by the renderer only where it may bake the lamps' light on it.</summary>
        internal VertexStreams? Streams;
        /// <summary>The renderer's runs of spans by the lamps that reach them, the lamps' version and the spans they were worked out for.</summary>
        internal List<LampRun>? LampRuns;
        internal int LampRunsVersion;
        internal ChunkSpan[]? LampRunsFor;
        /// <summary>The lamps that reach each span, the lamps' version and the spans they were worked out for.</summary>
        internal int[]? SpanLamps;
        internal int SpanLampsVersion;
        internal ChunkSpan[]? SpanLampsFor;
        /// <summary>The renderer's runs of the spans in view this frame.</summary>
        internal List<LampRun>? ShownRuns;
    }

    /// <summary>Vertices <c>First</c> to <c>First + Count</c> of a chunk, and the box they lie in (engine space).</summary>
    public readonly record struct ChunkSpan(int First, int Count, Bounds Bounds);

    /// <summary>A patch of ground: the chunks of every surface in it, and the box around them all.</summary>
    public sealed class Cell
    {
        public List<Chunk> Chunks { get; } = [];
        public Bounds WorldBounds;

        internal void Refresh()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in Chunks)
            {
                min = Vector3.Min(min, c.WorldBounds.Min);
                max = Vector3.Max(max, c.WorldBounds.Max);
            }
            WorldBounds = Bounds.FromMinMax(min, max);
        }
    }

    private sealed class MaterialUse(int version)
    {
        public int Version { get; } = version;
        public List<RendererEntry> Members { get; } = [];
    }

    private sealed class Group(SurfaceKey key)
    {
        public SurfaceKey Key { get; } = key;
        public List<RendererEntry> Members { get; } = [];
        public HashSet<ChunkKey> Cells { get; } = [];
        public bool Dirty;
        public Build? Build;
    }

    /// <summary>A merge under way; stale once a member it holds has left (its result is then dropped).</summary>
    private sealed class Build(List<Piece> pieces, Task<Merged> task)
    {
        public List<Piece> Pieces { get; } = pieces;
        public Task<Merged> Task { get; } = task;
        public bool Stale;
    }

    private sealed class Member
    {
        public RendererEntry? Entry;
        public Material? Material;
        public int Listing;
        /// <summary>Its triangles are in the batches on the GPU (not only waiting for a build).</summary>
        public bool InBatch;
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
