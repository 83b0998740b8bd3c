using System.Numerics;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Car;

/// <summary>
/// Turns the control state into wheel torques and steer angles every physics step, eases the car's
/// roll back to level, lights the rear lamps and tells the drift score when the car is in reverse.
/// </summary>
public sealed class VehicleController : GameBehaviour
{
    public const float HoldBrakeTorque = 80f;
    /// <summary>Factor on the motor torque from standstill, like a low gear: a car pulls away briskly.</summary>
    public const float LowGear = 1.9f;
    /// <summary>Most torque per driven wheel the low gear gives.</summary>
    public const float LaunchTorque = 130f;
    /// <summary>The low gear pulls fully up to this speed, units/s, and gives way to the plain torque by <see cref="LowGearTop"/>.</summary>
    public const float LowGearHold = 6f;
    public const float LowGearTop = 14f;
    /// <summary>Factor on the steering lock at walking pace: a car turns round in a tight space.</summary>
    public const float ParkingLock = 1.8f;
    /// <summary>Most lock the parking factor may give, degrees.</summary>
    public const float MostLock = 32f;
    /// <summary>Up to this speed the parking lock holds, units/s; it eases to the plain lock by <see cref="PlainLockSpeed"/>.</summary>
    public const float ParkingSpeed = 3f;
    public const float PlainLockSpeed = 10f;

    public float MaxMotorTorque { get; set; }
    public float MaxSteeringAngle { get; set; }
    public List<Axle> Axles { get; set; } = [];
    /// <summary>The scene's drift score (<see cref="DriftScore"/> reports through this).</summary>
    private IReverseReport? reverseReport;
    public float BrakeTorque { get; set; }
    private float rollSmoothing = 2f;
    public Light? LeftRearLamp { get; set; }
    public Light? RightRearLamp { get; set; }
    public Light? LeftHeadlamp { get; set; }
    public Light? RightHeadlamp { get; set; }
    public bool Reversed { get; set; }
    public bool LightsOn { get; set; }
    public bool TurnLeft { get; set; }
    public bool TurnRight { get; set; }
    public bool Accelerate { get; set; }
    private Quaternion levelRotation;
    public float Steering { get; set; }
    private bool checkReverse;
    private Rigidbody? body;
    public float Motor { get; set; }

    /// <summary>The lock the wheels turn to at <paramref name="speed"/> (units/s) with full steering, degrees.</summary>
    public float LockAt(float speed)
    {
        var plain = MaxSteeringAngle;
        var parking = MathF.Max(plain, MathF.Min(plain * ParkingLock, MostLock));
        var t = Math.Clamp((MathF.Abs(speed) - ParkingSpeed) / (PlainLockSpeed - ParkingSpeed), 0f, 1f);
        return parking + (plain - parking) * t;
    }

    /// <summary>The factor on the motor torque at <paramref name="speed"/> (units/s).</summary>
    public static float GearAt(float speed) => 1f + (LowGear - 1f) * Math.Clamp((LowGearTop - MathF.Abs(speed)) / (LowGearTop - LowGearHold), 0f, 1f);

    protected override void Start()
    {
        // Without a drift score in the scene (garage, home world) reverse simply is not reported.
        reverseReport = Scene.FindObjectOfType<IReverseReport>();
        SetLamps(LeftHeadlamp, RightHeadlamp, false);
    }

    /// <summary>Sets up the car for its stats; the scene that spawns a drivable car hands them over once.</summary>
    public void Apply(CarStats stats)
    {
        MaxMotorTorque = stats.Speed;
        MaxSteeringAngle = stats.Handling;
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Mass = stats.Mass;
    }

    /// <summary>Holds the car with the platform brake, or lets it go.</summary>
    public void HoldBrake(bool hold) => BrakeTorque = hold ? HoldBrakeTorque : 0f;

    protected override void FixedUpdate()
    {
        // Roll eases back to level; pitch and yaw are the car's own.
        var euler = Transform.EulerAngles;
        levelRotation = MathUtil.Euler(euler.X, euler.Y, 0f);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, levelRotation, Time.DeltaTime * rollSmoothing);

        Motor = MaxMotorTorque * Input.GetAxis("Vertical");
        Steering = MaxSteeringAngle * Input.GetAxis("Horizontal");

        if (Accelerate)
        {
            Motor = MaxMotorTorque;
            SetLamps(LeftRearLamp, RightRearLamp, false);
        }
        else
        {
            SetLamps(LeftRearLamp, RightRearLamp, true);
        }

        if (TurnLeft) Steering = -MaxSteeringAngle;
        if (TurnRight) Steering = MaxSteeringAngle;

        if (Reversed)
        {
            Motor = -MathF.Abs(Motor);
            SetLamps(LeftRearLamp, RightRearLamp, true);
            if (!checkReverse)
            {
                if (reverseReport is not null) reverseReport.AllowDriftReversed = false;
                checkReverse = true;
            }
        }
        else if (checkReverse)
        {
            if (reverseReport is not null) reverseReport.AllowDriftReversed = true;
            checkReverse = false;
        }

        // The wheels get the command through the low gear and the lock this speed allows.
        body ??= GetComponent<Rigidbody>();
        var speed = body is null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);
        // The low gear never asks more of a wheel than its tyre can put down (a light, strong car would spin).
        // A held car (a platform's brake) gets the plain torque, so the brake still holds it.
        var gear = BrakeTorque > 0f ? 1f : GearAt(speed);
        var wheelTorque = Math.Clamp(Motor * gear, -MathF.Max(MathF.Abs(Motor), LaunchTorque), MathF.Max(MathF.Abs(Motor), LaunchTorque));
        var wheelAngle = MaxSteeringAngle > 0f ? Steering * LockAt(speed) / MaxSteeringAngle : Steering;
        foreach (var axle in Axles)
        {
            if (axle.Steers)
            {
                var angle = wheelAngle * (axle.SteersReversed ? -1f : 1f);
                if (axle.RightWheel is not null) axle.RightWheel.SteerAngle = angle;
                if (axle.LeftWheel is not null) axle.LeftWheel.SteerAngle = angle;
            }
            if (axle.Driven)
            {
                if (axle.LeftWheel is not null) axle.LeftWheel.MotorTorque = wheelTorque;
                if (axle.RightWheel is not null) axle.RightWheel.MotorTorque = wheelTorque;
            }
            if (axle.LeftWheel is not null) axle.LeftWheel.BrakeTorque = BrakeTorque;
            if (axle.RightWheel is not null) axle.RightWheel.BrakeTorque = BrakeTorque;
            VisualizeWheel(axle);
        }
    }

    /// <summary>Moves both wheel meshes of one axle to their wheel colliders' world poses.</summary>
    public void VisualizeWheel(Axle wheelPair)
    {
        Place(wheelPair.LeftWheel, wheelPair.LeftWheelMesh);
        Place(wheelPair.RightWheel, wheelPair.RightWheelMesh);
    }

    private static void Place(WheelCollider? wheel, Engine.Core.GameObject? mesh)
    {
        if (wheel is null || mesh is null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        mesh.Transform.SetPositionAndRotation(position, rotation);
    }

    private static void SetLamps(Light? left, Light? right, bool on)
    {
        if (left is not null) left.Enabled = on;
        if (right is not null) right.Enabled = on;
    }
}
