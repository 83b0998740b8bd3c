/*
 * Tests the wheels through the rig's four-wheeled car: suspension at rest, load sharing, spin and
 * braking, rolling, sideways slip and repeatability. Each test builds a new rig, sets torque,
 * steering or velocity on the car, steps the world, and compares the wheels' readings with simple
 * mechanics. Where the ground matters, most tests first let the car settle on its springs.
 */
using System.Numerics;
using Stardrift.Engine.Physics;

namespace Stardrift.Engine.Tests.Physics;

public class WheelColliderTests
{
    [Fact]
    public void A_car_at_rest_sits_at_the_suspension_target()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var car = rig.Car(new Vector3(0f, 0.1f, 0f));
        rig.Steps(150);
        foreach (var w in car.All)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(Vector3.UnitY, hit.Normal);
            // The mass centre is midway between the wheels, so each carries 100 / 4 = 25, and the
            // ground pushes back with that weight.
            Assert.Equal(25f, w.SprungMass, 3);
            Assert.Equal(25f * 9.81f, hit.Force, 0);
            Assert.InRange(w.compression, 0.48f, 0.52f);
            w.GetWorldPose(out var centre, out _);
            Assert.Equal(0.35f, centre.Y, 2);
        }
        Assert.True(car.Body.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void The_sprung_mass_follows_the_mass_centre()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var car = rig.Car(new Vector3(0f, 0.1f, 0f));
        // Moving the mass centre 0.625 forward, half the distance to the front axle, puts (1.25 +
        // 0.625) / 2.5 = 75% of the mass there: 37.5 on each front wheel and 12.5 on each rear
        // one.
        car.Body.CenterOfMass = new Vector3(0f, 0.35f, 0.625f);
        rig.Steps(150);
        Assert.Equal(37.5f, car.FrontLeft.SprungMass, 2);
        Assert.Equal(12.5f, car.RearRight.SprungMass, 2);
        // Front and rear settle at the same compression although their loads differ threefold, so
        // the rest position does not depend on a wheel's share of the mass.
        Assert.InRange(car.FrontLeft.compression, 0.48f, 0.52f);
        Assert.InRange(car.RearLeft.compression, 0.48f, 0.52f);
    }

    [Fact]
    public void Motor_torque_spins_a_free_wheel_and_the_brake_stops_it()
    {
        var rig = new PhysicsRig();
        // With no gravity and the car 10 units up, the wheels touch nothing, and motor and brake
        // alone set their spin.
        rig.World.Gravity = Vector3.Zero;
        var car = rig.Car(new Vector3(0f, 10f, 0f));
        car.Drive(30f);
        // The formula below counts these 25 steps as 0.5 s, or 0.02 s a step. It gives about 49
        // rad/s, or 468 rpm.
        rig.Steps(25);
        // ω = T t / I with I = ½ m r².
        var expected = 30f * 0.5f / (0.5f * 5f * 0.35f * 0.35f) * 60f / (2f * MathF.PI);
        Assert.Equal(expected, car.RearLeft.Rpm, expected * 0.01f);
        Assert.Equal(0f, car.FrontLeft.Rpm);
        car.Drive(0f);
        car.Brake(80f);
        rig.Steps(5);
        Assert.True(car.RearLeft.Rpm < expected * 0.6f);
        rig.Steps(10);
        // Exactly 0 is expected: the brake must hold the wheel once it has stopped and not turn it
        // backward.
        Assert.Equal(0f, car.RearLeft.Rpm);
    }

    [Fact]
    public void A_driven_car_rolls_with_its_wheels_and_brakes_to_a_stop()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Steps(50);
        car.Drive(80f);
        rig.Steps(150);
        // Rpm times 2π / 60 times the radius of 0.35 is the speed of the tyre's rim. Divided by v
        // it gives 1 for a wheel that rolls without slipping.
        var v = car.LocalVelocity.Z;
        Assert.True(v > 8f, $"only {v}");
        // The free front wheel rolls with the ground; the driven rear turns a few percent faster as it pulls.
        Assert.InRange(car.FrontLeft.Rpm * 2f * MathF.PI / 60f * 0.35f / v, 0.98f, 1.005f);
        Assert.InRange(car.RearLeft.Rpm * 2f * MathF.PI / 60f * 0.35f / v, 1.02f, 1.15f);
        car.Drive(0f);
        car.Brake(80f);
        rig.Steps(200);
        Assert.True(car.Body.Velocity.Length() < 0.01f);
        Assert.Equal(0f, car.RearLeft.Rpm, 1);
    }

    [Fact]
    public void Steering_hard_at_speed_makes_the_front_tyres_slide_sideways()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Steps(20);
        // Setting the speed directly skips the run-up, so the steered wheels meet the ground at 18
        // units/s from the first step.
        car.Body.Velocity = new Vector3(0f, 0f, 18f);
        car.Steer(30f);
        var slip = 0f;
        var skid = 0f;
        for (var i = 0; i < 30; i++)
        {
            rig.Steps(1);
            car.FrontLeft.GetGroundHit(out var hit);
            // The slip changes as the car turns, so the peak over the run is kept, whichever side
            // it points to.
            slip = MathF.Max(slip, MathF.Abs(hit.SidewaysSlip));
            // Sideways skid of the tyre: the ground speed across the steered wheel.
            var across = Vector3.Transform(Vector3.UnitX, car.FrontLeft.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f));
            skid = MathF.Max(skid, MathF.Abs(Vector3.Dot(car.Body.GetPointVelocity(hit.Point), across)));
        }
        Assert.True(slip > 0.2f, $"slip angle {slip}");
        Assert.True(skid > 1.5f, $"skid {skid}");
    }

    [Fact]
    public void Two_identical_runs_give_bit_identical_poses()
    {
        (Vector3, Quaternion, float) Run()
        {
            var rig = new PhysicsRig();
            rig.Ground();
            // Forty boxes, each 2 long and 2 apart, form an unbroken wall beside the car, which
            // adds many colliders to the runs being compared.
            for (var i = 0; i < 40; i++) rig.StaticBox("Barrier" + i, new Vector3(6f, 0.5f, i * 2f), new Vector3(0.4f, 1f, 2f));
            var car = rig.Car(new Vector3(0f, 0.05f, 0f));
            car.Drive(90f);
            for (var i = 0; i < 400; i++)
            {
                // Each cycle of 120 steps steers 20 degrees for 60 steps, then -5 for 60.
                car.Steer(i % 120 < 60 ? 20f : -5f);
                rig.Steps(1);
            }
            return (car.Body.Transform.Position, car.Body.Transform.Rotation, car.RearLeft.Rpm);
        }
        // The floats are compared without a tolerance, so any step whose result varied between
        // runs would show up here.
        Assert.Equal(Run(), Run());
    }
}
