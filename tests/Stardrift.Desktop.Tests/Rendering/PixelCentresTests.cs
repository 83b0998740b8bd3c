using System.Numerics;
using Stardrift.Desktop.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class PixelCentresTests
{
    [Theory]
    // A sliver between two rows of centres (y 10.5 and 11.5).
    [InlineData(10.0f, 10.6f, 14.0f, 10.7f, 12.0f, 11.4f, false)]
    // The same sliver over the centre (12.5, 10.5).
    [InlineData(10.0f, 10.4f, 14.0f, 10.4f, 12.0f, 10.9f, true)]
    // A centre exactly on an edge: the rasteriser's tie rule may give it to this triangle.
    [InlineData(12.5f, 10.5f, 14.0f, 10.5f, 13.0f, 12.0f, true)]
    // A centre just outside an edge, within the slack.
    [InlineData(12.5f, 10.505f, 14.0f, 10.505f, 13.0f, 12.0f, true)]
    // Both windings.
    [InlineData(12.0f, 11.4f, 14.0f, 10.7f, 10.0f, 10.6f, false)]
    [InlineData(12.0f, 10.9f, 14.0f, 10.4f, 10.0f, 10.4f, true)]
    // Two corners in one point, and three in a row: no area.
    [InlineData(10.0f, 10.0f, 10.0f, 10.0f, 13.0f, 13.0f, false)]
    [InlineData(10.5f, 10.5f, 11.5f, 11.5f, 12.5f, 12.5f, false)]
    // Larger than a sliver: kept without the walk.
    [InlineData(0.1f, 0.1f, 40.0f, 0.2f, 0.1f, 0.3f, true)]
    public void A_triangle_may_cover_a_pixel_only_where_a_centre_is_inside_it_or_nearly(float ax, float ay, float bx, float by, float cx, float cy, bool mayCover)
    {
        Assert.Equal(mayCover, PixelCentres.MayCover(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy)));
    }

    [Fact]
    public void No_triangle_left_out_holds_a_pixel_centre()
    {
        // Small triangles as icons are made of; each one left out is checked against every centre near it.
        var random = new Random(5);
        var leftOut = 0;
        for (var n = 0; n < 20000; n++)
        {
            var o = new Vector2(random.Next(0, 1280), random.Next(0, 720));
            Vector2 P() => o + new Vector2((float)random.NextDouble() * 3f, (float)random.NextDouble() * 3f);
            var (a, b, c) = (P(), P(), P());
            if (PixelCentres.MayCover(a, b, c)) continue;
            leftOut++;
            for (var y = MathF.Floor(o.Y) - 1; y <= o.Y + 4; y++)
            for (var x = MathF.Floor(o.X) - 1; x <= o.X + 4; x++)
                Assert.False(Inside(new Vector2(x + 0.5f, y + 0.5f), a, b, c), $"({a}, {b}, {c}) holds the centre of pixel ({x}, {y})");
        }
        Assert.True(leftOut > 1000, $"only {leftOut} triangles were left out");
    }

    /// <summary>Inside or on an edge, in double precision.</summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static double Edge(Vector2 p, Vector2 from, Vector2 to) => ((double)to.X - from.X) * ((double)p.Y - from.Y) - ((double)to.Y - from.Y) * ((double)p.X - from.X);
        var e0 = Edge(p, a, b);
        var e1 = Edge(p, b, c);
        var e2 = Edge(p, c, a);
        return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
    }
}
