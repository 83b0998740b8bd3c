using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Rendering;

/// <summary>
/// The settings of a particle effect as one value, so an effect is described once and applied to any
/// system that shows it. The defaults are a new system's, so a preset names only what it changes.
/// </summary>
public sealed record ParticlePreset
{
    public bool Looping { get; init; } = true;
    public float Duration { get; init; } = 1f;
    public int MaxParticles { get; init; } = 64;
    public float EmissionRate { get; init; } = 20f;
    public int Burst { get; init; }
    public float Lifetime { get; init; } = 1f;
    public float StartSpeed { get; init; } = 2f;
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    public float Spread { get; init; } = 0.3f;
    public Vector3 ShapeExtents { get; init; }
    public float StartSize { get; init; } = 0.3f;
    public float EndSize { get; init; } = 0.6f;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);
    public Vector3 Gravity { get; init; }
    public float Damping { get; init; } = 1f;
    public float InheritMotion { get; init; }
    public bool Additive { get; init; }

    public void ApplyTo(ParticleSystem p)
    {
        p.Looping = Looping;
        p.Duration = Duration;
        p.MaxParticles = MaxParticles;
        p.EmissionRate = EmissionRate;
        p.Burst = Burst;
        p.Lifetime = Lifetime;
        p.StartSpeed = StartSpeed;
        p.Direction = Direction;
        p.Spread = Spread;
        p.ShapeExtents = ShapeExtents;
        p.StartSize = StartSize;
        p.EndSize = EndSize;
        p.StartColor = StartColor;
        p.EndColor = EndColor;
        p.Gravity = Gravity;
        p.Damping = Damping;
        p.InheritMotion = InheritMotion;
        p.Additive = Additive;
    }

    /// <summary>A system on <paramref name="go"/> showing this effect, started on awake or left for code to play.</summary>
    public ParticleSystem AddTo(GameObject go, bool playOnAwake) =>
        go.AddComponent<ParticleSystem>(p =>
        {
            ApplyTo(p);
            p.PlayOnAwake = playOnAwake;
        });
}
