using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using EngineColor = Stardrift.Engine.Rendering.Color;
using EngineMesh = Stardrift.Engine.Rendering.Mesh;
using Camera = Stardrift.Engine.Rendering.Camera;
using Material = Stardrift.Engine.Rendering.Material;
using Transform = Stardrift.Engine.Core.Transform;
using Variant = Stardrift.Desktop.Rendering.ShaderSources.Variant;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Draws the active scene through its main camera: opaque geometry (static parts merged), the lamps'
/// light added over the opaque surfaces they reach (inside the lamps' screen rectangle only, or in the
/// opaque pass itself where that rectangle is most of the screen), the sky
/// behind whatever is left uncovered, car shadows, translucent surfaces back to front, particles and
/// lamp glows. Each pixel is shaded about once: the software rasteriser pays for every one.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly WorldShader shader = new();
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = [];
    private readonly List<EngineMesh> evict = [];
    private readonly VertexStreams streams = new();
    private readonly List<Translucent> translucent = [];
    // The renderers no batch draws, visited each frame; the batched ones are not.
    private readonly List<RendererEntry> loose = [];
    private int listedVersion = -1;
    private readonly List<LampTarget> lampTargets = [];
    private readonly List<LampCandidate> lampCandidates = [];
    private readonly LampInfo[] lamps = new LampInfo[ShaderSources.MaxLamps];
    private readonly Bounds[] lampBounds = new Bounds[ShaderSources.MaxLamps];
    private readonly LampReach reach = new();
    private readonly LampInfo[] lampsBefore = new LampInfo[ShaderSources.MaxLamps];
    private int lampCountBefore = -1;
    private int lampVersion;
    private readonly StillPicture still = new();
    private readonly PatchUploads patches = new();
    private readonly LampBakes bakes = new();
    private readonly Light[] frameLights = new Light[ShaderSources.MaxLamps];
    private readonly StillLamp[] frameLamps = new StillLamp[ShaderSources.MaxLamps];
    private readonly List<LampRun> bakedRuns = [];
    private readonly List<RendererEntry> drawnLoose = [];
    private int moltenCheckedVersion = -1;
    private bool moltenBatches;
    private Matrix4x4 view, projection;
    private Vector3 glSun, glCamForward;
    private readonly Dictionary<Rigidbody, CarShape?> cars = [];
    private readonly Func<int> qualityLevel;
    private readonly bool keepStill;
    private readonly Texture2D soft;
    private StaticBatcher batcher;
    private Scene? scene;
    private RenderQuality quality;
    private int frame;
    private int lampCount;
    private (int X, int Y, int Width, int Height)? lampScissor;
    private bool lampsInline;
    private Vector3 camPos, camRight, camUp;
    private float near, far;
    private Matrix4x4 viewProjection;
    private ViewFrustum frustum;
    private int screenWidth, screenHeight;

    /// <param name="qualityLevel">The quality level (0-3) to draw a scene with, asked when a scene first shows.</param>
    /// <param name="keepStill">Keep the still geometry's picture while the view rests (false: draw it every frame).</param>
    public SceneRenderer(Func<int> qualityLevel, bool keepStill = true)
    {
        this.qualityLevel = qualityLevel;
        this.keepStill = keepStill;
        quality = RenderQuality.For(RenderQuality.Default);
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(soft, TextureFilter.Bilinear);
        ProgramWarmup.Run(shader, soft);
        batcher = NewBatcher();
    }

    private StaticBatcher NewBatcher() => new(
        (chunk, streams) =>
        {
            patches.Upload(chunk, streams);
            chunk.Streams = bakes.MayBake ? streams : null;
        },
        chunk =>
        {
            chunk.Gpu?.Dispose();
            bakes.Drop(chunk);
        },
        loose.Add,
        ready: patches.Ready);

    /// <summary>Number of meshes and merged batches on the GPU (diagnostics).</summary>
    public int GpuMeshCount => meshes.Count;
    public int BatchCount => batcher.ChunkCount;
    /// <summary>Frames whose still geometry came from the kept picture (diagnostics).</summary>
    public int StillFrames { get; private set; }
    public RenderQuality Quality => quality;

    public void Draw(Scene active, int width, int height)
    {
        frame++;
        patches.BeginFrame();
        if (!ReferenceEquals(active, scene))
        {
            // A new scene: its batches are built afresh, the old scene's meshes age out below.
            batcher.Dispose();
            patches.Clear();
            loose.Clear();
            listedVersion = -1;
            batcher = NewBatcher();
            cars.Clear();
            scene = active;
            quality = RenderQuality.For(qualityLevel());
            still.Forget();
            bakes.Forget();
            moltenCheckedVersion = -1;
        }
        screenWidth = width;
        screenHeight = height;
        var env = active.Environment;
        var cam = active.MainCamera;
        // The clear leaves the horizon colour; the sky's gradient is drawn behind the world below.
        Raylib.ClearBackground(env.SkyHorizon.ToRay());
        if (cam is null)
        {
            DrawSkyFlat(env, width, height);
            return;
        }

        var aspect = height > 0 ? (float)width / height : 16f / 9f;
        var t = cam.Transform;
        view = GlSpace.View(t.Position, t.Rotation);
        far = MathF.Min(cam.FarClip, quality.DrawDistance);
        // An orthographic view has no eye: what lies between the camera and its near plane (the ground
        // under a low follow camera) is still in the picture.
        near = cam.Orthographic ? MathF.Min(cam.NearClip, -far) : cam.NearClip;
        var proj = projection = cam.Orthographic
            ? GlSpace.Orthographic(cam.OrthographicSize, aspect, near, far)
            : GlSpace.Perspective(cam.FieldOfView, aspect, near, far);
        viewProjection = view * proj;
        frustum = new ViewFrustum(GlSpace.Mirror * viewProjection);
        camPos = t.Position;
        camRight = GlSpace.ToGl(t.Right);
        camUp = GlSpace.ToGl(t.Up);

        Begin3D(view, proj);
        GatherLamps(active, cam);
        var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
        glSun = GlSpace.ToGl(sun);
        glCamForward = GlSpace.ToGl(t.Forward);
        shader.SetFrame(env, glSun, GlSpace.ToGl(camPos), glCamForward, cam.Orthographic);
        shader.SetLamps(lamps.AsSpan(0, lampCount));
        shader.SetTime(active.Runtime.Time.FrameTime);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        lampScissor = lampCount > 0 && shader.HasLamps ? LampScissor() : null;
        lampsInline = lampScissor is { } r && (long)r.Width * r.Height * 2 >= (long)screenWidth * screenHeight;
        DrawOpaque(active, cam);
        DrawLampPass();
        DrawSkyBehind(env, cam, width, height);
        if (quality.Shadows) DrawShadows(active);
        DrawTranslucent();
        if (quality.ParticleStride > 0) DrawParticles(active);
        DrawLampGlows();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (frame % 120 == 0) EvictUnused();
    }

    /// <summary>Without a camera the whole screen is sky.</summary>
    private static void DrawSkyFlat(SceneEnvironment env, int width, int height) =>
        Raylib.DrawRectangleGradientV(0, 0, width, height, env.SkyTop.ToRay(), env.SkyHorizon.ToRay());

    /// <summary>
    /// The sky's gradient from the top of the screen down to the horizon, as a quad just inside the far
    /// plane: the depth test leaves out every pixel the world already covers.
    /// </summary>
    private void DrawSkyBehind(SceneEnvironment env, Camera cam, int width, int height)
    {
        var horizonY = (float)height;
        var t = cam.Transform;
        if (!cam.Orthographic)
        {
            // Put the horizon colour where the horizon is on screen.
            var f = t.Forward;
            // Flattened, the view direction points at the horizon. Looking straight up or down
            // leaves almost no length to normalise, and the horizon then stays at the bottom edge.
            var flat = new Vector3(f.X, 0f, f.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                // A point 1000 units off at eye height stands in for the infinitely distant
                // horizon. The clamp keeps some gradient on screen when the camera looks down: at
                // a height of 720, a horizon at y 50 is moved to 108.
                var p = cam.WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * 1000f);
                horizonY = Math.Clamp(p.Y, height * 0.15f, height);
            }
        }
        // The far plane's rectangle, a little inside it.
        var depth = cam.Orthographic ? far - (far - near) * 1e-4f : far * 0.999f;
        // Half the height of the view at that depth: a 60 degree field of view gives depth *
        // tan(30), about 0.577 times the depth. The angle is clamped because the tangent runs off
        // to infinity at 180.
        var halfH = cam.Orthographic ? cam.OrthographicSize : depth * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var halfW = halfH * (height > 0 ? (float)width / height : 16f / 9f);
        var centre = t.Position + t.Forward * depth;
        var right = t.Right * halfW;
        var up = t.Up * halfH;
        // Screen y of the horizon as a fraction from the top; the gradient ends there.
        var k = height > 0 ? Math.Clamp(horizonY / height, 0f, 1f) : 1f;
        var horizonLeft = centre - right + up * (1f - 2f * k);
        var horizonRight = centre + right + up * (1f - 2f * k);
        var top = env.SkyTop.ToRay();
        var horizon = env.SkyHorizon.ToRay();

        // Rlgl queues vertices and draws them later with whatever state is set by then. The queue
        // is therefore flushed before the state changes, to keep earlier vertices out of it, and
        // again before it is restored, so that this quad is drawn without depth writes. The other
        // passes follow the same pattern.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Corner(centre - right + up, top);
        Corner(horizonLeft, horizon);
        Corner(horizonRight, horizon);
        Corner(centre + right + up, top);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Corner(Vector3 p, Raylib_cs.Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var g = GlSpace.ToGl(p);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // Sends what was queued under the previous matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics row-vector matrices are laid out as OpenGL's column-major arrays.
        var p = proj;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view;
        Rlgl.MultMatrixf((float*)&v);
    }

    private void DrawOpaque(Scene active, Camera cam)
    {
        translucent.Clear();
        lampTargets.Clear();
        var registry = active.Rendering;
        var renderers = registry.Renderers;
        if (registry.Version != listedVersion) Relist(renderers, registry.Version);
        batcher.BeginFrame();
        drawnLoose.Clear();
        var kept = 0;
        for (var i = 0; i < loose.Count; i++)
        {
            var entry = loose[i];
            if (Joins(entry)) continue;
            loose[kept++] = entry;
        }
        loose.RemoveRange(kept, loose.Count - kept);
        batcher.EndFrame();
        if (bakes.StillMask != 0 && shader.CanBake) AdvanceBakes();

        if (DrawnWithStill(active, cam)) return;
        foreach (var entry in drawnLoose) DrawLoose(entry, cam);
        DrawChunks(cam);
    }

    /// <summary>
    /// With the view and its light unchanged since the last frame, the merged still geometry's colours
    /// come from <see cref="StillPicture"/>: true when the opaque world is drawn that way. The first
    /// such frame draws them alone to keep them, then the frame as usual. Not where the chunks take a
    /// lamp pass or move by themselves (molten lava).
    /// </summary>
    private bool DrawnWithStill(Scene active, Camera cam)
    {
        if (!keepStill || !shader.CanCopyStill) return false;
        var passOverChunks = lampScissor is not null && !lampsInline;
        if (passOverChunks || MoltenBatches())
        {
            still.Forget();
            return false;
        }
        var env = active.Environment;
        var key = new StillView(view, projection, screenWidth, screenHeight, (uint)Rlgl.GetActiveFramebuffer(), glSun, camPos, glCamForward,
            cam.Orthographic, env.SunColor, env.Ambient, env.FogColor, env.FogDensity, env.SkyHorizon, batcher, batcher.Version, lampVersion, bakes.Version);
        if (!still.Steady(key)) return false;
        if (!still.Holds(key))
        {
            DrawChunks(cam);
            still.Keep(key);
            lampTargets.Clear();
            Raylib.ClearBackground(env.SkyHorizon.ToRay());
            return false;
        }
        foreach (var entry in drawnLoose) DrawLoose(entry, cam);
        DrawChunkCopies(cam);
        StillFrames++;
        return true;
    }

    private bool MoltenBatches()
    {
        if (moltenCheckedVersion == batcher.Version) return moltenBatches;
        moltenCheckedVersion = batcher.Version;
        moltenBatches = false;
        foreach (var chunk in batcher.Chunks) moltenBatches |= Mode(chunk.Key.Shader) == ShaderSources.ModeMolten;
        return moltenBatches;
    }

    /// <summary>The chunks as <see cref="DrawChunks"/> draws them, in the kept picture's colours.</summary>
    private void DrawChunkCopies(Camera cam)
    {
        var mirror = GlSpace.ForRaylib(GlSpace.Mirror);
        var material = shader.StillCopy(still.Colours);
        foreach (var cell in batcher.Cells)
        {
            if (!Sees(cam, cell.WorldBounds)) continue;
            var many = cell.Chunks.Count > 1;
            foreach (var chunk in cell.Chunks)
            {
                if (chunk.Gpu is not { Count: > 0 } gpuChunk || (many && !Sees(cam, chunk.WorldBounds))) continue;
                Raylib.DrawMesh(gpuChunk.ForDraw, material, mirror);
            }
        }
    }

    private void DrawChunks(Camera cam)
    {
        var mirror = GlSpace.ForRaylib(GlSpace.Mirror);
        foreach (var cell in batcher.Cells)
        {
            if (!Sees(cam, cell.WorldBounds)) continue;
            var many = cell.Chunks.Count > 1;
            foreach (var chunk in cell.Chunks)
            {
                if (chunk.Gpu is not { Count: > 0 } gpuChunk || (many && !Sees(cam, chunk.WorldBounds))) continue;
                var k = chunk.Key;
                var mode = Mode(k.Shader);
                var lit = TakesLamps(mode) && Lit(chunk.WorldBounds);
                if (lit && lampsInline && mode == ShaderSources.ModeLit && shader.CanBake && bakes.For(chunk) is { } lightTexture)
                {
                    DrawBaked(chunk, gpuChunk, lightTexture);
                    continue;
                }
                var material = shader.Surface(OpaqueVariant(lit), EngineColor.White, k.Specular, k.Shininess, mode);
                if (!frustum.Contains(chunk.WorldBounds))
                {
                    // Partly in view: only its spans in view go through the vertex work.
                    var shown = ShownRuns(chunk, lit);
                    if (shown.Count == 0) continue;
                    DrawRuns(gpuChunk, shown, OpaqueVariant(lit), material, skipDark: false);
                    if (lit && !lampsInline) lampTargets.Add(new LampTarget(gpuChunk, mirror, false, EngineColor.White, mode, shown, 0));
                    continue;
                }
                if (lit && lampsInline)
                {
                    DrawRuns(gpuChunk, LampRuns(chunk), Variant.Lamps, material, skipDark: false);
                    continue;
                }
                Raylib.DrawMesh(gpuChunk.ForDraw, material, mirror);
                if (lit) lampTargets.Add(new LampTarget(gpuChunk, mirror, false, EngineColor.White, mode, LampRuns(chunk), 0));
            }
        }
    }

    /// <summary>The lit chunks that still lamps reach get (or keep) their bake, on screen or not: turning the view shows no change.</summary>
    private void AdvanceBakes()
    {
        foreach (var chunk in batcher.Chunks)
        {
            if (Mode(chunk.Key.Shader) == ShaderSources.ModeLit && (reach.Mask(chunk.WorldBounds) & bakes.StillMask) != 0) bakes.Advance(chunk);
        }
    }

    /// <summary>
    /// A chunk with the still lamps' light from its texture: the moving lamps that reach it (a car's)
    /// still per pixel, run by run, and no lamp loop at all where none does.
    /// </summary>
    private void DrawBaked(StaticBatcher.Chunk chunk, GpuMesh gpu, uint lightTexture)
    {
        var moving = reach.All & ~bakes.StillMask;
        bakedRuns.Clear();
        var anyMoving = false;
        foreach (var run in LampRuns(chunk))
        {
            var m = run.Lamps & moving;
            anyMoving |= m != 0;
            if (bakedRuns.Count > 0 && bakedRuns[^1].Lamps == m)
            {
                bakedRuns[^1] = bakedRuns[^1] with { Count = bakedRuns[^1].Count + run.Count };
                continue;
            }
            bakedRuns.Add(run with { Lamps = m });
        }
        var k = chunk.Key;
        var mode = Mode(k.Shader);
        if (!anyMoving)
        {
            Raylib.DrawMesh(gpu.ForDraw, shader.Baked(Variant.Baked, lightTexture, k.Specular, k.Shininess, mode), GlSpace.ForRaylib(GlSpace.Mirror));
            return;
        }
        DrawRuns(gpu, bakedRuns, Variant.BakedLamps, shader.Baked(Variant.BakedLamps, lightTexture, k.Specular, k.Shininess, mode), skipDark: false);
    }

    /// <summary>The renderers the scene lists now, less those a batch draws (after components joined or left).</summary>
    private void Relist(IReadOnlyList<RendererEntry> renderers, int version)
    {
        listedVersion = version;
        loose.Clear();
        batcher.BeginListing();
        for (var i = 0; i < renderers.Count; i++)
        {
            var entry = renderers[i];
            if (batcher.IsBatched(entry)) batcher.Listed(entry);
            else loose.Add(entry);
        }
        batcher.EndListing();
    }

    /// <summary>Hands a live renderer no batch draws to the batcher; true when it joined a batch (else it is drawn this frame).</summary>
    private bool Joins(RendererEntry entry)
    {
        var r = entry.Renderer;
        if (r.IsDestroyed || !r.IsActiveAndEnabled) return false;
        var material = r.Material;
        var mesh = entry.Mesh;
        if (material is null || mesh is null || mesh.Triangles.Length == 0) return false;
        if (batcher.Track(entry, mesh, material, IsTranslucent(material))) return true;
        drawnLoose.Add(entry);
        return false;
    }

    /// <summary>Draws one live renderer no batch draws.</summary>
    private void DrawLoose(RendererEntry entry, Camera cam)
    {
        var r = entry.Renderer;
        var material = r.Material!;
        var mesh = entry.Mesh!;
        var isTranslucent = IsTranslucent(material);
        var tr = r.Transform;
        // A still mesh off screen is not put on the GPU yet: a new scene's first frame uploads only what it shows.
        if (!mesh.IsDynamic && !meshes.ContainsKey(mesh) && mesh.Bounds.Size != Vector3.Zero && !Sees(cam, WorldBounds(tr, mesh.Bounds))) return;
        var gpu = Gpu(mesh);
        if (gpu.Count == 0) return;
        var world = WorldBounds(tr, gpu.LocalBounds);
        if (!Sees(cam, world)) return;
        var localToWorld = tr.LocalToWorld;
        var model = GlSpace.ForRaylib(GlSpace.Model(localToWorld));
        var mirrored = localToWorld.GetDeterminant() < 0f;
        if (isTranslucent)
        {
            translucent.Add(new Translucent(Vector3.DistanceSquared(world.Center, camPos), r, gpu, world, model, mirrored));
            return;
        }
        var color = material.Color with { A = 1f };
        var specular = material.GetColor("_SpecColor");
        var mode = Mode(material.Shader);
        var lit = TakesLamps(mode) && Lit(world);
        var lamps = lit ? reach.Mask(world) : 0;
        if (lit && lampsInline) shader.UseLamps(Variant.Lamps, lamps);
        DrawMesh(gpu, shader.Surface(OpaqueVariant(lit), color, specular, material.Shininess, mode), model, mirrored);
        if (lit && !lampsInline && lamps != 0) lampTargets.Add(new LampTarget(gpu, model, mirrored, color, mode, null, lamps));
    }

    /// <summary>
    /// The chunk's spans joined into runs that take the same lamps, as the frame's lamps fall on them;
    /// kept on the chunk while the lamps stay as they are (in a lit room, for good).
    /// </summary>
    private List<LampRun> LampRuns(StaticBatcher.Chunk chunk)
    {
        if (chunk.LampRuns is { } kept && chunk.LampRunsVersion == reach.Version && ReferenceEquals(chunk.LampRunsFor, chunk.Spans)) return kept;
        var runs = chunk.LampRuns ?? [];
        runs.Clear();
        var spans = chunk.Spans;
        var lamps = SpanLamps(chunk);
        for (var i = 0; i < spans.Length; i++) Extend(runs, spans[i], lamps[i]);
        chunk.LampRuns = runs;
        chunk.LampRunsVersion = reach.Version;
        chunk.LampRunsFor = chunk.Spans;
        return runs;
    }

    /// <summary>The lamps that reach each span of the chunk, kept while the lamps stay as they are.</summary>
    private int[] SpanLamps(StaticBatcher.Chunk chunk)
    {
        var spans = chunk.Spans;
        var kept = chunk.SpanLamps;
        if (kept is not null && chunk.SpanLampsVersion == reach.Version && ReferenceEquals(chunk.SpanLampsFor, spans)) return kept;
        var lamps = kept is not null && kept.Length == spans.Length ? kept : new int[spans.Length];
        var among = reach.Mask(chunk.WorldBounds);
        for (var i = 0; i < spans.Length; i++) lamps[i] = reach.Mask(spans[i].Bounds, among);
        chunk.SpanLamps = lamps;
        chunk.SpanLampsVersion = reach.Version;
        chunk.SpanLampsFor = spans;
        return lamps;
    }

    /// <summary>
    /// This frame's runs of the chunk's spans in view, in their order, split where the lamps that
    /// reach them change when <paramref name="lit"/>; the spans out of view are left out, except
    /// short gaps between two runs, which cost less drawn than a draw call more.
    /// </summary>
    private List<LampRun> ShownRuns(StaticBatcher.Chunk chunk, bool lit)
    {
        var runs = chunk.ShownRuns ??= [];
        runs.Clear();
        var spans = chunk.Spans;
        var lamps = lit ? SpanLamps(chunk) : null;
        for (var i = 0; i < spans.Length; i++)
        {
            if (frustum.Overlaps(spans[i].Bounds)) Extend(runs, spans[i], lamps?[i] ?? 0, ShortGap);
        }
        return runs;
    }

    /// <summary>Vertices off screen a run is stretched over rather than split: on llvmpipe one more draw costs about 80 vertices' work.</summary>
    private const int ShortGap = 96;

    /// <summary>Adds a span to the runs: onto the last one when it takes the same lamps and follows it, or starts at most <paramref name="gap"/> vertices after it.</summary>
    private static void Extend(List<LampRun> runs, StaticBatcher.ChunkSpan span, int lamps, int gap = 0)
    {
        if (runs.Count > 0 && runs[^1].Lamps == lamps && span.First - (runs[^1].First + runs[^1].Count) is >= 0 and var skipped && skipped <= gap)
        {
            runs[^1] = runs[^1] with { Count = span.First + span.Count - runs[^1].First };
            return;
        }
        runs.Add(new LampRun(span.First, span.Count, lamps));
    }

    /// <summary>
    /// Draws a merged chunk run by run, each with only the lamps that reach it; with
    /// <paramref name="skipDark"/> (the lamp pass, which only adds light) runs no lamp reaches are left out.
    /// </summary>
    private void DrawRuns(GpuMesh gpu, List<LampRun> runs, Variant variant, Raylib_cs.Material material, bool skipDark)
    {
        // The chunk's matrices reach the program through raylib's own draw, so every run lands where the whole chunk would.
        var primed = false;
        foreach (var run in runs)
        {
            if (skipDark && run.Lamps == 0) continue;
            shader.UseLamps(variant, run.Lamps);
            if (!primed)
            {
                primed = true;
                Raylib.DrawMesh(gpu.Part(run.First == 0 ? run.Count : 0), material, GlSpace.ForRaylib(GlSpace.Mirror));
                if (run.First == 0) continue;
            }
            gpu.DrawRange(material, run.First, run.Count);
        }
    }

    /// <summary>
    /// Adds the lamps' light to the opaque surfaces within their reach, clipped to the screen
    /// rectangle the lamps' spheres cover, so the rest of the screen never runs the lamp code.
    /// </summary>
    private void DrawLampPass()
    {
        if (lampTargets.Count == 0 || lampScissor is not { } rect) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
        foreach (var target in lampTargets)
        {
            var material = shader.Surface(Variant.LampPass, target.Color, EngineColor.Black, 1f, target.Mode);
            if (target.Runs is { } runs)
            {
                DrawRuns(target.Gpu, runs, Variant.LampPass, material, skipDark: true);
                continue;
            }
            shader.UseLamps(Variant.LampPass, target.Lamps);
            DrawMesh(target.Gpu, material, target.Model, target.Mirrored);
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Where the lamps reach most of the screen (a lit room), a second pass would draw nearly every
    /// opaque pixel twice: the surfaces they reach take their light in the one pass instead. Same
    /// picture: the lamp pass adds exactly the share the one-pass shader adds, fog included.
    /// </summary>
    private Variant OpaqueVariant(bool lit) => lit && lampsInline ? Variant.Lamps : Variant.Plain;

    /// <summary>Screen pixels the lamps' spheres can reach (whole pixels, top left origin), or null when none is on screen.</summary>
    private (int X, int Y, int Width, int Height)? LampScissor()
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < lampCount; i++)
        {
            var b = lampBounds[i];
            for (var c = 0; c < 8; c++)
            {
                // The three bits of c pick the minimum or maximum on each axis, which visits all
                // eight corners: c = 5 is binary 101 and gives maximum X, minimum Y, maximum Z.
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var clip = Vector4.Transform(new Vector4(GlSpace.ToGl(corner), 1f), viewProjection);
                // A corner behind the eye: the sphere's picture is unbounded.
                if (clip.W <= 1e-4f) return (0, 0, screenWidth, screenHeight);
                var x = (clip.X / clip.W + 1f) * 0.5f * screenWidth;
                // Clip space has y pointing up and pixels count down from the top, hence the flip:
                // a ratio of 1 gives 0 and a ratio of -1 gives the full height.
                var y = (1f - clip.Y / clip.W) * 0.5f * screenHeight;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }
        // Rounded outward with a pixel to spare, then cut to the screen: a span of 100.4 to 200.2
        // becomes 99 to 202, a width of 103. A span wholly off one side collapses to zero width
        // and yields null.
        var x0 = Math.Clamp((int)MathF.Floor(minX) - 1, 0, screenWidth);
        var y0 = Math.Clamp((int)MathF.Floor(minY) - 1, 0, screenHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 1, 0, screenWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, screenHeight);
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>Some lamp's sphere reaches into the box.</summary>
    private bool Lit(Bounds b)
    {
        for (var i = 0; i < lampCount; i++)
        {
            var l = lampBounds[i];
            // Clamping the lamp's centre to the box gives the box's nearest point, which is the
            // centre itself when the lamp is inside. Each lamp box is a cube of twice the range,
            // so its X extent is the sphere's radius.
            if (Vector3.DistanceSquared(Vector3.Clamp(l.Center, b.Min, b.Max), l.Center) <= l.Extents.X * l.Extents.X) return true;
        }
        return false;
    }

    private static bool TakesLamps(int mode) => mode is ShaderSources.ModeLit or ShaderSources.ModeGhost;

    private void DrawTranslucent()
    {
        if (translucent.Count == 0) return;
        CollectionsMarshal.AsSpan(translucent).Sort(FarthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in translucent)
        {
            var m = item.Renderer.Material!;
            // Skid strips and other flat decals can face either way.
            if (m.Shader == ShaderKind.VertexColor) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            var mode = Mode(m.Shader);
            // A see-through surface takes its lamps in the same pass: a second one would light what is behind it.
            var variant = TakesLamps(mode) && Lit(item.World) ? Variant.Lamps : Variant.Plain;
            if (variant == Variant.Lamps) shader.UseLamps(variant, reach.Mask(item.World));
            DrawMesh(item.Gpu, shader.Surface(variant, m.Color, m.GetColor("_SpecColor"), m.Shininess, mode), item.Model, item.Mirrored);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawMesh(GpuMesh gpu, Raylib_cs.Material material, in Matrix4x4 model, bool mirrored)
    {
        // A negative scale turns the faces inside out: cull the other side for that draw.
        if (mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(gpu.ForDraw, material, model);
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawShadows(Scene active)
    {
        var bodies = active.Physics.Bodies;
        var any = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
            if (!cars.TryGetValue(rb, out var shape))
            {
                shape = CarShape.Of(rb);
                cars[rb] = shape;
            }
            // A car with no wheel on the ground gets no shadow, and one on a slope gets a quad
            // tilted to match.
            if (shape is null || !shape.Ground(out var point, out var normal)) continue;
            // The quad batch is opened at the first shadow only, so a frame without any leaves the
            // render state alone.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(soft.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var t = rb.Transform;
            // Takes the part of the heading that lies in the ground plane. A car standing on its
            // nose leaves nearly nothing, and a fixed axis then replaces it.
            var f = t.Forward - normal * Vector3.Dot(t.Forward, normal);
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var right = Vector3.Cross(normal, f);
            // Lifted slightly off the ground, since a quad at the same depth would flicker against
            // it.
            var c = point + normal * 0.04f;
            var hx = right * shape.HalfWidth;
            var hz = f * shape.HalfLength;
            // Black at 160 of 255, multiplied by the disc's alpha, darkens the ground by about 63
            // percent in the middle and not at all at the rim.
            Rlgl.Color4ub(0, 0, 0, 160);
            Corner(c - hx - hz, 0, 0);
            Corner(c - hx + hz, 0, 1);
            Corner(c + hx + hz, 1, 1);
            Corner(c + hx - hz, 1, 0);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Corner(Vector3 p, float u, float v)
        {
            var g = GlSpace.ToGl(p);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
    }

    private void DrawParticles(Scene active)
    {
        var systems = active.Rendering.Particles;
        var stride = quality.ParticleStride;
        // Alpha-blended systems go first and additive ones second, so the blend mode is set at
        // most once for each kind.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var begun = false;
            for (var i = 0; i < systems.Count; i++)
            {
                var ps = systems[i];
                if (ps.IsDestroyed || ps.AliveCount == 0 || ps.Additive != additive) continue;
                if (!ps.GameObject.ActiveInHierarchy) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(soft.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                var alive = ps.Alive;
                // A stride of 2 draws particles 0, 2, 4 and so on. Zero would never advance; Draw
                // skips this method in that case.
                for (var k = 0; k < alive.Length; k += stride)
                {
                    ref readonly var p = ref alive[k];
                    // Age as a share of the lifetime: 0.5 of 2 gives 0.25, so a size going from 1
                    // to 3 is 1.5 by then. A particle without a lifetime takes its end look at
                    // once.
                    var life = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
                    var col = EngineColor.Lerp(ps.StartColor, ps.EndColor, life);
                    // Below about one step of an 8-bit alpha nothing would be visible, yet each
                    // pixel would still be paid for.
                    if (col.A <= 0.004f) continue;
                    var size = ps.StartSize + (ps.EndSize - ps.StartSize) * life;
                    Billboard(p.Position, size * 0.5f, col);
                }
            }
            if (!begun) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawLampGlows()
    {
        if (lampCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < lampCount; i++)
        {
            var l = lamps[i];
            // The lamp is stored in GL space while Billboard expects engine space and converts
            // again. Applying ToGl here undoes the first conversion, which relies on it being its
            // own inverse, as a mirroring is.
            var pos = GlSpace.ToGl(new Vector3(l.Position.X, l.Position.Y, l.Position.Z));
            var intensity = MathF.Max(l.Color.X, MathF.Max(l.Color.Y, l.Color.Z));
            if (intensity <= 0.01f) continue;
            // Dividing by the strongest channel keeps the hue and moves the strength into alpha:
            // an intensity of 1 gives 0.35, and 2 would give 0.7 but is capped at 0.6.
            var c = new EngineColor(l.Color.X / intensity, l.Color.Y / intensity, l.Color.Z / intensity, Math.Clamp(0.35f * intensity, 0.1f, 0.6f));
            Billboard(pos, 0.35f + 0.1f * MathF.Min(intensity, 4f), c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adds one camera-facing quad, with half the side length given. The caller must already have
    /// opened a quad batch with the soft texture set; camRight and camUp must be this frame's.
    /// </summary>
    private void Billboard(Vector3 enginePos, float half, EngineColor col)
    {
        var g = GlSpace.ToGl(enginePos);
        var r = camRight * half;
        var u = camUp * half;
        var c = col.ToRay();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); V(g - r + u);
        Rlgl.TexCoord2f(0, 1); V(g - r - u);
        Rlgl.TexCoord2f(1, 1); V(g + r - u);
        Rlgl.TexCoord2f(1, 0); V(g + r + u);

        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void GatherLamps(Scene active, Camera cam)
    {
        lampCandidates.Clear();
        var t = cam.Transform;
        var focus = t.Position + t.Forward * (cam.Orthographic ? 0f : 12f);
        if (cam.Orthographic && MathF.Abs(t.Forward.Y) > 1e-3f)
        {
            // Where the view centre meets the ground.
            var k = -t.Position.Y / t.Forward.Y;
            if (k > 0f) focus = t.Position + t.Forward * k;
        }
        var lights = active.Rendering.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.IsDestroyed || !l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            lampCandidates.Add(new LampCandidate(Vector3.DistanceSquared(l.Transform.Position, focus), l));
        }
        CollectionsMarshal.AsSpan(lampCandidates).Sort(NearestLamp);
        lampCount = Math.Min(lampCandidates.Count, ShaderSources.MaxLamps);
        reach.Clear();
        for (var i = 0; i < lampCount; i++)
        {
            var l = lampCandidates[i].Light;
            var position = l.Transform.Position;
            var p = GlSpace.ToGl(position);
            var dir = GlSpace.ToGl(l.Transform.Forward);
            var cut = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : -2f;
            lamps[i] = new LampInfo(new Vector4(p, l.Range), new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f), new Vector4(dir, cut));
            lampBounds[i] = new Bounds(position, new Vector3(2f * l.Range));
            reach.Add(position, l.Range, l.Transform.Forward, cut);
            frameLights[i] = l;
            frameLamps[i] = new StillLamp(position, l.Range, new Vector3(lamps[i].Color.X, lamps[i].Color.Y, lamps[i].Color.Z), l.Transform.Forward, cut);
        }
        reach.Done();
        bakes.Frame(frameLights.AsSpan(0, lampCount), frameLamps.AsSpan(0, lampCount));
        if (lampCount != lampCountBefore || !lamps.AsSpan(0, lampCount).SequenceEqual(lampsBefore.AsSpan(0, lampCount)))
        {
            lamps.AsSpan(0, lampCount).CopyTo(lampsBefore);
            lampCountBefore = lampCount;
            lampVersion++;
        }
    }

    private GpuMesh Gpu(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        // Uploads only when the mesh's version has moved on, so a changed mesh must raise its
        // version to be seen here.
        if (gpu.Version != mesh.Version)
        {
            streams.Clear();
            streams.Append(mesh, Matrix4x4.Identity, EngineColor.White, identity: true);
            gpu.Upload(streams, mesh.IsDynamic);
            gpu.Version = mesh.Version;
        }
        return gpu;
    }

    private void EvictUnused()
    {
        // Victims are collected first, so the dictionary is not changed while it is being walked.
        evict.Clear();
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsedFrame > 120) evict.Add(mesh);
        }
        foreach (var mesh in evict)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
    }

    private static bool IsTranslucent(Material m) =>
        m.Transparent || m.Shader.Blended || m.Color.A < 0.999f;

    private static int Mode(ShaderKind kind) => ShaderSources.Mode(kind);

    /// <summary>The camera's own overlap test, with the near and far planes this renderer draws with.</summary>
    private bool Sees(Camera cam, Bounds b)
    {
        var t = cam.Transform;
        var rel = b.Center - t.Position;
        // Treats the box as a sphere around its centre, reaching to its corners: extents of (1, 2,
        // 2) give a radius of 3. This may keep something just off screen but does not drop a box
        // that shows.
        var r = b.Extents.Length();
        var z = Vector3.Dot(rel, t.Forward);
        if (z + r < near || z - r > far) return false;
        if (!cam.Orthographic) return cam.Sees(b);
        var halfH = cam.OrthographicSize;
        var halfW = halfH * cam.Aspect;
        return MathF.Abs(Vector3.Dot(rel, t.Right)) <= halfW + r && MathF.Abs(Vector3.Dot(rel, t.Up)) <= halfH + r;
    }

    private static Bounds WorldBounds(Transform t, Bounds local)
    {
        var s = t.LossyScale;
        // The largest axis scale is used for all three: a scale of (1, 3, -2) turns a size of 2
        // into 6 on each axis. Rotation is not applied to the size; the corner radius taken in
        // Sees covers it.
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new Bounds(t.TransformPoint(local.Center), local.Size * scale);
    }

    public void Dispose()
    {
        batcher.Dispose();
        patches.Dispose();
        bakes.Dispose();
        still.Dispose();
        foreach (var g in meshes.Values) g.Dispose();
        meshes.Clear();
        Raylib.UnloadTexture(soft);
        shader.Dispose();
    }

    private readonly record struct Translucent(float Distance, MeshRenderer Renderer, GpuMesh Gpu, Bounds World, Matrix4x4 Model, bool Mirrored);

    /// <summary>An opaque draw the lamps reach, drawn again in the lamp pass (a merged chunk span by span).</summary>
    private readonly record struct LampTarget(GpuMesh Gpu, Matrix4x4 Model, bool Mirrored, EngineColor Color, int Mode, List<LampRun>? Runs, int Lamps);

    // Cached delegates: sorting a span with a comparer struct would wrap it in a new delegate each frame.
    private static readonly Comparison<Translucent> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly record struct LampCandidate(float Distance, Light Light);

    private static readonly Comparison<LampCandidate> NearestLamp = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Footprint of a car for its shadow: the span of its wheels.</summary>
    private sealed class CarShape
    {
        private readonly WheelCollider[] wheels;

        private CarShape(WheelCollider[] wheels, float halfWidth, float halfLength)
        {
            this.wheels = wheels;
            HalfWidth = halfWidth;
            HalfLength = halfLength;
        }

        public float HalfWidth { get; }
        public float HalfLength { get; }

        public static CarShape? Of(Rigidbody rb)
        {
            // Inactive wheels are included because the footprint is measured once and kept; Ground
            // leaves out those that are inactive at the time.
            var wheels = rb.GameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
            if (wheels.Length == 0) return null;
            float maxX = 0f, maxZ = 0f, radius = 0f;
            foreach (var w in wheels)
            {
                var local = rb.Transform.InverseTransformPoint(w.Transform.Position);
                maxX = MathF.Max(maxX, MathF.Abs(local.X));
                maxZ = MathF.Max(maxZ, MathF.Abs(local.Z));
                radius = MathF.Max(radius, w.Radius);
            }
            // The span is taken to the wheel centres and widened for tyres and body: wheels at x
            // 0.8 and z 1.3 with a radius of 0.35 give half sizes of 1.36 and 2.07.
            return new CarShape(wheels, maxX + radius * 1.6f, maxZ + radius * 2.2f);
        }

        /// <summary>
        /// Averages the contacts of the wheels that touch something, so hits at heights 0 and 0.2
        /// put the shadow at 0.1. Returns false, with both results zero, when none does.
        /// </summary>
        public bool Ground(out Vector3 point, out Vector3 normal)
        {
            point = default;
            normal = default;
            var n = 0;
            foreach (var w in wheels)
            {
                if (w.IsDestroyed || !w.IsActiveAndEnabled || !w.GetGroundHit(out var hit)) continue;
                point += hit.Point;
                normal += hit.Normal;
                n++;
            }
            if (n == 0) return false;
            point /= n;
            // Opposed normals can cancel out, and straight up is then used instead of normalising
            // zero.
            normal = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
            return true;
        }
    }
}
