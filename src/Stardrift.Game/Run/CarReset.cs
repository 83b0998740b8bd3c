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
    /// <summary>A level's run starts with it: the clock starts at its GO, not at the reset.</summary>
    public RunCountdown? Countdown { get; set; }
    private List<WheelCollider> wheels = [];

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        demoCar = FindWithTag(CarTemplate.DemoTag) ?? car;
        if (car is not null)
        {
            startYaw = car.Transform.EulerAngles.Y;
            wheels = car.GetComponentsInChildren<WheelCollider>();
        }
        if (demoCar is not null) startPosition = demoCar.Transform.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.GameObject.CompareTag(CarTemplate.PlayerTag) || other.AttachedRigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) == true;
        if (tagged) ResetCar();
    }

    public void ResetCar()
    {
        // Already on the start line and held: a reset during the countdown changes nothing.
        if (Countdown is { IsCounting: true }) return;
        if (Countdown is not null)
        {
            PlaceAtStart();
            Countdown.Begin(this);
            return;
        }
        Clock?.ResetTimer();
        Boost?.Refill();
        PlaceAtStart();
    }

    /// <summary>Every physics step of the countdown: the car stays on the start line, wheels still.</summary>
    public void HoldAtStart()
    {
        PlaceAtStart();
        foreach (var w in wheels) w.AngularVelocity = 0f;
    }

    private void PlaceAtStart()
    {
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
