using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>A body moved by the physics world: forces, gravity, contacts.</summary>
public sealed class Rigidbody : Component, IPhysicsParticipant
{
    private float mass = 1f;

    public float Mass
    {
        get => mass;
        set => mass = value > 1e-6f ? value : 1e-6f;
    }

    public Vector3 Velocity { get => vel; set => vel = value; }
    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity { get => angVel; set => angVel = value; }
    /// <summary>Moved only by code (ghost cars): no gravity, no forces, pushes others but is never pushed.</summary>
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear velocity lost per second, as a fraction.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Air resistance: a force of this factor times the speed squared against the motion.</summary>
    public float QuadraticDrag { get; set; }
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Diagonal inertia in local axes; zero means "derive from the colliders and mass".</summary>
    public Vector3 InertiaTensor { get; set; }
    /// <summary>Highest spin the integrator allows, radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    // Accumulated over the step, cleared by the world.
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;

    // Solver state, valid inside a step.
    internal Vector3 vel;
    internal Vector3 angVel;
    internal Vector3 pseudoVel;
    internal Vector3 pseudoAngVel;
    internal float invMass;
    internal Vector3 invInertiaLocal;
    internal Mat3 invInertiaWorld;
    internal Vector3 com;
    internal bool simulated;
    internal readonly List<Collider> shapes = [];
    internal readonly List<WheelCollider> wheels = [];
    internal int index;
    // Cache key of the derived inertia.
    internal int inertiaStructure = -1;
    internal float inertiaMass;
    internal Vector3 inertiaTensorSet;
    internal Vector3 inertiaCom;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>The inertia the world uses: <see cref="InertiaTensor"/> or the one derived from the colliders.</summary>
    public Vector3 EffectiveInertia => MassProperties.Inertia(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * Mass; break;
            case ForceMode.Impulse: vel += force / Mass; break;
            case ForceMode.VelocityChange: vel += force; break;
        }
    }

    public void AddTorque(Vector3 torque) => TorqueAccum += IsKinematic ? Vector3.Zero : torque;

    /// <summary>Velocity of a world point of the body (linear plus rotation).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => vel + Vector3.Cross(angVel, worldPoint - WorldCenterOfMass);

    /// <summary>Places the body (teleport): the next step starts from here.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal void ClearAccumulators()
    {
        ForceAccum = Vector3.Zero;
        TorqueAccum = Vector3.Zero;
    }

    internal Vector3 PointVelocity(Vector3 p) => vel + Vector3.Cross(angVel, p - com);
    internal Vector3 PseudoPointVelocity(Vector3 p) => pseudoVel + Vector3.Cross(pseudoAngVel, p - com);

    /// <summary>Inverse effective mass of the body at offset <paramref name="r"/> from the centre of mass along <paramref name="dir"/>.</summary>
    internal float InverseMassAlong(Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(rn, invInertiaWorld.Mul(rn));
    }

    internal void ApplyImpulse(Vector3 impulse, Vector3 r)
    {
        vel += impulse * invMass;
        angVel += invInertiaWorld.Mul(Vector3.Cross(r, impulse));
    }

    internal void ApplyPseudoImpulse(Vector3 impulse, Vector3 r)
    {
        pseudoVel += impulse * invMass;
        pseudoAngVel += invInertiaWorld.Mul(Vector3.Cross(r, impulse));
    }
}

/// <summary>Inertia of a body from its solid box colliders, mass spread by volume.</summary>
internal static class MassProperties
{
    public static Vector3 Inertia(Rigidbody rb)
    {
        if (rb.InertiaTensor.X > 0f && rb.InertiaTensor.Y > 0f && rb.InertiaTensor.Z > 0f) return rb.InertiaTensor;
        var bodyRot = rb.Transform.Rotation;
        var invBody = Quaternion.Inverse(bodyRot);
        var comLocal = rb.CenterOfMass * rb.Transform.LossyScale;
        var boxes = rb.GameObject.GetComponentsInChildren<BoxCollider>();
        float volume = 0f;
        foreach (var b in boxes)
        {
            if (b.IsTrigger || b.AttachedRigidbody != rb) continue;
            var s = Vector3.Abs(b.Size * b.Transform.LossyScale);
            volume += s.X * s.Y * s.Z;
        }
        if (volume <= 1e-9f)
        {
            // No solid shape: a ball of half a unit radius.
            var i = 0.4f * rb.Mass * 0.25f;
            return new Vector3(i);
        }
        var inertia = Vector3.Zero;
        foreach (var b in boxes)
        {
            if (b.IsTrigger || b.AttachedRigidbody != rb) continue;
            var s = Vector3.Abs(b.Size * b.Transform.LossyScale);
            var m = rb.Mass * s.X * s.Y * s.Z / volume;
            var own = new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) * (m / 12f);
            // Box axes in body axes; the diagonal of the rotated tensor is kept.
            var rel = invBody * b.Transform.Rotation;
            var diag = Mat3.RotateDiagonal(rel, own);
            var c = Vector3.Transform(b.Transform.TransformPoint(b.Center) - rb.Transform.Position, invBody) - comLocal;
            inertia += new Vector3(diag.M11, diag.M22, diag.M33)
                       + m * new Vector3(c.Y * c.Y + c.Z * c.Z, c.X * c.X + c.Z * c.Z, c.X * c.X + c.Y * c.Y);
        }
        return Vector3.Max(inertia, new Vector3(1e-4f));
    }
}
