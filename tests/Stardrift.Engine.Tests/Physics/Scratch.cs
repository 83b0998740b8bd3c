/*
 * Prints how a falling box and a test car behave over time, for reading in the test output. It
 * asserts nothing, so it fails only if something throws. The car's phases build on each other: it
 * settles, drives, then steers with the drive torque still on, each from the state the last one
 * left.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Stardrift.Engine.Tests.Physics;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Explore()
    {
        var rig = new PhysicsRig();
        rig.Ground();
        var box = rig.Body("Box", new Vector3(0, 3, 0), Vector3.One);
        for (var i = 0; i < 150; i++)
        {
            rig.Steps(1);
            if (i % 10 == 0) o.WriteLine($"{i} y={box.Transform.Position.Y:0.0000} vy={box.Velocity.Y:0.000}");
        }
        // At x = 10 the car is clear of the box that was dropped at the origin.
        var car = rig.Car(new Vector3(10, 0.05f, 0));
        for (var i = 0; i < 100; i++)
        {
            rig.Steps(1);
            if (i % 10 == 0) o.WriteLine($"car {i} y={car.Body.Transform.Position.Y:0.0000} vy={car.Body.Velocity.Y:0.000} comp={car.FrontLeft.compression:0.000} sprung={car.FrontLeft.SprungMass}");
        }
        car.Drive(80);
        for (var i = 0; i < 500; i++)
        {
            rig.Steps(1);
            if (i % 25 == 0) o.WriteLine($"drive {i} v={car.LocalVelocity} rpm={car.RearLeft.Rpm:0} fl={car.FrontLeft.Rpm:0} y={car.Body.Transform.Position.Y:0.000}");
        }
        car.Steer(25);
        for (var i = 0; i < 200; i++)
        {
            rig.Steps(1);
            if (i % 10 == 0) o.WriteLine($"steer {i} v={car.LocalVelocity} e={car.Body.Transform.EulerAngles} y={car.Body.Transform.Position.Y:0.000}");
        }
    }
}
