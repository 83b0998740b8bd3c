using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>The physics of one scene: bodies, colliders and wheels, stepped at the fixed rate.</summary>
public sealed class PhysicsWorld(Scene scene)
{
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<WheelCollider> wheels = [];

    public Scene Scene { get; } = scene;
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<WheelCollider> Wheels => wheels;

    internal void Register(IPhysicsParticipant p)
    {
        switch (p)
        {
            case Rigidbody rb: bodies.Add(rb); break;
            case WheelCollider w: wheels.Add(w); colliders.Add(w); break;
            case Collider c: colliders.Add(c); break;
        }
    }

    internal void Unregister(IPhysicsParticipant p)
    {
        switch (p)
        {
            case Rigidbody rb: bodies.Remove(rb); break;
            case WheelCollider w: wheels.Remove(w); colliders.Remove(w); break;
            case Collider c: colliders.Remove(c); break;
        }
    }

    /// <summary>One fixed step of simulation, then the contact callbacks.</summary>
    public void Step(float dt)
    {
        foreach (var rb in bodies) rb.ClearAccumulators();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}
