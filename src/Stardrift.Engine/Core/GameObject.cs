/*
 * Holds one node of the scene tree and its components, and tells the scene about changes that
 * affect it. Parent and child links live in Transform, so the recursive methods here walk
 * Transform.Children and the upward search follows Transform.Parent. Scene is null until
 * MoveToScene sets it, and until then tag, activation and component changes are made without any
 * notice. Activation is cached on each node and pushed down the tree, so a change to a node's own
 * flag or its parent must be followed by RefreshActiveInHierarchy.
 */
using System.Numerics;

namespace Stardrift.Engine.Core;

/// <summary>A node of the scene graph: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    private string tag = "Untagged";

    public string Tag
    {
        get => tag;
        set
        {
            // Setting the same tag again sends no notice. Otherwise the old value is passed along,
            // because the field already holds the new one when the scene is told.
            if (tag == value) return;
            var old = tag;
            tag = value;
            Scene?.OnRetagged(this, old);
        }
    }

    /// <summary>When the object joined its scene: the scene's lookups keep objects in this order.</summary>
    internal long JoinOrder { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Set once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy call and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Starts true to match a new object, which has its own flag set and no parent.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Objects kept across scene changes.</summary>
    public bool SurvivesSceneChange { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // A root counts as having an active parent. With the parent off, a child whose own flag is
        // on gets false; when the parent comes back that child turns on again, while one switched
        // off by itself stays off.
        var now = activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy)
        {
            // Stored before the scene is told and before the children refresh, since each child
            // reads its parent's cached value.
            ActiveInHierarchy = now;
            Scene?.OnActivationChanged(this, now);
        }
        foreach (var c in Transform.Children) c.GameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component configured by <paramref name="configure"/> before the scene sees it.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        // The component is attached but not yet listed, so configure can use its GameObject and
        // Transform, while GetComponent on this object does not find it yet.
        configure(c);
        components.Add(c);
        Scene?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T may be an interface, as the constraint only asks for a
        // reference type.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object only skips its own components here; its children are still visited
        // and test their own flags.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Unlike the single search, this drops the whole branch below an inactive object.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins at this object itself and ignores active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds a child object; it joins this object's scene.</summary>
    public GameObject AddChild(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform);
        return child;
    }

    public GameObject AddChild(string name, Vector3 localPosition)
    {
        var child = AddChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal void MoveToScene(Scene scene)
    {
        // Also ends the walk: children of an object already in this scene are not visited.
        if (Scene == scene) return;
        // Set before the notice so the scene sees itself as the owner; parents join before their
        // children.
        Scene = scene;
        scene.OnObjectJoined(this);
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}

/// <summary>Unity-style null test that also treats destroyed objects as gone.</summary>
public static class GameObjectExtensions
{
    /// <summary>
    /// Callable on a null reference. An object with a pending destroy still exists until
    /// IsDestroyed is set.
    /// </summary>
    public static bool Exists(this GameObject? go) => go is not null && !go.IsDestroyed;
    public static bool Exists(this Component? c) => c is not null && !c.IsDestroyed;
}
