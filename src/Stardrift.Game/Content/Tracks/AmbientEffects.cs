/*
 * Fills in a particle system for one of six looks: three kinds of smoke, a lava fountain, embers
 * and snow glints. `Configure` is a single switch that writes plain numbers into the system it is
 * handed and keeps no state of its own. A setting that a case does not mention stays as the system
 * already had it, so the starting values of that system matter.
 */
using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Content.Tracks;

/// <summary>
/// Each value picks one case in `AmbientEffects.Configure`; a new value without a case there would
/// get looping switched on and nothing else.
/// </summary>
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

/// <summary>The particle settings of the worlds' ambient effects.</summary>
public static class AmbientEffects
{
    /// <summary>
    /// Expects a system still at its defaults. `ChimneySmoke` leaves `ShapeExtents` alone,
    /// `Sparkle` leaves `Gravity` alone, and the smokes never touch `Additive`, so a system set up
    /// earlier as `Fountain` would stay additive when turned into smoke.
    /// </summary>
    public static void Configure(ParticleSystem p, AmbientEffect effect)
    {
        p.Looping = true;
        // In each case `MaxParticles` lies just above `EmissionRate` times `Lifetime`, the number
        // alive at once: `Smoke` needs 6 × 9 = 54 of its 60, `Embers` 75 × 2.6 = 195 of 200. Raise
        // a rate or a lifetime and the cap has to follow. Each `EndColor` has zero alpha, so
        // particles fade out instead of popping.
        switch (effect)
        {
            case AmbientEffect.Smoke:
                p.MaxParticles = 60;
                p.EmissionRate = 6f;
                p.Lifetime = 9f;
                p.StartSpeed = 2.6f;
                p.Direction = Vector3.UnitY;
                p.Spread = 0.22f;
                p.ShapeExtents = new Vector3(2.5f, 0.5f, 2.5f);
                p.StartSize = 4f;
                p.EndSize = 15f;
                p.StartColor = new Color(0.22f, 0.18f, 0.18f, 0.55f);
                p.EndColor = new Color(0.34f, 0.28f, 0.28f, 0f);
                // The sideways part bends the plume as if in a wind, and the small upward part
                // keeps it rising.
                p.Gravity = new Vector3(0.35f, 0.1f, 0.25f);
                break;
            case AmbientEffect.VentSmoke:
                p.MaxParticles = 24;
                p.EmissionRate = 4f;
                p.Lifetime = 5f;
                p.StartSpeed = 1.6f;
                p.Direction = Vector3.UnitY;
                p.Spread = 0.25f;
                p.ShapeExtents = new Vector3(0.6f, 0.2f, 0.6f);
                p.StartSize = 1.4f;
                p.EndSize = 5f;
                p.StartColor = new Color(0.3f, 0.24f, 0.22f, 0.45f);
                p.EndColor = new Color(0.4f, 0.34f, 0.32f, 0f);
                p.Gravity = new Vector3(0.3f, 0.1f, 0.2f);
                break;
            case AmbientEffect.ChimneySmoke:
                p.MaxParticles = 30;
                p.EmissionRate = 5f;
                p.Lifetime = 5.5f;
                p.StartSpeed = 1.2f;
                p.Direction = Vector3.UnitY;
                p.Spread = 0.18f;
                p.StartSize = 0.6f;
                p.EndSize = 3.2f;
                p.StartColor = new Color(0.62f, 0.63f, 0.68f, 0.6f);
                p.EndColor = new Color(0.8f, 0.82f, 0.88f, 0f);
                p.Gravity = new Vector3(0.45f, 0.15f, 0.25f);
                break;
            case AmbientEffect.Fountain:
                p.MaxParticles = 90;
                p.EmissionRate = 45f;
                p.Lifetime = 1.7f;
                p.StartSpeed = 10f;
                p.Direction = Vector3.UnitY;
                p.Spread = 0.13f;
                p.ShapeExtents = new Vector3(0.3f, 0f, 0.3f);
                p.StartSize = 0.6f;
                p.EndSize = 0.25f;
                p.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
                p.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
                // Real gravity pulls the drops back: at speed 10 a drop going straight up peaks
                // near 5.1 units after about one second, and its 1.7 seconds end while it is still
                // falling, about 2.8 units above the vent.
                p.Gravity = new Vector3(0f, -9.8f, 0f);
                p.Additive = true;
                break;
            case AmbientEffect.Embers:
                p.MaxParticles = 200;
                p.EmissionRate = 75f;
                p.Lifetime = 2.6f;
                p.StartSpeed = 1.8f;
                p.Direction = Vector3.UnitY;
                p.Spread = 0.45f;
                // A wide, thin slab, so the sparks start all over the area near the ground and not
                // from one point.
                p.ShapeExtents = new Vector3(42f, 0.3f, 42f);
                p.StartSize = 0.5f;
                p.EndSize = 0.12f;
                p.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
                p.EndColor = new Color(1f, 0.2f, 0.04f, 0f);
                p.Gravity = new Vector3(0.3f, 0.5f, 0.2f);
                p.Additive = true;
                break;
            case AmbientEffect.Sparkle:
                p.MaxParticles = 140;
                p.EmissionRate = 200f;
                // Short lives and almost no speed make the points twinkle in place; the high rate
                // replaces them elsewhere in the slab.
                p.Lifetime = 0.6f;
                p.StartSpeed = 0.15f;
                p.Direction = Vector3.UnitY;
                p.Spread = 1f;
                p.ShapeExtents = new Vector3(36f, 0.8f, 36f);
                p.StartSize = 0.55f;
                p.EndSize = 0.05f;
                p.StartColor = new Color(1f, 1f, 1f, 1f);
                p.EndColor = new Color(0.75f, 0.9f, 1f, 0f);
                p.Additive = true;
                break;
        }
    }
}
