using System.Numerics;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Whether a screen triangle can light a pixel: a rasteriser that samples each pixel at its centre
/// (no multisampling) gives a triangle no fragment when no centre lies inside it. Small icons drawn
/// as fans of dozens of slivers have many such triangles; leaving them out leaves every pixel as it was.
/// </summary>
public static class PixelCentres
{
    /// <summary>
    /// Slack, in pixels, for the rasteriser's own arithmetic: its vertices land on a grid of 1/256 of a
    /// pixel or finer after a transform a few float steps off ours.
    /// </summary>
    public const double Slack = 1.0 / 64.0;

    /// <summary>Wider or taller than this many pixels, a triangle is kept unasked (it is not a sliver worth the walk).</summary>
    private const double LargeSide = 8.0;

    /// <summary>
    /// False only when every pixel centre is farther than <see cref="Slack"/> outside the triangle
    /// (screen pixels, centres at half steps); true when one may be covered.
    /// </summary>
    public static bool MayCover(Vector2 a, Vector2 b, Vector2 c)
    {
        double ax = a.X, ay = a.Y, bx = b.X, by = b.Y, cx = c.X, cy = c.Y;
        var area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (!double.IsFinite(area)) return true;
        if (area == 0) return false;
        if (area < 0) (bx, by, cx, cy) = (cx, cy, bx, by);
        double minX = Math.Min(ax, Math.Min(bx, cx)) - Slack, maxX = Math.Max(ax, Math.Max(bx, cx)) + Slack;
        double minY = Math.Min(ay, Math.Min(by, cy)) - Slack, maxY = Math.Max(ay, Math.Max(by, cy)) + Slack;
        if (maxX - minX > LargeSide || maxY - minY > LargeSide) return true;
        // The centres x + 0.5 within the widened box.
        var x0 = Math.Ceiling(minX - 0.5);
        var x1 = Math.Floor(maxX - 0.5);
        var y0 = Math.Ceiling(minY - 0.5);
        var y1 = Math.Floor(maxY - 0.5);
        if (x1 < x0 || y1 < y0) return false;
        var lab = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay)) * Slack;
        var lbc = Math.Sqrt((cx - bx) * (cx - bx) + (cy - by) * (cy - by)) * Slack;
        var lca = Math.Sqrt((ax - cx) * (ax - cx) + (ay - cy) * (ay - cy)) * Slack;
        for (var py = y0; py <= y1; py++)
        {
            var y = py + 0.5;
            for (var px = x0; px <= x1; px++)
            {
                var x = px + 0.5;
                // Inside (or within the slack of) each edge, counter-clockwise in these coordinates.
                if ((bx - ax) * (y - ay) - (by - ay) * (x - ax) >= -lab
                    && (cx - bx) * (y - by) - (cy - by) * (x - bx) >= -lbc
                    && (ax - cx) * (y - cy) - (ay - cy) * (x - cx) >= -lca)
                    return true;
            }
        }
        return false;
    }
}
