/*
 * Drives StaticBatcher frame by frame over a real scene and watches what it merges, rebuilds and
 * gives back. Frame plays the part of the host: it begins a frame, tracks the visible renderers
 * that no batch draws, ends the frame and then asks which ones are batched. The batcher answers
 * through three callbacks, which the tests record in lists: merged vertices in uploads, discarded
 * chunks in released, and entries it no longer draws in returned. Most assertions therefore
 * compare the length or the last item of those lists after a known number of frames.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Materials;

namespace Stardrift.Desktop.Tests.Rendering;

public class StaticBatcherTests
{
    private readonly Scene scene;
    private readonly Mesh tri = new() { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
    private readonly Material stone = new("stone", ShaderKind.Lit, new Color(0.5f, 0.5f, 0.5f));
    /// <summary>
    /// Each build or rebuild of a chunk adds an item, so uploads[^1] is the latest and the list's
    /// length counts the merges taken up. First is the world position of the first vertex.
    /// </summary>
    private readonly List<(StaticBatcher.Chunk Chunk, int Count, Vector3 First)> uploads = [];
    private readonly List<StaticBatcher.Chunk> released = [];
    /// <summary>
    /// Not readonly, because the tests for worker merges and for readiness replace it with a
    /// batcher built on other options.
    /// </summary>
    private StaticBatcher batcher;

    public StaticBatcherTests()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("T", _ => { });
        scene = runtime.Scenes.LoadSceneNow("T");
        // Merging without a worker makes the outcome depend on the number of frames alone, so
        // tests can expect a batch after a fixed count.
        batcher = new StaticBatcher(
            (chunk, s) => uploads.Add((chunk, s.Count, s.Count > 0 ? new Vector3(s.Positions[0], s.Positions[1], s.Positions[2]) : default)),
            released.Add,
            returned.Add,
            buildOnWorker: false);
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this list exists when the constructor
    /// passes returned.Add, although it is declared below it.
    /// </summary>
    private readonly List<RendererEntry> returned = [];

    private static RendererEntry EntryOf(MeshRenderer r)
    {
        // The list is read for its effect alone and then discarded; the entry is taken as non-null
        // only after this read.
        _ = r.GameObject.Scene!.Rendering.Renderers;
        return r.Entry!;
    }

    /// <summary>
    /// Without a material or mesh the piece gets the shared stone and tri, so pieces added by
    /// default differ only in place and can share a batch.
    /// </summary>
    private MeshRenderer Add(string name, Vector3 at, Material? material = null, Mesh? mesh = null, GameObject? parent = null)
    {
        var go = parent is null ? scene.CreateObject(name, at) : parent.AddChild(name, at);
        go.AddComponent<MeshFilter>().Mesh = mesh ?? tri;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material ?? stone;
        return r;
    }

    /// <summary>
    /// One frame over the given renderers as the window draws it: only those no batch draws are
    /// visited (hidden ones skipped); returns which of them a batch draws.
    /// </summary>
    private bool[] Frame(params MeshRenderer[] renderers)
    {
        batcher.BeginFrame();
        foreach (var r in renderers)
        {
            var e = EntryOf(r);
            // A batched renderer is never passed to Track again, so the batcher has to learn of
            // its changes some other way than by this visit.
            if (batcher.IsBatched(e) || !r.IsActiveAndEnabled) continue;
            var m = r.Material!;
            batcher.Track(e, r.GameObject.GetComponent<MeshFilter>()!.Mesh!, m, m.Shader.Blended || m.Transparent);
        }
        batcher.EndFrame();
        // Asked after EndFrame, so the answer includes pieces that joined or left during this very
        // frame.
        return renderers.Select(r => batcher.IsBatched(EntryOf(r))).ToArray();
    }

    /// <summary>
    /// Only the last frame's answer is returned; what happened in between shows in the recorded
    /// lists.
    /// </summary>
    private bool[] Frames(int n, params MeshRenderer[] renderers)
    {
        bool[] last = [];
        for (var i = 0; i < n; i++) last = Frame(renderers);
        return last;
    }

    [Fact]
    public void Still_geometry_joins_one_batch_in_world_space_after_settling()
    {
        var a = Add("A", new Vector3(10f, 0f, 5f));
        var b = Add("B", new Vector3(12f, 0f, 5f));
        Assert.Equal([false, false], Frame(a, b));
        Assert.Equal([true, true], Frames(20, a, b));
        Assert.Equal(1, batcher.ChunkCount);
        var (chunk, count, first) = uploads[^1];
        // Two triangles of three corners make 6 vertices, and the first is A's local origin moved
        // to A's place. The single upload shows that the two pieces came in together and that
        // later frames rebuilt nothing.
        Assert.Equal(6, count);
        Assert.Equal(new Vector3(10f, 0f, 5f), first);
        Assert.Equal(2, chunk.Members.Count);
        Assert.Single(uploads);
    }

    [Fact]
    public void A_batched_piece_that_moves_leaves_for_good_and_the_batch_is_rebuilt_without_it()
    {
        var a = Add("A", Vector3.Zero);
        var b = Add("B", new Vector3(1f, 0f, 0f));
        Frames(20, a, b);
        Assert.Single(uploads);

        b.Transform.Position = new Vector3(2f, 0f, 0f);
        // One frame is enough: B leaves and A stays batched, because the chunk is rebuilt at once
        // with A's 3 vertices. B's entry goes to returned, so the host knows to draw it again.
        Assert.Equal([true, false], Frame(a, b));
        Assert.Same(EntryOf(b), Assert.Single(returned));
        Assert.Equal(3, uploads[^1].Count);
        // Still again, but a mover is drawn on its own from now on.
        Assert.Equal([true, false], Frames(40, a, b));
        // Forty frames is twice what settled the piece at first, yet there is no third upload.
        Assert.Equal(2, uploads.Count);
    }

    [Fact]
    public void Material_and_mesh_changes_also_take_a_piece_out()
    {
        // The clone keeps the later colour change away from B, which uses stone itself. The single
        // release at the end shows that a clone with equal settings still shares one chunk with
        // the material it came from.
        var a = Add("A", Vector3.Zero, material: stone.Clone());
        var b = Add("B", Vector3.One);
        Frames(20, a, b);
        a.Material!.SetColor("_Color", Color.Red);
        Assert.Equal([false, true], Frame(a, b));
        var mesh = new Mesh { Vertices = tri.Vertices, Triangles = tri.Triangles };
        // The new mesh holds the same arrays, so it is the different object, not different
        // geometry, that takes B out.
        b.GameObject.GetComponent<MeshFilter>()!.Mesh = mesh;
        Assert.Equal([false, false], Frame(a, b));
        // Nothing is left in the patch: its GPU copy goes.
        Assert.Equal(0, batcher.ChunkCount);
        Assert.Same(uploads[^1].Chunk, Assert.Single(released));
    }

    [Fact]
    public void Moving_see_through_and_changing_things_are_never_merged()
    {
        var car = scene.CreateObject("Car");
        car.AddComponent<Rigidbody>();
        var body = Add("Body", Vector3.Zero, parent: car);
        var ghost = Add("Ghost", Vector3.Zero, new Material("Ghost_Shader", GameShaders.Ghost));
        var glass = Add("Glass", Vector3.Zero, new Material("glass") { Transparent = true });
        var skid = new Mesh { Vertices = tri.Vertices, Triangles = tri.Triangles };
        skid.MarkDynamic();
        var marks = Add("Marks", Vector3.Zero, new Material("marks"), skid);
        // None of the four moves during these 30 frames, so it is not lack of settling that keeps
        // them out. Body has no Rigidbody of its own; the one on its parent is enough. The others
        // are kept out by shader, by the Transparent flag and by a mesh marked dynamic.
        Assert.Equal([false, false, false, false], Frames(30, body, ghost, glass, marks));
        Assert.Equal(0, batcher.ChunkCount);
    }

    [Fact]
    public void A_hidden_piece_leaves_its_batch_and_settles_again_when_shown()
    {
        var a = Add("A", Vector3.Zero);
        var b = Add("B", Vector3.One);
        Frames(20, a, b);
        // Hiding takes B out through the same rebuild as a move, but does not bar it from coming
        // back: after 20 more frames the chunk holds 6 vertices again.
        b.GameObject.SetActive(false);
        Assert.Equal([true, false], Frame(a, b));
        Assert.Equal(3, uploads[^1].Count);
        Assert.Single(uploads[^1].Chunk.Members);
        // Shown again and still: a newcomer, not a mover.
        b.GameObject.SetActive(true);
        Assert.Equal([true, true], Frames(20, a, b));
        Assert.Equal(6, uploads[^1].Count);
    }

    [Theory]
    // Each way a batched piece can change without moving itself, told to the batcher by its entry.
    [InlineData("parent moves")]
    [InlineData("renderer disabled")]
    [InlineData("another material")]
    [InlineData("mesh edited")]
    [InlineData("destroyed")]
    public void A_batched_piece_is_not_visited_yet_any_change_takes_it_out(string change)
    {
        var parent = scene.CreateObject("Parent");
        var mesh = new Mesh { Vertices = tri.Vertices, Triangles = tri.Triangles };
        var a = Add("A", Vector3.Zero);
        var b = Add("B", Vector3.One, mesh: mesh, parent: parent);
        Frames(20, a, b);
        var before = uploads.Count;
        // Batched pieces that do not change cost nothing: no rebuild, however many frames.
        Frames(30, a);
        Assert.Equal(before, uploads.Count);
        switch (change)
        {
            case "parent moves": parent.Transform.Position = new Vector3(0f, 1f, 0f); break;
            case "renderer disabled": b.Enabled = false; break;
            case "another material": b.Material = stone.Clone(); break;
            case "mesh edited": mesh.MarkChanged(); break;
            case "destroyed": scene.Destroy(b.GameObject); break;
        }
        // One engine step runs between the change and the next draw, as it would in the running
        // program.
        scene.Runtime.Frame(1f / 60f);
        if (change == "destroyed")
        {
            // The scene no longer lists it: forgotten.
            batcher.BeginListing();
            foreach (var e in scene.Rendering.Renderers) batcher.Listed(e);
            batcher.EndListing();
        }
        Frame(a);
        if (change != "destroyed") Assert.Same(EntryOf(b), Assert.Single(returned));
        // Whatever the change was, the rebuilt chunk holds A's 3 vertices and nothing of B.
        Assert.Equal(3, uploads[^1].Count);
        Assert.Same(a, Assert.Single(uploads[^1].Chunk.Members));
    }

    [Fact]
    public void On_a_worker_a_merge_is_drawn_piece_by_piece_until_it_is_in_and_one_that_moves_meanwhile_stays_out()
    {
        // Leaving out buildOnWorker selects the default, under which a merge can finish some
        // frames after it starts.
        batcher = new StaticBatcher((chunk, s) => uploads.Add((chunk, s.Count, default)), released.Add, returned.Add);
        var a = Add("A", Vector3.Zero);
        var b = Add("B", Vector3.One);
        // Settled: the merge starts, and until it is in, the pieces are still the host's to draw.
        Assert.Equal([false, false], Frames(16, a, b));
        Assert.Empty(uploads);
        b.Transform.Position = new Vector3(3f, 0f, 0f);
        // The worker's pace is unknown, so the loop below draws frames until A is batched; the
        // deadline turns a merge that never arrives into a failure instead of an endless test.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Frame(a, b)[0]) Assert.True(DateTime.UtcNow < deadline, "the merge never came in");
        Assert.False(Frame(a, b)[1]);
        // The merge that held the moved piece was dropped; the one taken up holds only A.
        Assert.Equal(3, uploads[^1].Count);
        // B never got into a batch that was taken up, so there was nothing to give back.
        Assert.Empty(returned);
    }

    [Fact]
    public void A_finished_merge_waits_until_each_of_its_patches_is_ready_and_then_comes_in_whole()
    {
        // Each frame only this many patches say they are on the GPU.
        var readyThisFrame = 0;
        // Each question uses up one yes. With 1 set, the first patch asked is ready and the second
        // is not; with 2, both are.
        batcher = new StaticBatcher((chunk, s) => uploads.Add((chunk, s.Count, default)), released.Add, returned.Add, buildOnWorker: false,
            ready: _ => readyThisFrame-- > 0);
        // Two patches of ground apart.
        var a = Add("A", Vector3.Zero);
        var b = Add("B", new Vector3(100f, 0f, 0f));
        // Thirty frames with one yes each never add up to a merge: both patches must be ready
        // within the same frame. Nothing is uploaded meanwhile, so no half of the merge shows.
        for (var i = 0; i < 30; i++)
        {
            readyThisFrame = 1;
            Assert.Equal([false, false], Frame(a, b));
        }
        Assert.Empty(uploads);
        Assert.Equal(0, batcher.ChunkCount);
        readyThisFrame = 2;
        Assert.Equal([true, true], Frame(a, b));
        Assert.Equal(2, uploads.Count);
        Assert.Equal(2, batcher.ChunkCount);
    }

    [Fact]
    public void One_mesh_spanning_the_course_is_cut_into_patches_with_their_own_bounds()
    {
        // A course piece built as one mesh at the origin: a triangle near it and one 100 units away.
        var far = new Vector3(100f, 0f, 40f);
        var road = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, far, far + Vector3.UnitZ, far + Vector3.UnitX],
            Triangles = [0, 1, 2, 3, 4, 5],
        };
        var r = Add("Road", Vector3.Zero, mesh: road);
        Frames(20, r);
        Assert.Equal(2, batcher.ChunkCount);
        // Sorted by x so that the test does not depend on the order in which chunks are kept.
        var boxes = batcher.Chunks.Select(c => c.WorldBounds).OrderBy(b => b.Center.X).ToList();
        Assert.Equal(new Bounds(new Vector3(0.5f, 0f, 0.5f), new Vector3(1f, 0f, 1f)), boxes[0]);
        Assert.Equal(new Bounds(far + new Vector3(0.5f, 0f, 0.5f), new Vector3(1f, 0f, 1f)), boxes[1]);
        Assert.All(batcher.Chunks, c => Assert.Equal(3, c.VertexCount));
        // One renderer can be a member of several chunks, so removing a piece may concern more
        // than one of them.
        Assert.All(batcher.Chunks, c => Assert.Same(r, Assert.Single(c.Members)));
    }

    [Fact]
    public void Batches_are_split_by_surface_and_by_patch_of_ground()
    {
        var shiny = new Material("shiny") { Shininess = 80f };
        var rs = new[]
        {
            Add("A", Vector3.Zero), Add("B", new Vector3(3f, 0f, 3f)),
            Add("Far", new Vector3(500f, 0f, 0f)), Add("Shiny", Vector3.One, shiny),
        };
        Frames(20, rs);
        // Four pieces give three chunks: A with B, Far on its own by distance, and Shiny on its
        // own by material although it stands right beside A.
        Assert.Equal(3, batcher.ChunkCount);
        // Disposing hands every live chunk to the release callback, one call each.
        batcher.Dispose();
        Assert.Equal(3, released.Count);
    }

    /// <summary>Triangles along x, each 1.5 wide, then one 10 wide: spans stay in order, cover every vertex once and hold their triangles.</summary>
    [Fact]
    public void A_patch_is_cut_into_small_spans_in_its_own_order()
    {
        var streams = new VertexStreams();
        var strip = new Mesh { Vertices = [Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(1.5f, 0f, 0f)], Triangles = [0, 1, 2] };
        // Six triangles starting at 0, 1.5, 3, 4.5, 6 and 7.5 pair up into the ranges 0..3, 3..6
        // and 6..9.
        for (var i = 0; i < 6; i++) streams.Append(strip, Matrix4x4.CreateTranslation(i * 1.5f, 0f, 0f), Color.White, identity: false);
        var big = new Mesh { Vertices = [Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(10f, 0f, 0f)], Triangles = [0, 1, 2] };
        streams.Append(big, Matrix4x4.Identity, Color.White, identity: false);
        // This one lies at 1..2.5, inside the first span's range, but comes last in the stream. It
        // gets a span of its own, (21, 3), because spans are runs of consecutive vertices and are
        // never reordered.
        streams.Append(strip, Matrix4x4.CreateTranslation(1f, 0f, 0f), Color.White, identity: false);

        var spans = StaticBatcher.Spans(streams);

        // Two triangles fit in 4 units (0..3), a third would not (0..4.5); the big one stands alone.
        Assert.Equal([(0, 6), (6, 6), (12, 6), (18, 3), (21, 3)], spans.Select(s => (s.First, s.Count)));
        for (var i = 0; i < streams.Count; i++)
        {
            // Single throws when no span or more than one holds the vertex, so this line also
            // proves that spans leave no gap and do not overlap.
            var span = spans.Single(s => i >= s.First && i < s.First + s.Count);
            var p = new Vector3(streams.Positions[i * 3], streams.Positions[i * 3 + 1], streams.Positions[i * 3 + 2]);
            Assert.True(span.Bounds.Contains(p), $"vertex {i} at {p} outside {span.Bounds}");
        }
        Assert.Empty(StaticBatcher.Spans(new VertexStreams()));
    }
}
