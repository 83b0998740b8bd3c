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

    /// <summary>Speed above which hard lock starts a drift, units/s.</summary>
    private float engageSpeed = 12f;
    /// <summary>Share of full lock that starts a drift.</summary>
    private float engageLock = 0.6f;
    /// <summary>Seconds the lock must be held before the rear lets go (a short tap only turns).</summary>
    private float engageHold = 0.1f;
    /// <summary>Below this share of lock the drift ends.</summary>
    private float releaseLock = 0.35f;
    /// <summary>Below this speed a drift ends, units/s.</summary>
    private float exitSpeed = 7f;
    /// <summary>Share of the rear tyres' sideways grip left in a drift.</summary>
    private float rearGrip = 0.4f;
    /// <summary>Sideways speed the held slide aims for at full lock, units/s.</summary>
    private float slideSpeed = 12.5f;
    private float minSlideAngle = 25f;
    private float maxSlideAngle = 44f;
    /// <summary>Speed the slide may lose per second while the throttle is held, units/s².</summary>
    private float speedBleed = 0.6f;
    /// <summary>Most the assist pushes along the travel to keep the slide's speed, units/s².</summary>
    private float maxPush = 6f;
    /// <summary>Front wheels' angle into the bend beyond their travel direction while counter-steering, degrees.</summary>
    private float counterBias = 6f;
    /// <summary>Slide angle allowed in ordinary driving before the nose is pulled back, degrees.</summary>
    private float stabilityLimit = 8f;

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

        var hard = grounded && forwardGear && speed > engageSpeed && MathF.Abs(steer) >= engageLock;
        held = hard ? held + dt : 0f;
        if (!Drifting && held >= engageHold)
        {
            Drifting = true;
            floorSpeed = speed;
        }
        if (Drifting && (MathF.Abs(steer) < releaseLock || speed < exitSpeed || !forwardGear))
        {
            Drifting = false;
            recovering = true;
        }
        if (MathF.Abs(steer) >= engageLock) Direction = steer > 0f ? 1 : -1;

        // The rear lets go quickly and grips again a little more slowly.
        grip = Drifting ? MathF.Min(1f, grip + dt / 0.15f) : MathF.Max(0f, grip - dt / 0.4f);
        SetRearGrip(1f + (rearGrip - 1f) * grip);

        if (!grounded || speed < 4f || !forwardGear) return;

        // Better handling (a wider lock) holds the angle more tightly.
        var precision = Math.Clamp((maxSteer - 15f) / 10f, 0f, 1f);
        var yaw = Vector3.Dot(Body.AngularVelocity, up);
        var k = 2.5f + 1.5f * precision;
        float target;
        float wanted;
        if (Drifting)
        {
            var share = Math.Clamp((MathF.Abs(steer) - releaseLock) / (1f - releaseLock), 0f, 1f);
            var side = slideSpeed * (0.6f + 0.4f * share);
            var angle = MathF.Asin(MathF.Min(1f, side / speed)) * Rad2Deg;
            target = Direction * Math.Clamp(angle, minSlideAngle, maxSlideAngle) * Deg2Rad;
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
            if (MathF.Abs(slide) <= stabilityLimit * Deg2Rad || (yaw - travelRate) * MathF.Sign(slide) <= 0f) return;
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
        var counter = Math.Clamp(frontTravel + Direction * counterBias, -maxSlideAngle, maxSlideAngle);
        var angleNow = Controller.Steering + (counter - Controller.Steering) * blend;
        if (FrontLeft is not null) FrontLeft.SteerAngle = angleNow;
        if (FrontRight is not null) FrontRight.SteerAngle = angleNow;
        if (Controller.Axles.Count > 0) Controller.VisualizeWheel(Controller.Axles[0]);

        // The slide keeps its speed while the throttle is held, bleeding a little.
        if (Controller.Motor > 0f)
        {
            floorSpeed = MathF.Max(floorSpeed - speedBleed * dt, 0f);
            if (speed < floorSpeed)
            {
                var push = MathF.Min(floorSpeed - speed, maxPush * dt);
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
