using System.Numerics;
using System.Runtime.CompilerServices;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.Core;

/// <summary>One loaded scene: its root objects, its components by phase, its physics world.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private readonly List<GameObject> allObjects = [];
    // Objects by tag, each list in joining order: tag lookups run every frame in game code.
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    private long joined;
    private readonly List<Component> allComponents = [];
    private readonly List<Component> pendingStart = [];
    private readonly PhaseList fixedUpdates = new(nameof(Component.FixedUpdate));
    private readonly PhaseList updates = new(nameof(Component.Update));
    private readonly PhaseList lateUpdates = new(nameof(Component.LateUpdate));
    private readonly List<object> destroyQueue = [];
    // Set while the whole scene goes (a scene change): the lists are swept once at the end.
    private bool tearingDown;

    public Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Physics = new PhysicsWorld(this);
        Rendering = new RenderRegistry(this);
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public PhysicsWorld Physics { get; }
    public SceneEnvironment Environment { get; } = new();
    /// <summary>The scene's renderers, effects, lamps and cameras, kept for the per-frame passes.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>Bumped whenever a component joins or leaves the scene: per-frame lists refresh on it.</summary>
    public int ComponentVersion { get; private set; }

    /// <summary>
    /// Bumped whenever the object tree changes shape: objects join or leave (or are marked for
    /// destruction), are re-parented or re-ordered, components join or leave, a canvas changes its
    /// sort order. The UI's draw order is rebuilt on it.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void TouchHierarchy() => HierarchyVersion++;

    /// <summary>False while the scene is being built by a loader; hooks start once it is activated.</summary>
    public bool IsActivated { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public IReadOnlyList<GameObject> AllObjects => allObjects;
    public IReadOnlyList<Component> AllComponents => allComponents;

    /// <summary>Creates an empty root object in this scene.</summary>
    public GameObject CreateObject(string name, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        Add(go);
        return go;
    }

    /// <summary>Adds a free-standing object tree as a root of this scene.</summary>
    public GameObject Add(GameObject go)
    {
        if (go.Transform.Parent is not null) throw new InvalidOperationException("Only root objects can be added.");
        if (go.Scene == this) return go;
        AddRoot(go);
        go.MoveToScene(this);
        return go;
    }

    /// <summary>Builds the named template and places it in this scene.</summary>
    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        var go = Runtime.Resources.BuildTemplate(templateName);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return Add(go);
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void OnObjectJoined(GameObject go)
    {
        allObjects.Add(go);
        go.JoinOrder = ++joined;
        Tagged(go.Tag).Add(go);
        HierarchyVersion++;
        foreach (var c in go.Components) OnComponentAdded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        allComponents.Add(c);
        ComponentVersion++;
        HierarchyVersion++;
        fixedUpdates.Add(c);
        updates.Add(c);
        lateUpdates.Add(c);
        if (c is IPhysicsParticipant p) Physics.Register(p);
        if (IsActivated && c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal void OnActivationChanged(GameObject go, bool active)
    {
        if (go.GetComponent<Stardrift.Engine.Rendering.MeshRenderer>()?.Entry is { } entry) entry.Touch();
        if (!IsActivated) return;
        foreach (var c in go.Components.ToArray())
        {
            if (active) Wake(c);
            else Sleep(c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c is Stardrift.Engine.Rendering.MeshRenderer or Stardrift.Engine.Rendering.MeshFilter && c.GameObject.GetComponent<Stardrift.Engine.Rendering.MeshRenderer>()?.Entry is { } entry) entry.Touch();
        if (!IsActivated || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else Sleep(c);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            // Queued before Awake runs, so scene-start steps follow creation order even for objects
            // that this Awake spawns.
            QueueStart(c);
            c.Awake();
        }
        if (c.Enabled && !c.EnableNotified && !c.IsDestroyed)
        {
            c.EnableNotified = true;
            c.OnEnable();
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || !c.Enabled) return;
        c.StartQueued = true;
        pendingStart.Add(c);
    }

    private void Sleep(Component c)
    {
        if (c.EnableNotified)
        {
            c.EnableNotified = false;
            c.OnDisable();
        }
        if (!c.GameObject.ActiveInHierarchy) Runtime.Coroutines.StopAll(c);
    }

    /// <summary>Creation steps of every component, then scene-start steps of all.</summary>
    // Optimised at its first call (at boot, in the scene rehearsal): a first-tier loop over thousands of
    // components is recompiled mid-loop on the calling thread, 6 ms of the home world's first activation.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Activate()
    {
        IsActivated = true;
        // Snapshot: objects created by an Awake are woken as they are added.
        foreach (var c in allComponents.ToArray())
        {
            if (c.GameObject.ActiveInHierarchy) Wake(c);
        }
        RunPendingStarts();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                c.Start();
            }
        }
    }

    internal void RunFixedUpdate() => fixedUpdates.Run(static c => c.FixedUpdate());
    internal void RunUpdate() => updates.Run(static c => c.Update());
    internal void RunLateUpdate() => lateUpdates.Run(static c => c.LateUpdate());
    internal void RunPausedUpdate() => updates.Run(static c => { if (c.UpdatesWhilePaused) c.Update(); });
    internal void RunPausedLateUpdate() => lateUpdates.Run(static c => { if (c.UpdatesWhilePaused) c.LateUpdate(); });

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroyPending) return;
        go.IsDestroyPending = true;
        HierarchyVersion++;
        destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        destroyQueue.Add(c);
    }

    /// <summary>End-of-frame destruction of everything destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>
    /// Tears down every object (scene unload). Each destroyed object leaves the scene's lists in one
    /// sweep at the end instead of one removal each, which shifted the rest of a list every time: in
    /// a world of thousands of objects that was most of a scene change's frame. Meanwhile lookups skip
    /// the destroyed ones, as they always do.
    /// </summary>
    internal void DestroyAll(Func<GameObject, bool>? keep = null)
    {
        tearingDown = true;
        try
        {
            foreach (var go in roots.ToArray())
            {
                if (keep is null || !keep(go)) DestroyNow(go);
            }
        }
        finally
        {
            tearingDown = false;
            roots.RemoveAll(static go => go.IsDestroyed);
            allObjects.RemoveAll(static go => go.IsDestroyed);
            foreach (var tagged in byTag.Values) tagged.RemoveAll(static go => go.IsDestroyed);
            allComponents.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        if (go.Transform.Parent is { } parent) parent.DetachChild(go.Transform);
        else if (!tearingDown) roots.Remove(go);
        if (!tearingDown)
        {
            allObjects.Remove(go);
            Tagged(go.Tag).Remove(go);
        }
        HierarchyVersion++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableNotified)
        {
            c.EnableNotified = false;
            c.OnDisable();
        }
        if (c.Awoken) c.OnDestroy();
        c.IsDestroyed = true;
        Runtime.Coroutines.StopAll(c);
        if (c is IPhysicsParticipant p) Physics.Unregister(p);
        if (!tearingDown) allComponents.Remove(c);
        ComponentVersion++;
        HierarchyVersion++;
        fixedUpdates.Remove(c, sweepAnyway: tearingDown);
        updates.Remove(c, sweepAnyway: tearingDown);
        lateUpdates.Remove(c, sweepAnyway: tearingDown);
        c.GameObject.RemoveComponent(c);
    }

    // Lookups. Destroyed and pending-destroy objects are skipped, inactive ones too (as a game engine does).

    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var tagged)) return null;
        foreach (var go in tagged)
        {
            if (Live(go) && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        if (!byTag.TryGetValue(tag, out var tagged)) return list;
        foreach (var go in tagged)
        {
            if (Live(go) && go.ActiveInHierarchy) list.Add(go);
        }
        return list;
    }

    private List<GameObject> Tagged(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = [];
        return list;
    }

    internal void OnRetagged(GameObject go, string oldTag)
    {
        if (!Tagged(oldTag).Remove(go)) return;
        // Back in joining order among the objects of its new tag.
        var list = Tagged(go.Tag);
        var at = list.Count;
        while (at > 0 && list[at - 1].JoinOrder > go.JoinOrder) at--;
        list.Insert(at, go);
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child".</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var root = roots.FirstOrDefault(r => r.Name == nameOrPath[..slash] && Live(r));
            return root?.Transform.Find(nameOrPath[(slash + 1)..])?.GameObject;
        }
        foreach (var go in allObjects)
        {
            if (go.Name == nameOrPath && Live(go) && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in allComponents)
        {
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in allComponents)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        }
        return list;
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var cameras = Rendering.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (cam.IsActiveAndEnabled)
                {
                    if (cam.GameObject.Tag == "MainCamera") return cam;
                    first ??= cam;
                }
            }
            return first;
        }
    }

    private static bool Live(GameObject go) => !go.IsDestroyed;

    /// <summary>Components that override one hook, kept in creation order; removals are swept lazily.</summary>
    private sealed class PhaseList(string hook)
    {
        private readonly List<Component> items = [];
        private bool dirty;

        public void Add(Component c)
        {
            if (Hooks.Overrides(c.GetType(), hook)) items.Add(c);
        }

        /// <param name="sweepAnyway">Mark the list for its sweep without looking for the component (a whole scene goes).</param>
        public void Remove(Component c, bool sweepAnyway = false)
        {
            if (sweepAnyway || items.Contains(c)) dirty = true;
        }

        public void Run(Action<Component> call)
        {
            if (dirty)
            {
                items.RemoveAll(static c => c.IsDestroyed);
                dirty = false;
            }
            // Count is read each pass so components added this phase run next frame only if added later.
            var n = items.Count;
            for (var i = 0; i < n && i < items.Count; i++)
            {
                var c = items[i];
                if (c.Started && c.IsActiveAndEnabled) call(c);
            }
        }
    }
}

/// <summary>Which component types override a lifecycle hook: a fact of the type, looked up once per type.</summary>
internal static class Hooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> Cache = new();

    /// <summary>What the reflection here reads of a component type; <see cref="Component"/> keeps it for every one.</summary>
    public const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Methods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        if (Cache.TryGetValue((type, method), out var overrides)) return overrides;
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return Cache[(type, method)] = m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Some component of the object hears when it comes into or leaves the camera's view.</summary>
    public static bool WatchesVisibility(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var t = comps[i].GetType();
            if (Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible))) return true;
        }
        return false;
    }
}
