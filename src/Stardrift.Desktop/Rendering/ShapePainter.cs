/*
 * Turns a sprite shape, rectangle, colour and fill into raylib draw calls. Draw stores the centre,
 * shorter side and canvas scale in fields, then picks a route: a radial fill, a linear fill (a
 * shortened box or a scissored icon), or the whole shape. Whole shapes go through a table of
 * painters built once in the constructor, and these place their parts with P, Box and ToScreen,
 * which read the stored fields. Because those fields and the poly buffer are shared, an instance
 * can draw only one shape at a time, and the icon painters depend on Draw having run first.
 */
using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.UI;
using EngineColor = Stardrift.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Draws the procedural sprites (the game ships no bitmaps). Icons are laid out in a unit square
/// centred on the rectangle: (u, v) in -0.5..0.5 of its shorter side, v downward.
/// </summary>
internal sealed partial class ShapePainter
{
    private readonly FontSet fonts;
    private readonly Dictionary<SpriteShape, Paint> painters;
    /// <summary>
    /// Scratch outline, overwritten by each star, cross or radial wedge; nothing in it outlasts one
    /// shape. The cross needs 12 of the 16 slots.
    /// </summary>
    private readonly Vector2[] poly = new Vector2[16];
    /// <summary>
    /// Centre in screen pixels of the rectangle being drawn, set by Draw.
    /// </summary>
    private Vector2 c;
    /// <summary>
    /// Shorter side in pixels of that rectangle; icon sizes are fractions of it, so icons keep
    /// their proportions in a stretched rectangle.
    /// </summary>
    private float s;
    private float scale = 1f;

    public ShapePainter(FontSet fonts)
    {
        this.fonts = fonts;
        painters = EngineShapes();
        // Add throws if a game icon reuses an engine shape's key, so a clash shows at
        // construction.
        foreach (var (shape, paint) in GameIcons()) painters.Add(shape, paint);
    }

    /// <param name="scale">Canvas scale (screen pixels per reference pixel), for corner radii.</param>
    public void Draw(SpriteShape shape, string name, ScreenRect r, EngineColor color, FillMethod fill, float amount, bool ccw, float scale)
    {
        this.scale = scale;
        // Empty rectangles and practically invisible colours stop here, before c and s change.
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0.002f) return;
        c = r.Center;
        s = MathF.Min(r.Width, r.Height);
        // From 0.9999 up a fill counts as complete and takes the ordinary whole-shape route.
        // DrawsUnderScissor repeats these limits, so change them together.
        var filled = fill != FillMethod.None && amount < 0.9999f;
        if (filled && amount <= 0.0001f) return;

        // A sprite with "glow" in its name gets a halo 1.8 times its shorter side, drawn first so
        // that it lies behind the shape. A partial fill does not cut the halo. Glow itself is
        // excluded, as it would get a second one.
        if (shape != SpriteShape.Glow && name.Contains("glow", StringComparison.OrdinalIgnoreCase))
        {
            var g = s * 1.8f;
            DrawGlow(new ScreenRect(c.X - g / 2, c.Y - g / 2, g, g), Lighter(color, 0.35f) with { A = color.A * 0.6f });
        }

        if (filled && fill is FillMethod.Radial360 or FillMethod.Radial180)
        {
            // A false result means nothing was drawn, and the whole shape is drawn at the end
            // instead.
            if (DrawRadial(shape, r, color, fill, amount, ccw)) return;
        }
        if (filled && fill is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var part = SpriteGeometry.LinearFill(r, fill, amount);
            if (shape == SpriteShape.Rect || shape == SpriteShape.RoundedRect)
            {
                // The radius comes from the full rectangle, so corners do not shrink with the
                // fill. On a 200 by 20 bar at scale 1 the radius is 6; taken from a filled part 10
                // wide it would be 3.
                DrawShape(shape, part, color, radiusFrom: r);
                return;
            }
            // Other shapes are drawn at full size and clipped to the filled part, so the icon is
            // revealed and not squeezed. The scissor takes whole pixels, hence the rounding.
            Raylib.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
            DrawShape(shape, r, color, r);
            Raylib.EndScissorMode();
            return;
        }
        DrawShape(shape, r, color, r);
    }

    /// <summary>A shape filled from an edge (not a box) is drawn under a scissor, which raylib draws at once.</summary>
    public static bool DrawsUnderScissor(SpriteShape shape, FillMethod fill, float amount) =>
        fill is FillMethod.Horizontal or FillMethod.Vertical && amount is < 0.9999f and > 0.0001f
        && shape != SpriteShape.Rect && shape != SpriteShape.RoundedRect;

    /// <summary>
    /// Draws the filled part of a shape as an angular range; returns false, having drawn nothing,
    /// only for Glow.
    /// </summary>
    private bool DrawRadial(SpriteShape shape, ScreenRect r, EngineColor color, FillMethod fill, float amount, bool ccw)
    {
        var (start, sweep) = SpriteGeometry.RadialRange(fill, amount, ccw);
        // A sweep can run either way from its start, so the ends are sorted to make the raylib
        // angles ascend.
        var a0 = SpriteGeometry.ToRaylibAngle(MathF.Min(start, start + sweep));
        var a1 = SpriteGeometry.ToRaylibAngle(MathF.Max(start, start + sweep));
        var col = color.ToRay();
        // One segment per 6 degrees but at least 8: a 90 degree sweep gets 15, a 30 degree one
        // gets 8 and not 5.
        var segs = Math.Max(8, (int)(MathF.Abs(sweep) / 6f));
        if (shape == SpriteShape.Circle)
        {
            Raylib.DrawCircleSector(c, s * 0.5f, a0, a1, segs, col);
        }
        else if (shape == SpriteShape.Ring)
        {
            // The 0.74 inner radius matches the full ring in EngineShapes; if they differ, the
            // band changes thickness when the fill completes.
            Raylib.DrawRing(c, s * 0.5f * 0.74f, s * 0.5f, a0, a1, segs, col);
        }
        else if (shape == SpriteShape.Gauge)
        {
            // The gauge ignores start and sweep, because it spreads the amount over its own 270
            // degree dial.
            DrawGauge(col, amount);
        }
        else if (shape == SpriteShape.Glow)
        {
            return false;
        }
        else
        {
            // The wedge is cut from the rectangle without knowing the shape, so a partly filled
            // icon shows as a plain wedge.
            var n = SpriteGeometry.RadialWedge(poly, r, start, sweep);
            Fan(n, col);
        }
        return true;
    }

    private void DrawShape(SpriteShape shape, ScreenRect r, EngineColor color, ScreenRect radiusFrom)
    {
        // A shape with no painter falls back to a plain rectangle.
        if (painters.TryGetValue(shape, out var paint)) paint(r, color, radiusFrom);
        else Raylib.DrawRectangleRec(Rect(r), color.ToRay());
    }

    /// <summary>Paints one shape into <c>r</c>, with <c>c</c> and <c>s</c> set to its centre and shorter side.</summary>
    private delegate void Paint(ScreenRect r, EngineColor color, ScreenRect radiusFrom);

    /// <summary>
    /// The lambdas read c, s and scale when they run, not when the table is built, so one table
    /// serves every size. A rounded box takes 30% of its shorter side as radius, capped at 18
    /// reference pixels: at scale 2, a shorter side of 200 gives 36 and not 60.
    /// </summary>
    private Dictionary<SpriteShape, Paint> EngineShapes() => new()
    {
        [SpriteShape.Rect] = (r, color, _) => Raylib.DrawRectangleRec(Rect(r), color.ToRay()),
        [SpriteShape.RoundedRect] = (r, color, radiusFrom) =>
            Rounded(r, color.ToRay(), MathF.Min(MathF.Min(radiusFrom.Width, radiusFrom.Height) * 0.3f, 18f * scale)),
        [SpriteShape.Circle] = (_, color, _) => Raylib.DrawCircleV(c, s * 0.5f, color.ToRay()),
        [SpriteShape.Ring] = (_, color, _) => Raylib.DrawRing(c, s * 0.5f * 0.74f, s * 0.5f, 0f, 360f, 48, color.ToRay()),
        [SpriteShape.Star] = (_, color, _) => Star(color.ToRay()),
        [SpriteShape.StarOutline] = (_, color, _) => StarOutline(color.ToRay()),
        [SpriteShape.Flame] = (_, color, _) => Flame(color),
        [SpriteShape.Glow] = (r, color, _) => DrawGlow(r, color),
        [SpriteShape.ArrowRight] = (_, color, _) => Arrow(0f, color.ToRay()),
        [SpriteShape.ArrowDown] = (_, color, _) => Arrow(90f, color.ToRay()),
        [SpriteShape.ArrowLeft] = (_, color, _) => Arrow(180f, color.ToRay()),
        [SpriteShape.ArrowUp] = (_, color, _) => Arrow(270f, color.ToRay()),
        [SpriteShape.Triangle] = (_, color, _) => Tri(P(0f, -0.45f), P(0.45f, 0.4f), P(-0.45f, 0.4f), color.ToRay()),
        [SpriteShape.Play] = (_, color, _) => Tri(P(-0.3f, -0.42f), P(0.42f, 0f), P(-0.3f, 0.42f), color.ToRay()),
        [SpriteShape.Check] = (_, color, _) => Polyline(P(-0.38f, 0.0f), P(-0.12f, 0.27f), P(0.4f, -0.3f), 0.15f, color.ToRay()),
        [SpriteShape.Cross] = (_, color, _) => Cross(color.ToRay()),
        [SpriteShape.Reset] = (_, color, _) => Reset(color.ToRay()),
        [SpriteShape.Lightbulb] = (_, color, _) => Lightbulb(color),
        [SpriteShape.Magnifier] = (_, color, _) => Magnifier(color.ToRay()),
        [SpriteShape.Gauge] = (_, color, _) => DrawGauge(color.ToRay(), 1f),
        [SpriteShape.Person] = (_, color, _) => Person(color.ToRay()),
        [SpriteShape.Gear] = (_, color, _) => Gear(color.ToRay()),
        [SpriteShape.Lock] = (_, color, _) => Lock(color),
        [SpriteShape.Home] = (_, color, _) => Home(color),
    };

    private void Lightbulb(EngineColor color)
    {
        var col = color.ToRay();
        var dark = Darker(color, 0.4f).ToRay();
        Raylib.DrawCircleV(P(0f, -0.1f), s * 0.3f, col);
        Quad(P(-0.13f, 0.17f), P(0.13f, 0.17f), P(0.12f, 0.26f), P(-0.12f, 0.26f), col);
        // Three bars with gaps of 0.02 between them, the last one narrower.
        Raylib.DrawRectangleRec(Box(-0.13f, 0.27f, 0.13f, 0.32f), dark);
        Raylib.DrawRectangleRec(Box(-0.11f, 0.34f, 0.11f, 0.39f), dark);
        Raylib.DrawRectangleRec(Box(-0.06f, 0.41f, 0.06f, 0.45f), dark);
        Raylib.DrawCircleV(P(-0.1f, -0.2f), s * 0.07f, Lighter(color, 0.6f).ToRay());
    }

    private void Magnifier(RayColor col)
    {
        Raylib.DrawRing(P(-0.08f, -0.08f), s * 0.22f, s * 0.32f, 0f, 360f, 40, col);
        // The handle starts at the rim so nothing is painted twice (it shows on see-through icons).
        var rim = -0.08f + 0.32f * 0.7071f;
        Segment(P(rim, rim), P(0.42f, 0.42f), 0.14f, col);
        // Rounds the handle's end: a half disc facing lower right, its radius half the handle's
        // 0.14 thickness.
        Raylib.DrawCircleSector(P(0.42f, 0.42f), s * 0.07f, -45f, 135f, 12, col);
    }

    private void Person(RayColor col)
    {
        Raylib.DrawCircleV(P(0f, -0.2f), s * 0.19f, col);
        // The upper half of a disc, whose top at 0.45 - 0.36 = 0.09 leaves a gap below the head,
        // which ends at -0.01.
        Raylib.DrawCircleSector(P(0f, 0.45f), s * 0.36f, 180f, 360f, 28, col);
    }

    private void Gear(RayColor col)
    {
        Raylib.DrawRing(c, s * 0.13f, s * 0.34f, 0f, 360f, 40, col);
        for (var i = 0; i < 8; i++)
        {
            // The origin is the pivot within the tooth, so each tooth turns about c. It reaches
            // from 0.46 in to 0.335, just inside the ring's 0.34 edge, which leaves no gap.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.15f, s * 0.125f), new Vector2(s * 0.075f, s * 0.46f), i * 45f, col);
        }
    }

    private void Lock(EngineColor color)
    {
        var col = color.ToRay();
        var dark = Darker(color, 0.4f).ToRay();
        Raylib.DrawRing(P(0f, -0.12f), s * 0.15f, s * 0.25f, 180f, 360f, 24, col);
        // The two legs carry the half ring down from -0.12 to the body's top at -0.02.
        Raylib.DrawRectangleRec(Box(-0.25f, -0.12f, -0.15f, -0.02f), col);
        Raylib.DrawRectangleRec(Box(0.15f, -0.12f, 0.25f, -0.02f), col);
        Rounded(ToScreen(-0.33f, -0.02f, 0.33f, 0.44f), col, s * 0.06f);
        Raylib.DrawCircleV(P(0f, 0.15f), s * 0.065f, dark);
        Raylib.DrawRectangleRec(Box(-0.03f, 0.15f, 0.03f, 0.3f), dark);
    }

    private void Home(EngineColor color)
    {
        var col = color.ToRay();
        Tri(P(0f, -0.46f), P(0.48f, -0.02f), P(-0.48f, -0.02f), col);
        // The walls start 0.03 above the roof's lower edge, so no seam shows between them.
        Raylib.DrawRectangleRec(Box(-0.33f, -0.05f, 0.33f, 0.42f), col);
        Raylib.DrawRectangleRec(Box(-0.08f, 0.15f, 0.08f, 0.42f), Darker(color, 0.4f).ToRay());
    }

    private void DrawGauge(RayColor col, float amount)
    {
        // A three-quarter dial open at the bottom.
        var sweep = 270f * Math.Clamp(amount, 0f, 1f);
        if (sweep <= 0.01f) return;
        var a0 = SpriteGeometry.ToRaylibAngle(-135f);
        // The arc grows clockwise from the lower left: amount 0.5 sweeps 135 degrees in 27
        // segments.
        Raylib.DrawRing(c, s * 0.5f * 0.8f, s * 0.5f, a0, a0 + sweep, Math.Max(8, (int)(sweep / 5f)), col);
    }

    private void Star(RayColor col)
    {
        var n = SpriteGeometry.Star(poly, c + new Vector2(0f, s * 0.04f), s * 0.5f, s * 0.5f * 0.45f);
        var center = c + new Vector2(0f, s * 0.04f);
        // A star is not convex, so it is fanned from its centre; Fan, which starts at a corner,
        // would paint across the notches. The modulo closes the outline.
        for (var i = 0; i < n; i++) Tri(center, poly[i], poly[(i + 1) % n], col);
    }

    private void StarOutline(RayColor col)
    {
        // A band between the star and a smaller one inside it, edge to edge.
        var center = c + new Vector2(0f, s * 0.04f);
        var n = SpriteGeometry.Star(poly, center, s * 0.5f, s * 0.5f * 0.45f);
        // Both outlines are needed at once, so the smaller star cannot share poly. Its points must
        // match the outer ones in number and order, as they are paired by index.
        Span<Vector2> inner = stackalloc Vector2[10];
        SpriteGeometry.Star(inner, center, s * 0.5f * 0.78f, s * 0.5f * 0.45f * 0.72f);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(poly[i], poly[j], inner[j], inner[i], col);
        }
    }

    private void Flame(EngineColor color)
    {
        var outer = color.ToRay();
        Raylib.DrawCircleV(P(0f, 0.16f), s * 0.29f, outer);
        // The base is about as wide as the disc at that height (half width 0.284), so the sides
        // run on from the curve without a step.
        Tri(P(-0.285f, 0.1f), P(0.285f, 0.1f), P(0.02f, -0.5f), outer);
        // The target carries the sprite's own alpha, so blending changes only the hue.
        var core = Color(Lerp(color, new EngineColor(1f, 0.95f, 0.6f, color.A), 0.65f));
        Raylib.DrawCircleV(P(0f, 0.22f), s * 0.16f, core);
        Tri(P(-0.155f, 0.19f), P(0.155f, 0.19f), P(0.01f, -0.14f), core);
    }

    private void Reset(RayColor col)
    {
        const float from = 40f, to = 320f;
        var radius = s * 0.34f;
        Raylib.DrawRing(c, radius - s * 0.06f, radius + s * 0.06f, SpriteGeometry.ToRaylibAngle(from), SpriteGeometry.ToRaylibAngle(to), 40, col);
        // Arrow head at the end of the arc, pointing along it.
        var n = SpriteGeometry.Direction(to);
        // A quarter turn clockwise on screen, since y runs downward; this is the way the arc's
        // raylib angles grow.
        var tangent = new Vector2(-n.Y, n.X);
        var p = c + n * radius;
        Tri(p + n * s * 0.15f, p - n * s * 0.15f, p + tangent * s * 0.2f, col);
    }

    private void Arrow(float degrees, RayColor col)
    {
        // With y downward a positive angle turns clockwise, so 0 points right and 90 down.
        var rot = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        Vector2 A(float u, float v) => c + Vector2.Transform(new Vector2(u, v), rot) * s;
        Tri(A(0.02f, -0.42f), A(0.48f, 0f), A(0.02f, 0.42f), col);
        // Shaft and head share an edge, never a pixel.
        Quad(A(-0.44f, -0.15f), A(0.02f, -0.15f), A(0.02f, 0.15f), A(-0.44f, 0.15f), col);
    }

    /// <summary>
    /// Stretches the atlas's glow region over r, tinted. It uses neither c nor s, so it also works
    /// outside Draw.
    /// </summary>
    public void DrawGlow(ScreenRect r, EngineColor color)
    {
        Raylib.DrawTexturePro(fonts.Atlas, fonts.Glow, Rect(r), Vector2.Zero, 0f, color.ToRay());
    }

    public static void Rounded(ScreenRect r, RayColor col, float radius)
    {
        var min = MathF.Min(r.Width, r.Height);
        if (min <= 0f) return;
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40 box
        // gives 0.5. A radius above half the side is clamped to 1, giving fully round ends.
        var roundness = Math.Clamp(2f * radius / min, 0f, 1f);
        if (roundness <= 0.01f) Raylib.DrawRectangleRec(Rect(r), col);
        else Raylib.DrawRectangleRounded(Rect(r), roundness, 8, col);
    }

    /// <summary>
    /// Fills the first n points of poly as triangles from poly[0], which suits convex outlines;
    /// fewer than three points draw nothing.
    /// </summary>
    private void Fan(int n, RayColor col)
    {
        for (var i = 1; i + 1 < n; i++) Tri(poly[0], poly[i], poly[i + 1], col);
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RayColor col)
    {
        // raylib wants counter-clockwise on screen; flip when needed so culling never eats a shape.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y downward a positive cross product means clockwise: (0,0), (1,0), (0,1) gives 1,
        // so the last two corners swap.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Corners must follow one another around the outline; the split runs from a to c.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RayColor col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>A plus turned 45 degrees, as one fan about its centre (no overlapping strokes).</summary>
    private void Cross(RayColor col)
    {
        const float arm = 0.36f, half = 0.075f;
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var rot = Matrix3x2.CreateRotation((45f + 90f * k) * MathF.PI / 180f);
            // Each arm adds an inner corner and its two tip corners; the next arm's first point
            // closes its other side, giving 12 points in order.
            poly[n++] = c + Vector2.Transform(new Vector2(half, -half), rot) * s;
            poly[n++] = c + Vector2.Transform(new Vector2(arm, -half), rot) * s;
            poly[n++] = c + Vector2.Transform(new Vector2(arm, half), rot) * s;
        }
        for (var i = 0; i < n; i++) Tri(c, poly[i], poly[(i + 1) % n], col);
    }

    /// <summary>Two strokes meeting in a mitred corner, as two quads sharing the mitre edge.</summary>
    private void Polyline(Vector2 a, Vector2 b, Vector2 e, float thickness, RayColor col)
    {
        var h = thickness * s * 0.5f;
        var n1 = Normal(b - a);
        var n2 = Normal(e - b);
        var miter = Vector2.Normalize(n1 + n2);
        // The mitre grows as the corner sharpens: a right angle gives 1.41 h. The 0.2 floor caps
        // it at 5 h, so a sharp corner cannot shoot out a spike.
        var len = h / MathF.Max(0.2f, Vector2.Dot(miter, n1));
        Quad(a + n1 * h, b + miter * len, b - miter * len, a - n1 * h, col);
        Quad(b + miter * len, e + n2 * h, e - n2 * h, b - miter * len, col);

        static Vector2 Normal(Vector2 d)
        {
            // The points must differ, as normalizing a zero vector gives NaN.
            var u = Vector2.Normalize(d);
            return new Vector2(-u.Y, u.X);
        }
    }

    /// <summary>A stroke without end caps.</summary>
    private void Segment(Vector2 a, Vector2 b, float thickness, RayColor col)
    {
        // The ends are in pixels but thickness is a fraction of s; a and b must differ for the
        // direction to exist.
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (thickness * s * 0.5f);
        Quad(a + n, b + n, b - n, a - n, col);
    }

    /// <summary>
    /// Maps unit-square coordinates to pixels: with c at (100, 50) and s 40, P(0.5, -0.25) is (120,
    /// 40).
    /// </summary>
    private Vector2 P(float u, float v) => c + new Vector2(u, v) * s;

    private Rectangle Box(float u0, float v0, float u1, float v1) => Rect(ToScreen(u0, v0, u1, v1));

    /// <summary>
    /// Expects the upper left corner first; swapped corners would give a negative size.
    /// </summary>
    private ScreenRect ToScreen(float u0, float v0, float u1, float v1)
    {
        var a = P(u0, v0);
        var b = P(u1, v1);
        return new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// The margin is a fraction of s on both axes, so it stays even around a stretched rectangle.
    /// </summary>
    private ScreenRect Inset(ScreenRect r, float f) => new(r.X + s * f, r.Y + s * f, r.Width - 2 * s * f, r.Height - 2 * s * f);

    public static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RayColor Color(EngineColor c) => c.ToRay();

    /// <summary>
    /// Here k is the share of brightness kept, so a smaller k is darker; alpha is unchanged.
    /// </summary>
    public static EngineColor Darker(EngineColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Here k is the share of the way to white, so a larger k is lighter: 0.2 with k 0.35 becomes
    /// 0.48.
    /// </summary>
    public static EngineColor Lighter(EngineColor c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    private static EngineColor Lerp(EngineColor a, EngineColor b, float t) => EngineColor.Lerp(a, b, t);
}
