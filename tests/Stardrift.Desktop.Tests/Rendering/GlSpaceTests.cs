/*
 * Checks the matrices that carry the engine's space, where an unrotated camera looks along +Z,
 * into OpenGL's clip space. MakeCamera builds a real engine camera, Matrices turns it into a view
 * and projection pair, and GlSpace.Project gives the normalised coordinates the tests inspect.
 * They cover direction on screen, agreement with the engine's own camera maths, depth range,
 * triangle winding and the layout handed to Raylib.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class GlSpaceTests
{
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic)
    {
        var runtime = new Runtime();
        // A camera is a component on an object in a scene, so an empty scene is registered and
        // loaded to hold it.
        runtime.Scenes.Register("T", _ => { });
        var scene = runtime.Scenes.LoadSceneNow("T");
        var go = scene.CreateObject("Cam", position);
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 7f;
        cam.FieldOfView = 55f;
        cam.NearClip = 0.5f;
        cam.FarClip = 400f;
        return cam;
    }

    /// <summary>
    /// Chooses the projection by the camera's own flag, so one test body can serve both kinds.
    /// </summary>
    private static (Matrix4x4 View, Matrix4x4 Proj) Matrices(Camera cam)
    {
        var t = cam.Transform;
        var view = GlSpace.View(t.Position, t.Rotation);
        var proj = cam.Orthographic
            ? GlSpace.Orthographic(cam.OrthographicSize, cam.Aspect, cam.NearClip, cam.FarClip)
            : GlSpace.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        return (view, proj);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_to_the_right_of_a_forward_facing_camera_draws_on_the_right_and_above_draws_above(bool ortho)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, ortho);
        var (view, proj) = Matrices(cam);
        var right = GlSpace.Project(new Vector3(2f, 0f, 10f), view, proj);
        var up = GlSpace.Project(new Vector3(0f, 2f, 10f), view, proj);
        Assert.True(right.X > 0.05f, $"x = {right.X}");
        Assert.InRange(up.Y, 0.05f, 1f);
        // Depth must lie inside the clip range too; a point at z = 10 is between the planes at 0.5
        // and 400.
        Assert.InRange(right.Z, -1f, 1f);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 90f, 0f)]
    [InlineData(false, 35f, 20f)]
    [InlineData(true, 0f, 90f)]
    [InlineData(true, 200f, 60f)]
    public void Projection_lands_on_the_same_pixel_as_the_engine_camera_maths(bool ortho, float yaw, float pitch)
    {
        // Euler takes pitch before yaw, the reverse of this test's parameters.
        var cam = MakeCamera(new Vector3(3f, 8f, -4f), MathUtil.Euler(pitch, yaw, 0f), ortho);
        var (view, proj) = Matrices(cam);
        var forward = cam.Transform.Forward;
        var samples = new[] { new Vector3(1f, 2f, 3f), new Vector3(-4f, 0.5f, 2f), new Vector3(2f, -1f, -1f) };
        foreach (var offset in samples)
        {
            // The offsets are at most about 4.5 long, so from 20 ahead each point stays in front
            // of the near plane whichever way the camera turns.
            var world = cam.Transform.Position + forward * 20f + offset;
            var ndc = GlSpace.Project(world, view, proj);
            var expected = cam.WorldToScreenPoint(world);
            var px = (ndc.X + 1f) * 0.5f * cam.Runtime.Screen.Width;
            // Normalised Y grows upwards and screen Y downwards, hence the flip: Y = 1 gives row 0
            // and Y = -1 the full screen height. X needs only the shift and scale.
            var py = (1f - ndc.Y) * 0.5f * cam.Runtime.Screen.Height;
            Assert.Equal(expected.X, px, 1.0f);
            Assert.Equal(expected.Y, py, 1.0f);
        }
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        foreach (var ortho in new[] { false, true })
        {
            var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, ortho);
            var (view, proj) = Matrices(cam);
            // The camera sits at the origin looking along +Z, so a point's z is its distance
            // ahead. OpenGL's depth starts at -1, where System.Numerics' own projections start at
            // 0.
            Assert.Equal(-1f, GlSpace.Project(new Vector3(0, 0, cam.NearClip), view, proj).Z, 3);
            Assert.Equal(1f, GlSpace.Project(new Vector3(0, 0, cam.FarClip), view, proj).Z, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_engine_front_face_reaches_OpenGL_counter_clockwise_even_when_mirrored(bool mirrored)
    {
        // A triangle facing the camera, wound the engine's way: (b - a) x (c - a) points at the viewer.
        var a = new Vector3(0f, 0f, 10f);
        // From a, b is straight up and c to the right, so a, b, c runs clockwise as the camera
        // sees it.
        var b = new Vector3(0f, 1f, 10f);
        var c = new Vector3(1f, 0f, 10f);
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f, "the sample must face the camera at the origin");
        var mesh = new Mesh { Vertices = [a, b, c], Triangles = [0, 1, 2] };
        var streams = new VertexStreams();
        // A mirror image across X still shows its front to the camera.
        if (mirrored) streams.Append(mesh, Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White, identity: false);
        else streams.Append(mesh, Matrix4x4.Identity, Color.White, identity: true);

        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, orthographic: false);
        var (view, proj) = Matrices(cam);
        var p = new Vector2[3];
        for (var i = 0; i < 3; i++)
        {
            var v = new Vector3(streams.Positions[i * 3], streams.Positions[i * 3 + 1], streams.Positions[i * 3 + 2]);
            var ndc = GlSpace.Project(v, view, proj);
            p[i] = new Vector2(ndc.X, ndc.Y);
        }
        // Twice the triangle's area, positive when counter-clockwise with Y up. In the order a, c,
        // b, with c at (x, 0) and b at (0, y) from a, it is x * y, above zero.
        var signedArea = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X);
        Assert.True(signedArea > 0f, "OpenGL culls clockwise faces by default");
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose_with_translation_in_the_last_column()
    {
        // System.Numerics keeps translation in M41 to M43, so the transpose moves it to M14, M24
        // and M34. The 3 comes out as -3 because the model matrix also turns the engine's forward
        // Z into OpenGL's backward one.
        var m = GlSpace.ForRaylib(GlSpace.Model(Matrix4x4.CreateTranslation(1f, 2f, 3f)));
        Assert.Equal(1f, m.M14);
        Assert.Equal(2f, m.M24);
        Assert.Equal(-3f, m.M34);
    }
}
