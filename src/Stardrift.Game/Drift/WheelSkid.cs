using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Drift;

/// <summary>
/// Sits on a wheel collider and, after each frame, turns the wheel's sideways slide and spin into a
/// skid mark point for the scene's <see cref="Drift.Skidmarks"/>.
/// </summary>
public sealed class WheelSkid : Component
{
    public const float SkidFxSpeed = 1.5f;
    public const float MaxSkidIntensity = 20.0f;
    public const float WheelSlipMultiplier = 10.0f;

    public Rigidbody? Body { get; set; }
    public Skidmarks? Skidmarks { get; set; }
    public WheelCollider? WheelCollider { get; set; }
    private WheelHit wheelHitInfo;
    public int LastSkid { get; set; } = -1;

    /// <summary>Gives every wheel collider under a car one detector bound to the car's body.</summary>
    public static void AddTo(GameObject carRoot)
    {
        var body = carRoot.GetComponent<Rigidbody>() ?? carRoot.GetComponentInChildren<Rigidbody>(includeInactive: true);
        foreach (var wheel in carRoot.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            if (wheel.GameObject.GetComponent<WheelSkid>() is { } existing)
            {
                existing.Body ??= body;
                continue;
            }
            wheel.GameObject.AddComponent<WheelSkid>(s => s.Body = body);
        }
    }

    protected override void Awake()
    {
        Skidmarks = Scene.FindWithTag(Skidmarks.ObjectTag)?.GetComponent<Skidmarks>();
        WheelCollider = GetComponent<WheelCollider>();
    }

    protected override void LateUpdate()
    {
        // A scene without skid marks (or a wheel without a body) has nothing to mark.
        if (Skidmarks is null || WheelCollider is null || Body is null) return;

        if (!WheelCollider.GetGroundHit(out wheelHitInfo))
        {
            LastSkid = -1;
            return;
        }

        var velocity = Body.Velocity;
        var sideways = MathF.Abs(Transform.InverseTransformDirection(velocity).X);
        var surfaceSpeed = WheelCollider.Radius * (2f * MathF.PI * WheelCollider.Rpm / 60f);
        var forwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        var spin = MathF.Abs(forwardSpeed - surfaceSpeed) * WheelSlipMultiplier;
        // Spin matters less near 10 units/s forward and much more when rolling backward.
        spin = MathF.Max(0f, spin * (10f - forwardSpeed));
        var skidTotal = sideways + spin;

        if (skidTotal < SkidFxSpeed)
        {
            LastSkid = -1;
            return;
        }

        var intensity = Math.Clamp(skidTotal / MaxSkidIntensity, 0f, 1f);
        // The mark leads the contact by one physics step of travel.
        var point = wheelHitInfo.Point + velocity * GameTime.FixedStep;
        LastSkid = Skidmarks.AddSkidMark(point, wheelHitInfo.Normal, intensity, LastSkid);
    }
}
