using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Car;

/// <summary>One axle of a car: a left and right wheel pair with their visible meshes.</summary>
public sealed class Axle
{
    public WheelCollider? LeftWheel { get; set; }
    public GameObject? LeftWheelMesh { get; set; }
    public WheelCollider? RightWheel { get; set; }
    public GameObject? RightWheelMesh { get; set; }
    /// <summary>The axle is driven.</summary>
    public bool Driven { get; set; }
    /// <summary>The axle steers.</summary>
    public bool Steers { get; set; }
    /// <summary>Steers opposite to the input (rear-wheel steering).</summary>
    public bool SteersReversed { get; set; }
}
