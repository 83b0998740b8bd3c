using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.Physics;

/// <summary>
/// The step's touching and overlapping pairs against the last step's: tells the components of both
/// sides when a collision starts and when a trigger is entered or left, in the order of the pairs' keys.
/// </summary>
internal sealed class ContactEvents
{
    // This step's pairs and the last step's; swapped after the callbacks, never iterated as sets.
    private readonly List<PairRecord> touching = [];
    private HashSet<long> touchingKeys = [];
    private HashSet<long> lastTouchingKeys = [];
    private List<PairRecord> overlapping = [];
    private HashSet<long> overlappingKeys = [];
    private List<PairRecord> lastOverlapping = [];
    private HashSet<long> lastOverlappingKeys = [];

    /// <summary>Forgets this step's pairs; the last step's stay for comparing.</summary>
    public void BeginStep()
    {
        touching.Clear();
        touchingKeys.Clear();
        overlapping.Clear();
        overlappingKeys.Clear();
    }

    public bool WasTouching(long key) => lastTouchingKeys.Contains(key);

    public bool IsTouching(long key) => touchingKeys.Contains(key);

    /// <summary>A solid pair touching this step; <paramref name="points"/> only for one that starts touching.</summary>
    public void Touch(long key, Collider a, Collider b, ContactPoint[]? points, Vector3 rel, Vector3 normal)
    {
        if (touchingKeys.Add(key)) touching.Add(new PairRecord(key, a, b, points, rel, normal));
    }

    public void Overlap(Collider a, Collider b)
    {
        var key = Key(a, b);
        if (overlappingKeys.Add(key)) overlapping.Add(new PairRecord(key, a, b, null, default, default));
    }

    private readonly record struct PairRecord(long Key, Collider A, Collider B, ContactPoint[]? Points, Vector3 RelativeVelocity, Vector3 Normal);

    public static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    public void FireCollisions()
    {
        touching.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var prior = lastTouchingKeys;
        lastTouchingKeys = touchingKeys;
        touchingKeys = prior;
        foreach (var p in touching)
        {
            if (!prior.Contains(p.Key)) FireCollisionEnter(p);
        }
    }

    // Its own method: the callbacks' captures would otherwise be allocated for every pair, touching before or not.
    private static void FireCollisionEnter(PairRecord p)
    {
        // Each side hears about the other: normal toward itself, the other's velocity relative to its own.
        var toA = new Collision { Collider = p.B, RelativeVelocity = p.RelativeVelocity, Contacts = p.Points! };
        var flipped = new ContactPoint[p.Points!.Length];
        for (var i = 0; i < flipped.Length; i++) flipped[i] = p.Points[i] with { Normal = -p.Points[i].Normal };
        var toB = new Collision { Collider = p.A, RelativeVelocity = -p.RelativeVelocity, Contacts = flipped };
        Dispatch(p.A, c => c.OnCollisionEnter(toA));
        Dispatch(p.B, c => c.OnCollisionEnter(toB));
    }

    public void FireTriggers()
    {
        overlapping.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var prior = lastOverlapping;
        var priorKeys = lastOverlappingKeys;
        lastOverlapping = overlapping;
        lastOverlappingKeys = overlappingKeys;
        overlapping = prior;
        overlappingKeys = priorKeys;
        foreach (var p in lastOverlapping)
        {
            if (!priorKeys.Contains(p.Key)) FireTriggerEnter(p);
        }
        foreach (var p in prior)
        {
            if (lastOverlappingKeys.Contains(p.Key)) continue;
            // A collider that was destroyed or switched off leaves silently.
            if (!p.A.IsActiveAndEnabled || !p.B.IsActiveAndEnabled) continue;
            FireTriggerExit(p);
        }
    }

    private static void FireTriggerEnter(PairRecord p)
    {
        Dispatch(p.A, c => c.OnTriggerEnter(p.B));
        Dispatch(p.B, c => c.OnTriggerEnter(p.A));
    }

    private static void FireTriggerExit(PairRecord p)
    {
        Dispatch(p.A, c => c.OnTriggerExit(p.B));
        Dispatch(p.B, c => c.OnTriggerExit(p.A));
    }

    /// <summary>Calls the components of the collider's object, and of its body's object when that is another.</summary>
    private static void Dispatch(Collider collider, Action<Component> call)
    {
        DispatchTo(collider.GameObject, call);
        var bodyObject = collider.body?.GameObject;
        if (bodyObject is not null && bodyObject != collider.GameObject) DispatchTo(bodyObject, call);
    }

    private static void DispatchTo(GameObject go, Action<Component> call)
    {
        if (go.IsDestroyed) return;
        var list = go.Components;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) call(c);
        }
    }
}
