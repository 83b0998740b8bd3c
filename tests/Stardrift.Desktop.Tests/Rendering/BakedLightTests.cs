/*
 * Checks light baked into a texture against the same light worked out directly by
 * BakedLight.Light. Meshes are turned into vertex streams, BakedLight.Of bakes these into texels
 * and texture coordinates, and Sample reads the result back at coordinates blended across a
 * triangle. The tests cover accuracy over several surfaces, the space unlit triangles take, and
 * the coarser bake of a surface too large for full detail.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class BakedLightTests
{
    /// <summary>
    /// Stands where a spot has the cosine of its half angle. No cosine is below -1, so at -2 no
    /// direction can fall outside the cone.
    /// </summary>
    private const float PointLamp = -2f;
    // One level of an 8-bit channel on a white surface.
    private const float OneLevel = 1f / 255f;

    // The showroom's turntable spot: 6.8 up, 78° wide, its soft edge a ring on the floor 4-5.5 out.
    private static readonly StillLamp Spot = new(new Vector3(0f, 6.8f, 0f), 14f, new Vector3(2.4f, 2.3f, 2.1f), -Vector3.UnitY, MathF.Cos(39f * MathF.PI / 180f));
    private static readonly StillLamp Near = new(new Vector3(1.2f, 1f, 0.5f), 7f, new Vector3(0.4f, 1.2f, 1.6f), Vector3.UnitZ, PointLamp);
    private static readonly StillLamp Key = new(new Vector3(-4.5f, 4.5f, -4f), 15f, new Vector3(1.3f, 1.2f, 1.05f), Vector3.UnitZ, PointLamp);

    /// <summary>
    /// The wall and the face turned away share one geometry and lamp and differ in the normal
    /// alone: the lamp stands at x = 1.2, on the +X side of the plane x = 0.
    /// </summary>
    public static TheoryData<string, Mesh, StillLamp[]> Surfaces => new()
    {
        { "floor across a spot's soft edge", Quad(new Vector3(-7f, 0f, -7f), new Vector3(14f, 0f, 0f), new Vector3(0f, 0f, 14f), Vector3.UnitY), [Spot] },
        { "wall a point lamp stands close to", Quad(new Vector3(0f, 0f, -3f), new Vector3(0f, 4f, 0f), new Vector3(0f, 0f, 6f), Vector3.UnitX), [Near] },
        { "face turned away from the lamp", Quad(new Vector3(0f, 0f, -3f), new Vector3(0f, 4f, 0f), new Vector3(0f, 0f, 6f), -Vector3.UnitX), [Near] },
        { "lone triangle with its corners' own normals", Triangle(), [Near, Key] },
        { "floor under several lamps", Quad(new Vector3(-6f, 0f, -6f), new Vector3(12f, 0f, 0f), new Vector3(0f, 0f, 12f), Vector3.UnitY), [Spot, Near, Key] },
        { "slanted quad, edges off the axes", Quad(new Vector3(-2f, 0.5f, -2f), new Vector3(3f, 1f, 1f), new Vector3(-1f, 0.2f, 3f), Vector3.Normalize(Vector3.Cross(new Vector3(-1f, 0.2f, 3f), new Vector3(3f, 1f, 1f)))), [Spot, Key] },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_baked_light_read_back_anywhere_on_a_surface_is_what_the_lamps_give_there(string _, Mesh mesh, StillLamp[] lamps)
    {
        var s = Streams(mesh);
        var baked = BakedLight.Of(s, s.Count, lamps)!;

        var worst = 0f;
        // Streams hold three vertices of their own per triangle, with no index list, so each step
        // of three is one triangle.
        for (var t = 0; t < s.Count; t += 3)
        {
            // A grid of points over each triangle, corners and edges included.
            for (var i = 0; i <= 24; i++)
            {
                // Keeping i + j within 24 keeps all three weights from going negative, so the
                // points stay on the triangle: 325 of them, with i = j = 0 being its first corner.
                for (var j = 0; i + j <= 24; j++)
                {
                    var (wb, wc) = (i / 24f, j / 24f);
                    var wa = 1f - wb - wc;
                    var p = Pos(s, t) * wa + Pos(s, t + 1) * wb + Pos(s, t + 2) * wc;
                    var n = Nrm(s, t) * wa + Nrm(s, t + 1) * wb + Nrm(s, t + 2) * wc;
                    // Texture coordinates are blended with the same weights as the position, as a
                    // rasteriser would, so both name the same spot on the surface.
                    var uv = Uv(baked, t) * wa + Uv(baked, t + 1) * wb + Uv(baked, t + 2) * wc;
                    var expected = BakedLight.Light(p, n, lamps);
                    var got = baked.Sample(uv.X, uv.Y);
                    // The worst single channel counts, not an average, so one bad point or one
                    // tinted edge is enough to fail.
                    worst = MathF.Max(worst, MathF.Max(MathF.Abs(got.X - expected.X), MathF.Max(MathF.Abs(got.Y - expected.Y), MathF.Abs(got.Z - expected.Z))));
                }
            }
        }
        Assert.True(worst < OneLevel, $"worst difference {worst * 255f:F2} levels");
    }

    [Fact]
    public void Triangles_no_lamp_reaches_read_black_and_take_no_texels()
    {
        var lit = Quad(new Vector3(-1f, 0f, -1f), new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 2f), Vector3.UnitY);
        // Starts at x = 100, while the lamp at x = 1.2 has a range of 7, so no part of it is lit.
        var far = Quad(new Vector3(100f, 0f, -50f), new Vector3(80f, 0f, 0f), new Vector3(0f, 0f, 80f), Vector3.UnitY);
        var s = Streams(lit);
        s.Append(far, Matrix4x4.Identity, Color.White, identity: true);
        var baked = BakedLight.Of(s, s.Count, [Near])!;

        // The lit quad's texels only, not the far one's 800 x 800.
        Assert.True(baked.Width * baked.Height < 60 * 60, $"{baked.Width} x {baked.Height}");
        // Each quad gives six stream vertices: 0 to 5 are the lit one, 6 to 11 the far one.
        for (var v = 6; v < 12; v++)
        {
            Assert.Equal(Vector3.Zero, baked.Sample(Uv(baked, v).X, Uv(baked, v).Y));
        }
        // Guards against a bake that is black all over, which would pass the checks above.
        Assert.NotEqual(Vector3.Zero, baked.Sample(Uv(baked, 0).X, Uv(baked, 0).Y));
    }

    [Fact]
    public void A_chunk_too_big_for_the_texture_at_full_detail_is_baked_coarser_and_still_fits()
    {
        // A range of 400 keeps the lamp's light on the middle of a floor 600 wide, so the sample
        // below compares real light and not two zeros.
        var lamp = new StillLamp(new Vector3(0f, 40f, 0f), 400f, Vector3.One, Vector3.UnitZ, PointLamp);
        var s = Streams(Quad(new Vector3(-300f, 0f, -300f), new Vector3(600f, 0f, 0f), new Vector3(0f, 0f, 600f), Vector3.UnitY));
        var baked = BakedLight.Of(s, s.Count, [lamp])!;

        Assert.True(baked.Texel > BakedLight.TexelSize);
        Assert.InRange(baked.Width, 1, BakedLight.MaxWidth);
        Assert.InRange(baked.Height, 1, BakedLight.MaxHeight);
        // Streams corner 0 is the quad's first corner, corner 1 the one across from it.
        var centre = (Uv(baked, 0) + Uv(baked, 1)) * 0.5f;
        // The quad runs from -300 to 300 both ways, so halfway between opposite corners is the
        // world origin. The tolerance of 0.01, about two and a half levels, is wider than OneLevel
        // because the texels are coarser here.
        var expected = BakedLight.Light(Vector3.Zero, Vector3.UnitY, [lamp]);
        Assert.True(Vector3.Distance(expected, baked.Sample(centre.X, centre.Y)) < 0.01f);
    }

    /// <summary>
    /// Corners go round the quad and are split along the diagonal from corner 0 to corner 2. The
    /// normal is taken as given, not derived from the winding, which lets a case turn a face away
    /// without moving it.
    /// </summary>
    private static Mesh Quad(Vector3 corner, Vector3 side, Vector3 other, Vector3 normal) => new()
    {
        Vertices = [corner, corner + side, corner + side + other, corner + other],
        Normals = [normal, normal, normal, normal],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    private static Mesh Triangle() => new()
    {
        Vertices = [new Vector3(-1f, 0f, -1f), new Vector3(3f, 0.5f, -1f), new Vector3(0f, 0.2f, 3f)],
        Normals = [Vector3.UnitY, Vector3.Normalize(new Vector3(0.6f, 1f, 0f)), Vector3.Normalize(new Vector3(-0.3f, 1f, 0.7f))],
        Triangles = [0, 1, 2],
    };

    private static VertexStreams Streams(Mesh mesh)
    {
        var s = new VertexStreams();
        s.Append(mesh, Matrix4x4.Identity, Color.White, identity: true);
        return s;
    }

    /// <summary>
    /// The streams are flat float arrays: three floats per vertex for positions and normals, two
    /// for texture coordinates. Vertex 2 has its position at 6, 7 and 8.
    /// </summary>
    private static Vector3 Pos(VertexStreams s, int i) => new(s.Positions[i * 3], s.Positions[i * 3 + 1], s.Positions[i * 3 + 2]);
    private static Vector3 Nrm(VertexStreams s, int i) => new(s.Normals[i * 3], s.Normals[i * 3 + 1], s.Normals[i * 3 + 2]);
    private static Vector2 Uv(BakedLight b, int i) => new(b.TexCoords[i * 2], b.TexCoords[i * 2 + 1]);
}
