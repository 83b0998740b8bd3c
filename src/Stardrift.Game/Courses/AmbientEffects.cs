using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Courses;

public enum AmbientEffect
{
    /// <summary>A volcano's plume: big, dark, slow.</summary>
    Smoke,
    /// <summary>A small vent's smoke.</summary>
    VentSmoke,
    /// <summary>Pale wood smoke from a chimney.</summary>
    ChimneySmoke,
    /// <summary>Molten drops thrown up and falling back.</summary>
    Fountain,
    /// <summary>Sparks rising off the lava around the view.</summary>
    Embers,
    /// <summary>Glints of ice crystals in the air and on the snow around the view.</summary>
    Sparkle,
}

/// <summary>
/// The particle presets of the worlds' ambient effects: the landmarks' smoke and fountains, what hangs
/// in the air around the view, the falling snow, the garage's dust and the home platforms' sparkles.
/// </summary>
public static class AmbientEffects
{
    /// <summary>A volcano's plume: big, dark, slow.</summary>
    public static readonly ParticlePreset Smoke = new()
    {
        MaxParticles = 60,
        EmissionRate = 6f,
        Lifetime = 9f,
        StartSpeed = 2.6f,
        Spread = 0.22f,
        ShapeExtents = new Vector3(2.5f, 0.5f, 2.5f),
        StartSize = 4f,
        EndSize = 15f,
        StartColor = new Color(0.22f, 0.18f, 0.18f, 0.55f),
        EndColor = new Color(0.34f, 0.28f, 0.28f, 0f),
        Gravity = new Vector3(0.35f, 0.1f, 0.25f),
    };

    public static readonly ParticlePreset VentSmoke = new()
    {
        MaxParticles = 24,
        EmissionRate = 4f,
        Lifetime = 5f,
        StartSpeed = 1.6f,
        Spread = 0.25f,
        ShapeExtents = new Vector3(0.6f, 0.2f, 0.6f),
        StartSize = 1.4f,
        EndSize = 5f,
        StartColor = new Color(0.3f, 0.24f, 0.22f, 0.45f),
        EndColor = new Color(0.4f, 0.34f, 0.32f, 0f),
        Gravity = new Vector3(0.3f, 0.1f, 0.2f),
    };

    public static readonly ParticlePreset ChimneySmoke = new()
    {
        MaxParticles = 30,
        EmissionRate = 5f,
        Lifetime = 5.5f,
        StartSpeed = 1.2f,
        Spread = 0.18f,
        StartSize = 0.6f,
        EndSize = 3.2f,
        StartColor = new Color(0.62f, 0.63f, 0.68f, 0.6f),
        EndColor = new Color(0.8f, 0.82f, 0.88f, 0f),
        Gravity = new Vector3(0.45f, 0.15f, 0.25f),
    };

    public static readonly ParticlePreset Fountain = new()
    {
        MaxParticles = 90,
        EmissionRate = 45f,
        Lifetime = 1.7f,
        StartSpeed = 10f,
        Spread = 0.13f,
        ShapeExtents = new Vector3(0.3f, 0f, 0.3f),
        StartSize = 0.6f,
        EndSize = 0.25f,
        StartColor = new Color(1f, 0.85f, 0.4f, 1f),
        EndColor = new Color(1f, 0.25f, 0.05f, 0f),
        Gravity = new Vector3(0f, -9.8f, 0f),
        Additive = true,
    };

    public static readonly ParticlePreset Embers = new()
    {
        MaxParticles = 200,
        EmissionRate = 75f,
        Lifetime = 2.6f,
        StartSpeed = 1.8f,
        Spread = 0.45f,
        ShapeExtents = new Vector3(42f, 0.3f, 42f),
        StartSize = 0.5f,
        EndSize = 0.12f,
        StartColor = new Color(1f, 0.75f, 0.3f, 1f),
        EndColor = new Color(1f, 0.2f, 0.04f, 0f),
        Gravity = new Vector3(0.3f, 0.5f, 0.2f),
        Additive = true,
    };

    public static readonly ParticlePreset Sparkle = new()
    {
        MaxParticles = 140,
        EmissionRate = 200f,
        Lifetime = 0.6f,
        StartSpeed = 0.15f,
        Spread = 1f,
        ShapeExtents = new Vector3(36f, 0.8f, 36f),
        StartSize = 0.55f,
        EndSize = 0.05f,
        StartColor = new Color(1f, 1f, 1f, 1f),
        EndColor = new Color(0.75f, 0.9f, 1f, 0f),
        Additive = true,
    };

    /// <summary>Snow falling over a level.</summary>
    public static readonly ParticlePreset Snowfall = new()
    {
        MaxParticles = 600,
        EmissionRate = 120f,
        Lifetime = 5f,
        StartSpeed = 2.2f,
        Direction = -Vector3.UnitY,
        Spread = 0.15f,
        ShapeExtents = new Vector3(38f, 1f, 38f),
        StartSize = 0.22f,
        EndSize = 0.18f,
        StartColor = new Color(1f, 1f, 1f, 0.95f),
        EndColor = new Color(1f, 1f, 1f, 0.6f),
        Gravity = new Vector3(0.3f, -0.4f, 0.2f),
    };

    /// <summary>
    /// Big flakes over the home world's snow: the hub is seen from further off than a level's start, and
    /// over snow only the flakes against roads, trees and the car show.
    /// </summary>
    public static readonly ParticlePreset HomeSnowfall = Snowfall with
    {
        MaxParticles = 1600,
        EmissionRate = 300f,
        ShapeExtents = new Vector3(42f, 1f, 42f),
        StartSize = 0.6f,
        EndSize = 0.45f,
        StartColor = new Color(0.97f, 0.98f, 1f, 1f),
        EndColor = new Color(0.9f, 0.94f, 1f, 0.7f),
    };

    /// <summary>Dust floating in the garage spotlight's beam.</summary>
    public static readonly ParticlePreset DustMotes = new()
    {
        MaxParticles = 140,
        EmissionRate = 22f,
        Lifetime = 6f,
        StartSpeed = 0.08f,
        Spread = 1f,
        ShapeExtents = new Vector3(2.6f, 2.2f, 2.6f),
        StartSize = 0.05f,
        EndSize = 0.05f,
        StartColor = new Color(1f, 0.95f, 0.8f, 0.55f),
        EndColor = new Color(1f, 0.95f, 0.8f, 0f),
        Gravity = new Vector3(0.01f, 0.01f, 0f),
        Additive = true,
    };

    /// <summary>Sparkles rising off a home platform in its glow colour, over the platform less a unit at each edge.</summary>
    public static ParticlePreset PlatformSparkles(Color glow, float halfSize) => new()
    {
        MaxParticles = 40,
        EmissionRate = 8f,
        Lifetime = 2.2f,
        StartSpeed = 1.6f,
        Spread = 0.2f,
        ShapeExtents = new Vector3(halfSize - 1f, 0.1f, halfSize - 1f),
        StartSize = 0.28f,
        EndSize = 0.05f,
        StartColor = glow,
        EndColor = glow.WithAlpha(0f),
        Additive = true,
    };

    public static ParticlePreset Of(AmbientEffect effect) => effect switch
    {
        AmbientEffect.Smoke => Smoke,
        AmbientEffect.VentSmoke => VentSmoke,
        AmbientEffect.ChimneySmoke => ChimneySmoke,
        AmbientEffect.Fountain => Fountain,
        AmbientEffect.Embers => Embers,
        AmbientEffect.Sparkle => Sparkle,
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, null),
    };
}
