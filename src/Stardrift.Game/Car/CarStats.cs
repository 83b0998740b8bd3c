namespace Stardrift.Game.Car;

/// <summary>
/// What a car's three stats mean to its controller: Speed is the motor torque per driven wheel,
/// Handling the steering lock in degrees, and Acceleration lightens the body (mass = 210 - it).
/// </summary>
public readonly record struct CarStats(int Speed, int Acceleration, int Handling)
{
    public const int MassBase = 210;

    public float Mass => MassBase - Acceleration;
}
