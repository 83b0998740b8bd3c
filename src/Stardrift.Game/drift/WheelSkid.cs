using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Drift;

/// <summary>
/// Sits on a wheel collider and, after each frame, turns the wheel's sideways slide and spin into a
/// skid mark point for the scene's <see cref="Skidmarks"/>.
/// </summary>
public sealed class WheelSkid : Component
{
    public const float SKID_FX_SPEED = 1.5f;
    public const float MAX_SKID_INTENSITY = 20.0f;
    public const float WHEEL_SLIP_MULTIPLIER = 10.0f;

    public Rigidbody? rb;
    public Skidmarks? skidmarksController;
    public WheelCollider? wheelCollider;
    public WheelHit wheelHitInfo;
    public int lastSkid = -1;

    /// <summary>Gives every wheel collider under a car one detector bound to the car's body.</summary>
    public static void AddTo(GameObject carRoot)
    {
        var body = carRoot.GetComponent<Rigidbody>() ?? carRoot.GetComponentInChildren<Rigidbody>(includeInactive: true);
        foreach (var wheel in carRoot.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            if (wheel.GameObject.GetComponent<WheelSkid>() is { } existing)
            {
                existing.rb ??= body;
                continue;
            }
            wheel.GameObject.AddComponent<WheelSkid>(s => s.rb = body);
        }
    }

    protected override void Awake()
    {
        skidmarksController = Scene.FindWithTag(Skidmarks.ObjectTag)?.GetComponent<Skidmarks>();
        wheelCollider = GetComponent<WheelCollider>();
    }

    protected override void LateUpdate()
    {
        // A scene without skid marks (or a wheel without a body) has nothing to mark.
        if (skidmarksController is null || wheelCollider is null || rb is null) return;

        if (!wheelCollider.GetGroundHit(out wheelHitInfo))
        {
            lastSkid = -1;
            return;
        }

        var velocity = rb.Velocity;
        var sideways = MathF.Abs(Transform.InverseTransformDirection(velocity).X);
        var surfaceSpeed = wheelCollider.Radius * (2f * MathF.PI * wheelCollider.Rpm / 60f);
        var forwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        var spin = MathF.Abs(forwardSpeed - surfaceSpeed) * WHEEL_SLIP_MULTIPLIER;
        // Spin matters less near 10 units/s forward and much more when rolling backward.
        spin = MathF.Max(0f, spin * (10f - forwardSpeed));
        var skidTotal = sideways + spin;

        if (skidTotal < SKID_FX_SPEED)
        {
            lastSkid = -1;
            return;
        }

        var intensity = Math.Clamp(skidTotal / MAX_SKID_INTENSITY, 0f, 1f);
        // The mark leads the contact by one physics step of travel.
        var point = wheelHitInfo.Point + velocity * GameTime.FixedStep;
        lastSkid = skidmarksController.AddSkidMark(point, wheelHitInfo.Normal, intensity, lastSkid);
    }
}
