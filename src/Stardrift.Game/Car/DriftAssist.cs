using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Car;

/// <summary>
/// The arcade drift. Hard lock held at speed lets the rear tyres go; while the lock is held the car's
/// yaw is steered toward a slide angle that keeps the tail out fast enough to score, the front wheels
/// counter-steer along their travel and the slide keeps most of its speed. Released, the rear grips
/// again and the nose is brought back to the travel direction. Runs after the vehicle controller in
/// each physics step; a car with better handling holds its slide angle more tightly.
/// </summary>
public sealed class DriftAssist : Component
{
    public VehicleController? Controller { get; set; }
    public Rigidbody? Body { get; set; }
    public WheelCollider? FrontLeft { get; set; }
    public WheelCollider? FrontRight { get; set; }
    public WheelCollider? RearLeft { get; set; }
    public WheelCollider? RearRight { get; set; }

    /// <summary>How the drift engages, holds and lets go; the same for every car.</summary>
    public DriftTuning Tuning { get; set; } = new();

    private float rearBase = float.NaN;
    private float held;
    private float grip;
    private float floorSpeed;
    private float lastTravel;
    private bool haveTravel;
    private bool recovering;

    /// <summary>The car is in a drift.</summary>
    public bool Drifting { get; private set; }
    /// <summary>Direction of the current or last drift: +1 right, −1 left.</summary>
    public int Direction { get; private set; }
    /// <summary>Angle of the nose from the travel direction, degrees; positive when the nose points right of it.</summary>
    public float SlideAngle { get; private set; }

    protected override void FixedUpdate()
    {
        if (Controller is null || Body is null || RearLeft is null || RearRight is null) return;
        if (!Controller.IsActiveAndEnabled || Body.IsKinematic)
        {
            Reset();
            return;
        }
        if (float.IsNaN(rearBase)) rearBase = RearLeft.SidewaysFriction.Stiffness;
        var tuning = Tuning;
        const float dt = GameTime.FixedStep;

        var t = Transform;
        var up = t.Up;
        var v = Body.Velocity;
        var forward = t.Forward;
        var right = t.Right;
        var vF = Vector3.Dot(v, forward);
        var vL = Vector3.Dot(v, right);
        var speed = MathF.Sqrt(vF * vF + vL * vL);
        var heading = MathF.Atan2(forward.X, forward.Z);
        var travel = MathF.Atan2(v.X, v.Z);
        var travelRate = haveTravel && speed > 2f ? Wrap(travel - lastTravel) / dt : 0f;
        lastTravel = travel;
        haveTravel = speed > 2f;
        var slide = speed > 2f && vF > 0f ? Wrap(heading - travel) : 0f;
        SlideAngle = slide * Rad2Deg;

        var maxSteer = Controller.MaxSteeringAngle;
        var steer = maxSteer > 0f ? Math.Clamp(Controller.Steering / maxSteer, -1f, 1f) : 0f;
        var grounded = RearLeft.IsGrounded && RearRight.IsGrounded;
        var forwardGear = !Controller.Reversed && vF > 0f;

        var hard = grounded && forwardGear && speed > tuning.EngageSpeed && MathF.Abs(steer) >= tuning.EngageLock;
        held = hard ? held + dt : 0f;
        if (!Drifting && held >= tuning.EngageHold)
        {
            Drifting = true;
            floorSpeed = speed;
        }
        if (Drifting && (MathF.Abs(steer) < tuning.ReleaseLock || speed < tuning.ExitSpeed || !forwardGear))
        {
            Drifting = false;
            recovering = true;
        }
        if (MathF.Abs(steer) >= tuning.EngageLock) Direction = steer > 0f ? 1 : -1;

        // The rear lets go quickly and grips again a little more slowly.
        grip = Drifting ? MathF.Min(1f, grip + dt / 0.15f) : MathF.Max(0f, grip - dt / 0.4f);
        SetRearGrip(1f + (tuning.RearGrip - 1f) * grip);

        if (!grounded || speed < 4f || !forwardGear) return;

        // Better handling (a wider lock) holds the angle more tightly.
        var precision = Math.Clamp((maxSteer - 15f) / 10f, 0f, 1f);
        var yaw = Vector3.Dot(Body.AngularVelocity, up);
        var k = 2.5f + 1.5f * precision;
        float target;
        float wanted;
        if (Drifting)
        {
            var share = Math.Clamp((MathF.Abs(steer) - tuning.ReleaseLock) / (1f - tuning.ReleaseLock), 0f, 1f);
            var side = tuning.SlideSpeed * (0.6f + 0.4f * share);
            var angle = MathF.Asin(MathF.Min(1f, side / speed)) * Rad2Deg;
            target = Direction * Math.Clamp(angle, tuning.MinSlideAngle, tuning.MaxSlideAngle) * Deg2Rad;
            // Yaw rate that brings the slide to its target, on top of the travel's own turning.
            wanted = travelRate + k * (target - slide);
        }
        else if (recovering)
        {
            // After a drift the nose comes all the way back to the travel direction.
            target = 0f;
            wanted = travelRate + k * (target - slide);
            if (MathF.Abs(slide) < 2f * Deg2Rad) recovering = false;
        }
        else
        {
            // Ordinary driving: the tyres do the work; a slide past the limit only stops growing.
            if (MathF.Abs(slide) <= tuning.StabilityLimit * Deg2Rad || (yaw - travelRate) * MathF.Sign(slide) <= 0f) return;
            target = slide;
            wanted = travelRate;
        }

        var gain = (6f + 6f * precision) * dt;
        var change = Math.Clamp((wanted - yaw) * gain, -8f * dt, 8f * dt);
        Body.AngularVelocity += up * change;

        if (!Drifting) return;

        // Counter-steer: front wheels follow their own travel with a little angle into the bend.
        var toFront = Vector3.Dot((FrontLeft?.Transform.Position ?? t.Position) - Body.WorldCenterOfMass, forward);
        var frontSide = vL + yaw * toFront;
        var frontTravel = MathF.Atan2(frontSide, MathF.Max(vF, 0.1f)) * Rad2Deg;
        var blend = grip * Math.Clamp(MathF.Abs(slide) / MathF.Max(MathF.Abs(target), 1e-3f), 0f, 1f);
        var counter = Math.Clamp(frontTravel + Direction * tuning.CounterBias, -tuning.MaxSlideAngle, tuning.MaxSlideAngle);
        var angleNow = Controller.Steering + (counter - Controller.Steering) * blend;
        if (FrontLeft is not null) FrontLeft.SteerAngle = angleNow;
        if (FrontRight is not null) FrontRight.SteerAngle = angleNow;
        if (Controller.Axles.Count > 0) Controller.VisualizeWheel(Controller.Axles[0]);

        // The slide keeps its speed while the throttle is held, bleeding a little.
        if (Controller.Motor > 0f)
        {
            floorSpeed = MathF.Max(floorSpeed - tuning.SpeedBleed * dt, 0f);
            if (speed < floorSpeed)
            {
                var push = MathF.Min(floorSpeed - speed, tuning.MaxPush * dt);
                var along = new Vector3(v.X, 0f, v.Z) / MathF.Max(MathF.Sqrt(v.X * v.X + v.Z * v.Z), 1e-3f);
                Body.Velocity += along * push;
            }
        }
        else
        {
            floorSpeed = MathF.Min(floorSpeed, speed);
        }
    }

    private void Reset()
    {
        Drifting = false;
        recovering = false;
        held = 0f;
        grip = 0f;
        haveTravel = false;
        if (!float.IsNaN(rearBase)) SetRearGrip(1f);
    }

    private void SetRearGrip(float share)
    {
        var s = rearBase * share;
        if (RearLeft!.SidewaysFriction.Stiffness != s) RearLeft.SidewaysFriction = RearLeft.SidewaysFriction with { Stiffness = s };
        if (RearRight!.SidewaysFriction.Stiffness != s) RearRight.SidewaysFriction = RearRight.SidewaysFriction with { Stiffness = s };
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private const float Rad2Deg = 180f / MathF.PI;
    private const float Deg2Rad = MathF.PI / 180f;
}
