using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Rendering;
using EngineMesh = Stardrift.Engine.Rendering.Mesh;
using RayMesh = Raylib_cs.Mesh;
using Color = Stardrift.Engine.Rendering.Color;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Vertex streams of a mesh flattened to one vertex per triangle corner (raylib's indices are 16-bit,
/// merged course geometry is bigger than that). Corners go out in the order a, c, b: the engine winds
/// front faces clockwise, and after the Z mirror the picture is the same, so OpenGL's counter-clockwise
/// front faces need the swap.
/// </summary>
public sealed class VertexStreams
{
    public float[] Positions = [];
    public float[] Normals = [];
    public byte[] Colors = [];
    public float[] TexCoords = [];
    public int Count;

    public void Clear() => Count = 0;

    public void Reserve(int vertices)
    {
        if (Positions.Length >= vertices * 3) return;
        var cap = Math.Max(vertices, Math.Max(64, Positions.Length / 3 * 2));
        Array.Resize(ref Positions, cap * 3);
        Array.Resize(ref Normals, cap * 3);
        Array.Resize(ref Colors, cap * 4);
        Array.Resize(ref TexCoords, cap * 2);
    }

    /// <summary>
    /// Appends the mesh's triangles, transformed by <paramref name="transform"/> (row vectors; identity
    /// for a mesh drawn with its own model matrix), with vertex colours multiplied by <paramref name="tint"/>.
    /// </summary>
    public void Append(EngineMesh mesh, Matrix4x4 transform, Color tint, bool identity) =>
        Emit(mesh, transform, tint, identity, this, null);

    /// <summary>
    /// Appends each transformed triangle to the streams <paramref name="route"/> picks for the
    /// triangle's centre (world space).
    /// </summary>
    public static void AppendRouted(EngineMesh mesh, Matrix4x4 transform, Color tint, Func<Vector3, VertexStreams> route) =>
        Emit(mesh, transform, tint, identity: false, null, route);

    private static void Emit(EngineMesh mesh, Matrix4x4 transform, Color tint, bool identity, VertexStreams? into, Func<Vector3, VertexStreams>? route)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var hasNormals = normals.Length == verts.Length;
        var hasColors = colors.Length == verts.Length;
        var triCount = tris.Length / 3;
        into?.Reserve(into.Count + triCount * 3);
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        if (!identity && Matrix4x4.Invert(transform, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform (negative scale) turns the winding over; undo that too.
        var mirrored = !identity && transform.GetDeterminant() < 0f;
        for (var t = 0; t < triCount; t++)
        {
            int a = tris[t * 3], b = tris[t * 3 + 1], d = tris[t * 3 + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)d >= (uint)verts.Length) continue;
            Vector3 face = default;
            if (!hasNormals)
            {
                // The engine's outward normal of a clockwise face.
                face = Vector3.Cross(verts[b] - verts[a], verts[d] - verts[a]);
                face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            }
            // Corners a, c, b (a, b, c when mirrored): see the class remarks.
            var (second, third) = mirrored ? (b, d) : (d, b);
            var c0 = Corner(a);
            var c1 = Corner(second);
            var c2 = Corner(third);
            var target = route is null ? into! : route((c0.P + c1.P + c2.P) / 3f);
            target.Reserve(target.Count + 3);
            target.Put(c0.P, c0.N, c0.C);
            target.Put(c1.P, c1.N, c1.C);
            target.Put(c2.P, c2.N, c2.C);

            (Vector3 P, Vector3 N, Color C) Corner(int i)
            {
                var pos = verts[i];
                var nrm = hasNormals ? normals[i] : face;
                if (!identity)
                {
                    pos = Vector3.Transform(pos, transform);
                    nrm = Vector3.TransformNormal(nrm, normalMatrix);
                    var len = nrm.Length();
                    nrm = len > 1e-8f ? nrm / len : Vector3.UnitY;
                }
                return (pos, nrm, hasColors ? colors[i].ToColor() * tint : tint);
            }
        }
    }

    private void Put(Vector3 p, Vector3 n, Color col)
    {
        var k = Count++;
        Positions[k * 3] = p.X;
        Positions[k * 3 + 1] = p.Y;
        Positions[k * 3 + 2] = p.Z;
        Normals[k * 3] = n.X;
        Normals[k * 3 + 1] = n.Y;
        Normals[k * 3 + 2] = n.Z;
        Colors[k * 4] = B(col.R);
        Colors[k * 4 + 1] = B(col.G);
        Colors[k * 4 + 2] = B(col.B);
        Colors[k * 4 + 3] = B(col.A);
        TexCoords[k * 2] = 0f;
        TexCoords[k * 2 + 1] = 0f;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Bounds BoundsOf(VertexStreams s)
    {
        if (s.Count == 0) return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var p = s.Positions;
        for (var i = 0; i < s.Count; i++)
        {
            var v = new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>A mesh living on the GPU; dynamic ones keep spare room and are rewritten in place.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RayMesh mesh;
    private int capacity;

    public int Count { get; private set; }
    public int Version { get; set; } = int.MinValue;
    public int LastUsedFrame { get; set; }
    public Bounds LocalBounds { get; private set; }
    public bool Uploaded => capacity > 0;

    public RayMesh ForDraw
    {
        get
        {
            var m = mesh;
            m.VertexCount = Count;
            m.TriangleCount = Count / 3;
            return m;
        }
    }

    /// <summary>The first <paramref name="count"/> vertices, for raylib's draw.</summary>
    public RayMesh Part(int count)
    {
        var m = mesh;
        m.VertexCount = Math.Min(count, Count);
        m.TriangleCount = m.VertexCount / 3;
        return m;
    }

    /// <summary>
    /// Draws vertices <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/>
    /// with the material's program and its uniforms as they stand (a raylib draw of this mesh set its
    /// matrices), and its first map bound as raylib's draw binds it: that draw unbinds it when done.
    /// </summary>
    public unsafe void DrawRange(Raylib_cs.Material material, int first, int count)
    {
        if (first < 0 || count <= 0 || first + count > Count) return;
        var texture = material.Maps[0].Texture.Id;
        Rlgl.EnableShader(material.Shader.Id);
        if (texture > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
        if (texture > 0) Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Replaces the texture coordinates of a mesh already uploaded (two per vertex).</summary>
    public void SetTexCoords(float[] uv)
    {
        if (Count == 0 || uv.Length < Count * 2) return;
        Raylib.UpdateMeshBuffer(mesh, 1, new ReadOnlySpan<float>(uv, 0, Count * 2), 0);
    }

    /// <summary>Writes the streams to the GPU, reusing the buffers when they are big enough.</summary>
    public void Upload(VertexStreams s, bool dynamic)
    {
        Count = s.Count;
        LocalBounds = VertexStreams.BoundsOf(s);
        if (Count == 0) return;
        if (dynamic && capacity >= Count)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, new ReadOnlySpan<float>(s.Positions, 0, Count * 3), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, new ReadOnlySpan<float>(s.Normals, 0, Count * 3), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, new ReadOnlySpan<byte>(s.Colors, 0, Count * 4), 0);
            return;
        }
        Release();
        // Dynamic meshes grow in steps so a growing trail is not re-created every frame.
        var cap = dynamic ? Math.Max(Count * 2, 3 * 512) : Count;
        s.Reserve(cap);
        Array.Clear(s.Positions, Count * 3, (cap - Count) * 3);
        mesh = new RayMesh { VertexCount = cap, TriangleCount = cap / 3 };
        fixed (float* pos = s.Positions)
        fixed (float* nrm = s.Normals)
        fixed (byte* col = s.Colors)
        fixed (float* uv = s.TexCoords)
        {
            mesh.Vertices = pos;
            mesh.Normals = nrm;
            mesh.Colors = col;
            mesh.TexCoords = uv;
            Raylib.UploadMesh(ref mesh, dynamic);
            // The data now lives in GPU buffers; raylib must never free our managed arrays.
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.Colors = null;
            mesh.TexCoords = null;
        }
        capacity = cap;
    }

    private void Release()
    {
        if (capacity == 0) return;
        Raylib.UnloadMesh(mesh);
        mesh = default;
        capacity = 0;
    }

    public void Dispose() => Release();
}
