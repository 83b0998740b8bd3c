/*
 * Tests ViewFrustum's two answers about a box: Overlaps, which may say yes to a box just outside,
 * and Contains, which needs the whole box in view. Both tests build the frustum from the
 * engine-to-clip matrix made by EngineToClip. One checks hand-picked boxes, the other compares
 * thousands of random boxes with a direct clip-space test of single points.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class ViewFrustumTests
{
    private const float Aspect = 16f / 9f;

    // A camera at the origin looking along +Z: orthographic 10 high (17.78 wide), or perspective with
    // a 60° field of view (28.87 high and 51.32 wide at 50 away); near 0.1, far 100.
    private static Matrix4x4 EngineToClip(bool orthographic)
    {
        var view = GlSpace.View(Vector3.Zero, Quaternion.Identity);
        var projection = orthographic ? GlSpace.Orthographic(10f, Aspect, 0.1f, 100f) : GlSpace.Perspective(60f, Aspect, 0.1f, 100f);
        // Vectors multiply from the left, so the mirror into GL's space has to come before the
        // view and the projection.
        return GlSpace.Mirror * view * projection;
    }

    /// <summary>
    /// Edges are measured from the view's axis: the right one is at x = 17.78. A box at 18.8 with
    /// half size 1 begins at 17.80, only 0.02 outside, and still overlaps; at 18.88 it begins at
    /// 17.88 and is left out. A box around the whole view overlaps but is not contained.
    /// </summary>
    [Theory]
    [InlineData("in the middle", true, 0f, 0f, 50f, 1f, true, true)]
    [InlineData("across the right edge", true, 17.78f, 0f, 50f, 1f, true, false)]
    [InlineData("clear of the right edge", true, 18.88f, 0f, 50f, 1f, false, false)]
    [InlineData("outside by less than the slack", true, 18.8f, 0f, 50f, 1f, true, false)]
    [InlineData("behind the near plane", true, 0f, 0f, -5f, 1f, false, false)]
    [InlineData("past the far plane", true, 0f, -3f, 102f, 1f, false, false)]
    [InlineData("around the whole view", true, 0f, 0f, 50f, 500f, true, false)]
    [InlineData("in the middle, perspective", false, 0f, 0f, 50f, 1f, true, true)]
    [InlineData("clear of the slanted top plane", false, 0f, 31f, 50f, 1f, false, false)]
    [InlineData("across the slanted top plane", false, 0f, 28.87f, 50f, 1f, true, false)]
    [InlineData("clear of the left plane near the eye", false, -2f, 0f, 0.5f, 0.5f, false, false)]
    public void A_box_is_left_out_only_when_it_lies_outside_a_plane(string _, bool orthographic, float x, float y, float z, float half, bool overlaps, bool contains)
    {
        var frustum = new ViewFrustum(EngineToClip(orthographic));
        // Bounds takes the full size, hence twice the half size.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(2f * half));
        Assert.Equal(overlaps, frustum.Overlaps(box));
        Assert.Equal(contains, frustum.Contains(box));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_point_of_a_box_left_out_is_in_view_and_every_corner_of_one_held_is(bool orthographic)
    {
        var clip = EngineToClip(orthographic);
        var frustum = new ViewFrustum(clip);
        // The fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var random = new Random(11);
        // Around the view's width and height, so boxes fall in, across and out of it.
        var spread = orthographic ? new Vector2(24f, 14f) : new Vector2(70f, 40f);
        int outside = 0, inside = 0;
        for (var n = 0; n < 3000; n++)
        {
            // Depths from -10 to 110 reach beyond both the near plane at 0.1 and the far plane at
            // 100.
            var centre = new Vector3(Next(-spread.X, spread.X), Next(-spread.Y, spread.Y), Next(-10f, 110f));
            var size = new Vector3(Next(0f, 8f), Next(0f, 8f), Next(0f, 8f));
            var box = new Bounds(centre, size);
            if (!frustum.Overlaps(box))
            {
                outside++;
                // Five steps along each axis give 125 points, faces and corners included. The
                // reverse is not checked, since a box that overlaps need not have a point in view.
                for (var i = 0; i <= 4; i++)
                for (var j = 0; j <= 4; j++)
                for (var k = 0; k <= 4; k++)
                {
                    var p = box.Min + size * new Vector3(i, j, k) / 4f;
                    Assert.False(InView(p), $"a point of the box at {centre} (size {size}) left out is in view");
                }
            }
            if (!frustum.Contains(box)) continue;
            inside++;
            // The view volume is convex, so eight corners in view put the whole box in view. Each
            // bit of c picks min or max on one axis.
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
                Assert.True(InView(corner), $"a corner of the box at {centre} (size {size}) held in view is not");
            }
        }
        // Both answers were given often enough to mean something.
        Assert.True(outside > 300 && inside > 300, $"{outside} left out, {inside} held");

        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

        bool InView(Vector3 p)
        {
            var v = Vector4.Transform(new Vector4(p, 1f), clip);
            // A point is in view when x, y and z all lie within -W..W; W must be positive to rule
            // out points behind the eye.
            return v.W > 0f && MathF.Abs(v.X) <= v.W && MathF.Abs(v.Y) <= v.W && MathF.Abs(v.Z) <= v.W;
        }
    }
}
