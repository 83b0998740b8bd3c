using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;

namespace Stardrift.Game.Car.Models;

public enum BodyStyle { Hatchback, Kei, Sedan, Wagon, Pickup, Van, Jeep, Buggy, HotHatch, Coupe, Roadster, Rally, Muscle, Sports, GrandTourer, Supercar, Hypercar }

/// <summary>Add-ons a model may carry.</summary>
[Flags]
public enum CarExtras
{
    None = 0,
    Spoiler = 1,
    Wing = 2,
    RoofBars = 4,
    BullBar = 8,
    Stripes = 16,
    Scoop = 32,
    SidePipes = 64,
    Glow = 128,
    SpareWheel = 256,
    LightBar = 512,
    RollCage = 1024,
}

/// <summary>
/// One car of the catalogue: its price and stats as bought, and its look and sound. Lengths in world
/// units; the car faces +Z and its origin is the ground under its middle.
/// </summary>
public sealed record CarDesign
{
    public required int Id { get; init; }
    /// <summary>Price in the game's dollars.</summary>
    public required int Price { get; init; }
    /// <summary>Speed, acceleration and handling when bought (upgrades add to them in the save document).</summary>
    public required CarStats Stats { get; init; }
    public required string Name { get; init; }
    public required BodyStyle Style { get; init; }
    /// <summary>Bumper to bumper.</summary>
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Top of the roof (or roll cage) above the ground.</summary>
    public required float Height { get; init; }
    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.3f;
    /// <summary>Front axle to rear axle; defaults to 62% of the length.</summary>
    public float? Wheelbase { get; init; }
    /// <summary>Bottom of the body above the ground.</summary>
    public float Clearance { get; init; } = 0.3f;
    /// <summary>Factory body colour ("_Color") and highlight ("_SpecColor").</summary>
    public required Color Paint { get; init; }
    public Color Specular { get; init; } = new(0.55f, 0.55f, 0.55f);
    public Color Rim { get; init; } = new(0.72f, 0.74f, 0.78f);
    /// <summary>Stripes, glowing accents, roll cage.</summary>
    public Color Accent { get; init; } = new(0.95f, 0.95f, 0.95f);
    public CarExtras Extras { get; init; }
    /// <summary>1 slowest .. 25 fastest; car 25 tops the range.</summary>
    public required int SpeedRank { get; init; }
    /// <summary>Revs at which the engine sound reaches its top layer.</summary>
    public float MaxRpm { get; init; } = 7000f;
    /// <summary>Firing pulses per crank revolution: 2 for a four, 3 for a six, 4 for a V8, 5 for a V10.</summary>
    public float Cylinders { get; init; } = 4f;
    public float Roughness { get; init; } = 0.35f;

    public float WheelbaseOrDefault => Wheelbase ?? Length * 0.62f;
    /// <summary>Centre-to-centre distance of the left and right wheels: the tyres sit flush with the sides.</summary>
    public float Track => Width - WheelWidth + (Style is BodyStyle.Buggy or BodyStyle.Jeep ? 0.25f : 0.06f);

    /// <summary>
    /// Top speed the model is meant for, units per second; the engine's revs are scaled so the top
    /// layer of the sound arrives near it.
    /// </summary>
    public float DesignTopSpeed => 20f + SpeedRank * 0.6f;

    /// <summary>
    /// Factor from mean rear-wheel revs to engine revs: 85% of <see cref="MaxRpm"/> at
    /// <see cref="DesignTopSpeed"/>.
    /// </summary>
    public float NormalisePRM
    {
        get
        {
            var wheelRpm = DesignTopSpeed / (MathF.Tau * WheelRadius) * 60f;
            return MaxRpm * 0.85f / wheelRpm;
        }
    }
}
