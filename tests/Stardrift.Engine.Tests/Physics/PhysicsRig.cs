/*
 * Builds small physics scenes for the tests and advances them one fixed step at a time. The rig
 * makes its own Runtime and Scene, and its helpers add static boxes, rigid bodies or a whole car
 * to that scene. No frames are run here, so time passes for the bodies when a test calls Steps.
 * The car comes back as a record that holds its body and four wheels, through which a test drives,
 * steers and brakes it.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Engine.Tests.Physics;

/// <summary>A bare scene to build bodies in and step its physics by hand.</summary>
internal sealed class PhysicsRig
{
    public PhysicsRig() => Scene = new Scene("Physics", new Runtime());

    public Scene Scene { get; }
    public PhysicsWorld World => Scene.Physics;

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var go = Scene.CreateObject(name, position);
        // A default argument must be a constant, which Quaternion.Identity is not, so null stands
        // for an unturned box.
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit below y, so its top face lies at y: for y = 0 the
    /// centre is at -0.5 and the top at 0.
    /// </summary>
    public BoxCollider Ground(float y = 0f) => StaticBox("Ground", new Vector3(0f, y - 0.5f, 0f), new Vector3(400f, 1f, 400f));

    public Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = Scene.CreateObject(name, position);
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go.AddComponent<Rigidbody>(rb => rb.Mass = mass);
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step(GameTime.FixedStep);
    }

    /// <summary>A four-wheeled test car: 100 mass, 1.6 x 0.6 x 3.6 body, wheels of radius 0.35 at rest on y = 0.</summary>
    public Car Car(Vector3 position, float grip = 1f)
    {
        var go = Scene.CreateObject("Car", position);
        var rb = go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 100f;
            // The mass centre lies midway between the wheels in x and z, so each wheel carries a
            // quarter of the 100 mass.
            r.CenterOfMass = new Vector3(0f, 0.35f, 0f);
            r.Drag = 0.1f;
            r.AngularDrag = 0.5f;
        });
        go.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(1.6f, 0.6f, 3.6f);
            b.Center = new Vector3(0f, 0.6f, 0f);
        });
        var wheels = go.AddChild("wheels");
        // Wheel mounts sit at 0.45. With half of the 0.2 travel used, a wheel's centre is 0.1
        // lower, at 0.35, which is its radius, so the car's origin rests at y = 0.
        WheelCollider Wheel(string name, float x, float z) =>
            wheels.AddChild(name, new Vector3(x, 0.45f, z)).AddComponent<WheelCollider>(w =>
            {
                w.Radius = 0.35f;
                w.WheelMass = 5f;
                w.SuspensionDistance = 0.2f;
                w.SuspensionSpring = new JointSpring(7000f, 450f, 0.5f);
                w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 2f * grip);
                w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, grip);
            });
        return new Car(rb, Wheel("FrontLeft", -0.75f, 1.25f), Wheel("FrontRight", 0.75f, 1.25f),
            Wheel("RearLeft", -0.75f, -1.25f), Wheel("RearRight", 0.75f, -1.25f));
    }
}

internal sealed record Car(Rigidbody Body, WheelCollider FrontLeft, WheelCollider FrontRight, WheelCollider RearLeft, WheelCollider RearRight)
{
    public IEnumerable<WheelCollider> All => [FrontLeft, FrontRight, RearLeft, RearRight];

    public void Drive(float torque)
    {
        // Each rear wheel gets the full value, so the pair together receives twice the torque
        // passed in. It stays set until the next call.
        RearLeft.MotorTorque = torque;
        RearRight.MotorTorque = torque;
    }

    public void Steer(float degrees)
    {
        FrontLeft.SteerAngle = degrees;
        FrontRight.SteerAngle = degrees;
    }

    public void Brake(float torque)
    {
        foreach (var w in All) w.BrakeTorque = torque;
    }

    /// <summary>The body's velocity in its own axes (x right, z forward).</summary>
    public Vector3 LocalVelocity => Body.Transform.InverseTransformDirection(Body.Velocity);
}
