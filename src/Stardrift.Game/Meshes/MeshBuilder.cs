using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Meshes;

/// <summary>
/// Builds flat-shaded, vertex-coloured low-poly meshes in code. Every face gets its own vertices so
/// the lighting shows the facets. Faces are wound clockwise seen from outside (the engine's front
/// side), which <see cref="Face"/> enforces from the outward direction it is given.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color32> colors = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> triangles = [];
    private Matrix4x4 matrix = Matrix4x4.Identity;
    private bool hasMatrix;

    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;

    /// <summary>Places everything added afterwards (props, wheels) through this transform; null resets it.</summary>
    public MeshBuilder WithTransform(Matrix4x4? m)
    {
        matrix = m ?? Matrix4x4.Identity;
        hasMatrix = m is not null;
        return this;
    }

    public static Matrix4x4 Pose(Vector3 position, float yawDegrees = 0f, float scale = 1f, float pitchDegrees = 0f) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateFromQuaternion(Engine.Mathx.MathUtil.Euler(pitchDegrees, yawDegrees, 0f))
        * Matrix4x4.CreateTranslation(position);

    private Vector3 P(Vector3 v) => hasMatrix ? Vector3.Transform(v, matrix) : v;

    /// <summary>
    /// A planar convex polygon facing <paramref name="outward"/>: the winding is flipped when needed so
    /// the face's front looks that way.
    /// </summary>
    public MeshBuilder Face(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color)
    {
        if (corners.Length < 3) return this;
        Span<Vector3> p = stackalloc Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++) p[i] = P(corners[i]);
        var wOut = hasMatrix ? Vector3.TransformNormal(outward, matrix) : outward;
        var n = Vector3.Zero;
        for (var i = 1; i + 1 < p.Length; i++) n += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        if (n.LengthSquared() < 1e-14f) return this;
        var flip = Vector3.Dot(n, wOut) < 0f;
        var normal = Vector3.Normalize(flip ? -n : n);
        var c = color.ToColor32();
        var start = vertices.Count;
        for (var i = 0; i < p.Length; i++)
        {
            vertices.Add(p[i]);
            normals.Add(normal);
            colors.Add(c);
            uvs.Add(new Vector2(p[i].X, p[i].Z) * 0.1f);
        }
        for (var i = 1; i + 1 < p.Length; i++)
        {
            triangles.Add(start);
            if (flip)
            {
                triangles.Add(start + i + 1);
                triangles.Add(start + i);
            }
            else
            {
                triangles.Add(start + i);
                triangles.Add(start + i + 1);
            }
        }
        return this;
    }

    /// <summary>A flat triangle whose colour blends between its corners (shaded ground).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color ca, Color cb, Color cc)
    {
        var start = vertices.Count;
        Face([a, b, c], outward, ca);
        if (vertices.Count == start) return this;
        colors[start + 1] = cb.ToColor32();
        colors[start + 2] = cc.ToColor32();
        return this;
    }

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color) =>
        Face([a, b, c, d], outward, color);

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color) =>
        Face([a, b, c], outward, color);

    /// <summary>
    /// A convex solid of eight corners: bottom ring (-x-z, +x-z, +x+z, -x+z) then the top ring in the
    /// same order. Boxes, wedges, tapered cabins and hoods are all this shape. Degenerate faces (a wedge's
    /// collapsed edge) are skipped.
    /// </summary>
    public MeshBuilder Hexahedron(ReadOnlySpan<Vector3> c, Color color, Color? topColor = null)
    {
        var centre = Vector3.Zero;
        foreach (var v in c) centre += v;
        centre /= 8f;
        Side(c[0], c[1], c[2], c[3], centre, color);          // bottom
        Side(c[4], c[5], c[6], c[7], centre, topColor ?? color); // top
        Side(c[0], c[1], c[5], c[4], centre, color);          // -z (back)
        Side(c[3], c[2], c[6], c[7], centre, color);          // +z (front)
        Side(c[0], c[3], c[7], c[4], centre, color);          // -x
        Side(c[1], c[2], c[6], c[5], centre, color);          // +x
        return this;
    }

    private void Side(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color color)
    {
        // Collapse repeated corners so a wedge's squeezed face becomes a triangle.
        Span<Vector3> pts = stackalloc Vector3[4];
        var n = 0;
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            if (n > 0 && Vector3.DistanceSquared(pts[n - 1], v) < 1e-10f) continue;
            pts[n++] = v;
        }
        if (n > 1 && Vector3.DistanceSquared(pts[0], pts[n - 1]) < 1e-10f) n--;
        if (n < 3) return;
        var fc = Vector3.Zero;
        for (var i = 0; i < n; i++) fc += pts[i];
        fc /= n;
        Face(pts[..n], fc - centre, color);
    }

    /// <summary>An axis-aligned box (optionally turned by <paramref name="rotation"/> about its centre).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, Color? topColor = null)
    {
        var h = size * 0.5f;
        Span<Vector3> c =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        for (var i = 0; i < 8; i++) c[i] = center + (rotation is { } r ? Vector3.Transform(c[i], r) : c[i]);
        return Hexahedron(c, color, topColor);
    }

    /// <summary>
    /// A block whose top is a smaller rectangle: bottom <paramref name="bottom"/> (width x, length z) at
    /// height <paramref name="y0"/>, top <paramref name="top"/> at <paramref name="y1"/>, top shifted
    /// along z by <paramref name="topShiftZ"/>. Cabins, hoods, wedge noses and spoilers.
    /// </summary>
    public MeshBuilder Tapered(Vector3 baseCenter, Vector2 bottom, Vector2 top, float height, float topShiftZ, Color color, Color? topColor = null)
    {
        float x0 = bottom.X * 0.5f, z0 = bottom.Y * 0.5f, x1 = top.X * 0.5f, z1 = top.Y * 0.5f;
        var b = baseCenter;
        var t = baseCenter + new Vector3(0f, height, topShiftZ);
        Span<Vector3> c =
        [
            b + new Vector3(-x0, 0, -z0), b + new Vector3(x0, 0, -z0), b + new Vector3(x0, 0, z0), b + new Vector3(-x0, 0, z0),
            t + new Vector3(-x1, 0, -z1), t + new Vector3(x1, 0, -z1), t + new Vector3(x1, 0, z1), t + new Vector3(-x1, 0, z1),
        ];
        return Hexahedron(c, color, topColor);
    }

    /// <summary>
    /// A side profile extruded across x: <paramref name="profile"/> lists (z, y) points of a convex
    /// outline in order; the solid spans x from -halfWidth to +halfWidth (narrowed to
    /// <paramref name="topHalfWidth"/> at the profile's top, for tumblehome).
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> profile, float halfWidth, Color color, float? topHalfWidth = null, float xOffset = 0f)
    {
        var n = profile.Length;
        if (n < 3) return this;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in profile)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var tw = topHalfWidth ?? halfWidth;
        float W(float y) => maxY - minY < 1e-5f ? halfWidth : halfWidth + (tw - halfWidth) * ((y - minY) / (maxY - minY));
        Span<Vector3> left = stackalloc Vector3[n];
        Span<Vector3> right = stackalloc Vector3[n];
        var centre = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var w = W(profile[i].Y);
            left[i] = new Vector3(xOffset - w, profile[i].Y, profile[i].X);
            right[i] = new Vector3(xOffset + w, profile[i].Y, profile[i].X);
            centre += new Vector3(xOffset, profile[i].Y, profile[i].X);
        }
        centre /= n;
        Face(left, -Vector3.UnitX, color);
        Face(right, Vector3.UnitX, color);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (left[i] + left[j] + right[i] + right[j]) * 0.25f;
            Face([left[i], left[j], right[j], right[i]], mid - centre, color);
        }
        return this;
    }

    /// <summary>A cylinder along the x axis (wheels, exhausts, barrels lying down).</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, int segments, Color side, Color cap, bool capLeft = true, bool capRight = true)
    {
        var hw = width * 0.5f;
        Span<Vector3> l = stackalloc Vector3[segments];
        Span<Vector3> r = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5f) / segments * MathF.Tau;
            var y = MathF.Cos(a) * radius;
            var z = MathF.Sin(a) * radius;
            l[i] = center + new Vector3(-hw, y, z);
            r[i] = center + new Vector3(hw, y, z);
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            var mid = (l[i] + l[j]) * 0.5f;
            Face([l[i], l[j], r[j], r[i]], new Vector3(0, mid.Y - center.Y, mid.Z - center.Z), side);
        }
        if (capLeft) Face(l, -Vector3.UnitX, cap);
        if (capRight) Face(r, Vector3.UnitX, cap);
        return this;
    }

    /// <summary>An upright cylinder or cone frustum (trunks, cones, posts, cacti).</summary>
    public MeshBuilder CylinderY(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color side, Color? cap = null, bool bottomCap = false)
    {
        Span<Vector3> b = stackalloc Vector3[segments];
        Span<Vector3> t = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5f) / segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b[i] = baseCenter + dir * bottomRadius;
            t[i] = baseCenter + dir * topRadius + new Vector3(0, height, 0);
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            var mid = (b[i] + b[j]) * 0.5f;
            var outward = new Vector3(mid.X - baseCenter.X, 0, mid.Z - baseCenter.Z);
            if (topRadius < 1e-4f) Face([b[i], b[j], t[i]], outward + new Vector3(0, 0.3f, 0) * outward.Length(), side);
            else Face([b[i], b[j], t[j], t[i]], outward, side);
        }
        if (topRadius >= 1e-4f) Face(t, Vector3.UnitY, cap ?? side);
        if (bottomCap) Face(b, -Vector3.UnitY, cap ?? side);
        return this;
    }

    /// <summary>A faceted ball (tree crowns, snow heaps, boulders), squashed by <paramref name="scale"/>.</summary>
    public MeshBuilder Blob(Vector3 center, Vector3 scale, Color color, int rings = 3, int segments = 6, float twist = 0f)
    {
        for (var ri = 0; ri < rings; ri++)
        {
            float a0 = MathF.PI * ri / rings, a1 = MathF.PI * (ri + 1) / rings;
            for (var si = 0; si < segments; si++)
            {
                var off = (ri % 2) * 0.5f + twist;
                float b0 = MathF.Tau * (si + off) / segments, b1 = MathF.Tau * (si + 1 + off) / segments;
                Vector3 S(float a, float b) => center + new Vector3(MathF.Sin(a) * MathF.Sin(b) * scale.X, MathF.Cos(a) * scale.Y, MathF.Sin(a) * MathF.Cos(b) * scale.Z);
                var p00 = S(a0, b0);
                var p01 = S(a0, b1);
                var p10 = S(a1, b0);
                var p11 = S(a1, b1);
                var mid = (p00 + p01 + p10 + p11) * 0.25f;
                if (ri == 0) Face([p00, p10, p11], mid - center, color);
                else if (ri == rings - 1) Face([p00, p10, p01], mid - center, color);
                else Face([p00, p10, p11, p01], mid - center, color);
            }
        }
        return this;
    }

    /// <summary>Appends another builder's faces.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        var start = vertices.Count;
        for (var i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(P(other.vertices[i]));
            normals.Add(hasMatrix ? Vector3.Normalize(Vector3.TransformNormal(other.normals[i], matrix)) : other.normals[i]);
            colors.Add(other.colors[i]);
            uvs.Add(other.uvs[i]);
        }
        foreach (var t in other.triangles) triangles.Add(start + t);
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
