/*
 * Turns boxes and rays into the numbers the physics step and its queries work with. An Obb holds a
 * box as centre, axes and half sizes; an Aabb encloses one for cheap rejection before the exact
 * tests in BoxGeometry. For two boxes, Separation comes first and yields the normal and depth that
 * Contacts needs to clip each box's edges against the other and cut the points down to four. That
 * normal points from b to a, and Contacts must get it in that direction. Nothing here keeps state
 * between calls.
 */
using System.Numerics;

namespace Stardrift.Engine.Physics;

/// <summary>A symmetric 3x3 matrix (world inverse inertia).</summary>
internal struct Mat3
{
    public float M11, M12, M13, M22, M23, M33;

    /// <summary>
    /// With an inverse inertia of zero no torque can turn the body; the world gives it to bodies it
    /// does not simulate.
    /// </summary>
    public static Mat3 Zero => default;

    /// <summary>R · diag(d) · Rᵀ for the rotation <paramref name="q"/>.</summary>
    public static Mat3 RotateDiagonal(Quaternion q, Vector3 d)
    {
        var r = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: the rotated axes are the matrix rows.
        var ax = new Vector3(r.M11, r.M12, r.M13);
        var ay = new Vector3(r.M21, r.M22, r.M23);
        var az = new Vector3(r.M31, r.M32, r.M33);
        // Each entry sums d.X, d.Y and d.Z times the products of the matching axis components.
        // With d = (1, 2, 3) and a quarter turn about Y, the X and Z axes trade places: M11
        // becomes 3, M22 stays 2 and M33 becomes 1.
        Mat3 m;
        m.M11 = d.X * ax.X * ax.X + d.Y * ay.X * ay.X + d.Z * az.X * az.X;
        m.M12 = d.X * ax.X * ax.Y + d.Y * ay.X * ay.Y + d.Z * az.X * az.Y;
        m.M13 = d.X * ax.X * ax.Z + d.Y * ay.X * ay.Z + d.Z * az.X * az.Z;
        m.M22 = d.X * ax.Y * ax.Y + d.Y * ay.Y * ay.Y + d.Z * az.Y * az.Y;
        m.M23 = d.X * ax.Y * ax.Z + d.Y * ay.Y * ay.Z + d.Z * az.Y * az.Z;
        m.M33 = d.X * ax.Z * ax.Z + d.Y * ay.Z * ay.Z + d.Z * az.Z * az.Z;
        return m;
    }

    public readonly Vector3 Mul(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M12 * v.X + M22 * v.Y + M23 * v.Z,
        M13 * v.X + M23 * v.Y + M33 * v.Z);
}

/// <summary>An oriented box in world space.</summary>
internal struct Obb
{
    public Vector3 Center;
    /// <summary>
    /// Unit length and at right angles to each other; ToLocal undoes the rotation with plain dot
    /// products because of it.
    /// </summary>
    public Vector3 X, Y, Z;
    public Vector3 Half;

    public static Obb From(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // Half sizes are made positive, since a mirrored (negative) scale would otherwise shrink
        // Radius and Extent and swap the bounds in the ray test.
        return new Obb
        {
            Center = center,
            X = new Vector3(r.M11, r.M12, r.M13),
            Y = new Vector3(r.M21, r.M22, r.M23),
            Z = new Vector3(r.M31, r.M32, r.M33),
            Half = Vector3.Abs(half),
        };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>Half length of the box's shadow on a unit axis.</summary>
    public readonly float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(X, axis)) + Half.Y * MathF.Abs(Vector3.Dot(Y, axis)) + Half.Z * MathF.Abs(Vector3.Dot(Z, axis));

    /// <summary>
    /// Radius taken along the three world axes. A cube of half size 1 turned 45 degrees about Y
    /// reaches 0.707 + 0.707 = 1.414 along X and Z, and still 1 along Y.
    /// </summary>
    public readonly Vector3 Extent => new(
        Half.X * MathF.Abs(X.X) + Half.Y * MathF.Abs(Y.X) + Half.Z * MathF.Abs(Z.X),
        Half.X * MathF.Abs(X.Y) + Half.Y * MathF.Abs(Y.Y) + Half.Z * MathF.Abs(Z.Y),
        Half.X * MathF.Abs(X.Z) + Half.Y * MathF.Abs(Y.Z) + Half.Z * MathF.Abs(Z.Z));

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
    }

    public readonly Vector3 ToWorld(Vector3 l) => Center + X * l.X + Y * l.Y + Z * l.Z;

    /// <summary>
    /// Bits 0, 1 and 2 of the index choose the side along X, Y and Z: corner 5 (binary 101) is +X,
    /// -Y, +Z. EdgeCorners depends on this numbering.
    /// </summary>
    public readonly Vector3 Corner(int i) => ToWorld(new Vector3(
        (i & 1) != 0 ? Half.X : -Half.X,
        (i & 2) != 0 ? Half.Y : -Half.Y,
        (i & 4) != 0 ? Half.Z : -Half.Z));
}

/// <summary>Axis-aligned box as min and max corners.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static Aabb Of(in Obb b)
    {
        var e = b.Extent;
        return new Aabb(b.Center - e, b.Center + e);
    }

    /// <summary>
    /// Boxes that just touch count as overlapping, in line with Separation, where a gap of exactly
    /// 0 is an overlap too.
    /// </summary>
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

internal struct ManifoldPoint
{
    public Vector3 Point;
    public float Depth;
}

/// <summary>Box-box and ray-box tests.</summary>
internal static class BoxGeometry
{
    /// <summary>
    /// The two corner numbers of a pair differ in one bit, that of the axis the edge runs along.
    /// </summary>
    private static readonly int[][] EdgeCorners =
    [
        [0, 1], [2, 3], [4, 5], [6, 7], // along X
        [0, 2], [1, 3], [4, 6], [5, 7], // along Y
        [0, 4], [1, 5], [2, 6], [3, 7], // along Z
    ];

    /// <summary>Ray against a box: the entry distance and the face normal. No hit from inside.</summary>
    public static bool Ray(in Obb box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, box.X), Vector3.Dot(dir, box.Y), Vector3.Dot(dir, box.Z));
        // The ray is cut by the three pairs of parallel faces in turn; tMin and tMax bound the
        // stretch still between all of them. Starting tMin at 0 leaves out whatever lies behind
        // the origin.
        var tMin = 0f;
        var tMax = maxDistance;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var h = box.HalfOf(i);
            // Parallel to this pair of faces: a division would blow up, and the ray either runs
            // between them all along or misses.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-h - oi) * inv;
            var t2 = (h - oi) * inv;
            var s = -1f;
            // Going along +axis the ray enters through the -h face, so the normal is -axis; going
            // the other way, distances and sign swap. With oi = -3, di = 1 and h = 1 it enters at
            // 2, leaves at 4 and gets the normal -axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0) return false; // origin inside the box
        distance = tMin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    /// <summary>True when two boxes overlap (separating axis test).</summary>
    public static bool Overlap(in Obb a, in Obb b) => Separation(a, b, out _, out _, out _, 0f) <= 0f;

    /// <summary>
    /// Separating axis test. Returns the separation (positive when apart: the widest gap over the axes,
    /// or at least <paramref name="enough"/> once a gap that wide is found), and when overlapping the
    /// smallest overlap as a negative number with its axis pointing from <paramref name="b"/> to
    /// <paramref name="a"/> and which axis won (0..2 a's faces, 3..5 b's faces, 6..14 edge pairs).
    /// </summary>
    public static float Separation(in Obb a, in Obb b, out Vector3 normal, out float depth, out int axisIndex, float enough = 0f)
    {
        var t = a.Center - b.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        axisIndex = -1;
        var gap = float.NegativeInfinity;
        for (var k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var len = axis.Length();
                // Near-parallel edges give no usable cross product, and the face axes already
                // cover that case.
                if (len < 1e-5f) continue;
                axis /= len;
            }
            var dist = Vector3.Dot(t, axis);
            var overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(dist);
            if (overlap < 0f)
            {
                // One separating axis proves the boxes apart, but a later one may show a wider
                // gap. Overlap stops at the first; Pair asks for a gap up to its touch margin, so
                // narrower ones are measured further.
                if (-overlap > gap)
                {
                    gap = -overlap;
                    normal = dist < 0f ? -axis : axis;
                }
                if (gap >= enough) break;
                continue;
            }
            if (gap > 0f) continue;
            // Edge axes must beat the faces clearly: face contacts are steadier.
            var score = k < 6 ? overlap : overlap * 1.05f + 0.002f;
            // The current best gets the same handicap if it is an edge axis, so edges compete
            // evenly among themselves. Against a face depth of 0.1, an edge overlap of 0.09 scores
            // 0.0965 and wins, while 0.095 scores 0.10175 and loses.
            var best = axisIndex < 6 ? depth : depth * 1.05f + 0.002f;
            if (axisIndex < 0 || score < best)
            {
                depth = overlap;
                normal = dist < 0f ? -axis : axis;
                axisIndex = k;
            }
        }
        if (gap > 0f)
        {
            depth = -gap;
            axisIndex = -1;
            return gap;
        }
        return -depth;
    }

    /// <summary>
    /// Contact points of two overlapping boxes along <paramref name="normal"/> (from b to a): the parts of
    /// each box's edges inside the other box, reduced to at most four.
    /// </summary>
    public static int Contacts(in Obb a, in Obb b, Vector3 normal, float depth, Span<ManifoldPoint> result)
    {
        // Two passes over 12 edges with two end points each give at most 48 points.
        Span<ManifoldPoint> all = stackalloc ManifoldPoint[48];
        var n = 0;
        // Face planes: the face of b toward a, and the face of a toward b.
        var planeB = Vector3.Dot(b.Center, normal) + b.Radius(normal);
        var planeA = Vector3.Dot(a.Center, normal) - a.Radius(normal);
        n = ClipEdges(a, b, normal, planeB, true, all, n);
        n = ClipEdges(b, a, normal, planeA, false, all, n);
        if (n == 0)
        {
            // Grazing overlap with no edge inside: one point between the centres' supports.
            var mid = (a.Center - normal * a.Radius(normal) + b.Center + normal * b.Radius(normal)) * 0.5f;
            result[0] = new ManifoldPoint { Point = mid, Depth = depth };
            return 1;
        }
        return Reduce(all[..n], result);
    }

    private static int ClipEdges(in Obb edges, in Obb box, Vector3 normal, float plane, bool edgesAreA, Span<ManifoldPoint> all, int n)
    {
        // Edges that lie right on a face still count as inside despite rounding.
        const float tolerance = 1e-3f;
        for (var e = 0; e < 12; e++)
        {
            var p0 = edges.Corner(EdgeCorners[e][0]);
            var p1 = edges.Corner(EdgeCorners[e][1]);
            var l0 = box.ToLocal(p0);
            var l1 = box.ToLocal(p1) - l0;
            var t0 = 0f;
            var t1 = 1f;
            var inside = true;
            for (var i = 0; i < 3 && inside; i++)
            {
                var o = i == 0 ? l0.X : i == 1 ? l0.Y : l0.Z;
                var d = i == 0 ? l1.X : i == 1 ? l1.Y : l1.Z;
                var h = box.HalfOf(i) + tolerance;
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (o < -h || o > h) inside = false;
                    continue;
                }
                var ta = (-h - o) / d;
                var tb = (h - o) / d;
                if (ta > tb) (ta, tb) = (tb, ta);
                if (ta > t0) t0 = ta;
                if (tb < t1) t1 = tb;
                if (t0 > t1) inside = false;
            }
            if (!inside) continue;
            n = AddPoint(p0 + (p1 - p0) * t0, normal, plane, edgesAreA, all, n);
            n = AddPoint(p0 + (p1 - p0) * t1, normal, plane, edgesAreA, all, n);
        }
        return n;
    }

    private static int AddPoint(Vector3 p, Vector3 normal, float plane, bool onA, Span<ManifoldPoint> all, int n)
    {
        // How far the point lies behind the other box's face plane: along the normal, a's points
        // sit below b's face and b's points above a's.
        var depth = onA ? plane - Vector3.Dot(p, normal) : Vector3.Dot(p, normal) - plane;
        if (depth < -1e-3f) return n;
        for (var i = 0; i < n; i++)
        {
            // A corner inside the other box arrives once for each of its three edges; points
            // within 0.001 are merged and the greater depth stays.
            if (Vector3.DistanceSquared(all[i].Point, p) < 1e-6f)
            {
                if (depth > all[i].Depth) all[i].Depth = depth;
                return n;
            }
        }
        if (n >= all.Length) return n;
        all[n++] = new ManifoldPoint { Point = p, Depth = MathF.Max(depth, 0f) };
        return n;
    }

    /// <summary>Keeps the deepest point and the three that span the widest patch.</summary>
    private static int Reduce(Span<ManifoldPoint> all, Span<ManifoldPoint> result)
    {
        if (all.Length <= 4)
        {
            all.CopyTo(result);
            return all.Length;
        }
        var i0 = 0;
        for (var i = 1; i < all.Length; i++) if (all[i].Depth > all[i0].Depth) i0 = i;
        var i1 = -1;
        var best = -1f;
        for (var i = 0; i < all.Length; i++)
        {
            var d = Vector3.DistanceSquared(all[i].Point, all[i0].Point);
            if (d > best) { best = d; i1 = i; }
        }
        var i2 = -1;
        best = -1f;
        var p0 = all[i0].Point;
        var e = all[i1].Point - p0;
        for (var i = 0; i < all.Length; i++)
        {
            if (i == i0 || i == i1) continue;
            // The squared cross product grows with the area of the triangle over the first two
            // points, so this picks the point farthest from their line.
            var d = Vector3.Cross(e, all[i].Point - p0).LengthSquared();
            if (d > best) { best = d; i2 = i; }
        }
        var i3 = -1;
        best = -1f;
        for (var i = 0; i < all.Length; i++)
        {
            if (i == i0 || i == i1 || i == i2) continue;
            // The last point is the one whose nearest chosen neighbour is farthest away, which
            // keeps it from doubling up on a corner already held.
            var d = MathF.Min(Vector3.DistanceSquared(all[i].Point, p0),
                MathF.Min(Vector3.DistanceSquared(all[i].Point, all[i1].Point), Vector3.DistanceSquared(all[i].Point, all[i2].Point)));
            if (d > best) { best = d; i3 = i; }
        }
        result[0] = all[i0];
        result[1] = all[i1];
        result[2] = all[i2];
        result[3] = all[i3];
        return 4;
    }
}
