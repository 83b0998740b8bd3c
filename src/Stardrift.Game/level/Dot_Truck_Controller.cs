using System.Numerics;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;

namespace Stardrift.Game.Level;

/// <summary>
/// Turns the control state into wheel torques and steer angles every physics step, eases the car's
/// roll back to level, lights the rear lamps and tells the drift score when the car is in reverse.
/// </summary>
public sealed class Dot_Truck_Controller : GameBehaviour
{
    public const float HoldBrakeTorque = 80f;

    public float maxMotorTorque;
    public float maxSteeringAngle;
    public List<Dot_Truck> truck_Infos = [];
    /// <summary>The scene's drift score (<see cref="DriftScoreManager"/> reports through this).</summary>
    public IReverseReport? driftScoreManager;
    public float brakeTorque;
    public float smooth = 2f;
    public Light? left_light;
    public Light? right_light;
    public Light? left_headlight;
    public Light? right_headlight;
    public bool reversed;
    public bool lightsOn;
    public bool turnLeft;
    public bool turnRight;
    public bool accelerate;
    public Quaternion target;
    public float steering;
    public bool checkReverse;
    public float motor;

    protected override void Start()
    {
        // Without a drift score in the scene (garage, home world) reverse simply is not reported.
        driftScoreManager = Scene.FindObjectOfType<IReverseReport>();
        maxMotorTorque = Prefs.GetInt(PrefKeys.Speed);
        maxSteeringAngle = Prefs.GetInt(PrefKeys.Handling);
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.Mass = 210 - Prefs.GetInt(PrefKeys.Acceleration);
        SetLamps(left_headlight, right_headlight, false);
    }

    public void slowCar(bool ShouldISlow) => brakeTorque = ShouldISlow ? HoldBrakeTorque : 0f;

    protected override void FixedUpdate()
    {
        // Roll eases back to level; pitch and yaw are the car's own.
        var euler = Transform.EulerAngles;
        target = MathUtil.Euler(euler.X, euler.Y, 0f);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, target, Time.DeltaTime * smooth);

        motor = maxMotorTorque * Input.GetAxis("Vertical");
        steering = maxSteeringAngle * Input.GetAxis("Horizontal");

        if (accelerate)
        {
            motor = maxMotorTorque;
            SetLamps(left_light, right_light, false);
        }
        else
        {
            SetLamps(left_light, right_light, true);
        }

        if (turnLeft) steering = -maxSteeringAngle;
        if (turnRight) steering = maxSteeringAngle;

        if (reversed)
        {
            motor = -MathF.Abs(motor);
            SetLamps(left_light, right_light, true);
            if (!checkReverse)
            {
                if (driftScoreManager is not null) driftScoreManager.allowDriftReversed = false;
                checkReverse = true;
            }
        }
        else if (checkReverse)
        {
            if (driftScoreManager is not null) driftScoreManager.allowDriftReversed = true;
            checkReverse = false;
        }

        foreach (var axle in truck_Infos)
        {
            if (axle.steering)
            {
                var angle = steering * (axle.reverseTurn ? -1f : 1f);
                if (axle.rightWheel is not null) axle.rightWheel.SteerAngle = angle;
                if (axle.leftWheel is not null) axle.leftWheel.SteerAngle = angle;
            }
            if (axle.motor)
            {
                if (axle.leftWheel is not null) axle.leftWheel.MotorTorque = motor;
                if (axle.rightWheel is not null) axle.rightWheel.MotorTorque = motor;
            }
            if (axle.leftWheel is not null) axle.leftWheel.BrakeTorque = brakeTorque;
            if (axle.rightWheel is not null) axle.rightWheel.BrakeTorque = brakeTorque;
            VisualizeWheel(axle);
        }
    }

    /// <summary>Moves both wheel meshes of one axle to their wheel colliders' world poses.</summary>
    public void VisualizeWheel(Dot_Truck wheelPair)
    {
        Place(wheelPair.leftWheel, wheelPair.leftWheelMesh);
        Place(wheelPair.rightWheel, wheelPair.rightWheelMesh);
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
