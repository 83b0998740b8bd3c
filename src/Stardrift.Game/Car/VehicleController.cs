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
    public float Motor { get; set; }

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

        foreach (var axle in Axles)
        {
            if (axle.Steers)
            {
                var angle = Steering * (axle.SteersReversed ? -1f : 1f);
                if (axle.RightWheel is not null) axle.RightWheel.SteerAngle = angle;
                if (axle.LeftWheel is not null) axle.LeftWheel.SteerAngle = angle;
            }
            if (axle.Driven)
            {
                if (axle.LeftWheel is not null) axle.LeftWheel.MotorTorque = Motor;
                if (axle.RightWheel is not null) axle.RightWheel.MotorTorque = Motor;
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
