using System.Numerics;

namespace Stardrift.Engine.Physics;

/// <summary>
/// Moves the bodies: picks the step's moving bodies and their mass properties, then per sub-step
/// applies forces, gravity and drag to the velocities and carries the solved velocities into poses.
/// </summary>
internal sealed class BodyIntegrator(PhysicsRoster roster)
{
    /// <summary>The bodies taking part in this step, kinematic ones included.</summary>
    public List<Rigidbody> Moving { get; } = [];

    public void Prepare()
    {
        Moving.Clear();
        foreach (var rb in roster.Bodies)
        {
            // A body destroyed this frame is already out of the game.
            if (!rb.IsActiveAndEnabled || rb.GameObject.IsDestroyPending) continue;
            Moving.Add(rb);
            rb.simulated = !rb.IsKinematic;
            if (rb.inertiaStructure != roster.Version || rb.inertiaMass != rb.Mass || rb.inertiaTensorSet != rb.InertiaTensor || rb.inertiaCom != rb.CenterOfMass)
            {
                var inertia = MassProperties.Inertia(rb);
                rb.invInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
                rb.inertiaStructure = roster.Version;
                rb.inertiaMass = rb.Mass;
                rb.inertiaTensorSet = rb.InertiaTensor;
                rb.inertiaCom = rb.CenterOfMass;
                WheelSolver.SplitWeight(rb);
            }
        }
    }

    /// <summary>Enough sub-steps that the fastest body travels at most the longest sub-step travel in each.</summary>
    public int SubSteps(float dt)
    {
        var fastest = 0f;
        foreach (var rb in Moving)
        {
            if (rb.simulated) fastest = MathF.Max(fastest, rb.vel.Length());
        }
        return Math.Clamp((int)MathF.Ceiling(fastest * dt / PhysicsWorld.MaxTravelPerSubStep), 1, PhysicsWorld.MaxSubSteps);
    }

    /// <summary>The mass centres and inverse masses the sub-step's solvers work with.</summary>
    public void BeginSubStep()
    {
        foreach (var rb in Moving)
        {
            var t = rb.Transform;
            rb.com = t.TransformPoint(rb.CenterOfMass);
            rb.pseudoVel = Vector3.Zero;
            rb.pseudoAngVel = Vector3.Zero;
            if (!rb.simulated)
            {
                rb.invMass = 0f;
                rb.invInertiaWorld = Mat3.Zero;
                continue;
            }
            rb.invMass = 1f / rb.Mass;
            rb.invInertiaWorld = Mat3.RotateDiagonal(t.Rotation, rb.invInertiaLocal);
        }
    }

    public void IntegrateVelocities(Vector3 g, float h)
    {
        foreach (var rb in Moving)
        {
            if (!rb.simulated) continue;
            var a = rb.ForceAccum * rb.invMass;
            if (rb.UseGravity) a += g;
            var v = rb.vel + a * h;
            var speed = v.Length();
            if (rb.QuadraticDrag > 0f && speed > 1e-6f)
            {
                var loss = MathF.Min(rb.QuadraticDrag * speed * speed * rb.invMass * h, speed);
                v -= v / speed * loss;
            }
            v *= MathF.Max(0f, 1f - rb.Drag * h);
            rb.vel = v;
            var w = rb.angVel + rb.invInertiaWorld.Mul(rb.TorqueAccum) * h;
            rb.angVel = w * MathF.Max(0f, 1f - rb.AngularDrag * h);
        }
    }

    public void IntegratePositions(float h)
    {
        foreach (var rb in Moving)
        {
            if (!rb.simulated) continue;
            var wLen = rb.angVel.Length();
            if (wLen > rb.MaxAngularVelocity) rb.angVel *= rb.MaxAngularVelocity / wLen;
            var t = rb.Transform;
            var com = rb.com + (rb.vel + rb.pseudoVel) * h;
            var spin = rb.angVel + rb.pseudoAngVel;
            var angle = spin.Length() * h;
            var rot = t.Rotation;
            if (angle > 1e-9f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / (angle / h), angle) * rot);
            t.Rotation = rot;
            t.Position += com - t.TransformPoint(rb.CenterOfMass);
            rb.com = com;
        }
    }

    /// <summary>Forces and torques are spread over one step only.</summary>
    public void EndStep()
    {
        foreach (var rb in roster.Bodies) rb.ClearAccumulators();
    }
}
