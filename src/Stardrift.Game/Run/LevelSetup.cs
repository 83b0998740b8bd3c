using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>
/// Puts the two cars of a level into the world when the scene is created: the player's own car parked
/// off the course and a demo car of a random model on the start line; offers the level's ad button.
/// </summary>
public sealed class LevelSetup : GameBehaviour
{
    /// <summary>Where the player's car waits while the demonstration runs.</summary>
    public static readonly Vector3 ParkingPoint = new(-100f, 0f, -100f);

    public Vector3 StartPosition { get; set; }
    public float StartYaw { get; set; }
    private int playerCar;
    private GameObject? demoCar;
    public GameObject? AdButton { get; set; }

    protected override void Awake()
    {
        // 1. The ad button, never offline; within 240 s of the last level ad it shows the time left.
        AdButton?.SetActive(NetworkReachable);

        // 2. The player's car.
        playerCar = Progress.PlayerCar.IsSet ? Progress.PlayerCar.Value : 1;
        if (!CarTemplate.IsCar(playerCar) || !Runtime.Resources.HasTemplate(CarTemplate.Name(playerCar)))
        {
            Log.Write($"Car {playerCar} does not exist, driving car 1");
            playerCar = 1;
        }

        // A level started directly (no garage visit yet) drives the car with its catalogue stats.
        if (!Progress.CarStats.IsSet)
        {
            Progress.CarStats.Value = CarCatalogue.Get(playerCar).Stats;
            Log.Write($"No car stats stored: car {playerCar} drives with its catalogue stats");
        }
        var stats = Progress.CarStats.Value;

        // 3. The demo car: any model but the flagship.
        var draw = Runtime.Random.Range(1, 25);
        demoCar = Instantiate(CarTemplate.Name(draw), StartPosition, Transform.Rotation);
        demoCar.Tag = CarTemplate.DemoTag;
        demoCar.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.SetActive(false);
        demoCar.GetComponent<VehicleController>()?.Apply(stats);

        // 4. The player's car waits at the parking point with the level's start heading.
        var rotation = Transform.Rotation * MathUtil.Euler(0f, StartYaw, 0f);
        var car = PlayerCar.Spawn(Scene, playerCar, ParkingPoint, rotation, stats);
        Log.Write("Player Loaded");

        // 5, 6. Paint.
        PlayerCar.Paint(car, playerCar, Progress, Log);
    }

    public static Color HexColor(float r, float g, float b, float a) => PaintCode.HexColor(r, g, b, a);
}
