/*
 * Answers ray and box-overlap questions in two passes: static boxes are narrowed through the
 * roster's grid, then the shapes of each body are tested one by one. Both passes read the roster's
 * lists as they stand, so PhysicsWorld syncs the roster before it asks, and the wheels cast within
 * a step that began with a sync.
 */
using System.Numerics;

namespace Stardrift.Engine.Physics;

/// <summary>Rays and overlap probes against the world as the roster last synced it.</summary>
internal sealed class PhysicsQueries(PhysicsRoster roster)
{
    /// <summary>
    /// Scratch list of static indices shared by both queries, so one query must finish reading it
    /// before another starts.
    /// </summary>
    private readonly List<int> candidates = [];

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore, bool hitTriggers)
    {
        var len = direction.Length();
        // Written as a negation so that a NaN distance is turned away too.
        if (len < 1e-9f || !(maxDistance > 0f))
        {
            hit = default;
            return false;
        }
        // Dividing by the length keeps distances in world units: direction (0, 0, 2) with
        // maxDistance 5 reaches 5 units, not 10.
        return Cast(origin, direction / len, maxDistance, ignore, out hit, hitTriggers);
    }

    /// <summary>A ray with a unit direction, as the wheels cast theirs.</summary>
    public bool Cast(Vector3 origin, Vector3 dir, float maxDistance, Rigidbody? ignore, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        var best = float.PositiveInfinity;
        // The cap keeps the bounds finite: with an infinite distance, a zero component of dir
        // would give 0 * infinity, which is NaN.
        var end = origin + dir * MathF.Min(maxDistance, 1e6f);
        var box = new Aabb(Vector3.Min(origin, end), Vector3.Max(origin, end));
        roster.Grid.Query(box, candidates, roster.Statics.Count);
        foreach (var si in candidates)
        {
            var c = roster.Statics[si];
            if ((c.IsTrigger && !hitTriggers) || !c.IsActiveAndEnabled || c.GameObject.IsDestroyPending || !roster.StaticBoxes[si].Overlaps(box)) continue;
            // The strict comparison keeps the first of equal hits, so a static box wins a tie with
            // a body's box.
            if (BoxGeometry.Ray(c.WorldBox, origin, dir, maxDistance, out var d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit(origin + dir * d, n, d, c);
            }
        }
        foreach (var rb in roster.Bodies)
        {
            if (rb == ignore || !rb.IsActiveAndEnabled || rb.GameObject.IsDestroyPending) continue;
            foreach (var c in rb.shapes)
            {
                if (c is not BoxCollider b || (b.IsTrigger && !hitTriggers) || !b.IsActiveAndEnabled) continue;
                if (BoxGeometry.Ray(b.WorldBox, origin, dir, maxDistance, out var d, out var n) && d < best)
                {
                    best = d;
                    hit = new RaycastHit(origin + dir * d, n, d, b);
                }
            }
        }
        return best < float.PositiveInfinity;
    }

    // Sorted by id: the order the colliders joined the world, statics and bodies mixed.
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, bool includeTriggers = true)
    {
        var probe = Obb.From(center, rotation, halfExtents);
        var aabb = Aabb.Of(probe);
        var found = new List<Collider>();
        roster.Grid.Query(aabb, candidates, roster.Statics.Count);
        foreach (var si in candidates)
        {
            var c = roster.Statics[si];
            if ((c.IsTrigger && !includeTriggers) || !c.IsActiveAndEnabled) continue;
            // The cheap bounds test runs first and spares most far boxes the oriented one.
            if (roster.StaticBoxes[si].Overlaps(aabb) && BoxGeometry.Overlap(probe, c.WorldBox)) found.Add(c);
        }
        foreach (var rb in roster.Bodies)
        {
            if (!rb.IsActiveAndEnabled) continue;
            foreach (var c in rb.shapes)
            {
                if (c is BoxCollider b && (!b.IsTrigger || includeTriggers) && b.IsActiveAndEnabled && BoxGeometry.Overlap(probe, b.WorldBox)) found.Add(b);
            }
        }
        // The passes collect statics before bodies, so join order has to be restored here.
        found.Sort(static (x, y) => x.id.CompareTo(y.id));
        return found;
    }
}
