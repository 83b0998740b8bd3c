/*
 * Moves the rigid bodies of a scene and answers ray and box queries against the same shapes.
 * Register and Unregister edit lists and mark the structure dirty; Step and the public queries
 * first bring the structure and the static grid up to date. Step then runs sub-steps, each of
 * which sets up the wheels, adds forces to velocities, finds box contacts, solves impulses and
 * moves the bodies. Pairs seen in any sub-step are collected by key and compared with those of the
 * step before, which decides the enter and exit callbacks fired at the end.
 */
using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders and wheels, stepped at the fixed rate. A step runs in
/// sub-steps when a body moves fast, so the car body cannot pass a barrier between two steps; contact
/// and trigger callbacks follow the whole step, in the order the colliders joined the world.
/// </summary>
public sealed class PhysicsWorld(Scene scene)
{
    /// <summary>Longest travel of a body in one sub-step.</summary>
    public const float MaxTravelPerSubStep = 0.35f;
    /// <summary>
    /// Eight sub-steps of 0.35 cover 2.8 units of travel in one step, or 140 units per second at a
    /// step of 0.02. Faster bodies still get eight, each one longer.
    /// </summary>
    public const int MaxSubSteps = 8;
    private const int VelocityIterations = 8;
    private const int PositionIterations = 3;
    /// <summary>
    /// Overlap up to this depth is left alone, so resting boxes keep overlapping slightly and their
    /// contacts do not flicker on and off.
    /// </summary>
    private const float PenetrationSlop = 0.005f;
    /// <summary>
    /// Share of the overlap beyond the slop that one sub-step aims to remove; the rest is left for
    /// the next, which avoids a visible jump.
    /// </summary>
    private const float PositionCorrection = 0.4f;
    /// <summary>
    /// Closing speed up to which a contact does not bounce, so that a resting body stays at rest
    /// under gravity.
    /// </summary>
    private const float BounceThreshold = 1f;
    private const float TouchMargin = 0.02f;

    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<WheelCollider> wheels = [];

    /// <summary>
    /// statics, staticBoxes and staticKeys run in parallel: a box's staticIndex is its place in all
    /// three and its number in the grid.
    /// </summary>
    private readonly List<BoxCollider> statics = [];
    private readonly List<Aabb> staticBoxes = [];
    private readonly List<long> staticKeys = [];
    private readonly StaticGrid grid = new();
    // Static boxes that moved or changed size since the last step (they report it themselves).
    private readonly List<BoxCollider> movedStatics = [];
    /// <summary>
    /// One delegate shared by all static boxes, created when the first one is watched.
    /// </summary>
    private Action<BoxCollider>? staticMoved;
    /// <summary>
    /// Bodies taking part in this step, kinematic ones included; the simulated flag tells them
    /// apart.
    /// </summary>
    private readonly List<Rigidbody> moving = [];
    /// <summary>
    /// Scratch list for grid queries, shared by FindContacts, Cast and OverlapBox. No other query
    /// may run while one of them is still looping over it.
    /// </summary>
    private readonly List<int> candidates = [];
    private bool structureDirty = true;
    /// <summary>
    /// Goes up with each rebuild, so that PrepareBodies can tell when a body's shapes or wheels may
    /// have changed.
    /// </summary>
    private int structureVersion;
    private int nextId;

    private readonly List<Contact> contacts = [];
    private readonly List<WheelCollider> activeWheels = [];
    // This step's pairs and the last step's; swapped after the callbacks, never iterated as sets.
    private readonly List<PairRecord> touching = [];
    /// <summary>
    /// Membership test beside the list: a pair found again in a later sub-step is not added twice.
    /// </summary>
    private HashSet<long> touchingKeys = [];
    private HashSet<long> lastTouchingKeys = [];
    private List<PairRecord> overlapping = [];
    private HashSet<long> overlappingKeys = [];
    private List<PairRecord> lastOverlapping = [];
    private HashSet<long> lastOverlappingKeys = [];

    public Scene Scene { get; } = scene;
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<WheelCollider> Wheels => wheels;
    /// <summary>Sub-steps the last step ran in.</summary>
    public int LastSubSteps { get; private set; }

    internal void Register(IPhysicsParticipant p)
    {
        switch (p)
        {
            case Rigidbody rb: bodies.Add(rb); break;
            // A wheel is a Collider too, so its case stands before the general one and puts it in
            // both lists. Ids only count up, so a collider that joins again goes to the end of the
            // order.
            case WheelCollider w: wheels.Add(w); colliders.Add(w); w.id = nextId++; break;
            case Collider c: colliders.Add(c); c.id = nextId++; break;
        }
        structureDirty = true;
    }

    internal void Unregister(IPhysicsParticipant p)
    {
        // Without this the box would go on reporting its moves to a world it has left.
        if (p is BoxCollider gone) gone.WatchPose(null);
        switch (p)
        {
            case Rigidbody rb: bodies.Remove(rb); break;
            case WheelCollider w: wheels.Remove(w); colliders.Remove(w); break;
            case Collider c: colliders.Remove(c); break;
        }
        structureDirty = true;
    }

    /// <summary>One fixed step of simulation, then the contact callbacks.</summary>
    public void Step(float dt)
    {
        // The order matters: the rebuild assigns shapes and wheels to bodies, and PrepareBodies
        // needs those for inertia and wheel loads, then fills the moving list that is read below.
        SyncStructure();
        SyncStatics();
        PrepareBodies();

        var fastest = 0f;
        foreach (var rb in moving)
        {
            if (rb.simulated) fastest = MathF.Max(fastest, rb.vel.Length());
        }
        // At 30 units per second and a step of 0.02 the body travels 0.6 units; 0.6 / 0.35 = 1.71
        // rounds up to 2 sub-steps of 0.01. With nothing moving the result is 0 and is raised to
        // 1.
        var subSteps = Math.Clamp((int)MathF.Ceiling(fastest * dt / MaxTravelPerSubStep), 1, MaxSubSteps);
        LastSubSteps = subSteps;
        var h = dt / subSteps;

        // Cleared once per step and not per sub-step, so a brief touch in any sub-step is still
        // reported.
        touching.Clear();
        touchingKeys.Clear();
        overlapping.Clear();
        overlappingKeys.Clear();
        for (var s = 0; s < subSteps; s++) SubStep(h);

        // Accumulated forces act unchanged in all sub-steps, so they may be cleared only after the
        // last one.
        foreach (var rb in bodies) rb.ClearAccumulators();
        foreach (var w in wheels) w.Rpm = w.omega * 60f / (2f * MathF.PI);
        // Callbacks wait until the bodies have come to their final place. A collider added or
        // removed in one only marks the structure dirty for the next sync.
        FireCollisions();
        FireTriggers();
    }

    // ---------------------------------------------------------------- structure

    private void SyncStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;
        structureVersion++;
        foreach (var rb in bodies)
        {
            rb.shapes.Clear();
            rb.wheels.Clear();
        }
        statics.Clear();
        staticBoxes.Clear();
        staticKeys.Clear();
        // Pending move reports can go, because the loop below measures each static box afresh.
        movedStatics.Clear();
        grid.Clear();
        foreach (var c in colliders)
        {
            // The search up the hierarchy is done once per rebuild; the step and the queries read
            // the cached body.
            c.body = c.AttachedRigidbody;
            c.staticIndex = -1;
            if (c.body is not null)
            {
                if (c is WheelCollider w) c.body.wheels.Add(w);
                else c.body.shapes.Add(c);
                // Boxes carried by a body are measured when they are needed and have no grid cell
                // to update, so no one listens to their moves.
                if (c is BoxCollider carried) carried.WatchPose(null);
            }
            else if (c is BoxCollider box)
            {
                box.WatchPose(staticMoved ??= moved => movedStatics.Add(moved));
                box.staticIndex = statics.Count;
                statics.Add(box);
                var aabb = Aabb.Of(box.WorldBox);
                staticBoxes.Add(aabb);
                staticKeys.Add(box.PoseKey);
                grid.Add(box.staticIndex, aabb);
            }
        }
        // Follows the order in which bodies joined; FindContacts uses it to visit each pair of
        // bodies once.
        for (var i = 0; i < bodies.Count; i++) bodies[i].index = i;
    }

    /// <summary>Static boxes moved by code (a lifted barrier, a turning prop) go to their new cells.</summary>
    private void SyncStatics()
    {
        // Only the boxes that told of a move: a course of still boxes costs nothing here.
        foreach (var box in movedStatics)
        {
            var i = box.staticIndex;
            // A report counts only if the box still holds its slot in the static list.
            if (i < 0 || i >= statics.Count || !ReferenceEquals(statics[i], box)) continue;
            var key = box.PoseKey;
            // A box that moved several times is listed several times; after the first entry its
            // key matches and the rest are skipped.
            if (key == staticKeys[i]) continue;
            staticKeys[i] = key;
            var aabb = Aabb.Of(box.WorldBox);
            staticBoxes[i] = aabb;
            grid.Update(i, aabb);
        }
        movedStatics.Clear();
    }

    private void PrepareBodies()
    {
        moving.Clear();
        foreach (var rb in bodies)
        {
            // A body destroyed this frame is already out of the game.
            if (!rb.IsActiveAndEnabled || rb.GameObject.IsDestroyPending) continue;
            moving.Add(rb);
            rb.simulated = !rb.IsKinematic;
            // Inertia is worked out again only when the shapes, the mass, the set tensor or the
            // mass centre differ from those of the last computation. The wheel loads depend on
            // mass, mass centre and layout, so they are renewed along with it.
            if (rb.inertiaStructure != structureVersion || rb.inertiaMass != rb.Mass || rb.inertiaTensorSet != rb.InertiaTensor || rb.inertiaCom != rb.CenterOfMass)
            {
                var inertia = MassProperties.Inertia(rb);
                // Inertia is held as three values along the body's own axes, so the inverse is
                // taken one by one; SubStep turns it into world space.
                rb.invInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
                rb.inertiaStructure = structureVersion;
                rb.inertiaMass = rb.Mass;
                rb.inertiaTensorSet = rb.InertiaTensor;
                rb.inertiaCom = rb.CenterOfMass;
                SprungMasses(rb);
            }
        }
    }

    /// <summary>
    /// Splits the body's weight over its wheels: the least-squares split whose moments balance about the
    /// mass centre, so a car at rest sits level with every wheel at its target position.
    /// </summary>
    private static void SprungMasses(Rigidbody rb)
    {
        var n = rb.wheels.Count;
        if (n == 0) return;
        var com = rb.CenterOfMass;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Span<float> xs = stackalloc float[n];
        Span<float> zs = stackalloc float[n];
        for (var i = 0; i < n; i++)
        {
            // Positions are taken in the body's space relative to the mass centre, so that
            // balanced moments mean sums of zero over x and z.
            var local = rb.Transform.InverseTransformPoint(rb.wheels[i].Transform.Position) - com;
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X; sz += local.Z; sxx += local.X * local.X; szz += local.Z * local.Z; sxz += local.X * local.Z;
        }
        // Weights w = Aᵀ λ with A = [1; x; z] and A w = (M, 0, 0).
        double a11 = n, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        var det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        // The system has no single solution when the wheels stand in one line or there are fewer
        // than three; each then carries an equal share.
        if (Math.Abs(det) < 1e-9)
        {
            foreach (var w in rb.wheels) w.SprungMass = rb.Mass / n;
            return;
        }
        // First column of the inverse times M.
        var l1 = (a22 * a33 - a23 * a23) / det * rb.Mass;
        var l2 = -(a12 * a33 - a13 * a23) / det * rb.Mass;
        var l3 = (a12 * a23 - a13 * a22) / det * rb.Mass;
        // Four wheels at x = ±1, two at z = 1 and two at z = -2, under a mass of 1200: the front
        // ones get 400 each and the rear ones 200, and 800 * 1 balances 400 * 2. A negative share,
        // possible with the mass centre outside the wheels, becomes 0.
        for (var i = 0; i < n; i++) rb.wheels[i].SprungMass = (float)Math.Max(0.0, l1 + l2 * xs[i] + l3 * zs[i]);
    }

    // ---------------------------------------------------------------- sub-step

    private void SubStep(float h)
    {
        var g = Gravity;
        foreach (var rb in moving)
        {
            var t = rb.Transform;
            rb.com = t.TransformPoint(rb.CenterOfMass);
            // Pseudo velocities carry the push out of overlaps for this sub-step alone; starting
            // from zero keeps old corrections from moving the body again.
            rb.pseudoVel = Vector3.Zero;
            rb.pseudoAngVel = Vector3.Zero;
            if (!rb.simulated)
            {
                // Zero inverse mass and inertia make the body count as immovable in the contact
                // equations, however hard it is hit.
                rb.invMass = 0f;
                rb.invInertiaWorld = Mat3.Zero;
                continue;
            }
            rb.invMass = 1f / rb.Mass;
            // Depends on the rotation, which changes at the end of each sub-step, so it is built
            // anew every time.
            rb.invInertiaWorld = Mat3.RotateDiagonal(t.Rotation, rb.invInertiaLocal);
        }

        // Has to come before PrepareWheels, which already adds contacts for wheels that are
        // bottomed out.
        contacts.Clear();
        // Suspension reads the velocity the body arrived with, before this sub-step's gravity.
        PrepareWheels(h);
        foreach (var rb in moving)
        {
            if (!rb.simulated) continue;
            var a = rb.ForceAccum * rb.invMass;
            if (rb.UseGravity) a += g;
            var v = rb.vel + a * h;
            var speed = v.Length();
            if (rb.QuadraticDrag > 0f && speed > 1e-6f)
            {
                // The loss is capped at the speed itself, so strong drag can stop the body but not
                // throw it backwards.
                var loss = MathF.Min(rb.QuadraticDrag * speed * speed * rb.invMass * h, speed);
                v -= v / speed * loss;
            }
            // The floor of 0 does the same for linear drag: with Drag * h above 1 the factor would
            // turn negative and reverse the motion.
            v *= MathF.Max(0f, 1f - rb.Drag * h);
            rb.vel = v;
            var w = rb.angVel + rb.invInertiaWorld.Mul(rb.TorqueAccum) * h;
            rb.angVel = w * MathF.Max(0f, 1f - rb.AngularDrag * h);
        }

        // Runs after gravity and forces were added, so contacts see the speeds they have to stop
        // and the search boxes cover this sub-step's travel.
        FindContacts(h);

        // Each pass corrects one constraint after another, and each correction disturbs the
        // others; repeating lets them settle. Contacts come after the wheels, so solid contact has
        // the last word.
        for (var it = 0; it < VelocityIterations; it++)
        {
            foreach (var w in activeWheels) SolveWheel(w);
            for (var i = 0; i < contacts.Count; i++)
            {
                // Contact is a struct, so this is a copy. It must be written back, or the
                // accumulated impulses would be lost between passes.
                var c = contacts[i];
                SolveContact(ref c);
                contacts[i] = c;
            }
        }
        for (var it = 0; it < PositionIterations; it++)
        {
            for (var i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                SolvePenetration(ref c);
                contacts[i] = c;
            }
        }

        foreach (var rb in moving)
        {
            if (!rb.simulated) continue;
            var wLen = rb.angVel.Length();
            // Limits the real spin only; the correction spin is added afterwards.
            if (wLen > rb.MaxAngularVelocity) rb.angVel *= rb.MaxAngularVelocity / wLen;
            var t = rb.Transform;
            // The correction moves the body but is not part of vel, so pushing boxes apart adds no
            // speed to the next step.
            var com = rb.com + (rb.vel + rb.pseudoVel) * h;
            var spin = rb.angVel + rb.pseudoAngVel;
            var angle = spin.Length() * h;
            var rot = t.Rotation;
            // angle / h is the spin rate again, so the division yields a unit axis. The turn is
            // about a world axis and therefore multiplies from the left; below the threshold the
            // axis would be undefined.
            if (angle > 1e-9f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / (angle / h), angle) * rot);
            t.Rotation = rot;
            // Bodies turn about their mass centre, not the object's origin. The rotation is set
            // first, then the object is shifted until its mass centre lands on the new place.
            t.Position += com - t.TransformPoint(rb.CenterOfMass);
            rb.com = com;
        }
        foreach (var w in wheels)
        {
            w.spinAngle += w.omega * h;
            // Keeps the angle small, since a float loses precision as it grows; whole turns make
            // no visible difference.
            if (w.spinAngle > MathF.Tau || w.spinAngle < -MathF.Tau) w.spinAngle %= MathF.Tau;
        }
    }

    // ---------------------------------------------------------------- wheels

    private void PrepareWheels(float h)
    {
        activeWheels.Clear();
        var gravity = Gravity.Length();
        // With gravity at zero a fixed direction avoids a division by 0; the preload below is then
        // 0 in any case.
        var down = gravity > 0f ? Gravity / gravity : -Vector3.UnitY;
        foreach (var w in wheels)
        {
            var rb = w.body;
            if (rb is null || !rb.simulated || !w.IsActiveAndEnabled || !rb.IsActiveAndEnabled)
            {
                w.hasHit = false;
                continue;
            }
            var r = MathF.Max(w.Radius, 1e-3f);
            // Inertia of a solid disc: the default mass 20 and radius 0.35 give 1.225. The lower
            // bounds on radius and inertia keep the divisions below finite.
            w.inertia = MathF.Max(0.5f * w.WheelMass * r * r, 1e-3f);
            var t = w.Transform;
            var top = t.Position;
            var rot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var travelMax = MathF.Max(w.SuspensionDistance, 0f);
            // The ray starts at the wheel centre under full compression and reaches to the bottom
            // of the tyre at full extension. The car's own body is ignored, or the ray would hit
            // it.
            if (!Cast(top, -up, travelMax + r, rb, out var ray))
            {
                w.omega += w.MotorTorque * h / w.inertia;
                w.hasHit = false;
                w.compression = 0f;
                w.hit = default;
                // In the air only the brake and the bearing slow the wheel.
                var stop = (w.BrakeTorque + 0.05f * w.inertia) * h / w.inertia;
                // The brake takes off at most the spin that is there, so the wheel comes to rest
                // and does not start to turn backwards.
                w.omega = MathF.Abs(w.omega) <= stop ? 0f : w.omega - MathF.Sign(w.omega) * stop;
                continue;
            }

            // With a hit at 0.5, radius 0.35 and travel 0.3, the wheel hangs 0.15 below the top:
            // compression is 0.5 and the spring is pressed by x = 0.15.
            var travel = Math.Clamp(ray.Distance - r, 0f, travelMax);
            w.compression = travelMax > 0f ? 1f - travel / travelMax : 1f;
            var x = travelMax - travel;
            var centre = top - up * travel;
            var groundBody = ray.Collider.body;
            // Ground that belongs to a moving body brings its own velocity, so a car on a platform
            // is measured against the platform.
            var groundAt = groundBody is not null && groundBody.IsActiveAndEnabled ? groundBody.PointVelocity(ray.Point) : Vector3.Zero;
            // Positive while the wheel moves up into the body, so the damper resists compression
            // and eases off on the way out.
            var rate = -Vector3.Dot(rb.PointVelocity(centre) - groundAt, up);
            var spring = w.SuspensionSpring;
            // The wheel's share of the weight is carried here, so the spring adds nothing at its
            // target position and a resting car settles there.
            var preload = w.SprungMass * gravity * MathF.Max(0f, -Vector3.Dot(down, up));
            // With spring 35000, target 0.5 and travel 0.3, the rest point is x = 0.15; at 0.17
            // the spring adds 700 to the preload. The floor of 0 keeps the suspension from pulling
            // the car to the ground.
            var force = MathF.Max(0f, preload + spring.Spring * (x - spring.TargetPosition * travelMax) + spring.Damper * rate);

            var n = ray.Normal;
            var steer = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Mathx.MathUtil.Deg2Rad);
            var fwd = Vector3.Transform(Vector3.UnitZ, steer);
            // The part along the ground normal is removed, so tyre forces act in the ground plane
            // on slopes too. If the wheel points straight along the normal nothing is left, and
            // the next line builds a direction from its side axis.
            fwd -= n * Vector3.Dot(fwd, n);
            if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n);
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Normalize(Vector3.Cross(n, fwd));
            var app = ray.Point + up * w.ForceAppPointDistance;
            var arm = app - rb.com;
            // The suspension push goes straight into the velocity and is not solved again in the
            // passes; the slip below is read with it included.
            rb.ApplyImpulse(up * (force * h), arm);

            var v = rb.PointVelocity(app) - groundAt;
            var vLong = Vector3.Dot(v, fwd);
            var vLat = Vector3.Dot(v, side);
            // Floor of 1 on the divisor, because slip is a ratio to speed and would shoot up for a
            // car that is nearly still.
            var reference = MathF.Max(MathF.Abs(vLong), 1f);
            // A tyre surface running at 11 over ground passing at 10 gives a slip ratio of 0.1;
            // braking makes it negative.
            var slipRatio = (w.omega * r - vLong) / reference;
            var slipAngle = MathF.Atan(vLat / reference);

            // The motor's push comes after the slip was read, so a launch starts in grip.
            w.omega += w.MotorTorque * h / w.inertia;
            w.appPoint = app;
            w.forward = fwd;
            w.side = side;
            w.groundVelocity = groundAt;
            // Speed gained per unit of impulse along the tyre: the body's share plus that of the
            // wheel, whose spin gives way as well. Sideways the wheel cannot spin, so kLat has the
            // body's share alone.
            w.kLong = rb.InverseMassAlong(arm, fwd) + r * r / w.inertia;
            w.kLat = rb.InverseMassAlong(arm, side);
            // Limits are impulses: friction times load times sub-step length, with the load taken
            // from this sub-step's suspension force.
            w.maxLong = Grip(w.ForwardFriction, slipRatio) * force * h;
            // Below the peak the tyre pulls in proportion to its slip (the curve's first slope), solved
            // implicitly so a driven wheel turns a little faster than the road without chattering.
            var slope = w.ForwardFriction.ExtremumSlip > 1e-6f ? 2f * w.ForwardFriction.ExtremumValue * w.ForwardFriction.Stiffness / w.ForwardFriction.ExtremumSlip : 1e6f;
            // The default forward curve has a slope of 2 * 1 / 0.4 = 5. With load 3000, reference
            // speed 10 and h = 0.02 the stiffness is 30, and the softness is its inverse, 0.033.
            var stiffness = force * slope / reference * h;
            w.softLong = stiffness > 1e-9f ? 1f / stiffness : 1e9f;
            w.maxLat = Grip(w.SidewaysFriction, slipAngle) * force * h;
            // An angular impulse: brake torque plus rolling resistance, which grows with load and
            // radius.
            w.maxBrake = (MathF.Max(w.BrakeTorque, 0f) + MathF.Max(w.RollingResistance, 0f) * force * r) * h;
            w.accLong = 0f;
            w.accLat = 0f;
            w.accBrake = 0f;
            w.hasHit = true;
            w.hit = new WheelHit(ray.Point, n, ray.Collider, slipRatio, slipAngle, force);
            activeWheels.Add(w);

            // Bottomed out: the tyre stops the body like a solid.
            if (ray.Distance < r + 0.01f)
            {
                // The margin of 0.01 adds the contact just before the tyre is fully pressed in.
                // Its depth is then negative, which gives no push-out but still stops the closing
                // speed. Friction is 0 because the tyre model supplies it.
                contacts.Add(MakeContact(rb, groundBody, ray.Point, n, r - ray.Distance, 0f, 0f, h));
            }
        }
    }

    /// <summary>The tyre holds at its peak until it slips past the extremum, then falls along the curve.</summary>
    private static float Grip(in WheelFrictionCurve curve, float slip)
    {
        var s = MathF.Abs(slip);
        // On the default forward curve a slip of 0.1 gives the full 1, and 0.6, halfway to the
        // asymptote, gives 0.75.
        return s <= curve.ExtremumSlip ? curve.ExtremumValue * curve.Stiffness : curve.Evaluate(s);
    }

    private static void SolveWheel(WheelCollider w)
    {
        var rb = w.body!;
        var r = MathF.Max(w.Radius, 1e-3f);
        if (w.maxBrake > 0f)
        {
            // The impulse that would stop the wheel at once. The running total is clamped and not
            // the single change, so all passes together stay within what the brake can do.
            var want = -w.omega * w.inertia;
            var acc = Math.Clamp(w.accBrake + want, -w.maxBrake, w.maxBrake);
            w.omega += (acc - w.accBrake) / w.inertia;
            w.accBrake = acc;
        }
        var v = rb.PointVelocity(w.appPoint) - w.groundVelocity;
        var slip = w.omega * r - Vector3.Dot(v, w.forward);
        var sideSlip = -Vector3.Dot(v, w.side);
        // Aims to cancel the slip but gives way by softLong per unit of impulse already applied,
        // so a pulling wheel keeps a little slip. The sideways line below has no such give.
        var px = w.accLong + (slip - w.accLong * w.softLong) / (w.kLong + w.softLong);
        var py = w.accLat + sideSlip / w.kLat;
        // Friction ellipse: driving or braking hard leaves less grip for cornering.
        if (w.maxLong <= 1e-9f) px = 0f;
        if (w.maxLat <= 1e-9f) py = 0f;
        var ex = w.maxLong > 1e-9f ? px / w.maxLong : 0f;
        var ey = w.maxLat > 1e-9f ? py / w.maxLat : 0f;
        // Used share of the grip in both directions: 0.8 of each limit gives 0.64 + 0.64 = 1.28,
        // which lies outside the ellipse.
        var q = ex * ex + ey * ey;
        if (q > 1f)
        {
            // A sliding tyre pulls against its slip: the point of the ellipse that opposes the slip most.
            // (Scaling the wanted pull instead lets the stiff sideways part starve the wheel's own grip,
            // and a driven wheel in a slide would spin up without end.)
            var sx = slip / MathF.Max(w.ForwardFriction.ExtremumSlip, 1e-3f);
            var sy = sideSlip / MathF.Max(w.SidewaysFriction.ExtremumSlip, 1e-3f);
            var n = MathF.Sqrt(sx * sx + sy * sy);
            if (n > 1e-9f)
            {
                px = w.maxLong * sx / n;
                py = w.maxLat * sy / n;
            }
            else
            {
                // Without measurable slip there is no direction to oppose, so the wanted pull is
                // shrunk to the edge; for q = 1.28 the factor is 0.884.
                var k = 1f / MathF.Sqrt(q);
                px *= k;
                py *= k;
            }
        }
        // accLong and accLat are totals over the passes, so the body gets just the difference from
        // the last one.
        var dx = px - w.accLong;
        var dy = py - w.accLat;
        w.accLong = px;
        w.accLat = py;
        rb.ApplyImpulse(w.forward * dx + w.side * dy, w.appPoint - rb.com);
        // The push that drives the car forward slows the wheel by the same impulse times its
        // radius.
        w.omega -= dx * r / w.inertia;
    }

    // ---------------------------------------------------------------- contacts

    private struct Contact
    {
        /// <summary>
        /// A is the simulated side at each place that makes a contact; B is null against static
        /// boxes and may be kinematic.
        /// </summary>
        public Rigidbody A;
        public Rigidbody? B;
        /// <summary>
        /// Normal points from B to A. RA and RB are the arms from each mass centre to the contact
        /// point.
        /// </summary>
        public Vector3 Normal, T1, T2, RA, RB;
        public float NormalMass, T1Mass, T2Mass, Bounce, PushOut, Friction;
        /// <summary>
        /// Impulse totals along the normal, the two tangents and the push-out. Clamping totals lets
        /// a later pass take back some of an earlier one's impulse.
        /// </summary>
        public float Pn, Pt1, Pt2, Pp;
    }

    private Contact MakeContact(Rigidbody a, Rigidbody? b, Vector3 point, Vector3 normal, float depth, float friction, float restitution, float h)
    {
        var c = new Contact
        {
            A = a,
            B = b,
            Normal = normal,
            RA = point - a.com,
            RB = b is null ? Vector3.Zero : point - b.com,
            Friction = friction,
        };
        // The cross product needs an axis well away from the normal. Flat ground with normal (0,
        // 1, 0) takes the X axis, giving T1 = Z and T2 = X.
        var t1 = MathF.Abs(normal.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, normal) : Vector3.Cross(Vector3.UnitX, normal);
        c.T1 = Vector3.Normalize(t1);
        c.T2 = Vector3.Cross(normal, c.T1);
        // Impulse needed for one unit of velocity change along the normal; a static other side
        // adds nothing to the sum.
        c.NormalMass = 1f / (a.InverseMassAlong(c.RA, normal) + (b?.InverseMassAlong(c.RB, normal) ?? 0f));
        c.T1Mass = 1f / (a.InverseMassAlong(c.RA, c.T1) + (b?.InverseMassAlong(c.RB, c.T1) ?? 0f));
        c.T2Mass = 1f / (a.InverseMassAlong(c.RA, c.T2) + (b?.InverseMassAlong(c.RB, c.T2) ?? 0f));
        var vn = Vector3.Dot(RelativeVelocity(c), normal);
        // vn is negative while the sides close in: -5 with restitution 0.2 asks for a parting
        // speed of 1. It is read once here, before the passes change the velocities.
        c.Bounce = vn < -BounceThreshold ? -restitution * vn : 0f;
        // Speed that removes part of the overlap within this sub-step: a depth of 0.055 leaves
        // 0.05 after the slop, and 0.05 * 0.4 / 0.02 = 1 unit per second.
        c.PushOut = MathF.Max(depth - PenetrationSlop, 0f) * PositionCorrection / h;
        return c;
    }

    private static Vector3 RelativeVelocity(in Contact c) =>
        c.A.vel + Vector3.Cross(c.A.angVel, c.RA) - (c.B is null ? Vector3.Zero : c.B.vel + Vector3.Cross(c.B.angVel, c.RB));

    private static void SolveContact(ref Contact c)
    {
        var dv = RelativeVelocity(c);
        var dPn = (c.Bounce - Vector3.Dot(dv, c.Normal)) * c.NormalMass;
        // The total may not fall below 0, since a contact can push but not pull.
        var pn = MathF.Max(c.Pn + dPn, 0f);
        dPn = pn - c.Pn;
        c.Pn = pn;
        Apply(ref c, c.Normal * dPn);
        if (c.Friction <= 0f) return;
        // Friction can hold at most this share of the normal impulse so far, which is why the
        // normal is solved first and the velocity read again below.
        var limit = c.Friction * c.Pn;
        dv = RelativeVelocity(c);
        var p1 = Math.Clamp(c.Pt1 - Vector3.Dot(dv, c.T1) * c.T1Mass, -limit, limit);
        var p2 = Math.Clamp(c.Pt2 - Vector3.Dot(dv, c.T2) * c.T2Mass, -limit, limit);
        Apply(ref c, c.T1 * (p1 - c.Pt1) + c.T2 * (p2 - c.Pt2));
        c.Pt1 = p1;
        c.Pt2 = p2;
    }

    private static void Apply(ref Contact c, Vector3 impulse)
    {
        c.A.ApplyImpulse(impulse, c.RA);
        // A static or kinematic other side takes no impulse.
        if (c.B is { invMass: > 0f }) c.B.ApplyImpulse(-impulse, c.RB);
    }

    /// <summary>Pushes overlapping bodies apart without adding that push to their velocities.</summary>
    private static void SolvePenetration(ref Contact c)
    {
        if (c.PushOut <= 0f) return;
        var dv = c.A.PseudoPointVelocity(c.A.com + c.RA) - (c.B is null ? Vector3.Zero : c.B.PseudoPointVelocity(c.B.com + c.RB));
        var dp = (c.PushOut - Vector3.Dot(dv, c.Normal)) * c.NormalMass;
        // Same clamped total as in SolveContact, but on the pseudo velocities, so the real
        // velocities stay as they were solved.
        var p = MathF.Max(c.Pp + dp, 0f);
        dp = p - c.Pp;
        c.Pp = p;
        c.A.ApplyPseudoImpulse(c.Normal * dp, c.RA);
        if (c.B is { invMass: > 0f }) c.B.ApplyPseudoImpulse(-c.Normal * dp, c.RB);
    }

    private void FindContacts(float h)
    {
        Span<ManifoldPoint> points = stackalloc ManifoldPoint[4];
        foreach (var rb in moving)
        {
            foreach (var shape in rb.shapes)
            {
                if (shape is not BoxCollider box || !box.IsActiveAndEnabled) continue;
                var obb = box.WorldBox;
                // Grown by the touch margin and this sub-step's travel, so that near neighbours
                // reach Pair as well as boxes already overlapping.
                var aabb = Aabb.Of(obb).Expanded(TouchMargin + rb.vel.Length() * h);
                grid.Query(aabb, candidates, statics.Count);
                foreach (var si in candidates)
                {
                    var other = statics[si];
                    if (!other.IsActiveAndEnabled || other.GameObject.IsDestroyPending || !staticBoxes[si].Overlaps(aabb)) continue;
                    Pair(rb, box, obb, null, other, other.WorldBox, h, points);
                }
                // Other bodies: each pair once, from the earlier body.
                foreach (var ob in moving)
                {
                    // Skips the body itself and the earlier ones, whose own turn has covered the
                    // pair.
                    if (ob.index <= rb.index) continue;
                    foreach (var os in ob.shapes)
                    {
                        if (os is not BoxCollider obox || !obox.IsActiveAndEnabled) continue;
                        var oobb = obox.WorldBox;
                        if (!Aabb.Of(oobb).Overlaps(aabb)) continue;
                        Pair(rb, box, obb, ob, obox, oobb, h, points);
                    }
                }
            }
        }
    }

    private void Pair(Rigidbody a, BoxCollider ca, in Obb oa, Rigidbody? b, BoxCollider cb, in Obb ob, float h, Span<ManifoldPoint> points)
    {
        var trigger = ca.IsTrigger || cb.IsTrigger;
        var separation = BoxGeometry.Separation(oa, ob, out var normal, out var depth, out _, TouchMargin);
        if (trigger)
        {
            // Triggers need a real overlap; being within the touch margin is not enough. They
            // produce no contact impulses, so no points are kept.
            if (separation <= 0f) Record(overlapping, overlappingKeys, ca, cb, null, default, default);
            return;
        }
        // Two kinematic bodies cannot push each other, so such a pair gets neither contacts nor
        // collision callbacks.
        var solid = a.simulated || (b?.simulated ?? false);
        if (!solid || separation > TouchMargin) return;
        var friction = (ca.Friction + cb.Friction) * 0.5f;
        var restitution = (ca.Restitution + cb.Restitution) * 0.5f;
        var count = separation <= 0f ? BoxGeometry.Contacts(oa, ob, normal, depth, points) : 0;
        if (!a.simulated)
        {
            // The kinematic side never moves: solve from the simulated body's side.
            for (var i = 0; i < count; i++) contacts.Add(MakeContact(b!, a, points[i].Point, -normal, points[i].Depth, friction, restitution, h));
        }
        else
        {
            for (var i = 0; i < count; i++) contacts.Add(MakeContact(a, b, points[i].Point, normal, points[i].Depth, friction, restitution, h));
        }
        // Just short of touching: the point in the gap under a's centre.
        var first = count > 0 ? points[0].Point : oa.Center - normal * (oa.Radius(normal) + separation * 0.5f);
        // A pair starts touching on a real overlap and keeps touching while the gap stays within the margin.
        var key = Key(ca, cb);
        // With a gap of 0.01 a pair that touched in the last step goes on touching, while a new
        // pair has to overlap first. This keeps a slightly jittering contact from entering again
        // and again.
        var wasTouching = lastTouchingKeys.Contains(key);
        if (separation > 0f && !wasTouching) return;
        if (touchingKeys.Contains(key)) return;
        // Velocity of b as seen from a, taken before this sub-step's contact impulses, so it shows
        // the impact and not its outcome.
        var rel = (b?.PointVelocity(first) ?? Vector3.Zero) - a.PointVelocity(first);
        // Only a pair that starts touching is reported, so only its points are kept: a car resting on
        // a box allocates nothing step after step.
        ContactPoint[]? pts = null;
        if (!wasTouching)
        {
            if (count == 0) pts = [new ContactPoint(first, normal, separation)];
            else
            {
                pts = new ContactPoint[count];
                for (var i = 0; i < count; i++) pts[i] = new ContactPoint(points[i].Point, normal, -points[i].Depth);
            }
        }
        Record(touching, touchingKeys, ca, cb, pts, rel, normal);
    }

    // ---------------------------------------------------------------- callbacks

    private readonly record struct PairRecord(long Key, Collider A, Collider B, ContactPoint[]? Points, Vector3 RelativeVelocity, Vector3 Normal);

    /// <summary>
    /// The smaller id goes in the high half, so both orders of a pair give one key: ids 7 and 3
    /// both ways yield 3 high and 7 low. Sorting by key thus follows the order of joining.
    /// </summary>
    private static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static void Record(List<PairRecord> list, HashSet<long> keys, Collider a, Collider b, ContactPoint[]? points, Vector3 rel, Vector3 normal)
    {
        var key = Key(a, b);
        if (keys.Add(key)) list.Add(new PairRecord(key, a, b, points, rel, normal));
    }

    private void FireCollisions()
    {
        touching.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        // The sets are swapped before any callback runs; prior still holds the last step's pairs,
        // and Step clears it for reuse.
        var prior = lastTouchingKeys;
        lastTouchingKeys = touchingKeys;
        touchingKeys = prior;
        foreach (var p in touching)
        {
            if (!prior.Contains(p.Key)) FireCollisionEnter(p);
        }
    }

    // Its own method: the callbacks' captures would otherwise be allocated for every pair, touching before or not.
    private static void FireCollisionEnter(PairRecord p)
    {
        // Each side hears about the other: normal toward itself, the other's velocity relative to its own.
        var toA = new Collision { Collider = p.B, RelativeVelocity = p.RelativeVelocity, Contacts = p.Points! };
        // A separate array, because each side gets the normal pointing toward itself.
        var flipped = new ContactPoint[p.Points!.Length];
        for (var i = 0; i < flipped.Length; i++) flipped[i] = p.Points[i] with { Normal = -p.Points[i].Normal };
        var toB = new Collision { Collider = p.A, RelativeVelocity = -p.RelativeVelocity, Contacts = flipped };
        Dispatch(p.A, c => c.OnCollisionEnter(toA));
        Dispatch(p.B, c => c.OnCollisionEnter(toB));
    }

    private void FireTriggers()
    {
        overlapping.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var prior = lastOverlapping;
        var priorKeys = lastOverlappingKeys;
        lastOverlapping = overlapping;
        lastOverlappingKeys = overlappingKeys;
        overlapping = prior;
        overlappingKeys = priorKeys;
        // Enter callbacks come first and exits follow, each in key order.
        foreach (var p in lastOverlapping)
        {
            if (!priorKeys.Contains(p.Key)) FireTriggerEnter(p);
        }
        foreach (var p in prior)
        {
            // Present in the last step and in this one, so the pair has not parted.
            if (lastOverlappingKeys.Contains(p.Key)) continue;
            // A collider that was destroyed or switched off leaves silently.
            if (!p.A.IsActiveAndEnabled || !p.B.IsActiveAndEnabled) continue;
            FireTriggerExit(p);
        }
    }

    private static void FireTriggerEnter(PairRecord p)
    {
        Dispatch(p.A, c => c.OnTriggerEnter(p.B));
        Dispatch(p.B, c => c.OnTriggerEnter(p.A));
    }

    private static void FireTriggerExit(PairRecord p)
    {
        Dispatch(p.A, c => c.OnTriggerExit(p.B));
        Dispatch(p.B, c => c.OnTriggerExit(p.A));
    }

    /// <summary>Calls the components of the collider's object, and of its body's object when that is another.</summary>
    private static void Dispatch(Collider collider, Action<Component> call)
    {
        DispatchTo(collider.GameObject, call);
        var bodyObject = collider.body?.GameObject;
        if (bodyObject is not null && bodyObject != collider.GameObject) DispatchTo(bodyObject, call);
    }

    private static void DispatchTo(GameObject go, Action<Component> call)
    {
        if (go.IsDestroyed) return;
        var list = go.Components;
        // Components added by a callback are not called in this round, and the second bound stops
        // the loop if the list shrinks.
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) call(c);
        }
    }

    // ---------------------------------------------------------------- queries

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null, false);

    /// <summary>The nearest solid hit along a ray, skipping the colliders of <paramref name="ignore"/>; triggers only on request.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore, bool hitTriggers)
    {
        // Queries may come between steps, so objects that were added, removed or moved since are
        // brought in first.
        SyncStructure();
        SyncStatics();
        var len = direction.Length();
        // Written as a negation so that a NaN distance is turned away as well.
        if (len < 1e-9f || !(maxDistance > 0f))
        {
            hit = default;
            return false;
        }
        return Cast(origin, direction / len, maxDistance, ignore, out hit, hitTriggers);
    }

    private bool Cast(Vector3 origin, Vector3 dir, float maxDistance, Rigidbody? ignore, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        var best = float.PositiveInfinity;
        // An infinite distance times a direction component of 0 would be NaN and spoil the search
        // box, so the reach is capped here; the exact test still uses maxDistance.
        var end = origin + dir * MathF.Min(maxDistance, 1e6f);
        var box = new Aabb(Vector3.Min(origin, end), Vector3.Max(origin, end));
        grid.Query(box, candidates, statics.Count);
        foreach (var si in candidates)
        {
            var c = statics[si];
            if ((c.IsTrigger && !hitTriggers) || !c.IsActiveAndEnabled || c.GameObject.IsDestroyPending || !staticBoxes[si].Overlaps(box)) continue;
            // Only a strictly nearer hit replaces the last one, so at equal distance the first
            // found stays.
            if (BoxGeometry.Ray(c.WorldBox, origin, dir, maxDistance, out var d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit(origin + dir * d, n, d, c);
            }
        }
        // Boxes on bodies are not in the grid and are tested one by one.
        foreach (var rb in bodies)
        {
            if (rb == ignore || !rb.IsActiveAndEnabled || rb.GameObject.IsDestroyPending) continue;
            foreach (var c in rb.shapes)
            {
                if (c is not BoxCollider b || (b.IsTrigger && !hitTriggers) || !b.IsActiveAndEnabled) continue;
                if (BoxGeometry.Ray(b.WorldBox, origin, dir, maxDistance, out var d, out var n) && d < best)
                {
                    best = d;
                    hit = new RaycastHit(origin + dir * d, n, d, b);
                }
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Every collider whose box overlaps the given box, in the order they joined the world.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool includeTriggers = true)
    {
        SyncStructure();
        SyncStatics();
        var probe = Obb.From(center, rotation, halfExtents);
        var aabb = Aabb.Of(probe);
        var found = new List<Collider>();
        grid.Query(aabb, candidates, statics.Count);
        foreach (var si in candidates)
        {
            var c = statics[si];
            if ((c.IsTrigger && !includeTriggers) || !c.IsActiveAndEnabled) continue;
            if (staticBoxes[si].Overlaps(aabb) && BoxGeometry.Overlap(probe, c.WorldBox)) found.Add(c);
        }
        foreach (var rb in bodies)
        {
            if (!rb.IsActiveAndEnabled) continue;
            foreach (var c in rb.shapes)
            {
                if (c is BoxCollider b && (!b.IsTrigger || includeTriggers) && b.IsActiveAndEnabled && BoxGeometry.Overlap(probe, b.WorldBox)) found.Add(b);
            }
        }
        // Static boxes were collected before those on bodies, so ids are needed to restore the
        // order of joining.
        found.Sort(static (x, y) => x.id.CompareTo(y.id));
        return found;
    }
}
