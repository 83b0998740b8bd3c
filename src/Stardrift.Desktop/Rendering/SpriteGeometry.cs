using System.Numerics;
using Stardrift.Engine.UI;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Geometry of the procedural sprites and of image fills. Angles are in degrees on screen: 0 points up
/// (12 o'clock) and positive turns clockwise, as a dial reads.
/// </summary>
public static class SpriteGeometry
{
    /// <summary>Direction of a screen angle (y grows downward).</summary>
    public static Vector2 Direction(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>raylib measures arcs from +X, clockwise on screen.</summary>
    public static float ToRaylibAngle(float degrees) => degrees - 90f;

    /// <summary>Outline of a star with its first tip straight up: 2 × <paramref name="points"/> vertices.</summary>
    public static int Star(Span<Vector2> into, Vector2 center, float outer, float inner, int points = 5)
    {
        var n = Math.Min(points * 2, into.Length);
        for (var i = 0; i < n; i++)
        {
            var radius = (i & 1) == 0 ? outer : inner;
            into[i] = center + Direction(i * 180f / points) * radius;
        }
        return n;
    }

    /// <summary>The part of the rectangle a horizontal (from the left) or vertical (from the bottom) fill shows.</summary>
    public static ScreenRect LinearFill(ScreenRect r, FillMethod method, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => r with { Width = r.Width * amount },
            FillMethod.Vertical => new ScreenRect(r.X, r.Y + r.Height * (1f - amount), r.Width, r.Height * amount),
            _ => r,
        };
    }

    /// <summary>Start angle and signed sweep of a radial fill.</summary>
    public static (float Start, float Sweep) RadialRange(FillMethod method, float amount, bool counterClockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            // Half dials fill over the top, from the left (or from the right when counter-clockwise).
            FillMethod.Radial180 => counterClockwise ? (90f, -180f * amount) : (-90f, 180f * amount),
            _ => (0f, (counterClockwise ? -360f : 360f) * amount),
        };
    }

    /// <summary>
    /// Polygon of the rectangle cut to the wedge from <paramref name="start"/> sweeping
    /// <paramref name="sweep"/> degrees about its centre, as a fan: vertex 0 is the centre. Returns the count.
    /// </summary>
    public static int RadialWedge(Span<Vector2> into, ScreenRect r, float start, float sweep)
    {
        if (into.Length < 8 || MathF.Abs(sweep) < 1e-4f) return 0;
        sweep = Math.Clamp(sweep, -360f, 360f);
        var c = r.Center;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        var n = 0;
        into[n++] = c;
        into[n++] = Edge(c, hw, hh, start);
        // Corners clockwise from the top right, with their angles; a sweep of at most a full turn
        // passes each at most once.
        var a = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        Span<float> angles = [a, 180f - a, 180f + a, 360f - a];
        Span<Vector2> points = [new(c.X + hw, c.Y - hh), new(c.X + hw, c.Y + hh), new(c.X - hw, c.Y + hh), new(c.X - hw, c.Y - hh)];
        Span<float> along = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var dir = MathF.Sign(sweep);
        var total = MathF.Abs(sweep);
        var m = 0;
        for (var k = 0; k < 4; k++)
        {
            var d = Wrap360((angles[k] - start) * dir);
            if (d <= 1e-4f || d >= total - 1e-4f) continue;
            // Insertion by distance along the sweep.
            var i = m++;
            while (i > 0 && along[i - 1] > d)
            {
                along[i] = along[i - 1];
                order[i] = order[i - 1];
                i--;
            }
            along[i] = d;
            order[i] = k;
        }
        for (var i = 0; i < m; i++) into[n++] = points[order[i]];
        into[n++] = Edge(c, hw, hh, start + sweep);
        return n;
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        var d = Direction(degrees);
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        return c + d * MathF.Min(tx, ty);
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Area of a polygon given as a fan or a ring of vertices (shoelace).</summary>
    public static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) * 0.5f;
    }
}
