using System.Numerics;
using System.Runtime.CompilerServices;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Spin;
}

/// <summary>
/// A simple CPU particle effect (dust, flames, fireworks, snow). Its arrays are sized once; emitting
/// never allocates. It has its own random stream so effects never disturb the game's random draws.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[64];
    private uint rng = 0x9E3779B9u;
    private float emitDebt;
    private float playTime;
    private Vector3 lastEmitter;
    private bool hasLastEmitter;

    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; }
    public bool Looping { get; set; } = true;
    /// <summary>Seconds a non-looping effect emits for after Play.</summary>
    public float Duration { get; set; } = 1f;
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Particles emitted at once on Play.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    /// <summary>Local direction of emission; <see cref="Spread"/> randomises around it (0 = straight, 1 = any direction).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 0.3f;
    /// <summary>Random offset of the emission point (box half-size, local axes).</summary>
    public Vector3 ShapeExtents { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.6f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public Vector3 Gravity { get; set; }
    /// <summary>Velocity kept per second (air drag), 1 = none.</summary>
    public float Damping { get; set; } = 1f;
    /// <summary>
    /// Share of the emitter's own movement its live particles follow: 0 leaves them where they were
    /// emitted (dust, smoke), 1 carries them along with it (a jet of flame from a moving exhaust).
    /// </summary>
    public float InheritMotion { get; set; }
    /// <summary>Additive blending (fire, sparks) rather than alpha blending (dust, smoke).</summary>
    public bool Additive { get; set; }
    public int MaxParticles
    {
        get => particles.Length;
        set => particles = new Particle[Math.Max(1, value)];
    }

    public int AliveCount { get; private set; }
    internal bool WasVisible;
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, AliveCount);

    protected internal override void Awake()
    {
        // The name's own hash (FNV-1a), not string.GetHashCode: that one changes with every process,
        // and an effect would then look different on each run.
        var hash = 2166136261u;
        foreach (var ch in GameObject.Name) hash = (hash ^ ch) * 16777619u;
        rng ^= hash | 1u;
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (!IsPlaying) playTime = 0f;
        IsPlaying = true;
        if (Burst <= 0) return;
        var rotation = Transform.Rotation;
        for (var i = 0; i < Burst; i++) Emit(rotation);
    }

    /// <summary>Stops emitting; live particles fade out on their own.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => AliveCount = 0;

    internal void Simulate(float dt)
    {
        var carry = Vector3.Zero;
        if (InheritMotion > 0f)
        {
            var here = Transform.Position;
            // A jump (a reset to the start) is not movement to follow.
            if (hasLastEmitter && Vector3.DistanceSquared(here, lastEmitter) < 400f) carry = (here - lastEmitter) * InheritMotion;
            lastEmitter = here;
            hasLastEmitter = true;
        }
        var damped = Damping < 1f;
        AliveCount = Advance(particles.AsSpan(0, AliveCount), dt, Gravity * dt, damped, damped ? MathF.Pow(Damping, dt) : 1f, carry);
        if (!IsPlaying || !GameObject.ActiveInHierarchy) return;
        playTime += dt;
        if (!Looping && playTime >= Duration)
        {
            IsPlaying = false;
            return;
        }
        emitDebt += EmissionRate * dt;
        if (emitDebt < 1f) return;
        // One look-up of the world rotation for all of this frame's particles.
        var rotation = Transform.Rotation;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit(rotation);
        }
    }

    /// <summary>Ages and moves the live particles, dropping the expired ones; returns how many live on.</summary>
    // Kept out of the callers: inlined into the per-frame loop over all effects, the JIT made it
    // several times slower (measured on a level's 1,200 snowflakes).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Advance(Span<Particle> live, float dt, Vector3 pull, bool damped, float keep, Vector3 carry)
    {
        var alive = live.Length;
        var i = 0;
        while (i < alive)
        {
            ref var p = ref live[i];
            var age = p.Age + dt;
            if (age >= p.Life)
            {
                // The last one takes its place and is advanced next.
                p = live[--alive];
                continue;
            }
            p.Age = age;
            var v = p.Velocity + pull;
            if (damped) v *= keep;
            p.Velocity = v;
            p.Position += v * dt + carry;
            i++;
        }
        return alive;
    }

    private void Emit(Quaternion rotation)
    {
        if (AliveCount >= particles.Length) return;
        var t = Transform;
        var offset = new Vector3(Rand() * ShapeExtents.X, Rand() * ShapeExtents.Y, Rand() * ShapeExtents.Z);
        var dir = Vector3.Normalize(Direction + new Vector3(Rand(), Rand(), Rand()) * Spread * 2f + new Vector3(1e-4f, 0, 0));
        particles[AliveCount++] = new Particle
        {
            Position = t.TransformPoint(offset),
            Velocity = Vector3.Transform(dir, rotation) * StartSpeed * (0.75f + 0.25f * (Rand() + 1f)),
            Age = 0f,
            Life = Lifetime * (0.8f + 0.2f * (Rand() + 1f)),
            Spin = Rand(),
        };
    }

    /// <summary>Uniform in [-1, 1].</summary>
    private float Rand()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}

/// <summary>Advances every particle effect once per frame.</summary>
internal static class ParticleSimulation
{
    public static void Update(Scene scene, float dt)
    {
        var systems = scene.Rendering.Particles;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsDestroyed) ps.Simulate(dt);
        }
    }
}

/// <summary>
/// Tells objects when they come into or leave the main camera's view. Only objects with a component
/// that listens are tested each frame; any renderer's <see cref="MeshRenderer.IsVisible"/> is worked
/// out from the view kept here when it is asked for, so the still course costs nothing per frame.
/// </summary>
internal static class Visibility
{
    public static void Update(Scene scene)
    {
        var cam = scene.MainCamera;
        if (cam is null) return;
        var view = new ViewVolume(cam);
        var registry = scene.Rendering;
        registry.LastView = view;
        // Listeners may add or remove components: walk a copy of the lists.
        var renderers = registry.Snapshot(registry.WatchedRenderers, ref registry.RendererScratch);
        for (var i = 0; i < renderers.Length; i++)
        {
            var entry = renderers[i];
            var r = entry.Renderer;
            if (r.IsDestroyed) continue;
            var seen = entry.SeenNow();
            if (seen != entry.Seen)
            {
                entry.Seen = seen;
                Notify(r.GameObject, seen);
            }
        }
        var systems = registry.Snapshot(registry.WatchedParticles, ref registry.ParticleScratch);
        for (var i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (ps.IsDestroyed) continue;
            var inView = ps.GameObject.ActiveInHierarchy && view.Sees(new Bounds(ps.Transform.Position, new Vector3(3f)));
            if (inView != ps.WasVisible)
            {
                ps.WasVisible = inView;
                Notify(ps.GameObject, inView);
            }
        }
    }

    public static Bounds WorldBounds(Transform t, Bounds local)
    {
        var s = t.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new Bounds(t.TransformPoint(local.Center), local.Size * scale);
    }

    private static void Notify(GameObject go, bool visible)
    {
        foreach (var c in go.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (visible) c.OnBecameVisible();
            else c.OnBecameInvisible();
        }
    }
}
