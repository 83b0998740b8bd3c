/*
 * Measures the time and the allocation of physics steps, for a driven car and for a crate pressed
 * against a wall. Run builds one car scene and keeps driving it, so each timed run carries on from
 * where the last one left the car. Drive sets steering and torque from the car's current state
 * before every step, to keep it between the barrier rings. Resting has a scene of its own and adds
 * only a figure, so the goal depends on the car alone.
 */
using System.Diagnostics;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car.Models;

namespace Stardrift.Bench;

/// <summary>Physics step cost of one car driving on a course of a few hundred static boxes.</summary>
public sealed class PhysicsStepBench : IBench
{
    private const int Barriers = 400;
    private const int Steps = 20000;

    public string Name => "PhysicsStep";

    public void Run(BenchReport report)
    {
        var (scene, parts) = Build();
        // Settle and get up to speed before timing.
        Drive(scene, parts, 500);
        var time = BenchReport.Median(5, () => Drive(scene, parts, Steps));
        // Allocation is taken from an extra run, so the list and stopwatches of Median are not in
        // it. The counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(scene, parts, Steps);
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Steps;
        var rate = Steps / time.TotalSeconds;
        report.Figure("static boxes", Barriers + 1, "");
        report.Figure("car speed at the end", parts.Body.Velocity.Length(), "units/s");
        report.Figure("sub-steps in the last step", scene.Physics.LastSubSteps, "");
        report.Figure("step", time.TotalMilliseconds * 1000.0 / Steps, "µs");
        // With 20,000 steps per run, the goal amounts to a median of at most one second, or 50 µs
        // a step.
        report.Goal("steps per second", rate, "steps/s", atLeast: 20000);
        report.Figure("allocated per step", bytes, "B");
        Resting(report);
    }

    /// <summary>A box body resting on the ground and pushed against a wall: two pairs touching every step.</summary>
    private static void Resting(BenchReport report)
    {
        var scene = new Scene("Resting", new Runtime(seed: 1));
        scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(50f, 1f, 50f));
        // The wall's near face is at x = 2 - 0.5 = 1.5, just where the crate's side is, and the
        // ground's top is at y = 0 under the crate, so both pairs touch from the start.
        scene.CreateObject("Wall", new Vector3(2f, 1f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 10f));
        var crate = scene.CreateObject("Crate", new Vector3(1f, 0.5f, 0f));
        crate.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        for (var i = 0; i < 200; i++) Push(scene, body);
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int steps = 5000;
        for (var i = 0; i < steps; i++) Push(scene, body);
        report.Figure("box pushed against a wall: allocated per step", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps, "B");
    }

    private static void Push(Scene scene, Rigidbody body)
    {
        body.AddForce(new Vector3(5f, 0f, 0f));
        scene.Physics.Step(GameTime.FixedStep);
    }

    private static (Scene, CarPhysicsParts) Build()
    {
        var scene = new Scene("Bench", new Runtime(seed: 1));
        scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(600f, 1f, 600f));
        // Two rings of barriers around a round course of radius 60.
        for (var i = 0; i < Barriers; i++)
        {
            // Even i go on the inner ring and odd i on the outer one, 8 units either side of the
            // course. With 200 boxes each, the spacing is about 1.63 and 2.14 units, less than the
            // 2.2 box width, so the rings have no gaps.
            var ring = i % 2 == 0 ? 52f : 68f;
            var angle = i / (float)Barriers * MathF.Tau;
            var at = new Vector3(MathF.Sin(angle) * ring, 0.5f, MathF.Cos(angle) * ring);
            var go = scene.CreateObject("Barrier" + i, at);
            go.Transform.LocalRotation = MathUtil.Euler(0f, angle * MathUtil.Rad2Deg, 0f);
            go.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.2f, 1f, 0.4f));
        }
        // Starts on the course at the point where its direction is +Z, which Drive takes as
        // straight ahead, so the first steering angle is 0.
        var car = scene.CreateObject("Car", new Vector3(60f, 0.02f, 0f));
        var parts = CarPhysicsSetup.Build(car, new CarDimensions());
        parts.Body.Mass = 100f;
        return (scene, parts);
    }

    /// <summary>Holds the throttle and steers toward the middle of the ring road.</summary>
    private static void Drive(Scene scene, CarPhysicsParts parts, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            var p = parts.Body.Transform.Position;
            var r = new Vector2(p.X, p.Z).Length();
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0f, p.X));
            // Aims 8 units ahead along the circle, corrected by the distance from radius 60. At x
            // = 62, z = 0 and facing +Z, the local aim is (-2, 8), so the wheels steer about -14°;
            // at x = 64 it would be -26.6°, clamped to -20°.
            var aim = p + tangent * 8f - new Vector3(p.X, 0f, p.Z) / MathF.Max(r, 1f) * (r - 60f);
            var local = parts.Body.Transform.InverseTransformDirection(aim - p);
            var steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg, -20f, 20f);
            parts.FrontLeft.SteerAngle = parts.FrontRight.SteerAngle = steer;
            parts.RearLeft.MotorTorque = parts.RearRight.MotorTorque = parts.Body.Velocity.Length() < 18f ? 90f : 0f;
            scene.Physics.Step(GameTime.FixedStep);
        }
    }
}
