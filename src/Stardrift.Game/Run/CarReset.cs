using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>
/// Puts the player's car back on the start line with the run restarted (reset button, reset volumes,
/// the take-over from the demonstration), and rights a flipped car where it lies.
/// </summary>
public sealed class CarReset : GameBehaviour
{
    /// <summary>How far an upright lifts the car so it drops back onto its wheels.</summary>
    public const float UprightLift = 5f;

    private Vector3 startPosition;
    private float startYaw;
    private GameObject? car;
    private GameObject? demoCar;
    public LevelClock? Clock { get; set; }
    public Boost? Boost { get; set; }

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        demoCar = FindWithTag(CarTemplate.DemoTag) ?? car;
        if (car is not null) startYaw = car.Transform.EulerAngles.Y;
        if (demoCar is not null) startPosition = demoCar.Transform.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.GameObject.CompareTag(CarTemplate.PlayerTag) || other.AttachedRigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) == true;
        if (tagged) ResetCar();
    }

    public void ResetCar()
    {
        Clock?.ResetTimer();
        Boost?.Refill();
        if (car is null) return;
        Stop(car);
        car.Transform.Rotation = MathUtil.Euler(0f, startYaw, 0f);
        car.Transform.Position = startPosition;
    }

    public void Upright()
    {
        if (car is null) return;
        Stop(car);
        var t = car.Transform;
        t.Rotation = MathUtil.Euler(0f, t.EulerAngles.Y, 0f);
        t.Position += new Vector3(0f, UprightLift, 0f);
    }

    private static void Stop(GameObject car)
    {
        if (car.GetComponent<Rigidbody>() is not { } rb) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
