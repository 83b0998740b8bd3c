/*
 * Builds the geometry of one car from its design: painted body, matte trim with glass, seats,
 * lamps, a wheel, and stripes or glow when the design asks for them. The constructor first fixes
 * the hull's key lengths and heights from the style's Shape, then passes one Parts object through
 * the Build methods, which append boxes and faces to its mesh builders. Several methods write to
 * the same builder, so the builders become meshes only after the last has run. HullTopAt ties the
 * pieces together: arches, cabin, scoop, stripes and light lines take their height from it.
 */
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Car.Models;

/// <summary>
/// The meshes of one car model, built once from its <see cref="CarDesign"/>; every car made from the
/// template gets its own copies (dents change a car's own vertices).
/// </summary>
public sealed class CarModel
{
    private static readonly Color Glass = new(0.1f, 0.13f, 0.18f);
    private static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.84f);
    private static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Seat = new(0.16f, 0.14f, 0.13f);
    private static readonly Color Dash = new(0.12f, 0.12f, 0.13f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    private static readonly Color TailLamp = new(0.9f, 0.06f, 0.05f);
    /// <summary>
    /// Vertex colour for body, lamps, stripes and glow. Neither Paint nor Accent reaches those
    /// meshes here, so their geometry carries no colour of its own.
    /// </summary>
    private static readonly Color White = Color.White;

    public CarDesign Design { get; }
    public Mesh Body { get; }
    /// <summary>
    /// Null unless the design has the Stripes extra; callers must check before drawing.
    /// </summary>
    public Mesh? Stripes { get; }
    public Mesh Interior { get; }
    /// <summary>
    /// Holds the window glass as well as the trim, bumpers, mirrors, exhausts and most bolt-on
    /// extras; they differ only by vertex colour.
    /// </summary>
    public Mesh Matte { get; }
    /// <summary>
    /// Includes the four roof lamps when the design has a LightBar, so they share whatever is done
    /// to the headlamps.
    /// </summary>
    public Mesh HeadLamps { get; }
    public Mesh TailLamps { get; }
    /// <summary>
    /// Null unless the design has the Glow extra; also holds the strip on the wing when both extras
    /// are present.
    /// </summary>
    public Mesh? Glow { get; }
    public Mesh Wheel { get; }

    /// <summary>Lamp and exhaust points in the car's space.</summary>
    public Vector3 HeadlightLeft { get; }
    public Vector3 HeadlightRight { get; }
    public Vector3 TaillightLeft { get; }
    public Vector3 TaillightRight { get; }
    public Vector3 ExhaustLeft { get; }
    public Vector3 ExhaustRight { get; }
    /// <summary>Height of the body box used for the collider: clearance to the top of the lower hull.</summary>
    public float HullTop { get; }

    // Shape of the lower hull, side view.
    private readonly float zr, zf, b, hbRear, hbCowl, hNose, cowlZ;

    public CarModel(CarDesign s)
    {
        // Set before any Build method runs, because they read the design through this property.
        Design = s;
        var L = s.Length;
        zr = -L * 0.5f;
        zf = L * 0.5f;
        // Shape gives heights above the clearance, so b is added to each one below; from here on
        // heights are measured from the ground.
        b = s.Clearance;
        var shape = Shape.For(s);
        hbRear = b + shape.HullRear;
        hbCowl = b + shape.HullCowl;
        hNose = b + shape.Nose;
        // The cowl, where the deck ends and the bonnet starts, sits at the cabin's front edge.
        // CabinFront therefore shapes the hull even for styles that have no cabin.
        cowlZ = shape.CabinFront * L;
        // The nose is left out because it lies below the cowl in every row of Shape.For.
        HullTop = MathF.Max(hbRear, hbCowl);

        // The hull fields above must be assigned by now. The Build methods and HullTopAt read
        // them, and a field assigned later would silently be read as 0.
        var p = new Parts(s);
        BuildHull(p);
        (HeadlightLeft, HeadlightRight, TaillightLeft, TaillightRight) = BuildLamps(p);
        (ExhaustLeft, ExhaustRight) = BuildExhausts(p);
        if (shape.HasCabin) BuildCabin(p, shape);
        BuildStyleParts(p, shape);
        BuildExtras(p);
        if (p.Stripes is { } stripes) BuildStripes(p, stripes, shape);
        if (p.Glow is { } glow) BuildGlow(p, glow, shape);

        // Conversion comes last: BuildCabin adds to Stripes and Head, and BuildExtras adds to
        // Glow, so a mesh made earlier would lack those pieces.
        Body = p.Body.ToMesh($"Car{s.Id}_Body");
        Stripes = p.Stripes?.ToMesh($"Car{s.Id}_Stripes");
        Interior = p.Interior.ToMesh($"Car{s.Id}_Interior");
        Matte = p.Matte.ToMesh($"Car{s.Id}_Matte");
        HeadLamps = p.Head.ToMesh($"Car{s.Id}_Headlights");
        TailLamps = p.Tail.ToMesh($"Car{s.Id}_Taillights");
        Glow = p.Glow?.ToMesh($"Car{s.Id}_Glow");
        Wheel = BuildWheel(s);
    }

    /// <summary>The lower hull, its wheel arches, bumpers and grille.</summary>
    private void BuildHull(Parts p)
    {
        // Lower hull: one extruded side profile, a touch narrower at the shoulder.
        var chamfer = MathF.Min(0.16f, (hNose - b) * 0.45f);
        // Points are (z, y), running forward along the floor, up the nose and back over the bonnet
        // and deck. The chamfer is capped at 45% of the nose height so that its corner stays below
        // the nose's upper corner: a nose of 0.36 gives 0.16, while a nose of 0.1 gives 0.045,
        // under the upper corner at 0.06.
        Vector2[] profile =
        [
            new(zr, b + 0.1f), new(zr + 0.14f, b), new(zf - 0.22f, b), new(zf, b + chamfer),
            new(zf, hNose - 0.04f), new(zf - 0.12f, hNose), new(cowlZ, hbCowl), new(zr + 0.06f, hbRear), new(zr, hbRear - 0.06f),
        ];
        p.Body.Extrude(profile, p.HalfWidth, White, p.HalfWidth - 0.07f);

        // Wheel arches read as dark slots in the sides.
        foreach (var z in (ReadOnlySpan<float>)[p.HalfWheelbase, -p.HalfWheelbase])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The arch is a trapezoid slightly larger than the wheel. A radius of 0.34 gives r
                // = 0.40: 0.80 long at the bottom, 0.56 at the top, and 0.68 high unless the hull
                // top less 0.05 is lower.
                var r = Design.WheelRadius + 0.06f;
                // Stands 0.004 outside the hull side, so the two surfaces do not share a plane and
                // flicker.
                var x = side * (p.HalfWidth + 0.004f);
                p.Matte.Face([new(x, b - 0.01f, z - r), new(x, b - 0.01f, z + r), new(x, MathF.Min(HullTopAt(z) - 0.05f, Design.WheelRadius + r * 0.85f), z + r * 0.7f), new(x, MathF.Min(HullTopAt(z) - 0.05f, Design.WheelRadius + r * 0.85f), z - r * 0.7f)],
                    new Vector3(side, 0, 0), Black);
            }
        }

        // Bumpers, grille, mirrors.
        p.Matte.Box(new Vector3(0, b + 0.08f, zf + 0.015f), new Vector3(p.Width - 0.1f, 0.16f, 0.08f), Black);
        p.Matte.Box(new Vector3(0, b + 0.08f, zr - 0.015f), new Vector3(p.Width - 0.1f, 0.16f, 0.08f), Black);
        // The grille starts at b + 0.18, so the floor of b + 0.2 keeps its top above its bottom on
        // low noses. A nose of 0.22 would otherwise put the top at b + 0.12.
        var grilleTop = MathF.Max(b + 0.2f, hNose - 0.1f);
        if (Design.Style is not (BodyStyle.Supercar or BodyStyle.Hypercar or BodyStyle.Buggy))
            p.Matte.Face([new(-p.Width * 0.28f, b + 0.18f, zf + 0.005f), new(p.Width * 0.28f, b + 0.18f, zf + 0.005f), new(p.Width * 0.28f, grilleTop, zf + 0.005f), new(-p.Width * 0.28f, grilleTop, zf + 0.005f)], Vector3.UnitZ, Black);
    }

    /// <summary>The lamps on the nose and tail, and where they sit.</summary>
    private (Vector3 HeadLeft, Vector3 HeadRight, Vector3 TailLeft, Vector3 TailRight) BuildLamps(Parts p)
    {
        // Follows the nose height but never drops under b + 0.2; that floor takes over for noses
        // lower than 0.32.
        var lampY = MathF.Max(b + 0.2f, hNose - 0.12f);
        var lampX = p.HalfWidth - 0.28f;
        // With a lamp depth of 0.05, the box runs from 0.005 inside the nose to 0.045 in front of
        // it, so it shows without leaving a gap.
        var headlightLeft = new Vector3(-lampX, lampY, zf + 0.02f);
        var headlightRight = new Vector3(lampX, lampY, zf + 0.02f);
        var tailY = hbRear - 0.14f;
        var taillightLeft = new Vector3(-lampX, tailY, zr - 0.02f);
        var taillightRight = new Vector3(lampX, tailY, zr - 0.02f);
        var lampSize = Design.Style is BodyStyle.Supercar or BodyStyle.Hypercar ? new Vector3(0.42f, 0.07f, 0.05f) : new Vector3(0.3f, 0.13f, 0.05f);
        p.Head.Box(headlightLeft, lampSize, White).Box(headlightRight, lampSize, White);
        // The hypercar gets one bar across the tail in place of two lamps. The left and right
        // points are still returned, and both lie at the bar's height.
        if (Design.Style == BodyStyle.Hypercar)
            p.Tail.Box(new Vector3(0, tailY, zr - 0.02f), new Vector3(p.Width - 0.3f, 0.06f, 0.05f), White);
        else
            p.Tail.Box(taillightLeft, lampSize, White).Box(taillightRight, lampSize, White);
        return (headlightLeft, headlightRight, taillightLeft, taillightRight);
    }

    /// <summary>The two exhaust pipes under the tail, and where they end.</summary>
    private (Vector3 Left, Vector3 Right) BuildExhausts(Parts p)
    {
        var exhaustLeft = new Vector3(-p.Width * 0.22f, b + 0.1f, zr - 0.08f);
        var exhaustRight = new Vector3(p.Width * 0.22f, b + 0.1f, zr - 0.08f);
        // The pipe box is centred 0.06 ahead of the exhaust point and is 0.16 long, so it reaches
        // from 0.06 inside the tail to 0.10 behind it, just past the point itself.
        foreach (var ex in (ReadOnlySpan<Vector3>)[exhaustLeft, exhaustRight])
            p.Matte.Box(ex + new Vector3(0, 0, 0.06f), new Vector3(0.12f, 0.1f, 0.16f), Chrome);
        return (exhaustLeft, exhaustRight);
    }

    /// <summary>The painted cabin with glass let into every side, mirrors, roof extras and seats.</summary>
    private void BuildCabin(Parts p, Shape shape)
    {
        // Uses the lower of the hull heights at the cabin's two ends and sinks another 0.02, so
        // that no gap opens under the cabin where the deck slopes. For a sedan the ends are about
        // b + 0.492 and b + 0.48, which gives b + 0.46.
        var baseY = MathF.Min(HullTopAt(shape.CabinRear * p.Length), HullTopAt(shape.CabinFront * p.Length)) - 0.02f;
        var bw = p.Width - 0.16f;
        var tw = p.Width * shape.RoofWidth;
        var c0 = shape.CabinRear * p.Length;
        var c1 = shape.CabinFront * p.Length;
        var r0 = shape.RoofRear * p.Length;
        var r1 = shape.RoofFront * p.Length;
        var top = Design.Height;
        // Corners 0 to 3 are the base: rear left, rear right, front right, front left. Corners 4
        // to 7 are the roof in the same order. The window calls below pick faces by these indices,
        // so the order must not change.
        Vector3[] cab =
        [
            new(-bw / 2, baseY, c0), new(bw / 2, baseY, c0), new(bw / 2, baseY, c1), new(-bw / 2, baseY, c1),
            new(-tw / 2, top, r0), new(tw / 2, top, r0), new(tw / 2, top, r1), new(-tw / 2, top, r1),
        ];
        p.Body.Hexahedron(cab, White);
        // Midpoint of a diagonal. With a roof narrower than the base it is slightly off the
        // middle, which does not matter: Window only needs a point inside the cabin to tell which
        // way is out.
        var centre = (cab[0] + cab[6]) * 0.5f;
        Window(p.Matte, cab[3], cab[2], cab[6], cab[7], centre, 0.86f, 0.8f);             // windscreen
        Window(p.Matte, cab[0], cab[1], cab[5], cab[4], centre, 0.84f, 0.74f);            // rear window
        if (Design.Style is BodyStyle.Van or BodyStyle.Kei or BodyStyle.Wagon or BodyStyle.Jeep)
        {
            // Two side windows each side with a pillar between.
            SplitWindow(p.Matte, cab[0], cab[3], cab[7], cab[4], centre);
            SplitWindow(p.Matte, cab[1], cab[2], cab[6], cab[5], centre);
        }
        else
        {
            Window(p.Matte, cab[0], cab[3], cab[7], cab[4], centre, 0.86f, 0.72f);
            Window(p.Matte, cab[1], cab[2], cab[6], cab[5], centre, 0.86f, 0.72f);
        }
        // Mirrors.
        var mz = c1 - 0.12f;
        var my = baseY + 0.12f;
        p.Matte.Box(new Vector3(-bw / 2 - 0.1f, my, mz), new Vector3(0.16f, 0.1f, 0.12f), Black);
        p.Matte.Box(new Vector3(bw / 2 + 0.1f, my, mz), new Vector3(0.16f, 0.1f, 0.12f), Black);

        if ((Design.Extras & CarExtras.RoofBars) != 0)
        {
            p.Matte.Box(new Vector3(-tw * 0.38f, top + 0.05f, (r0 + r1) / 2), new Vector3(0.06f, 0.06f, (r1 - r0) * 0.95f), Black);
            p.Matte.Box(new Vector3(tw * 0.38f, top + 0.05f, (r0 + r1) / 2), new Vector3(0.06f, 0.06f, (r1 - r0) * 0.95f), Black);
            // Cross bars at 20%, 50% and 80% of the roof's length.
            for (var i = 0; i < 3; i++)
                p.Matte.Box(new Vector3(0, top + 0.1f, r0 + (r1 - r0) * (0.2f + 0.3f * i)), new Vector3(tw * 0.8f, 0.04f, 0.05f), Black);
        }
        if ((Design.Extras & CarExtras.LightBar) != 0)
        {
            var lz = r1 - 0.1f;
            p.Matte.Box(new Vector3(0, top + 0.08f, lz), new Vector3(tw * 0.8f, 0.1f, 0.1f), Black);
            // Lamps at -0.3, -0.1, 0.1 and 0.3 of the roof width, on the front face of the bar.
            for (var i = 0; i < 4; i++)
                p.Head.Box(new Vector3(-tw * 0.3f + tw * 0.2f * i, top + 0.08f, lz + 0.055f), new Vector3(0.12f, 0.07f, 0.02f), White);
        }
        // The roof's share of the stripes is one band, laid here because the roof is not part of
        // the hull line that BuildStripes follows.
        if (p.Stripes is not null)
            p.Stripes.Box(new Vector3(0, top + 0.004f, (r0 + r1) / 2), new Vector3(0.32f, 0.012f, (r1 - r0) * 0.98f), White);
        if (Design.Style != BodyStyle.Roadster)
        {
            p.Interior.Box(new Vector3(-bw * 0.22f, baseY + 0.2f, (c0 + c1) / 2), new Vector3(0.4f, 0.4f, 0.45f), Seat);
            p.Interior.Box(new Vector3(bw * 0.22f, baseY + 0.2f, (c0 + c1) / 2), new Vector3(0.4f, 0.4f, 0.45f), Seat);
        }
    }

    /// <summary>What one body style adds: a pickup's bed, a buggy's seats and engine, a roadster's cockpit, intakes and fins, flared arches.</summary>
    private void BuildStyleParts(Parts p, Shape shape)
    {
        // Styles without a case add nothing. Buggy and Roadster have no cabin, so their seats come
        // from here instead of from BuildCabin.
        switch (Design.Style)
        {
            case BodyStyle.Pickup:
                {
                    // Load bed behind the cab: dark floor, painted rails.
                    var bedEnd = shape.CabinRear * p.Length - 0.06f;
                    // One flat height fits the whole bed because the pickup's rear and cowl
                    // heights are equal; the 0.004 lifts the floor clear of the hull's top
                    // surface.
                    var y = hbRear + 0.004f;
                    p.Matte.Face([new(-p.HalfWidth + 0.12f, y, zr + 0.1f), new(p.HalfWidth - 0.12f, y, zr + 0.1f), new(p.HalfWidth - 0.12f, y, bedEnd), new(-p.HalfWidth + 0.12f, y, bedEnd)], Vector3.UnitY, Black);
                    var len = bedEnd - zr;
                    // The rails run from 0.01 below the deck to 0.25 above it, so they join the
                    // hull without a seam. The cab closes the front of the bed, so only a tail
                    // panel is added.
                    p.Body.Box(new Vector3(-p.HalfWidth + 0.1f, hbRear + 0.12f, zr + len / 2), new Vector3(0.12f, 0.26f, len), White);
                    p.Body.Box(new Vector3(p.HalfWidth - 0.1f, hbRear + 0.12f, zr + len / 2), new Vector3(0.12f, 0.26f, len), White);
                    p.Body.Box(new Vector3(0, hbRear + 0.12f, zr + 0.06f), new Vector3(p.Width - 0.2f, 0.26f, 0.12f), White);
                    break;
                }
            case BodyStyle.Buggy:
                {
                    // Seat and dash positions are fixed distances from the car's origin and do not
                    // scale with the design's length or width.
                    p.Interior.Box(new Vector3(-0.3f, hbRear + 0.2f, -0.2f), new Vector3(0.45f, 0.5f, 0.5f), Seat);
                    p.Interior.Box(new Vector3(0.3f, hbRear + 0.2f, -0.2f), new Vector3(0.45f, 0.5f, 0.5f), Seat);
                    p.Interior.Box(new Vector3(-0.3f, hbRear + 0.35f, 0.35f), new Vector3(0.3f, 0.3f, 0.05f), Dash);
                    // Engine block at the back.
                    p.Matte.Box(new Vector3(0, hbRear + 0.12f, zr + 0.45f), new Vector3(0.8f, 0.3f, 0.6f), new Color(0.3f, 0.3f, 0.32f));
                    break;
                }
            case BodyStyle.Roadster:
                {
                    var wz = shape.CabinFront * p.Length;
                    // wz equals cowlZ, so y0 is the cowl height; the windscreen and seats are all
                    // placed from it.
                    var y0 = HullTopAt(wz);
                    // Raked windscreen and two seats in the open cockpit.
                    p.Matte.Face([new(-p.HalfWidth + 0.2f, y0, wz), new(p.HalfWidth - 0.2f, y0, wz), new(p.HalfWidth - 0.25f, y0 + 0.36f, wz - 0.28f), new(-p.HalfWidth + 0.25f, y0 + 0.36f, wz - 0.28f)], new Vector3(0, 0.6f, 1f), Glass);
                    var seatZ = wz - 0.75f;
                    p.Interior.Box(new Vector3(-0.36f, y0 + 0.05f, seatZ), new Vector3(0.45f, 0.3f, 0.5f), Seat);
                    p.Interior.Box(new Vector3(0.36f, y0 + 0.05f, seatZ), new Vector3(0.45f, 0.3f, 0.5f), Seat);
                    p.Interior.Box(new Vector3(-0.36f, y0 + 0.28f, seatZ - 0.28f), new Vector3(0.45f, 0.5f, 0.1f), Seat);
                    p.Interior.Box(new Vector3(0.36f, y0 + 0.28f, seatZ - 0.28f), new Vector3(0.45f, 0.5f, 0.1f), Seat);
                    // The cockpit hole.
                    p.Matte.Face([new(-p.HalfWidth + 0.15f, y0 + 0.003f, wz - 1.2f), new(p.HalfWidth - 0.15f, y0 + 0.003f, wz - 1.2f), new(p.HalfWidth - 0.15f, y0 + 0.003f, wz - 0.02f), new(-p.HalfWidth + 0.15f, y0 + 0.003f, wz - 0.02f)], Vector3.UnitY, Dash);
                    break;
                }
            case BodyStyle.Supercar or BodyStyle.Hypercar:
                {
                    // Side intakes ahead of the rear wheels.
                    foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var x = side * (p.HalfWidth - 0.01f);
                        // Starts 0.15 ahead of the rear wheel's edge. The arch reaches 0.06 beyond
                        // the wheel, so 0.09 of painted side remains between arch and intake.
                        var z0 = -p.HalfWheelbase + Design.WheelRadius + 0.15f;
                        p.Matte.Face([new(x, b + 0.12f, z0), new(x, b + 0.12f, z0 + 0.8f), new(x, hbRear - 0.1f, z0 + 0.35f), new(x, hbRear - 0.1f, z0)], new Vector3(side, 0, 0), Black);
                    }
                    // Rear diffuser fins.
                    for (var i = -2; i <= 2; i++)
                        p.Matte.Box(new Vector3(i * 0.3f, b + 0.05f, zr + 0.12f), new Vector3(0.04f, 0.12f, 0.3f), Black);
                    break;
                }
            case BodyStyle.Jeep:
                {
                    // Flared wheel arches.
                    foreach (var z in (ReadOnlySpan<float>)[p.HalfWheelbase, -p.HalfWheelbase])
                        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                            p.Matte.Box(new Vector3(side * (p.HalfWidth + 0.04f), Design.WheelRadius * 2f + 0.04f, z), new Vector3(0.16f, 0.07f, Design.WheelRadius * 2.3f), Black);
                    break;
                }
        }
    }

    /// <summary>The bolt-on extras: roll cage, bull bar, spare wheel, scoop, side pipes, spoiler, wing.</summary>
    private void BuildExtras(Parts p)
    {
        if ((Design.Extras & CarExtras.RollCage) != 0)
        {
            var y0 = hbRear;
            var top = Design.Height;
            var c = Design.Accent;
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var x = side * (p.HalfWidth - 0.2f);
                p.Matte.Box(new Vector3(x, (y0 + top) / 2, -0.55f), new Vector3(0.07f, top - y0, 0.07f), c);
                // The front posts are 0.1 shorter than the rear ones and centred 0.05 lower.
                // Before the tilt their feet still stand at y0 and their tops end 0.1 below the
                // cage top.
                p.Matte.Box(new Vector3(x, (y0 + top) / 2 - 0.05f, 0.45f), new Vector3(0.07f, top - y0 - 0.1f, 0.07f), c, Engine.Mathx.MathUtil.Euler(-18f, 0, 0));
                p.Matte.Box(new Vector3(x, top, -0.05f), new Vector3(0.07f, 0.07f, 1.05f), c);
            }
            p.Matte.Box(new Vector3(0, top, -0.55f), new Vector3(p.Width - 0.4f, 0.07f, 0.07f), c);
            p.Matte.Box(new Vector3(0, top - 0.08f, 0.52f), new Vector3(p.Width - 0.4f, 0.07f, 0.07f), c);
        }

        if ((Design.Extras & CarExtras.BullBar) != 0)
        {
            // Far enough forward to clear the bumper, whose front is at zf + 0.055; the bars' rear
            // faces are at zf + 0.125.
            var z = zf + 0.16f;
            p.Matte.Box(new Vector3(-p.Width * 0.3f, b + 0.3f, z), new Vector3(0.07f, 0.6f, 0.07f), Chrome);
            p.Matte.Box(new Vector3(p.Width * 0.3f, b + 0.3f, z), new Vector3(0.07f, 0.6f, 0.07f), Chrome);
            p.Matte.Box(new Vector3(0, b + 0.58f, z), new Vector3(p.Width * 0.68f, 0.07f, 0.07f), Chrome);
            p.Matte.Box(new Vector3(0, b + 0.2f, z), new Vector3(p.Width * 0.68f, 0.07f, 0.07f), Chrome);
        }

        // The cylinder's axis is X, so it is first turned to lie along Z and then moved behind the
        // tail; swapping the two matrices would swing it off to the side. The transform stays on
        // the builder, so it is reset to null or later matte pieces would be moved too.
        if ((Design.Extras & CarExtras.SpareWheel) != 0)
            p.Matte.WithTransform(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, hbRear + 0.2f, zr - 0.14f))
                 .CylinderX(Vector3.Zero, Design.WheelRadius * 0.95f, 0.24f, 10, Tyre, Black)
                 .WithTransform(null);

        if ((Design.Extras & CarExtras.Scoop) != 0)
        {
            // Just behind the middle of the bonnet; the height is read from the hull there, so the
            // scoop follows the slope of any style.
            var z = (cowlZ + zf) * 0.5f - 0.1f;
            var y = HullTopAt(z);
            p.Body.Tapered(new Vector3(0, y - 0.05f, z), new Vector2(0.6f, 0.7f), new Vector2(0.5f, 0.4f), 0.16f, -0.12f, White);
            p.Matte.Face([new(-0.22f, y + 0.02f, z + 0.061f), new(0.22f, y + 0.02f, z + 0.061f), new(0.22f, y + 0.09f, z + 0.02f), new(-0.22f, y + 0.09f, z + 0.02f)], new Vector3(0, 0.5f, 1f), Black);
        }

        // Turned and moved like the spare wheel, with the same reset. At 60% of the wheelbase, a
        // pipe on a 2.7 wheelbase ends 0.81 from the middle, short of wheels centred at 1.35.
        if ((Design.Extras & CarExtras.SidePipes) != 0)
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                p.Matte.WithTransform(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * (p.HalfWidth + 0.05f), b + 0.05f, 0))
                     .CylinderX(Vector3.Zero, 0.06f, Design.WheelbaseOrDefault * 0.6f, 8, Chrome, Black)
                     .WithTransform(null);

        if ((Design.Extras & CarExtras.Spoiler) != 0)
        {
            var z = zr + 0.18f;
            var y = hbRear;
            p.Matte.Box(new Vector3(0, y + 0.2f, z), new Vector3(p.Width - 0.3f, 0.05f, 0.32f), Black, Engine.Mathx.MathUtil.Euler(-8f, 0, 0));
            p.Matte.Box(new Vector3(-p.Width * 0.3f, y + 0.1f, z), new Vector3(0.05f, 0.2f, 0.12f), Black);
            p.Matte.Box(new Vector3(p.Width * 0.3f, y + 0.1f, z), new Vector3(0.05f, 0.2f, 0.12f), Black);
        }

        if ((Design.Extras & CarExtras.Wing) != 0)
        {
            // The hypercar's wing is higher, wider and deeper: 0.55 above the deck instead of
            // 0.38, with a chord of 0.62 instead of 0.42.
            var big = Design.Style == BodyStyle.Hypercar;
            var z = zr + (big ? 0.3f : 0.25f);
            var y = hbRear + (big ? 0.55f : 0.38f);
            var span = p.Width - (big ? 0.05f : 0.2f);
            var chord = big ? 0.62f : 0.42f;
            p.Matte.Box(new Vector3(0, y, z), new Vector3(span, 0.06f, chord), Black, Engine.Mathx.MathUtil.Euler(-10f, 0, 0));
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                p.Matte.Box(new Vector3(side * span * 0.5f, y - 0.04f, z), new Vector3(0.04f, 0.26f, chord + 0.12f), Black);
                // Each post is centred halfway between deck and blade and is as tall as the gap,
                // so it follows any change to y.
                p.Matte.Box(new Vector3(side * p.Width * 0.26f, (y + hbRear) / 2, z + 0.05f), new Vector3(0.06f, y - hbRear, 0.14f), Black, Engine.Mathx.MathUtil.Euler(-14f, 0, 0));
            }
            p.Glow?.Box(new Vector3(0, y + 0.035f, z + chord * 0.5f - 0.02f), new Vector3(span - 0.1f, 0.025f, 0.04f), White);
        }
    }

    /// <summary>Twin stripes over the deck and bonnet, following the top line.</summary>
    private void BuildStripes(Parts p, MeshBuilder stripes, Shape shape)
    {
        // The rear run ends at the cabin, or at the cowl when there is none. In that case it meets
        // the front run there and the stripes are unbroken.
        StripeAlong(stripes, zr + 0.06f, shape.HasCabin ? shape.CabinRear * p.Length : cowlZ, 0.16f);
        StripeAlong(stripes, shape.HasCabin ? shape.CabinFront * p.Length : cowlZ, zf - 0.12f, 0.16f);
    }

    /// <summary>Underglow rails, side blades and a light bar across the nose, and light lines seen from above.</summary>
    private void BuildGlow(Parts p, MeshBuilder glow, Shape shape)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The rail's top is 0.005 under the hull floor, so it hangs below the body instead of
            // being buried in it.
            glow.Box(new Vector3(side * (p.HalfWidth - 0.15f), b - 0.02f, 0), new Vector3(0.05f, 0.03f, p.Length * 0.62f), White);
            glow.Face([new(side * (p.HalfWidth + 0.006f), b + 0.2f, -p.HalfWheelbase + 0.5f), new(side * (p.HalfWidth + 0.006f), b + 0.2f, p.HalfWheelbase - 0.4f), new(side * (p.HalfWidth + 0.006f), b + 0.26f, p.HalfWheelbase - 0.5f), new(side * (p.HalfWidth + 0.006f), b + 0.24f, -p.HalfWheelbase + 0.5f)], new Vector3(side, 0, 0), White);
        }
        glow.Box(new Vector3(0, hNose - 0.03f, zf - 0.05f), new Vector3(p.Width - 0.5f, 0.025f, 0.04f), White);
        // Twin light lines over the bonnet and the engine deck, seen from above.
        foreach (var x in (ReadOnlySpan<float>)[-0.42f, 0.42f])
        {
            // Two runs, bonnet then rear deck, leaving out the cabin or cockpit between them.
            foreach (var (z0, z1) in new[] { (shape.CabinFront * p.Length + 0.05f, zf - 0.15f), (zr + 0.1f, shape.CabinRear * p.Length - 0.05f) })
            {
                const int n = 4;
                for (var i = 0; i < n; i++)
                {
                    // Each piece starts where the last one ended and both ends take their height
                    // from the hull, so the line has no steps.
                    float a = z0 + (z1 - z0) * i / n, c2 = z0 + (z1 - z0) * (i + 1) / n;
                    float ya = HullTopAt(a) + 0.008f, yc = HullTopAt(c2) + 0.008f;
                    glow.Face([new(x - 0.03f, ya, a), new(x + 0.03f, ya, a), new(x + 0.03f, yc, c2), new(x - 0.03f, yc, c2)], Vector3.UnitY, White);
                }
            }
        }
    }

    /// <summary>The meshes a car model is being built into, with the sizes every piece reads.</summary>
    private sealed class Parts(CarDesign s)
    {
        public readonly MeshBuilder Body = new();
        public readonly MeshBuilder Matte = new();
        public readonly MeshBuilder Interior = new();
        public readonly MeshBuilder Head = new();
        public readonly MeshBuilder Tail = new();
        /// <summary>
        /// Null means the design lacks the extra; the other methods test for null here instead of
        /// reading the flag again.
        /// </summary>
        public readonly MeshBuilder? Glow = (s.Extras & CarExtras.Glow) != 0 ? new MeshBuilder() : null;
        public readonly MeshBuilder? Stripes = (s.Extras & CarExtras.Stripes) != 0 ? new MeshBuilder() : null;
        public readonly float Length = s.Length;
        public readonly float Width = s.Width;
        public readonly float HalfWidth = s.Width * 0.5f;
        /// <summary>
        /// The wheelbase is centred on the origin, so the axles lie at plus and minus this value.
        /// </summary>
        public readonly float HalfWheelbase = s.WheelbaseOrDefault * 0.5f;
    }


    /// <summary>Height of the lower hull's top at a point along the car.</summary>
    public float HullTopAt(float z)
    {
        // Straight line from tail to cowl. With length 4.5, clearance 0.3 and the sedan shape, the
        // heights are 0.80 at -2.25 and 0.78 at 0.72, so z = -0.765 gives 0.79. Clamping returns
        // the tail height for points behind the car, and the 1e-3 floor avoids dividing by zero.
        if (z <= cowlZ)
        {
            var t = Math.Clamp((z - zr) / MathF.Max(1e-3f, cowlZ - zr), 0f, 1f);
            return hbRear + (hbCowl - hbRear) * t;
        }
        // The same from cowl to nose: for that sedan z = 1.485 is halfway from 0.78 to 0.66 and
        // gives 0.72. The mesh reaches nose height 0.12 before zf, so this line runs slightly
        // above it near the front.
        var u = Math.Clamp((z - cowlZ) / MathF.Max(1e-3f, zf - cowlZ), 0f, 1f);
        return hbCowl + (hNose - hbCowl) * u;
    }

    /// <summary>
    /// Lays two bands, each 0.2 wide and centred at plus and minus gap, 0.006 above the hull. A gap
    /// of 0.16 leaves 0.12 bare between them.
    /// </summary>
    private void StripeAlong(MeshBuilder m, float z0, float z1, float gap)
    {
        // Drops runs that are too short or reversed. A hatchback 4 long has its cabin's rear at
        // -1.88 and the run starts at -1.94, so it gets no rear stripe.
        if (z1 - z0 < 0.1f) return;
        const int n = 4;
        for (var i = 0; i < n; i++)
        {
            // Multiplying before dividing keeps this in floating point; i / n on its own would be
            // integer division and give 0.
            var a = z0 + (z1 - z0) * i / n;
            var c = z0 + (z1 - z0) * (i + 1) / n;
            float ya = HullTopAt(a) + 0.006f, yc = HullTopAt(c) + 0.006f;
            foreach (var x in (ReadOnlySpan<float>)[-gap, gap])
                m.Face([new(x - 0.1f, ya, a), new(x + 0.1f, ya, a), new(x + 0.1f, yc, c), new(x - 0.1f, yc, c)], Vector3.UnitY, Color.White);
        }
    }

    /// <summary>A pane of glass let into one face of the cabin, standing just proud of it.</summary>
    private static void Window(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 cabinCentre, float across, float up)
    {
        // Corners a and b are the bottom edge, c lies above b and d above a. The face needs some
        // width and height, since normalising a zero vector gives NaN.
        var fc = (a + b + c + d) * 0.25f;
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        // Turns the normal away from the cabin's centre, so left and right sides can be passed in
        // the same corner pattern.
        if (Vector3.Dot(n, fc - cabinCentre) < 0) n = -n;
        Vector3 S(Vector3 p)
        {
            // Shrink across the face (a->b) and up it (a->d) separately.
            var bottomMid = (a + b) * 0.5f;
            var topMid = (c + d) * 0.5f;
            var rel = p - fc;
            var upDir = Vector3.Normalize(topMid - bottomMid);
            var u = Vector3.Dot(rel, upDir);
            var side = rel - upDir * u;
            // Rebuilds the corner from its two parts, scaled separately, and lifts it 0.012 off
            // the paint. A 1.5 by 0.5 rectangle with 0.86 and 0.8 becomes a centred pane of 1.29
            // by 0.40.
            return fc + side * across + upDir * (u * up) + n * 0.012f;
        }
        m.Face([S(a), S(b), S(c), S(d)], n, Glass);
    }

    /// <summary>
    /// Splits one cabin side at 49% and 52% of its length and glazes each part. Window shrinks both
    /// panes as well, so the pillar is wider than the 3% left out: on a rectangular side 2.0 long
    /// it is about 0.22.
    /// </summary>
    private static void SplitWindow(MeshBuilder m, Vector3 rearBottom, Vector3 frontBottom, Vector3 frontTop, Vector3 rearTop, Vector3 centre)
    {
        var midBottom = Vector3.Lerp(rearBottom, frontBottom, 0.52f);
        var midTop = Vector3.Lerp(rearTop, frontTop, 0.52f);
        Window(m, rearBottom, Vector3.Lerp(rearBottom, frontBottom, 0.49f), Vector3.Lerp(rearTop, frontTop, 0.49f), rearTop, centre, 0.84f, 0.72f);
        Window(m, midBottom, frontBottom, frontTop, midTop, centre, 0.84f, 0.72f);
    }

    /// <summary>
    /// One wheel centred on the origin with its axle along X, so turning it about X spins it in
    /// place.
    /// </summary>
    private static Mesh BuildWheel(CarDesign s)
    {
        var r = s.WheelRadius;
        var w = s.WheelWidth;
        var m = new MeshBuilder();
        m.CylinderX(Vector3.Zero, r, w, 14, Tyre, Tyre);
        // Rim and hub are smaller in radius but wider than the tyre, so they show on both sides:
        // the rim by 0.01 and the hub by 0.025.
        m.CylinderX(Vector3.Zero, r * 0.64f, w + 0.02f, 12, s.Rim, s.Rim);
        m.CylinderX(Vector3.Zero, r * 0.2f, w + 0.05f, 6, Black, Black);
        // Five spokes on each face so the spin shows.
        for (var i = 0; i < 5; i++)
        {
            // Steps of 72 degrees. The same rotation places the spoke and turns its box, so its
            // long side stays radial, covering 0.19 to 0.61 of the radius, from hub to just inside
            // the rim.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / 5f);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                m.Box(new Vector3(side * (w * 0.5f + 0.018f), 0, 0) + Vector3.Transform(new Vector3(0, r * 0.4f, 0), q), new Vector3(0.02f, r * 0.42f, r * 0.14f), Black, q);
        }
        return m.ToMesh($"Car{s.Id}_Wheel");
    }

    /// <summary>Proportions of each body style, as fractions of the length (z) and heights above the clearance.</summary>
    private readonly record struct Shape(
        float HullRear, float HullCowl, float Nose, float CabinRear, float CabinFront, float RoofRear, float RoofFront, float RoofWidth, bool HasCabin = true)
    {
        /// <summary>
        /// Only the z values scale with length; heights are plain world units. A sedan 4.5 long has
        /// its cabin from -1.08 to 0.72, but its rear hull is 0.5 high at any length. A style
        /// without a row takes the last one without an error, so a new BodyStyle needs its own row
        /// to look different.
        /// </summary>
        public static Shape For(CarDesign s) => s.Style switch
        {
            BodyStyle.Hatchback => new(0.5f, 0.48f, 0.34f, -0.47f, 0.16f, -0.44f, -0.04f, 0.86f),
            BodyStyle.Kei => new(0.5f, 0.5f, 0.4f, -0.48f, 0.33f, -0.47f, 0.24f, 0.92f),
            BodyStyle.Sedan => new(0.5f, 0.48f, 0.36f, -0.24f, 0.16f, -0.16f, 0.03f, 0.84f),
            BodyStyle.Wagon => new(0.5f, 0.48f, 0.36f, -0.47f, 0.17f, -0.46f, 0.03f, 0.86f),
            BodyStyle.Pickup => new(0.62f, 0.62f, 0.52f, -0.06f, 0.2f, -0.04f, 0.12f, 0.88f),
            BodyStyle.Van => new(0.62f, 0.6f, 0.55f, -0.49f, 0.34f, -0.49f, 0.2f, 0.94f),
            BodyStyle.Jeep => new(0.6f, 0.6f, 0.56f, -0.45f, 0.12f, -0.45f, 0.05f, 0.94f),
            BodyStyle.Buggy => new(0.36f, 0.34f, 0.26f, 0f, 0f, 0f, 0f, 0f, HasCabin: false),
            BodyStyle.HotHatch => new(0.48f, 0.46f, 0.32f, -0.46f, 0.15f, -0.42f, -0.05f, 0.84f),
            BodyStyle.Coupe => new(0.46f, 0.44f, 0.3f, -0.3f, 0.12f, -0.15f, -0.01f, 0.8f),
            BodyStyle.Roadster => new(0.44f, 0.42f, 0.3f, -0.2f, 0.1f, 0f, 0f, 0f, HasCabin: false),
            BodyStyle.Rally => new(0.5f, 0.48f, 0.34f, -0.46f, 0.15f, -0.42f, -0.05f, 0.86f),
            BodyStyle.Muscle => new(0.5f, 0.5f, 0.4f, -0.3f, 0.04f, -0.22f, -0.07f, 0.82f),
            BodyStyle.Sports => new(0.42f, 0.4f, 0.22f, -0.28f, 0.16f, -0.16f, 0.0f, 0.78f),
            BodyStyle.GrandTourer => new(0.46f, 0.46f, 0.3f, -0.32f, 0.04f, -0.22f, -0.08f, 0.8f),
            BodyStyle.Supercar => new(0.44f, 0.36f, 0.14f, -0.24f, 0.2f, -0.12f, 0.06f, 0.74f),
            BodyStyle.Hypercar => new(0.42f, 0.32f, 0.1f, -0.22f, 0.24f, -0.08f, 0.1f, 0.7f),
            _ => new(0.5f, 0.48f, 0.34f, -0.3f, 0.15f, -0.2f, 0.0f, 0.84f),
        };
    }
}
