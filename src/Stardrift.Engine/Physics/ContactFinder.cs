using System.Numerics;

namespace Stardrift.Engine.Physics;

/// <summary>
/// Finds what the moving bodies' boxes touch (the static boxes through the grid, the other bodies
/// pair by pair): solid pairs become contact points for the solver, and every touching or overlapping
/// pair is recorded for the step's callbacks.
/// </summary>
internal sealed class ContactFinder(PhysicsRoster roster, BodyIntegrator integrator, ContactSolver contacts, ContactEvents events)
{
    private const float TouchMargin = 0.02f;

    private readonly List<int> candidates = [];

    public void Find(float h)
    {
        Span<ManifoldPoint> points = stackalloc ManifoldPoint[4];
        foreach (var rb in integrator.Moving)
        {
            foreach (var shape in rb.shapes)
            {
                if (shape is not BoxCollider box || !box.IsActiveAndEnabled) continue;
                var obb = box.WorldBox;
                var aabb = Aabb.Of(obb).Expanded(TouchMargin + rb.vel.Length() * h);
                roster.Grid.Query(aabb, candidates, roster.Statics.Count);
                foreach (var si in candidates)
                {
                    var other = roster.Statics[si];
                    if (!other.IsActiveAndEnabled || other.GameObject.IsDestroyPending || !roster.StaticBoxes[si].Overlaps(aabb)) continue;
                    Pair(rb, box, obb, null, other, other.WorldBox, h, points);
                }
                // Other bodies: each pair once, from the earlier body.
                foreach (var ob in integrator.Moving)
                {
                    if (ob.index <= rb.index) continue;
                    foreach (var os in ob.shapes)
                    {
                        if (os is not BoxCollider obox || !obox.IsActiveAndEnabled) continue;
                        var oobb = obox.WorldBox;
                        if (!Aabb.Of(oobb).Overlaps(aabb)) continue;
                        Pair(rb, box, obb, ob, obox, oobb, h, points);
                    }
                }
            }
        }
    }

    private void Pair(Rigidbody a, BoxCollider ca, in Obb oa, Rigidbody? b, BoxCollider cb, in Obb ob, float h, Span<ManifoldPoint> points)
    {
        var trigger = ca.IsTrigger || cb.IsTrigger;
        var separation = BoxGeometry.Separation(oa, ob, out var normal, out var depth, out _, TouchMargin);
        if (trigger)
        {
            if (separation <= 0f) events.Overlap(ca, cb);
            return;
        }
        var solid = a.simulated || (b?.simulated ?? false);
        if (!solid || separation > TouchMargin) return;
        var friction = (ca.Friction + cb.Friction) * 0.5f;
        var restitution = (ca.Restitution + cb.Restitution) * 0.5f;
        var count = separation <= 0f ? BoxGeometry.Contacts(oa, ob, normal, depth, points) : 0;
        if (!a.simulated)
        {
            // The kinematic side never moves: solve from the simulated body's side.
            for (var i = 0; i < count; i++) contacts.Add(b!, a, points[i].Point, -normal, points[i].Depth, friction, restitution, h);
        }
        else
        {
            for (var i = 0; i < count; i++) contacts.Add(a, b, points[i].Point, normal, points[i].Depth, friction, restitution, h);
        }
        // Just short of touching: the point in the gap under a's centre.
        var first = count > 0 ? points[0].Point : oa.Center - normal * (oa.Radius(normal) + separation * 0.5f);
        // A pair starts touching on a real overlap and keeps touching while the gap stays within the margin.
        var key = ContactEvents.Key(ca, cb);
        var wasTouching = events.WasTouching(key);
        if (separation > 0f && !wasTouching) return;
        if (events.IsTouching(key)) return;
        var rel = (b?.PointVelocity(first) ?? Vector3.Zero) - a.PointVelocity(first);
        // Only a pair that starts touching is reported, so only its points are kept: a car resting on
        // a box allocates nothing step after step.
        ContactPoint[]? pts = null;
        if (!wasTouching)
        {
            if (count == 0) pts = [new ContactPoint(first, normal, separation)];
            else
            {
                pts = new ContactPoint[count];
                for (var i = 0; i < count; i++) pts[i] = new ContactPoint(points[i].Point, normal, -points[i].Depth);
            }
        }
        events.Touch(key, ca, cb, pts, rel, normal);
    }
}
