using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>A body moved by the physics world: forces, gravity, contacts.</summary>
public sealed class Rigidbody : Component, IPhysicsParticipant
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity { get; set; }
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

    // Accumulated over the step, cleared by the world.
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * Mass; break;
            case ForceMode.Impulse: Velocity += force / Mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque) => TorqueAccum += IsKinematic ? Vector3.Zero : torque;

    /// <summary>A force at a world point: pushes and turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (IsKinematic) return;
        ForceAccum += force;
        TorqueAccum += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>Velocity of a world point of the body (linear plus rotation).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal void ClearAccumulators()
    {
        ForceAccum = Vector3.Zero;
        TorqueAccum = Vector3.Zero;
    }
}
