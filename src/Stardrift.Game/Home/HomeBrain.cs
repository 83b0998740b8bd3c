using System.Numerics;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using static System.FormattableString;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Home;

/// <summary>
/// Sets up the home world when it is created, before any component starts: the race choice default,
/// the hand-over keys of the last level visit cleared, and the player's car placed, with its stats and
/// paint. A car the player cannot drive (out of range, or not owned) gives way to car 1, which the
/// player always owns.
/// </summary>
public sealed class HomeBrain : GameBehaviour
{
    public const int FallbackCar = 1;

    public Vector3 StartPosition { get; set; }
    public float StartYaw { get; set; }
    /// <summary>
    /// Works out the car's yaw from the store when the world is created (down the way to the next
    /// level); <see cref="StartYaw"/> when unset.
    /// </summary>
    public Func<Progress, float>? Facing { get; set; }
    public int PlayerCar { get; private set; }

    protected override void Awake()
    {
        if (!Handover.RaceChoice.IsSet) Handover.RaceChoice.Set(PrefKeys.RaceChoiceValues.None);
        if (Handover.RecordTime.IsSet)
        {
            Handover.RecordTime.Clear();
            Handover.RecordHolder.Clear();
            Handover.RecordCar.Clear();
        }

        var restats = false;
        if (!Progress.PlayerCar.IsSet)
        {
            EnsureOwned(FallbackCar);
            Progress.PlayerCar.Set(FallbackCar);
            restats = true;
        }
        PlayerCar = Progress.PlayerCar.Value;
        if (!CarTemplate.IsCar(PlayerCar) || !Runtime.Resources.HasTemplate(CarTemplate.Name(PlayerCar)) || !SaveDocument.Owns(PlayerCar))
        {
            Log.Write(Invariant($"Car {PlayerCar} is not in the garage, driving car {FallbackCar}"));
            PlayerCar = FallbackCar;
            EnsureOwned(FallbackCar);
            // The levels read the same key: they drive the car the home world drives.
            Progress.PlayerCar.Set(FallbackCar);
            restats = true;
        }

        // A car without stats would have no torque; it drives with what the garage knows of it.
        if (restats || !Progress.CarStats.IsSet)
        {
            var stats = SaveDocument.StatsOf(PlayerCar) ?? CarCatalogue.Get(PlayerCar).Stats;
            Progress.CarStats.Value = stats;
            Log.Write(Invariant($"Car {PlayerCar} drives with speed {stats.Speed}, acceleration {stats.Acceleration}, handling {stats.Handling}"));
        }

        if (Facing is not null) StartYaw = Facing(Progress);
        var rotation = Transform.Rotation * MathUtil.Euler(0f, StartYaw, 0f);
        var car = Car.PlayerCar.Spawn(Scene, PlayerCar, StartPosition, rotation, Progress.CarStats.Value);
        Car.PlayerCar.Paint(car, PlayerCar, Progress, Log);
    }

    private void EnsureOwned(int car)
    {
        if (!SaveDocument.Owns(car)) SaveDocument.Purchase(car, CarCatalogue.Get(car).Stats);
    }

    public static Color HexColor(float r, float g, float b, float a) => PaintCode.HexColor(r, g, b, a);
}
