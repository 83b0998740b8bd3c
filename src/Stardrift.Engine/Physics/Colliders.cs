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

    // Registration order in the world; pairs and queries are ordered by it.
    internal int id;
    internal Rigidbody? body;
    internal int staticIndex = -1;
}

/// <summary>A box in the object's local space (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private int shapeVersion;
    private int cachedTransformVersion = -1;
    private int cachedShapeVersion = -1;
    private Obb cached;

    private Action? onMoved;
    private Action<BoxCollider>? poseWatch;

    public Vector3 Center { get => center; set { center = value; shapeVersion++; poseWatch?.Invoke(this); } }
    public Vector3 Size { get => size; set { size = value; shapeVersion++; poseWatch?.Invoke(this); } }

    /// <summary>Tells <paramref name="watch"/> (or no one) whenever the box moves or changes size.</summary>
    internal void WatchPose(Action<BoxCollider>? watch)
    {
        if (watch is not null && onMoved is null)
        {
            onMoved = () => poseWatch?.Invoke(this);
            Transform.Moved += onMoved;
        }
        poseWatch = watch;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var box = WorldBox;
            return new Bounds(box.Center, box.Extent * 2f);
        }
    }

    /// <summary>Changes with every move of the box or its hierarchy and every change of its size.</summary>
    internal long PoseKey => ((long)Transform.Version << 32) ^ (uint)shapeVersion;

    internal Obb WorldBox
    {
        get
        {
            var t = Transform;
            if (t.Version != cachedTransformVersion || shapeVersion != cachedShapeVersion)
            {
                cached = Obb.From(t.TransformPoint(center), t.Rotation, size * 0.5f * t.LossyScale);
                cachedTransformVersion = t.Version;
                cachedShapeVersion = shapeVersion;
            }
            return cached;
        }
    }
}

/// <summary>
/// A raycast wheel: suspension along the object's down axis, tyre friction from slip curves, motor and
/// brake torque, steering. It belongs to the car's rigid body. The object's position is the wheel
/// centre at full compression; the wheel hangs up to <see cref="SuspensionDistance"/> below it.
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
    /// <summary>Height above the ground contact at which the tyre and suspension forces push the body.</summary>
    public float ForceAppPointDistance { get; set; }
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Revolutions per minute, integrated from the torques.</summary>
    public float Rpm { get; internal set; }
    public bool IsGrounded => hasHit;
    /// <summary>Share of the body's weight this wheel carries at rest (from the wheel layout and mass centre).</summary>
    public float SprungMass { get; internal set; }
    /// <summary>Spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity { get => omega; set => omega = value; }

    // State written by the physics world.
    internal bool hasHit;
    internal WheelHit hit;
    internal float compression;
    internal float spinAngle;
    internal float omega;

    // Solver state of the current sub-step.
    internal Vector3 appPoint, forward, side, groundVelocity;
    internal float kLong, kLat, softLong, maxLong, maxLat, maxBrake, accLong, accLat, accBrake, inertia;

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
