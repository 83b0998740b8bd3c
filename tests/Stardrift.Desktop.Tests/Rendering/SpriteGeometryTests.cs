/*
 * Checks the shape maths for sprites by calling SpriteGeometry directly and comparing points,
 * rectangles and areas. Polygon methods write into a buffer the caller supplies and return how
 * many points they used, so each test reads no further than that count. Radial fills take two
 * calls: RadialRange turns a fill method, amount and direction into a start and sweep, and
 * RadialWedge turns those into a polygon within the box.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Desktop.Tests.Rendering;

public class SpriteGeometryTests
{
    [Fact]
    public void A_star_alternates_tips_and_notches_with_its_first_tip_straight_up()
    {
        var pts = new Vector2[10];
        var n = SpriteGeometry.Star(pts, new Vector2(50f, 50f), 40f, 16f);
        Assert.Equal(10, n);
        // Screen y grows downward, so straight up from the centre by the outer radius is 50 - 40 =
        // 10.
        Assert.Equal(new Vector2(50f, 10f), pts[0]);
        for (var i = 0; i < n; i++)
        {
            var r = Vector2.Distance(pts[i], new Vector2(50f, 50f));
            Assert.Equal(i % 2 == 0 ? 40f : 16f, r, 3);
        }
        Assert.True(pts[2].X > 50f, "points go clockwise on screen");
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 10f, 20f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0.25f, 10f, 57.5f, 100f, 12.5f)]
    [InlineData(FillMethod.Horizontal, 1.5f, 10f, 20f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, -1f, 10f, 70f, 100f, 0f)]
    public void Linear_fills_grow_from_the_left_or_from_the_bottom(FillMethod method, float amount, float x, float y, float w, float h)
    {
        // A vertical fill keeps the bottom edge: a quarter of 50 is 12.5 high, so its top is 20 +
        // 50 - 12.5 = 57.5. Amounts outside 0..1 are clamped: 1.5 gives the full width of 100, and
        // -1 gives zero height at y = 70.
        var r = SpriteGeometry.LinearFill(new ScreenRect(10f, 20f, 100f, 50f), method, amount);
        Assert.Equal(new ScreenRect(x, y, w, h), r);
    }

    [Theory]
    [InlineData(0.125f, 80f, 80f)]
    [InlineData(0.25f, 80f, 80f)]
    [InlineData(0.5f, 80f, 80f)]
    [InlineData(0.75f, 80f, 80f)]
    [InlineData(1f, 80f, 80f)]
    [InlineData(0.25f, 120f, 40f)]
    [InlineData(0.5f, 120f, 40f)]
    public void A_radial_wedge_covers_its_share_of_the_box(float amount, float w, float h)
    {
        var rect = new ScreenRect(5f, 7f, w, h);
        var (start, sweep) = SpriteGeometry.RadialRange(FillMethod.Radial360, amount, counterClockwise: false);
        var pts = new Vector2[16];
        var n = SpriteGeometry.RadialWedge(pts, rect, start, sweep);
        // Quarter turns about the centre split any rectangle evenly, so the 120 by 40 box expects
        // 0.25 * 4800 = 1200.
        Assert.Equal(amount * w * h, SpriteGeometry.Area(pts.AsSpan(0, n)), 1);
    }

    [Fact]
    public void Radial_fills_start_at_the_top_and_turn_clockwise_unless_told_otherwise()
    {
        var rect = new ScreenRect(0f, 0f, 100f, 100f);
        var pts = new Vector2[16];
        var (s1, w1) = SpriteGeometry.RadialRange(FillMethod.Radial360, 0.25f, counterClockwise: false);
        var n = SpriteGeometry.RadialWedge(pts, rect, s1, w1);
        // Slicing to n matters: unused entries are (0, 0) and would fail the X check.
        Assert.All(pts[..n], p => Assert.True(p.X >= 50f - 1e-3f && p.Y <= 50f + 1e-3f, $"{p} outside the top-right quarter"));
        var (s2, w2) = SpriteGeometry.RadialRange(FillMethod.Radial360, 0.25f, counterClockwise: true);
        n = SpriteGeometry.RadialWedge(pts, rect, s2, w2);
        Assert.All(pts[..n], p => Assert.True(p.X <= 50f + 1e-3f && p.Y <= 50f + 1e-3f, $"{p} outside the top-left quarter"));
    }

    [Theory]
    [InlineData(false, -90f, 180f)]
    [InlineData(true, 90f, -180f)]
    public void Half_dials_fill_over_the_top(bool ccw, float start, float sweep)
    {
        // Both directions cover the same arc between -90 and 90, entered from opposite ends.
        Assert.Equal((start, sweep), SpriteGeometry.RadialRange(FillMethod.Radial180, 1f, ccw));
    }

    [Fact]
    public void Nothing_to_fill_gives_no_polygon()
    {
        var pts = new Vector2[16];
        Assert.Equal(0, SpriteGeometry.RadialWedge(pts, new ScreenRect(0, 0, 10, 10), 0f, 0f));
    }
}
