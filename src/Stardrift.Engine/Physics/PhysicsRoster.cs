namespace Stardrift.Engine.Physics;

/// <summary>
/// Who is in the world: the bodies, colliders and wheels in the order they joined, each body's own
/// shapes and wheels, and the static boxes in their grid. Rebuilt when anyone joins or leaves; a static
/// box that moves goes to its new cells on the next sync.
/// </summary>
internal sealed class PhysicsRoster
{
    private readonly List<long> staticKeys = [];
    // Static boxes that moved or changed size since the last sync (they report it themselves).
    private readonly List<BoxCollider> movedStatics = [];
    private Action<BoxCollider>? staticMoved;
    private bool dirty = true;
    private int nextId;

    public List<Rigidbody> Bodies { get; } = [];
    public List<Collider> Colliders { get; } = [];
    public List<WheelCollider> Wheels { get; } = [];
    public List<BoxCollider> Statics { get; } = [];
    /// <summary>The static boxes' bounds, by static index.</summary>
    public List<Aabb> StaticBoxes { get; } = [];
    public StaticGrid Grid { get; } = new();
    /// <summary>Counts the rebuilds, so a body knows when its derived inertia is stale.</summary>
    public int Version { get; private set; }

    public void Register(IPhysicsParticipant p)
    {
        switch (p)
        {
            case Rigidbody rb: Bodies.Add(rb); break;
            case WheelCollider w: Wheels.Add(w); Colliders.Add(w); w.id = nextId++; break;
            case Collider c: Colliders.Add(c); c.id = nextId++; break;
        }
        dirty = true;
    }

    public void Unregister(IPhysicsParticipant p)
    {
        if (p is BoxCollider gone) gone.WatchPose(null);
        switch (p)
        {
            case Rigidbody rb: Bodies.Remove(rb); break;
            case WheelCollider w: Wheels.Remove(w); Colliders.Remove(w); break;
            case Collider c: Colliders.Remove(c); break;
        }
        dirty = true;
    }

    public void Sync()
    {
        SyncStructure();
        SyncStatics();
    }

    private void SyncStructure()
    {
        if (!dirty) return;
        dirty = false;
        Version++;
        foreach (var rb in Bodies)
        {
            rb.shapes.Clear();
            rb.wheels.Clear();
        }
        Statics.Clear();
        StaticBoxes.Clear();
        staticKeys.Clear();
        movedStatics.Clear();
        Grid.Clear();
        foreach (var c in Colliders)
        {
            c.body = c.AttachedRigidbody;
            c.staticIndex = -1;
            if (c.body is not null)
            {
                if (c is WheelCollider w) c.body.wheels.Add(w);
                else c.body.shapes.Add(c);
                if (c is BoxCollider carried) carried.WatchPose(null);
            }
            else if (c is BoxCollider box)
            {
                box.WatchPose(staticMoved ??= moved => movedStatics.Add(moved));
                box.staticIndex = Statics.Count;
                Statics.Add(box);
                var aabb = Aabb.Of(box.WorldBox);
                StaticBoxes.Add(aabb);
                staticKeys.Add(box.PoseKey);
                Grid.Add(box.staticIndex, aabb);
            }
        }
        for (var i = 0; i < Bodies.Count; i++) Bodies[i].index = i;
    }

    /// <summary>Static boxes moved by code (a lifted barrier, a turning prop) go to their new cells.</summary>
    private void SyncStatics()
    {
        // Only the boxes that told of a move: a course of still boxes costs nothing here.
        foreach (var box in movedStatics)
        {
            var i = box.staticIndex;
            if (i < 0 || i >= Statics.Count || !ReferenceEquals(Statics[i], box)) continue;
            var key = box.PoseKey;
            if (key == staticKeys[i]) continue;
            staticKeys[i] = key;
            var aabb = Aabb.Of(box.WorldBox);
            StaticBoxes[i] = aabb;
            Grid.Update(i, aabb);
        }
        movedStatics.Clear();
    }
}
