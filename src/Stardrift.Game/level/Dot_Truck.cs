using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;

namespace Stardrift.Game.Level;

/// <summary>One axle of a car: a left and right wheel pair with their visible meshes.</summary>
public sealed class Dot_Truck
{
    public WheelCollider? leftWheel;
    public GameObject? leftWheelMesh;
    public WheelCollider? rightWheel;
    public GameObject? rightWheelMesh;
    /// <summary>The axle is driven.</summary>
    public bool motor;
    /// <summary>The axle steers.</summary>
    public bool steering;
    /// <summary>Steers opposite to the input (rear-wheel steering).</summary>
    public bool reverseTurn;
}
