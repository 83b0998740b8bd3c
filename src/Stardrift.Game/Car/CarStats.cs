using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Car;

/// <summary>
/// What a car's three stats mean to its controller: Speed is the motor torque per driven wheel,
/// Handling the steering lock in degrees, and Acceleration lightens the body (mass = 210 - it).
/// </summary>
public readonly record struct CarStats(int Speed, int Acceleration, int Handling)
{
    public const int MassBase = 210;

    /// <summary>"Speed", "Acceleration" and "Handling": the stats of the car the player drives, handed from the garage.</summary>
    public static CarStats Read(IPreferenceStore prefs) =>
        new(prefs.GetInt(PrefKeys.Speed), prefs.GetInt(PrefKeys.Acceleration), prefs.GetInt(PrefKeys.Handling));

    public static bool AreStored(IPreferenceStore prefs) => prefs.HasKey(PrefKeys.Speed);

    public void Write(IPreferenceStore prefs)
    {
        prefs.SetInt(PrefKeys.Speed, Speed);
        prefs.SetInt(PrefKeys.Acceleration, Acceleration);
        prefs.SetInt(PrefKeys.Handling, Handling);
    }

    public float Mass => MassBase - Acceleration;
}
