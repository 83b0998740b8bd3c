using System.Numerics;

namespace Stardrift.Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Triangle mesh. Triangles wind clockwise seen from the front, in the engine's left-handed world.
/// Every change bumps <see cref="Version"/>, which tells the renderer to upload again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector4[] Tangents { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Bounds Bounds { get; set; }
    /// <summary>Changed often (skid marks, dents): the renderer keeps a buffer it can rewrite.</summary>
    public bool IsDynamic { get; private set; }
    public int Version { get; private set; }

    /// <summary>Called on every change (a renderer that merged this mesh into a batch listens).</summary>
    internal Action? Changed;

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Bump();

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Bump();
    }

    /// <summary>Flat-ish normals averaged per vertex from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out.
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Bump();
    }

    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Tangents = (Vector4[])Tangents.Clone(),
        Colors = (Color32[])Colors.Clone(),
        Uv = (Vector2[])Uv.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Bounds = Bounds,
        IsDynamic = IsDynamic,
    };
}
