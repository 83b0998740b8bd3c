using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;

namespace Stardrift.Game.Car.Models;

/// <summary>
/// The physical make of one car model. Lengths in world units in the car's own axes (+Z forward,
/// +Y up); the car's origin is the ground point under the middle of the car when it stands at rest.
/// Everything but the four main dimensions has a default that drives well; vary it per model.
/// </summary>
public sealed record CarDimensions
{
    /// <summary>Front axle to rear axle.</summary>
    public float Wheelbase { get; init; } = 2.5f;
    /// <summary>Left wheel centre to right wheel centre.</summary>
    public float Track { get; init; } = 1.5f;
    public float WheelRadius { get; init; } = 0.34f;
    /// <summary>The body box (width, height, length).</summary>
    public Vector3 BodySize { get; init; } = new(1.7f, 0.8f, 3.9f);
    /// <summary>Height of the mass centre above the ground; low keeps the car on its wheels.</summary>
    public float MassCentreHeight { get; init; } = 0.3f;
    /// <summary>Factor on every tyre's friction (1 = the standard tyre).</summary>
    public float Grip { get; init; } = 1f;

    /// <summary>Gap between the ground and the bottom of the body box at rest.</summary>
    public float BodyClearance { get; init; } = 0.28f;
    /// <summary>Forward shift of the body box and mass centre from the middle of the axles.</summary>
    public float BodyOffset { get; init; }
    /// <summary>Mass before the controller sets it from the car's stats (display cars keep it).</summary>
    public float Mass { get; init; } = 100f;
    public float WheelMass { get; init; } = 5f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public JointSpring Suspension { get; init; } = new(7000f, 450f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.4f, 1f, 0.8f, 0.75f, 2f);
    /// <summary>Front tyres sideways: they keep most of their grip past the peak, so the nose follows the lock.</summary>
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.2f, 1f, 0.5f, 0.9f, 1.5f);
    /// <summary>Rear tyres sideways: less grip than the front, so a long hard turn at speed lets the tail step out.</summary>
    public WheelFrictionCurve RearSidewaysFriction { get; init; } = new(0.2f, 1f, 0.5f, 0.9f);
    public float RollingResistance { get; init; } = 0.04f;
    /// <summary>Velocity lost per second as a fraction (mass-independent).</summary>
    public float Drag { get; init; } = 0.12f;
    /// <summary>Air resistance factor on the speed squared.</summary>
    public float AirDrag { get; init; } = 0.5f;
    /// <summary>Damps the yaw: a short tap of full lock turns, a long one slides, and a slide dies out when released.</summary>
    public float AngularDrag { get; init; } = 1.2f;
}

/// <summary>The physical parts of a car as <see cref="CarPhysicsSetup.Build"/> made them.</summary>
public sealed record CarPhysicsParts(
    Rigidbody Body,
    BoxCollider BodyCollider,
    GameObject Wheels,
    WheelCollider FrontLeft,
    WheelCollider FrontRight,
    WheelCollider RearLeft,
    WheelCollider RearRight,
    VehicleController Controller,
    DriftAssist Assist);

/// <summary>
/// Makes the physics side of a car template: the rigid body and body box on the root, the child
/// "wheels" with the wheel colliders "FrontLeft", "FrontRight", "RearLeft", "RearRight", and the vehicle
/// controller with a steering front axle and a driven rear axle, and the drift assist.
/// </summary>
public static class CarPhysicsSetup
{
    public const string FrontLeft = "FrontLeft";
    public const string FrontRight = "FrontRight";
    public const string RearLeft = "RearLeft";
    public const string RearRight = "RearRight";

    /// <summary>
    /// Call it after the numbered children (engine sound, body, ..., exhaust) exist: "wheels" is
    /// appended as the next child. Visible wheels named "Wheel_L", "Wheel_R", "Wheel_Back_L" and
    /// "Wheel_Back_R" anywhere under the car become the axles' meshes; the lamps are the template's to set
    /// on the returned controller.
    /// </summary>
    public static CarPhysicsParts Build(GameObject car, CarDimensions d)
    {
        var body = car.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = d.Mass;
            rb.Drag = d.Drag;
            rb.QuadraticDrag = d.AirDrag;
            rb.AngularDrag = d.AngularDrag;
            rb.CenterOfMass = new Vector3(0f, d.MassCentreHeight, d.BodyOffset);
        });
        var box = car.AddComponent<BoxCollider>(c =>
        {
            c.Size = d.BodySize;
            c.Center = new Vector3(0f, d.BodyClearance + d.BodySize.Y * 0.5f, d.BodyOffset);
            // Little grip of its own: against a slick barrier or prop the body slides (the tyres grip the road).
            c.Friction = 0.05f;
            c.Restitution = 0.3f;
        });

        var wheels = car.AddChild(CarTemplate.Wheels);
        // The wheel object sits where the wheel centre is at full compression; at rest the tyre touches y = 0.
        var top = d.WheelRadius + d.SuspensionDistance * (1f - d.Suspension.TargetPosition);
        var x = d.Track * 0.5f;
        var z = d.Wheelbase * 0.5f;
        var fl = AddWheel(wheels, FrontLeft, new Vector3(-x, top, z), d, d.SidewaysFriction);
        var fr = AddWheel(wheels, FrontRight, new Vector3(x, top, z), d, d.SidewaysFriction);
        var rl = AddWheel(wheels, RearLeft, new Vector3(-x, top, -z), d, d.RearSidewaysFriction);
        var rr = AddWheel(wheels, RearRight, new Vector3(x, top, -z), d, d.RearSidewaysFriction);

        var controller = car.AddComponent<VehicleController>(c =>
        {
            c.Axles.Add(new Axle
            {
                LeftWheel = fl, RightWheel = fr, Steers = true,
                LeftWheelMesh = Mesh(car, CarTemplate.WheelFrontLeft), RightWheelMesh = Mesh(car, CarTemplate.WheelFrontRight),
            });
            c.Axles.Add(new Axle
            {
                LeftWheel = rl, RightWheel = rr, Driven = true,
                LeftWheelMesh = Mesh(car, CarTemplate.WheelBackLeft), RightWheelMesh = Mesh(car, CarTemplate.WheelBackRight),
            });
        });
        // After the controller, so it sees this step's steering and can counter-steer the front wheels.
        var assist = car.AddComponent<DriftAssist>(a =>
        {
            a.Controller = controller;
            a.Body = body;
            a.FrontLeft = fl;
            a.FrontRight = fr;
            a.RearLeft = rl;
            a.RearRight = rr;
        });
        return new CarPhysicsParts(body, box, wheels, fl, fr, rl, rr, controller, assist);
    }

    private static WheelCollider AddWheel(GameObject wheels, string name, Vector3 at, CarDimensions d, WheelFrictionCurve sideways)
    {
        var go = wheels.AddChild(name, at);
        return go.AddComponent<WheelCollider>(w =>
        {
            w.Radius = d.WheelRadius;
            w.WheelMass = d.WheelMass;
            w.SuspensionDistance = d.SuspensionDistance;
            w.SuspensionSpring = d.Suspension;
            w.RollingResistance = d.RollingResistance;
            w.ForwardFriction = d.ForwardFriction with { Stiffness = d.ForwardFriction.Stiffness * d.Grip };
            w.SidewaysFriction = sideways with { Stiffness = sideways.Stiffness * d.Grip };
        });
    }

    private static GameObject? Mesh(GameObject car, string name) => car.Transform.FindDeep(name)?.GameObject;
}
