/*
 * Tests the rigid-body world from the outside: resting, bouncing, sliding, fast impacts, contact
 * callbacks, spatial queries and kinematic bodies. Each test builds its own PhysicsRig, places
 * boxes, steps the world by hand and compares positions, velocities or query results with values
 * worked out from the geometry. ContactLog is attached to objects whose callbacks matter and keeps
 * what they receive in order, so a test can check both who was told and how often.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;

namespace Stardrift.Engine.Tests.Physics;

/// <summary>Records every contact callback a component receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collider> Entered = [];
    public readonly List<Collider> Exited = [];
    public readonly List<Collision> Collisions = [];
    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other);
    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}

public class PhysicsWorldTests
{
    [Fact]
    public void A_box_falls_and_comes_to_rest_on_the_ground()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var box = rig.Body("Box", new Vector3(0f, 4f, 0f), Vector3.One);
        rig.Steps(50);
        Assert.True(box.Transform.Position.Y < 3f);
        rig.Steps(150);
        // The box has sides of 1 and the ground's top is at 0, so its centre must settle at 0.5.
        Assert.Equal(0.5f, box.Transform.Position.Y, 2);
        Assert.True(box.Velocity.Length() < 0.01f);
        Assert.True(box.AngularVelocity.Length() < 0.01f);
    }

    /// <summary>
    /// The ball falls 4.75 units before its underside meets the ground, which gives about 9.7
    /// units/s at 9.81 gravity. With restitution 0.8 it leaves at about 7.7, inside the 2.5 to 9
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(0.8f, 2.5f, 9f)]
    public void Restitution_decides_the_bounce(float restitution, float minRebound, float maxRebound)
    {
        var rig = new PhysicsRig();
        // Ground and ball get the same value, so the outcome does not hang on how two different
        // restitutions are combined.
        rig.Ground().Restitution = restitution;
        var ball = rig.Body("Ball", new Vector3(0f, 5f, 0f), new Vector3(0.5f));
        ball.GetComponent<BoxCollider>()!.Restitution = restitution;
        var rebound = 0f;
        for (var i = 0; i < 100; i++)
        {
            rig.Steps(1);
            // Falling speeds are negative and rebound starts at 0, so the maximum picks out the
            // fastest upward motion after any step.
            rebound = MathF.Max(rebound, ball.Velocity.Y);
        }
        Assert.InRange(rebound, minRebound, maxRebound);
    }

    /// <summary>
    /// The second number is a lower limit for the frictionless row and an upper limit for the
    /// other. With friction 1 the box loses about 9.81 units/s each second, so a speed of 10 is
    /// gone in just over one second.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.5f)]
    [InlineData(1f, 0.05f)]
    public void Friction_decides_how_long_a_box_slides(float friction, float speedAfterASecond)
    {
        var rig = new PhysicsRig();
        rig.Ground().Friction = friction;
        var box = rig.Body("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.GetComponent<BoxCollider>()!.Friction = friction;
        // A few steps let the box settle into contact before it is pushed, so friction acts from
        // the start of the slide.
        rig.Steps(10);
        box.Velocity = new Vector3(10f, 0f, 0f);
        rig.Steps(60);
        if (friction == 0f) Assert.True(box.Velocity.X > speedAfterASecond);
        else Assert.True(box.Velocity.X < speedAfterASecond);
    }

    [Fact]
    public void A_box_on_a_gentle_slope_stays_and_slides_off_a_steep_one()
    {
        // Returns how far the box ends from the place where it would just touch the slope.
        // Friction 0.6 holds while the tangent of the angle is below it: tan 10° is 0.18, so the
        // box stays, and tan 45° is 1, so it slides.
        float Drift(float degrees)
        {
            var rig = new PhysicsRig();
            var slope = rig.StaticBox("Slope", Vector3.Zero, new Vector3(20f, 1f, 20f), MathUtil.Euler(degrees, 0f, 0f));
            slope.Friction = 0.6f;
            var up = slope.Transform.Up;
            // Slope and box each reach 0.5 along the slope's normal, so they touch at a distance
            // of 1. Starting at 1.05 leaves a small gap instead of an overlap.
            var box = rig.Body("Box", up * 1.05f, Vector3.One);
            // Turned like the slope, the box lands flat on a face and not on an edge, which could
            // make it tumble.
            box.Transform.LocalRotation = slope.Transform.Rotation;
            box.GetComponent<BoxCollider>()!.Friction = 0.6f;
            rig.Steps(100);
            return Vector3.Distance(box.Transform.Position, up * 1f);
        }
        Assert.True(Drift(10f) < 0.1f);
        Assert.True(Drift(45f) > 2f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_car_body_at_boost_speed_bounces_off_a_thin_barrier(float speed)
    {
        var rig = new PhysicsRig();
        rig.Ground();
        // The barrier is 0.3 thick, while a body at 60 units/s covers 1.2 units in a step of 0.02
        // s. Testing only the position at the end of each step could miss it.
        var barrier = rig.StaticBox("Barrier", new Vector3(0f, 0.5f, 10f), new Vector3(20f, 1f, 0.3f));
        barrier.Restitution = 0.3f;
        var car = rig.Body("Car", new Vector3(0f, 0.5f, 0f), new Vector3(1.7f, 0.8f, 3.9f), 100f);
        // Without gravity the body keeps its height, and its underside at 0.1 stays clear of the
        // ground, so only the barrier can change its motion.
        car.UseGravity = false;
        car.Velocity = new Vector3(0f, 0f, speed);
        var furthest = 0f;
        var subSteps = 0;
        for (var i = 0; i < 50; i++)
        {
            rig.Steps(1);
            // LastSubSteps describes the latest step, so it is read after every single step and
            // the highest count kept.
            subSteps = Math.Max(subSteps, rig.World.LastSubSteps);
            // This tracks the centre. Half the body's length, 3.9 / 2 = 1.95, is added below to
            // get the front face, and the barrier's far face lies at 10 + 0.15.
            furthest = MathF.Max(furthest, car.Transform.Position.Z);
        }
        // Front face of the body never passes the barrier's far face; the car comes back.
        Assert.True(furthest + 1.95f < 10.15f, $"reached {furthest}");
        Assert.True(car.Velocity.Z < 0f);
        Assert.True(subSteps > 1);
    }

    [Fact]
    public void A_trigger_tells_both_sides_once_on_entry_and_once_on_exit()
    {
        var rig = new PhysicsRig();
        var trigger = rig.StaticBox("Finish", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
        trigger.IsTrigger = true;
        var triggerLog = trigger.GameObject.AddComponent<ContactLog>();
        var car = rig.Body("Car", Vector3.Zero, Vector3.One);
        car.UseGravity = false;
        var carLog = car.GameObject.AddComponent<ContactLog>();
        // The boxes overlap while the car's centre is between z = 4 and z = 6. At 8 units/s the
        // 100 steps carry it well past that, so both entry and exit happen.
        car.Velocity = new Vector3(0f, 0f, 8f);
        rig.Steps(100);

        var body = car.GetComponent<BoxCollider>()!;
        // Comparing whole lists also checks the count: a second callback for the same overlap
        // would fail here.
        Assert.Equal([body], triggerLog.Entered);
        Assert.Equal([body], triggerLog.Exited);
        Assert.Equal([trigger], carLog.Entered);
        Assert.Equal([trigger], carLog.Exited);
        Assert.Empty(carLog.Collisions);
        // An unchanged speed shows that the trigger reported the car without pushing on it.
        Assert.Equal(8f, car.Velocity.Z, 3);
    }

    [Fact]
    public void A_collision_tells_each_side_the_point_its_own_normal_and_the_other_sides_velocity()
    {
        var rig = new PhysicsRig();
        var ground = rig.Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var box = rig.Body("Box", new Vector3(0f, 1.5f, 0f), Vector3.One);
        var boxLog = box.GameObject.AddComponent<ContactLog>();
        // The box's underside starts 1 unit above the ground, and with gravity off it arrives at
        // the same 5 units/s it was given.
        box.Velocity = new Vector3(0f, -5f, 0f);
        box.UseGravity = false;
        rig.Steps(60);

        var hit = Assert.Single(boxLog.Collisions);
        Assert.Same(ground, hit.Collider);
        Assert.All(hit.Contacts, c => Assert.Equal(0f, c.Point.Y, 1));
        // The normal points toward the side that is told: up for the box, and down for the ground
        // in the second check.
        Assert.Equal(1f, hit.Contacts[0].Normal.Y, 3);
        // Relative velocity is the other side's minus one's own: 0 - (-5) = 5 for the box, and -5
        // - 0 = -5 for the ground.
        Assert.Equal(5f, hit.RelativeVelocity.Y, 0);
        var seen = Assert.Single(groundLog.Collisions);
        Assert.Same(box.GetComponent<BoxCollider>(), seen.Collider);
        Assert.Equal(-1f, seen.Contacts[0].Normal.Y, 3);
        Assert.Equal(-5f, seen.RelativeVelocity.Y, 0);
    }

    [Fact]
    public void A_raycast_hits_the_nearest_solid_box()
    {
        var rig = new PhysicsRig();
        // Far is created before Near though it lies behind it, so a query that returned the first
        // box made, not the nearest, would fail.
        var far = rig.StaticBox("Far", new Vector3(0f, 0f, 20f), Vector3.One);
        var near = rig.StaticBox("Near", new Vector3(0f, 0f, 10f), Vector3.One);
        var ghost = rig.StaticBox("Trigger", new Vector3(0f, 0f, 5f), Vector3.One);
        ghost.IsTrigger = true;
        var turned = rig.StaticBox("Turned", new Vector3(0f, 0f, 30f), Vector3.One, MathUtil.Euler(0f, 45f, 0f));

        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.Normal);
        // Near's front face is at 9.5, so a ray of length 9 stops short of it.
        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, out _));
        Assert.False(rig.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _));
        // Starting at z = 25 puts the first three boxes behind the ray. The turned box shows it an
        // edge, half a diagonal or about 0.707 before its centre at 30, so the distance is about
        // 4.293.
        Assert.True(rig.World.Raycast(new Vector3(0f, 0f, 25f), Vector3.UnitZ, 100f, out hit));
        Assert.Same(turned, hit.Collider);
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 3);
        // Triggers are skipped unless asked for; with them the ray stops at the ghost, which
        // stands in front of Near.
        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit, null, hitTriggers: true));
        Assert.Same(ghost, hit.Collider);
        _ = far;
    }

    [Fact]
    public void An_overlap_query_finds_the_boxes_a_turned_probe_touches()
    {
        var rig = new PhysicsRig();
        var a = rig.StaticBox("A", new Vector3(0f, 0f, 0f), Vector3.One);
        var b = rig.StaticBox("B", new Vector3(1.85f, 0f, 0f), Vector3.One);
        var zone = rig.StaticBox("Zone", new Vector3(-1.5f, 0f, 0f), Vector3.One);
        zone.IsTrigger = true;
        // Upright the probe spans x 0.2..1.2; turned 45° its corner reaches to 0.7 + 0.71.
        Assert.Equal([a], rig.World.OverlapBox(new Vector3(0.7f, 0f, 0f), new Vector3(0.5f), Quaternion.Identity));
        // B's near face is at 1.85 - 0.5 = 1.35, which lies between the upright reach of 1.2 and
        // the turned reach of about 1.41.
        Assert.Equal([a, b], rig.World.OverlapBox(new Vector3(0.7f, 0f, 0f), new Vector3(0.5f), MathUtil.Euler(0f, 45f, 0f)));
        // The probe spans x -1.2 to -0.4, so it overlaps both Zone, which ends at -1, and A, which
        // starts at -0.5. Unlike a raycast, this query includes triggers by default.
        Assert.Equal([a, zone], rig.World.OverlapBox(new Vector3(-0.8f, 0f, 0f), new Vector3(0.4f), Quaternion.Identity));
        Assert.Equal([a], rig.World.OverlapBox(new Vector3(-0.8f, 0f, 0f), new Vector3(0.4f), Quaternion.Identity, includeTriggers: false));
    }

    [Fact]
    public void A_static_box_moved_by_code_is_found_where_it_now_is()
    {
        var rig = new PhysicsRig();
        var box = rig.StaticBox("Gate", new Vector3(0f, 0f, 10f), Vector3.One);
        rig.Steps(1);
        // No step runs between this move and the queries, so they must work from the current
        // transform and not from the pose at the last step.
        box.Transform.Position = new Vector3(40f, 0f, 10f);
        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        Assert.True(rig.World.Raycast(new Vector3(40f, 0f, 0f), Vector3.UnitZ, 100f, out var hit));
        Assert.Same(box, hit.Collider);

        // Moved with its parent, and grown in place: found there too, after a step as before one.
        var arm = rig.Scene.CreateObject("Arm", new Vector3(-40f, 0f, 0f));
        var barrier = arm.AddChild("Barrier", new Vector3(0f, 0f, 10f)).AddComponent<BoxCollider>();
        rig.Steps(1);
        arm.Transform.Position = new Vector3(-80f, 0f, 0f);
        rig.Steps(1);
        Assert.True(rig.World.Raycast(new Vector3(-80f, 0f, 0f), Vector3.UnitZ, 100f, out hit));
        Assert.Same(barrier, hit.Collider);
        // The barrier is now centred at x = -80 and 1 wide, so a ray at -77 misses it. At width 8
        // it spans -84 to -76 and the same ray hits.
        Assert.False(rig.World.Raycast(new Vector3(-77f, 0f, 0f), Vector3.UnitZ, 100f, out _));
        barrier.Size = new Vector3(8f, 1f, 1f);
        Assert.True(rig.World.Raycast(new Vector3(-77f, 0f, 0f), Vector3.UnitZ, 100f, out hit));
        Assert.Same(barrier, hit.Collider);
    }

    [Fact]
    public void A_kinematic_body_pushes_but_is_not_pushed()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var wall = rig.Body("Ghost", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 1f), 1000f);
        wall.IsKinematic = true;
        var box = rig.Body("Box", new Vector3(0f, 0.5f, 3f), Vector3.One);
        box.Velocity = new Vector3(0f, 0f, -6f);
        rig.Steps(60);
        // Exact equality is meant: neither gravity, the ground nor the box may shift a kinematic
        // body at all.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), wall.Transform.Position);
        // Wall and box each reach 0.5 along z, so they touch with the box's centre at 1. The limit
        // of 0.99 allows a slight overlap.
        Assert.True(box.Transform.Position.Z > 0.99f);
    }
}
