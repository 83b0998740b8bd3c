using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>Components the scene's physics world keeps track of.</summary>
public interface IPhysicsParticipant
{
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation = 0f);

/// <summary>A contact between two solid colliders, as told to each side.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at first contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public required ContactPoint[] Contacts { get; init; }
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>Suspension spring of a wheel: force per unit compression, damping, and the rest point (0 extended .. 1 compressed).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// Tyre friction against slip: rises to the extremum, then falls to the asymptote and stays there.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness = 1f)
{
    /// <summary>Friction coefficient at a slip (absolute value is used).</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip)
        {
            var t = ExtremumSlip <= 0 ? 1f : s / ExtremumSlip;
            // Smooth rise that starts linear, flattens at the extremum.
            v = ExtremumValue * (t * (2f - t));
        }
        else if (s < AsymptoteSlip)
        {
            var t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else
        {
            v = AsymptoteValue;
        }
        return v * Stiffness;
    }
}

/// <summary>The ground contact of a wheel in the last physics step.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Collider Collider, float ForwardSlip, float SidewaysSlip, float Force);
