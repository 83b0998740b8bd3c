using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.Physics;

/// <summary>A solid or trigger shape. It belongs to the nearest rigid body up its hierarchy, or is static.</summary>
public abstract class Collider : Component, IPhysicsParticipant
{
    /// <summary>Reports enter and exit instead of blocking.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Sliding friction against other colliders.</summary>
    public float Friction { get; set; } = 0.4f;
    /// <summary>Bounciness of a contact, 0..1.</summary>
    public float Restitution { get; set; } = 0.2f;

    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>A box in the object's local space (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var half = Size * 0.5f * t.LossyScale;
            var rot = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var ext = new Vector3(
                MathF.Abs(rot.M11) * MathF.Abs(half.X) + MathF.Abs(rot.M21) * MathF.Abs(half.Y) + MathF.Abs(rot.M31) * MathF.Abs(half.Z),
                MathF.Abs(rot.M12) * MathF.Abs(half.X) + MathF.Abs(rot.M22) * MathF.Abs(half.Y) + MathF.Abs(rot.M32) * MathF.Abs(half.Z),
                MathF.Abs(rot.M13) * MathF.Abs(half.X) + MathF.Abs(rot.M23) * MathF.Abs(half.Y) + MathF.Abs(rot.M33) * MathF.Abs(half.Z));
            return new Bounds(t.TransformPoint(Center), ext * 2f);
        }
    }
}

/// <summary>
/// A raycast wheel: suspension along the object's down axis, tyre friction from slip curves, motor and
/// brake torque, steering. It belongs to the car's rigid body.
/// </summary>
public sealed class WheelCollider : Collider
{
    public float Radius { get; set; } = 0.35f;
    public float WheelMass { get; set; } = 20f;
    /// <summary>Suspension travel in world units.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f);
    /// <summary>Rolling resistance: a torque of this fraction of the wheel load times the radius against the spin.</summary>
    public float RollingResistance { get; set; } = 0.02f;
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Revolutions per minute, integrated from the torques.</summary>
    public float Rpm { get; internal set; }
    public bool IsGrounded => hasHit;

    // State written by the physics world.
    internal bool hasHit;
    internal WheelHit hit;
    internal float compression;
    internal float spinAngle;

    public override Bounds WorldBounds => new(Transform.Position, new Vector3(Radius * 2f));

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return hasHit;
    }

    /// <summary>World pose of the visible wheel: suspension travel, steering and spin applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var travel = SuspensionDistance * (1f - compression);
        position = t.Position - t.Up * travel;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathx.MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }
}
