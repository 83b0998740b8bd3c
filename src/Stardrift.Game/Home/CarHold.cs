using Stardrift.Game.Car;

namespace Stardrift.Game.Home;

/// <summary>
/// Holds the player's car still with the platform brake while a panel is read, and lets go as soon as
/// the player drives (throttle either way): the brake alone is stronger than the motor, so without
/// this the car could never leave the platform.
/// </summary>
public sealed class CarHold
{
    private VehicleController? vehicle;

    public bool Holding { get; private set; }

    public void Attach(VehicleController? controller) => vehicle = controller;

    public void Hold()
    {
        vehicle?.HoldBrake(true);
        Holding = true;
    }

    public void Release()
    {
        vehicle?.HoldBrake(false);
        Holding = false;
    }

    /// <summary>Every physics step.</summary>
    public void Step()
    {
        if (Holding && vehicle is { Motor: not 0f }) Release();
    }
}
