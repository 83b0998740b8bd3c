using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders and wheels, stepped at the fixed rate. A step runs in
/// sub-steps when a body moves fast, so the car body cannot pass a barrier between two steps; contact
/// and trigger callbacks follow the whole step, in the order the colliders joined the world.
/// Each stage is its own part: the roster (who is in the world), the integrator, the wheels, the
/// contact finder and solver, the contact events and the queries; this class runs them in order.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Longest travel of a body in one sub-step.</summary>
    public const float MaxTravelPerSubStep = 0.35f;
    public const int MaxSubSteps = 8;
    private const int VelocityIterations = 8;
    private const int PositionIterations = 3;

    private readonly PhysicsRoster roster = new();
    private readonly BodyIntegrator integrator;
    private readonly WheelSolver wheels;
    private readonly ContactSolver contacts = new();
    private readonly ContactFinder finder;
    private readonly ContactEvents events = new();
    private readonly PhysicsQueries queries;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        integrator = new BodyIntegrator(roster);
        queries = new PhysicsQueries(roster);
        wheels = new WheelSolver(roster, queries, contacts);
        finder = new ContactFinder(roster, integrator, contacts, events);
    }

    public Scene Scene { get; }
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public IReadOnlyList<Rigidbody> Bodies => roster.Bodies;
    public IReadOnlyList<Collider> Colliders => roster.Colliders;
    public IReadOnlyList<WheelCollider> Wheels => roster.Wheels;
    /// <summary>Sub-steps the last step ran in.</summary>
    public int LastSubSteps { get; private set; }

    internal void Register(IPhysicsParticipant p) => roster.Register(p);

    internal void Unregister(IPhysicsParticipant p) => roster.Unregister(p);

    /// <summary>One fixed step of simulation, then the contact callbacks.</summary>
    public void Step(float dt)
    {
        roster.Sync();
        integrator.Prepare();
        var subSteps = integrator.SubSteps(dt);
        LastSubSteps = subSteps;
        var h = dt / subSteps;

        events.BeginStep();
        for (var s = 0; s < subSteps; s++) SubStep(h);

        integrator.EndStep();
        wheels.ReadRpm();
        events.FireCollisions();
        events.FireTriggers();
    }

    private void SubStep(float h)
    {
        integrator.BeginSubStep();
        contacts.Clear();
        // Suspension reads the velocity the body arrived with, before this sub-step's gravity.
        wheels.Prepare(Gravity, h);
        integrator.IntegrateVelocities(Gravity, h);
        finder.Find(h);
        for (var it = 0; it < VelocityIterations; it++)
        {
            wheels.Solve();
            contacts.SolveVelocities();
        }
        for (var it = 0; it < PositionIterations; it++) contacts.SolvePenetrations();
        integrator.IntegratePositions(h);
        wheels.Spin(h);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null, false);

    /// <summary>The nearest solid hit along a ray, skipping the colliders of <paramref name="ignore"/>; triggers only on request.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore, bool hitTriggers)
    {
        roster.Sync();
        return queries.Raycast(origin, direction, maxDistance, out hit, ignore, hitTriggers);
    }

    /// <summary>Every collider whose box overlaps the given box, in the order they joined the world.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool includeTriggers = true)
    {
        roster.Sync();
        return queries.OverlapBox(center, halfExtents, rotation, includeTriggers);
    }
}
