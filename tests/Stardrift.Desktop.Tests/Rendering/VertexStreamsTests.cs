/*
 * Appends small meshes to VertexStreams and reads back the merged vertices. Append writes one
 * vertex for each triangle corner, not for each mesh vertex, and applies the world matrix and the
 * tint as it goes. Pos and Nrm gather the flat float arrays back into vectors, three floats to a
 * vertex; colours take four bytes each.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class VertexStreamsTests
{
    private static Vector3 Pos(VertexStreams s, int i) => new(s.Positions[i * 3], s.Positions[i * 3 + 1], s.Positions[i * 3 + 2]);
    private static Vector3 Nrm(VertexStreams s, int i) => new(s.Normals[i * 3], s.Normals[i * 3 + 1], s.Normals[i * 3 + 2]);

    [Fact]
    public void Merged_geometry_is_moved_into_the_world_with_turned_normals_and_tinted_colours()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            Colors = [new Color32(255, 128, 0, 255), new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255)],
            Triangles = [0, 1, 2],
        };
        // The factors apply from left to right: scale, turn, then move. UnitX becomes 2 long,
        // turns to -Z and ends at (10, 0, -2).
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var s = new VertexStreams();
        s.Append(mesh, world, new Color(0.5f, 1f, 1f), identity: false);

        Assert.Equal(3, s.Count);
        // Corner order a, c, b; +yaw turns +X toward -Z.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), Pos(s, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 0f), Pos(s, 1)) < 1e-4f, $"{Pos(s, 1)}");
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, -2f), Pos(s, 2)) < 1e-4f, $"{Pos(s, 2)}");
        // The normal turns with the mesh but keeps length 1 in spite of the scale of 2.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), Nrm(s, 0)) < 1e-4f, $"{Nrm(s, 0)}");
        // The tint halves red, 255 * 0.5 = 127.5, rounded to 128, and leaves green at 128.
        Assert.Equal(new byte[] { 128, 128, 0, 255 }, s.Colors[..4]);
    }

    [Fact]
    public void Meshes_without_normals_get_their_outward_face_normal_and_bad_indices_are_skipped()
    {
        var mesh = new Mesh
        {
            // Clockwise seen from above: the face looks up.
            Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX],
            Triangles = [0, 1, 2, 0, 1, 7],
        };
        var s = new VertexStreams();
        s.Append(mesh, Matrix4x4.Identity, Color.White, identity: true);
        // Index 7 is beyond the three vertices, so the whole second triangle is dropped and no
        // partial one remains.
        Assert.Equal(3, s.Count);
        for (var i = 0; i < 3; i++) Assert.True(Vector3.Distance(Vector3.UnitY, Nrm(s, i)) < 1e-5f);
        // A mesh without colours counts as white, so a white tint leaves every byte at 255.
        Assert.All(s.Colors[..12], b => Assert.Equal(255, b));
    }

    [Fact]
    public void Appending_grows_the_streams_and_keeps_earlier_vertices()
    {
        var tri = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var s = new VertexStreams();
        for (var k = 0; k < 100; k++) s.Append(tri, Matrix4x4.CreateTranslation(k, 0, 0), Color.White, identity: false);
        Assert.Equal(300, s.Count);
        // Vertex 297 is 99 * 3, the first corner of the last triangle, moved by 99; vertex 0 shows
        // that growth kept the earlier data.
        Assert.Equal(99f, Pos(s, 297).X, 4);
        Assert.Equal(0f, Pos(s, 0).X, 4);
    }
}
