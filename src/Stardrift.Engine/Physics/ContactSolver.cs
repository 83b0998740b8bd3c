/*
 * Turns each contact point into a set of impulses that are refined over repeated passes. Add
 * precomputes arms, effective masses and target speeds from the bodies' current mass centres and
 * velocities, so it must run after BodyIntegrator.BeginSubStep and before the first velocity pass.
 * The velocity passes change the bodies' real velocities, while the position passes change only
 * the pseudo velocities, which IntegratePositions adds to the motion and BeginSubStep zeroes
 * again.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Stardrift.Engine.Physics;

/// <summary>
/// The sub-step's contact points as sequential impulses: velocity iterations with friction and
/// restitution, then position iterations that push overlapping bodies apart.
/// </summary>
internal sealed class ContactSolver
{
    private const float PenetrationSlop = 0.005f;
    private const float PositionCorrection = 0.4f;
    private const float BounceThreshold = 1f;

    private readonly List<Contact> contacts = [];

    private struct Contact
    {
        public Rigidbody A;
        public Rigidbody? B;
        /// <summary>
        /// Normal points from B toward A, so a positive relative speed along it means separating.
        /// </summary>
        public Vector3 Normal, T1, T2, RA, RB;
        public float NormalMass, T1Mass, T2Mass, Bounce, PushOut, Friction;
        /// <summary>
        /// Impulse totals over the passes so far; they start at zero with each Add.
        /// </summary>
        public float Pn, Pt1, Pt2, Pp;
    }

    public void Clear() => contacts.Clear();

    /// <summary>
    /// The first body must be simulated: with no B to add inverse mass, a kinematic one would leave
    /// nothing to divide by. ContactFinder swaps the sides for this.
    /// </summary>
    public void Add(Rigidbody a, Rigidbody? b, Vector3 point, Vector3 normal, float depth, float friction, float restitution, float h)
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
        // Crossing with an axis nearly parallel to the normal gives a vector too short to
        // normalise, so steep normals use X.
        var t1 = MathF.Abs(normal.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, normal) : Vector3.Cross(Vector3.UnitX, normal);
        c.T1 = Vector3.Normalize(t1);
        c.T2 = Vector3.Cross(normal, c.T1);
        c.NormalMass = 1f / (a.InverseMassAlong(c.RA, normal) + (b?.InverseMassAlong(c.RB, normal) ?? 0f));
        c.T1Mass = 1f / (a.InverseMassAlong(c.RA, c.T1) + (b?.InverseMassAlong(c.RB, c.T1) ?? 0f));
        c.T2Mass = 1f / (a.InverseMassAlong(c.RA, c.T2) + (b?.InverseMassAlong(c.RB, c.T2) ?? 0f));
        var vn = Vector3.Dot(RelativeVelocity(c), normal);
        // Fixed here from the approach speed, before impulses alter it: at restitution 0.2, -5
        // gives a bounce of 1, while -0.5 gives none.
        c.Bounce = vn < -BounceThreshold ? -restitution * vn : 0f;
        // Depth 0.03 with h 0.01 gives 0.025 * 0.4 / 0.01 = 1 unit per second.
        c.PushOut = MathF.Max(depth - PenetrationSlop, 0f) * PositionCorrection / h;
        contacts.Add(c);
    }

    /// <summary>One velocity iteration over every contact, in the order they were found.</summary>
    public void SolveVelocities()
    {
        // In place: a contact is too big to copy out and back on every iteration.
        foreach (ref var c in CollectionsMarshal.AsSpan(contacts)) SolveContact(ref c);
    }

    /// <summary>One position iteration over every contact.</summary>
    public void SolvePenetrations()
    {
        foreach (ref var c in CollectionsMarshal.AsSpan(contacts)) SolvePenetration(ref c);
    }

    private static Vector3 RelativeVelocity(in Contact c) =>
        c.A.vel + Vector3.Cross(c.A.angVel, c.RA) - (c.B is null ? Vector3.Zero : c.B.vel + Vector3.Cross(c.B.angVel, c.RB));

    private static void SolveContact(ref Contact c)
    {
        var dv = RelativeVelocity(c);
        var dPn = (c.Bounce - Vector3.Dot(dv, c.Normal)) * c.NormalMass;
        // The total is clamped, not the increment, so a later pass can take back an earlier push:
        // total 3 with change -5 applies -3.
        var pn = MathF.Max(c.Pn + dPn, 0f);
        dPn = pn - c.Pn;
        c.Pn = pn;
        Apply(ref c, c.Normal * dPn);
        if (c.Friction <= 0f) return;
        var limit = c.Friction * c.Pn;
        // Read again because the normal impulse has just changed the velocities.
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
        // Static and kinematic partners take no impulse.
        if (c.B is { invMass: > 0f }) c.B.ApplyImpulse(-impulse, c.RB);
    }

    /// <summary>Pushes overlapping bodies apart without adding that push to their velocities.</summary>
    private static void SolvePenetration(ref Contact c)
    {
        if (c.PushOut <= 0f) return;
        // Measures pseudo velocity only, so real motion does not count toward the push.
        var dv = c.A.PseudoPointVelocity(c.A.com + c.RA) - (c.B is null ? Vector3.Zero : c.B.PseudoPointVelocity(c.B.com + c.RB));
        var dp = (c.PushOut - Vector3.Dot(dv, c.Normal)) * c.NormalMass;
        var p = MathF.Max(c.Pp + dp, 0f);
        dp = p - c.Pp;
        c.Pp = p;
        c.A.ApplyPseudoImpulse(c.Normal * dp, c.RA);
        if (c.B is { invMass: > 0f }) c.B.ApplyPseudoImpulse(-c.Normal * dp, c.RB);
    }
}
