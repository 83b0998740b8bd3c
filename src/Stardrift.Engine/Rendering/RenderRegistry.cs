using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Rendering;

/// <summary>
/// The scene's renderers, particle effects, lamps and cameras in creation order, gathered again only
/// when components were added or removed, so the visibility pass, the particles and the host's
/// renderer do not walk every component of the scene each frame.
/// </summary>
public sealed class RenderRegistry
{
    private readonly Scene scene;
    private readonly List<RendererEntry> renderers = [];
    private readonly List<RendererEntry> watchedRenderers = [];
    private readonly List<ParticleSystem> watchedParticles = [];
    private readonly Dictionary<MeshRenderer, RendererEntry> byRenderer = [];
    private readonly List<ParticleSystem> particles = [];
    private readonly List<Light> lights = [];
    private readonly List<Camera> cameras = [];
    private int version = -1;

    internal RenderRegistry(Scene scene) => this.scene = scene;

    public IReadOnlyList<RendererEntry> Renderers => Refreshed().renderers;
    /// <summary>Changes whenever the lists are gathered again (components joined or left).</summary>
    public int Version => Refreshed().version;
    public IReadOnlyList<ParticleSystem> Particles => Refreshed().particles;
    public IReadOnlyList<Light> Lights => Refreshed().lights;
    public IReadOnlyList<Camera> Cameras => Refreshed().cameras;

    /// <summary>Renderers and effects whose objects hear when they come into or leave the view.</summary>
    internal IReadOnlyList<RendererEntry> WatchedRenderers => Refreshed().watchedRenderers;
    internal IReadOnlyList<ParticleSystem> WatchedParticles => Refreshed().watchedParticles;

    internal RendererEntry[] RendererScratch = [];
    internal ParticleSystem[] ParticleScratch = [];

    /// <summary>The items of <paramref name="list"/> copied into a reused array.</summary>
    internal ReadOnlySpan<T> Snapshot<T>(IReadOnlyList<T> list, ref T[] scratch)
    {
        if (scratch.Length < list.Count) scratch = new T[Math.Max(list.Count, scratch.Length * 2)];
        for (var i = 0; i < list.Count; i++) scratch[i] = list[i];
        return scratch.AsSpan(0, list.Count);
    }

    /// <summary>The main camera's view at the end of the last frame; null before the first.</summary>
    internal ViewVolume? LastView { get; set; }

    private RenderRegistry Refreshed()
    {
        if (version == scene.ComponentVersion) return this;
        version = scene.ComponentVersion;
        renderers.Clear();
        watchedRenderers.Clear();
        watchedParticles.Clear();
        particles.Clear();
        lights.Clear();
        cameras.Clear();
        var comps = scene.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    // An entry keeps its cached bounds while its renderer stays.
                    if (!byRenderer.TryGetValue(r, out var entry)) byRenderer[r] = entry = new RendererEntry(this, r);
                    entry.Filter = r.GameObject.GetComponent<MeshFilter>();
                    entry.Listed = version;
                    renderers.Add(entry);
                    if (Hooks.WatchesVisibility(r.GameObject))
                    {
                        // From now on its state is kept frame by frame, starting from what it is now.
                        if (!entry.Watched) entry.Seen = entry.SeenNow();
                        entry.Watched = true;
                        watchedRenderers.Add(entry);
                    }
                    else
                    {
                        entry.Watched = false;
                    }
                    break;
                case ParticleSystem ps:
                    particles.Add(ps);
                    if (Hooks.WatchesVisibility(ps.GameObject)) watchedParticles.Add(ps);
                    break;
                case Light l: lights.Add(l); break;
                case Camera c: cameras.Add(c); break;
            }
        }
        if (byRenderer.Count > renderers.Count)
        {
            foreach (var (r, e) in byRenderer)
            {
                if (e.Listed != version) byRenderer.Remove(r);
            }
        }
        return this;
    }
}

/// <summary>A mesh renderer with its mesh filter and its world bounds, worked out again only when it moves or its mesh changes.</summary>
public sealed class RendererEntry
{
    private readonly RenderRegistry registry;
    private int transformVersion = int.MinValue;
    private Mesh? boundsMesh;
    private Bounds localBounds;
    private Bounds worldBounds;

    internal RendererEntry(RenderRegistry registry, MeshRenderer renderer)
    {
        this.registry = registry;
        Renderer = renderer;
        renderer.Entry = this;
    }

    // Made on the first watch: most entries (every renderer of a headless game) are never watched.
    private Action? touched;
    private Action<RendererEntry>? watcher;
    private Transform? watchedTransform;
    private Mesh? watchedMesh;

    /// <summary>
    /// Calls <paramref name="onChange"/> (once, then the watch ends) when the renderer moves (or an
    /// ancestor does), is hidden or shown, disabled or enabled, or gets another mesh or material, or its
    /// mesh changes: a host that drew it from a cache made when it stood still draws it afresh then.
    /// A change of the material's own colours is not told: the host compares its version.
    /// </summary>
    public void Watch(Action<RendererEntry> onChange)
    {
        Unwatch();
        watcher = onChange;
        touched ??= Touch;
        watchedTransform = Renderer.Transform;
        watchedTransform.Moved += touched;
        watchedMesh = Mesh;
        if (watchedMesh is not null) watchedMesh.Changed += touched;
    }

    public void Unwatch()
    {
        if (watcher is null) return;
        watcher = null;
        if (watchedTransform is not null) watchedTransform.Moved -= touched;
        if (watchedMesh is not null) watchedMesh.Changed -= touched;
        watchedTransform = null;
        watchedMesh = null;
    }

    public bool IsWatched => watcher is not null;

    internal void Touch()
    {
        if (watcher is not { } w) return;
        Unwatch();
        w(this);
    }

    /// <summary>Its object hears about visibility: <see cref="Seen"/> is kept by the visibility pass.</summary>
    internal bool Watched;
    internal bool Seen;

    /// <summary>Seen by the main camera as it stood at the end of the last frame.</summary>
    internal bool IsVisible => Watched ? Seen : SeenNow();

    internal bool SeenNow() =>
        registry.LastView is { } view && !Renderer.IsDestroyed && Renderer.IsActiveAndEnabled && Mesh is not null && view.Sees(WorldBounds);

    public MeshRenderer Renderer { get; }
    public MeshFilter? Filter { get; internal set; }
    public Mesh? Mesh => Filter is { IsDestroyed: false } f ? f.Mesh : null;
    internal int Listed;

    /// <summary>World box of the mesh's bounds (a sphere-safe box: scaled by the largest axis scale).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            var t = Renderer.Transform;
            if (transformVersion != t.Version || !ReferenceEquals(boundsMesh, mesh) || (mesh is not null && mesh.Bounds != localBounds))
            {
                transformVersion = t.Version;
                boundsMesh = mesh;
                localBounds = mesh?.Bounds ?? default;
                worldBounds = Visibility.WorldBounds(t, localBounds);
            }
            return worldBounds;
        }
    }
}

/// <summary>A camera's view volume for one frame, its axes worked out once for many overlap tests.</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 position, forward, right, up;
    private readonly float near, far, halfW, halfH, tan, aspect;
    private readonly bool orthographic;

    public ViewVolume(Camera cam)
    {
        var t = cam.Transform;
        var rotation = t.Rotation;
        position = t.Position;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        near = cam.NearClip;
        far = cam.FarClip;
        orthographic = cam.Orthographic;
        aspect = cam.Aspect;
        tan = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.MathUtil.Deg2Rad);
        halfH = cam.OrthographicSize;
        halfW = halfH * aspect;
    }

    /// <summary>True when a world box overlaps the view volume (conservative test on the box's bounding sphere).</summary>
    public bool Sees(Bounds worldBounds)
    {
        var rel = worldBounds.Center - position;
        var r = worldBounds.Extents.Length();
        var z = Vector3.Dot(rel, forward);
        if (z + r < near || z - r > far) return false;
        float w, h;
        if (orthographic)
        {
            w = halfW;
            h = halfH;
        }
        else
        {
            h = MathF.Max(z, 0f) * tan;
            w = h * aspect;
        }
        return MathF.Abs(Vector3.Dot(rel, right)) <= w + r && MathF.Abs(Vector3.Dot(rel, up)) <= h + r;
    }
}
