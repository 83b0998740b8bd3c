/*
 * Keeps local position, rotation and scale as the stored truth and works out world values on
 * demand by walking up the Parent chain. World setters convert back to local space and go through
 * the local setters, so changes funnel into Touch, which bumps Version and fires Moved down the
 * subtree. SetParent keeps Parent, the child lists and the scene's root list in step; a transform
 * without a parent is listed by its scene instead.
 */
using System.Numerics;
using Stardrift.Engine.Mathx;

namespace Stardrift.Engine.Core;

/// <summary>Position, rotation and scale of a game object relative to its parent, plus the ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped on every change of this transform or an ancestor's; lets caches know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Assigning an equal value still counts as a change, because nothing is compared before Touch.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        // World rotation is parent * local, so the parent's inverse goes on the left; normalising
        // stops rounding error from building up.
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Euler angles (pitch, yaw, roll) in degrees of the world rotation.</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so it is only approximate when a rotated
    /// child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Touches the subtree twice, so Moved handlers also run between the two assignments, with the
    /// new position and the old rotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate: local (1,0,0) with scale 2, yaw 90 and position
        // (0,0,5) becomes (2,0,0), (0,0,-2), then (0,0,3).
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost ancestor first, then this transform's steps in reverse order.
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>
    /// Only rotation is undone, so length is kept whatever the scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            // With row vectors the local matrix applies first, so it stands left of the parent's.
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    /// <summary>
    /// A point at this position gives the identity rotation, since LookRotation has no direction to
    /// use.
    /// </summary>
    public void LookAt(Vector3 worldPoint, Vector3 up) => Rotation = MathUtil.LookRotation(worldPoint - Position, up);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a path of child names separated by '/', e.g. "wheels/RearLeft".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                // The first match in child order wins and there is no backtracking: a later
                // sibling of the same name is not tried if this one lacks the rest of the path.
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match can win
            // over a shallower one.
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
        GameObject.Scene?.TouchHierarchy();
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        // Walking up from the new parent catches both this transform and its descendants, before
        // anything is modified.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        }
        // The world pose must be read while the old parent is still linked.
        var pos = Position;
        var rot = Rotation;
        var oldScene = GameObject.Scene;
        if (Parent is not null) Parent.children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        else oldScene?.AddRoot(GameObject);
        if (parent?.GameObject.Scene is { } newScene && newScene != oldScene) GameObject.MoveToScene(newScene);
        // Scale is not compensated; without this flag the local values stay and the world pose
        // follows the new parent.
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        Touch();
        oldScene?.TouchHierarchy();
        GameObject.Scene?.TouchHierarchy();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Drops only the list entry; the child's Parent is left as it was.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    /// <summary>Called on every change of this transform or an ancestor's (the physics world watches static boxes).</summary>
    internal Action? Moved;

    private void Touch()
    {
        // Version rises before Moved runs, so a handler sees the new number. Handlers must not add
        // or remove siblings here, as the parent's loop is still enumerating them.
        Version++;
        Moved?.Invoke();
        foreach (var c in children) c.Touch();
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; returning 0 keeps infinities and NaN out of local
    /// positions.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
