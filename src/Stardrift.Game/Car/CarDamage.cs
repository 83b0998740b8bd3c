/*
 * Turns a collision into permanent dents by moving mesh vertices. Start gathers the mesh filters
 * once; each collision is then reduced to a world point and a force from 0 to 1, which OnMeshForce
 * applies to the vertices near that point. A mesh is cloned the first time one of its vertices
 * moves, and later hits add to that same copy, so dents build up and other users of the shared
 * mesh stay intact.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Car;

/// <summary>On a car: dents its meshes around the point of every impact. Dents last as long as the car.</summary>
public sealed class CarDamage : Component
{
    private float maxMoveDelta = 1.0f;
    private float maxCollisionStrength = 50.0f;
    private float yForceDamp = 0.1f;
    private float demolitionRange = 0.5f;
    /// <summary>
    /// Blend from pushing straight away from the impact (0) to pushing level toward the car's
    /// centre (1).
    /// </summary>
    private float impactDirManipulator = 0f;
    private List<MeshFilter> optionalMeshList = [];
    private List<MeshFilter> meshFilters = [];
    private float sqrDemolitionRange;

    // Meshes this car has its own copy of: templates may share one mesh between cars or wheels.
    private readonly HashSet<MeshFilter> ownMeshes = [];

    protected override void Start()
    {
        // A filled list replaces the search through the children.
        meshFilters = optionalMeshList.Count > 0 ? [.. optionalMeshList] : GameObject.GetComponentsInChildren<MeshFilter>();
        sqrDemolitionRange = demolitionRange * demolitionRange;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Contacts.Length == 0) return;
        var v = collision.RelativeVelocity;
        // Vertical speed counts a tenth, so landing hard dents far less than hitting a wall.
        v.Y *= yForceDamp;
        var p = collision.Contacts[0].Point;
        var n = collision.Contacts[0].Normal;
        // Head-on counts fully, grazing little; a normal facing away from the car gives nothing.
        var strength = v.Length() * Vector3.Dot(n, Normalize(Transform.Position - p));
        // With the limit at 50, a square hit at 25 gives force 0.5; a negative strength clamps to
        // 0 and moves nothing.
        OnMeshForce(p, Math.Clamp(strength / maxCollisionStrength, 0f, 1f));
    }

    /// <summary>
    /// Packed form: X, Y and Z hold the world point, W the force.
    /// </summary>
    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = Math.Clamp(force, 0f, 1f);
        var carPosition = Transform.Position;
        var toCarLocal = Quaternion.Inverse(Transform.Rotation);
        var scale = Transform.LocalScale;
        foreach (var holder in meshFilters)
        {
            if (!holder.Exists() || holder.Mesh is not { } mesh) continue;
            var holderPosition = holder.Transform.Position;
            var holderRotation = holder.Transform.Rotation;
            var vertices = mesh.Vertices;
            var changed = false;
            for (var i = 0; i < vertices.Length; i++)
            {
                var world = holderPosition + Vector3.Transform(vertices[i] * scale, holderRotation);
                var away = world - originPos;
                var inward = carPosition - world;
                inward.Y = 0f;
                var sqr = away.LengthSquared();
                if (sqr >= sqrDemolitionRange) continue;
                // Uses squared distances, so the dent is broad: halfway out, at 0.25 of 0.5,
                // falloff is 0.25 and the vertex still gets 75% of the push.
                var falloff = Math.Clamp(sqr / sqrDemolitionRange, 0f, 1f);
                var amount = maxMoveDelta * force * (1f - falloff);
                var push = Normalize(Slerp(away, inward, impactDirManipulator)) * amount;
                // Zero force, or a vertex exactly on the impact point, ends here, before any mesh
                // is cloned.
                if (push == Vector3.Zero) continue;
                // Add runs only at the first moved vertex and is true once per holder. The array
                // must be fetched again after cloning, or the dents would go into the shared mesh.
                if (!changed && ownMeshes.Add(holder))
                {
                    mesh = mesh.Clone();
                    mesh.MarkDynamic();
                    holder.Mesh = mesh;
                    vertices = mesh.Vertices;
                }
                changed = true;
                vertices[i] += Vector3.Transform(push, toCarLocal);
            }
            if (!changed) continue;
            mesh.MarkChanged();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Unit vector, or zero for a vector too short to have a direction.</summary>
    private static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Turns <paramref name="a"/> toward <paramref name="b"/> by angle and blends the lengths.</summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t == 0f) return a;
        if (t == 1f) return b;
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var ua = a / la;
        var ub = b / lb;
        // Rounding can carry the dot product just past 1, where Acos gives NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f));
        Vector3 dir;
        if (angle < 1e-5f) dir = ua;
        else
        {
            var axis = Vector3.Cross(ua, ub);
            if (axis.LengthSquared() < 1e-12f)
            {
                // Opposite directions: any perpendicular axis will do.
                axis = Vector3.Cross(ua, MathF.Abs(ua.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
            dir = Vector3.Transform(ua, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        return dir * (la + (lb - la) * t);
    }
}
