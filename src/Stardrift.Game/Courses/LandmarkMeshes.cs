/*
 * Turns a landmark kind into low-poly geometry and effect positions. Build picks one shape method,
 * which appends to the builders of the LandmarkParts it is given; Landmarks.Build makes a new one
 * for each site and gives each non-empty builder its own material, so choosing a builder means
 * choosing a material. Random variation comes from p.Next(), seeded by level, kind and index, so
 * adding, removing or reordering a draw reshapes whatever is drawn after it. Sizes have to stay
 * inside the columns in Landmarks.FootprintOf, because placement and camera clearance are worked
 * out from those and not from the meshes.
 */
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Courses;

/// <summary>The low-poly shapes of the landmarks, at scale 1 around their own origin (+z toward the road where they face it).</summary>
public static class LandmarkMeshes
{
    /// <summary>
    /// Fixed colours for rock, timber, ice and metal. Snow and lava are taken from the ThemeLook
    /// instead, so that they match the level's own ground.
    /// </summary>
    private static readonly Color Rock = new(0.16f, 0.12f, 0.11f);
    private static readonly Color RockLight = new(0.26f, 0.2f, 0.18f);
    private static readonly Color Obsidian = new(0.09f, 0.06f, 0.13f);
    private static readonly Color ObsidianEdge = new(0.2f, 0.12f, 0.3f);
    private static readonly Color Seam = new(1f, 0.35f, 0.45f);
    private static readonly Color Wood = new(0.42f, 0.26f, 0.15f);
    private static readonly Color WoodDark = new(0.28f, 0.17f, 0.1f);
    private static readonly Color Stone = new(0.42f, 0.42f, 0.45f);
    private static readonly Color Window = new(1f, 0.74f, 0.36f);
    private static readonly Color Ice = new(0.47f, 0.61f, 0.72f);
    private static readonly Color IceDeep = new(0.34f, 0.46f, 0.6f);
    private static readonly Color Crystal = new(0.55f, 0.8f, 0.92f);
    private static readonly Color MountainRock = new(0.36f, 0.36f, 0.4f);
    private static readonly Color Steel = new(0.46f, 0.48f, 0.52f);
    private static readonly Color Concrete = new(0.55f, 0.55f, 0.56f);

    /// <summary>
    /// A kind with no case here adds no geometry and raises no error, while FootprintOf gives an
    /// unlisted kind the ski lift's columns. A new kind therefore needs an entry in both places.
    /// </summary>
    public static void Build(LandmarkKind kind, LandmarkParts p, ThemeLook look)
    {
        switch (kind)
        {
            case LandmarkKind.Volcano: Volcano(p, look); break;
            case LandmarkKind.Vent: Vent(p, look); break;
            case LandmarkKind.ObsidianShards: Shards(p); break;
            case LandmarkKind.LavaFall: LavaFall(p, look); break;
            case LandmarkKind.BasaltColumns: Columns(p, look); break;
            case LandmarkKind.Fountain: Fountain(p, look); break;
            case LandmarkKind.FrozenLake: Lake(p, look); break;
            case LandmarkKind.Cabin: Cabin(p, look); break;
            case LandmarkKind.Peak: Peak(p, look); break;
            case LandmarkKind.IceCrystals: Crystals(p); break;
            case LandmarkKind.SkiLift: SkiLift(p); break;
        }
    }

    private static void Volcano(LandmarkParts p, ThemeLook look)
    {
        const float r0 = 26f, r1 = 8f, h = 19f;
        var m = p.Lit;
        // A wide skirt, sunk 0.5 into the ground, hides the foot of the cone. Its radius of 30 is
        // what the footprint's 30.5 has to cover.
        m.CylinderY(new Vector3(0, -0.5f, 0), 30f, r0 - 2f, 3.5f, 11, Rock);
        m.CylinderY(Vector3.Zero, r0, r1, h, 11, Rock, RockLight);
        // A ragged rim round the crater.
        for (var i = 0; i < 9; i++)
        {
            // Nine steps of 0.70 radians with at most 0.3 of jitter, for draws from 0 to 1, so the
            // lumps stay in order and spread round the whole rim.
            var a = i * MathF.Tau / 9f + p.Next() * 0.3f;
            m.Blob(new Vector3(MathF.Sin(a) * r1 * 0.92f, h + 0.4f, MathF.Cos(a) * r1 * 0.92f), new Vector3(2.2f, 1.2f + p.Next(), 2.2f), RockLight, 2, 5, p.Next());
        }
        // Raised 0.06 above the cone's flat top so that the two surfaces do not flicker through
        // each other, and kept to radius 6.4 to stay inside the rim.
        Disc(p.Molten, new Vector3(0, h + 0.06f, 0), r1 * 0.8f, 10, look.GroundPatch);
        // Streams of lava down the flanks.
        for (var s = 0; s < 3; s++)
        {
            var a0 = s * MathF.Tau / 3f + 0.6f + p.Next() * 0.8f;
            // Finds a point on the cone from its radius and angle. Height falls linearly from h at
            // r1 to 0 at r0: r = 17 gives 19 * 9 / 18 = 9.5. The normal rises (r0 - r1) / h for
            // each unit outward, which is perpendicular to the slope, and lift moves the point
            // along it to keep the lava clear of the rock.
            Vector3 Surface(float r, float a, float lift)
            {
                var y = h * (r0 - r) / (r0 - r1);
                var n = Vector3.Normalize(new Vector3(MathF.Sin(a), (r0 - r1) / h, MathF.Cos(a)));
                return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r) + n * lift;
            }
            const int steps = 7;
            for (var k = 0; k < steps; k++)
            {
                // The lower edge of step k uses the same formulas as the upper edge of step k + 1,
                // for radius, angle and width alike, so the quads join without gaps. Radii run
                // from 8 at the crater to 24 near the foot.
                float ra = r1 + (r0 - 2f - r1) * k / steps, rb = r1 + (r0 - 2f - r1) * (k + 1) / steps;
                float aa = a0 + 0.12f * MathF.Sin(k * 1.3f), ab = a0 + 0.12f * MathF.Sin((k + 1) * 1.3f);
                // Half-widths in metres divided by the radius give angles. At the crater 1.9 / 8
                // is 0.24 radians; at the foot 1.06 / 24 is 0.044, so the stream narrows although
                // the cone widens.
                float wa = (1.9f - 0.12f * k) / ra, wb = (1.9f - 0.12f * (k + 1)) / rb;
                var outward = new Vector3(MathF.Sin(aa), 1f, MathF.Cos(aa));
                p.Molten.Quad(Surface(ra, aa - wa, 0.2f), Surface(rb, ab - wb, 0.2f), Surface(rb, ab + wb, 0.2f), Surface(ra, aa + wa, 0.2f), outward, look.GroundPatch);
            }
        }
        // Effect positions are in the landmark's own space: Landmarks.Build adds them as children,
        // so they follow its turn and scale.
        p.Effects.Add((new Vector3(0, h + 1f, 0), AmbientEffect.Smoke));
    }

    private static void Vent(LandmarkParts p, ThemeLook look)
    {
        p.Lit.CylinderY(Vector3.Zero, 5f, 1.7f, 3.2f, 8, Rock, RockLight);
        p.Lit.Blob(new Vector3(1.6f, 2.6f, 0.4f), new Vector3(1.1f, 0.7f, 1f), RockLight, 2, 5);
        Disc(p.Molten, new Vector3(0, 3.26f, 0), 1.35f, 8, look.GroundPatch);
        p.Effects.Add((new Vector3(0, 3.6f, 0), AmbientEffect.VentSmoke));
    }

    private static void Shards(LandmarkParts p)
    {
        // Gives 5 to 7 shards for draws from 0 up to 1. Shard 0 is the tall upright one in the
        // middle, and the rest ring it at 2.2 to 4.8.
        var count = 5 + (int)(p.Next() * 3f);
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count + p.Next() * 0.5f;
            var r = i == 0 ? 0f : 2.2f + p.Next() * 2.6f;
            var at = new Vector3(MathF.Sin(a) * r, -0.3f, MathF.Cos(a) * r);
            var height = i == 0 ? 12f : 5f + p.Next() * 5f;
            var w = i == 0 ? 2.6f : 1.5f + p.Next() * 1.1f;
            // Leaning out from the middle of the cluster; small crystals at its foot glow with the heat.
            p.Glossy.WithTransform(MeshBuilder.Pose(at, a * 57.3f + 20f * p.Next(), 1f, i == 0 ? 0f : 8f + p.Next() * 12f));
            p.Glossy.Tapered(Vector3.Zero, new Vector2(w, w * 0.8f), new Vector2(0.08f, 0.08f), height, 0.1f * height, Obsidian, ObsidianEdge);
            var foot = at + new Vector3(MathF.Sin(a + 1.2f), 0f, MathF.Cos(a + 1.2f)) * (w * 0.9f);
            p.Glow.WithTransform(MeshBuilder.Pose(foot, a * 40f, 1f, 18f));
            p.Glow.Tapered(Vector3.Zero, new Vector2(0.5f, 0.4f), new Vector2(0.04f, 0.04f), 1.2f + p.Next(), 0.1f, Seam);
        }
        // The pose stays on a builder until it is replaced, so both are cleared here; otherwise
        // anything added later would land in the last shard's pose.
        p.Glossy.WithTransform(null);
        p.Glow.WithTransform(null);
    }

    private static void LavaFall(LandmarkParts p, ThemeLook look)
    {
        var m = p.Lit;
        var rock = look.Bank * 2.2f;
        // Its top is at 4.2 + 5 = 9.2 and its front at -0.5 + 3.5 = 3. The molten quads below sit
        // 0.05 or more outside those faces, so resizing the box means moving them too.
        m.Box(new Vector3(0, 4.2f, -0.5f), new Vector3(16f, 10f, 7f), rock, topColor: RockLight);
        m.Blob(new Vector3(-3.5f, 9.4f, -0.8f), new Vector3(5f, 2f, 3.6f), RockLight, 2, 6, 0.3f);
        m.Blob(new Vector3(4f, 9.2f, -0.3f), new Vector3(4.5f, 2.4f, 3.4f), rock, 2, 6, 0.1f);
        m.Blob(new Vector3(-6.2f, 1.8f, 3.6f), new Vector3(2.4f, 2.6f, 1.8f), RockLight, 2, 6, 0.4f);
        m.Blob(new Vector3(6f, 1.5f, 3.7f), new Vector3(2.6f, 2.2f, 1.8f), rock, 2, 6, 0.2f);
        // The fall: over the lip, down the face, spreading into a pool at the foot; hotter than the lava it feeds.
        var hot = Color.Lerp(look.GroundPatch, new Color(1f, 0.8f, 0.3f), 0.45f);
        // The three quads share their edge widths, with half-widths 2, 2.2, 2.6 and 3.6 from lip
        // to foot, so the fall widens without a break.
        p.Molten.Quad(new(-2f, 9.25f, 0.2f), new(2f, 9.25f, 0.2f), new(2.2f, 9.25f, 3.05f), new(-2.2f, 9.25f, 3.05f), Vector3.UnitY, hot);
        p.Molten.Quad(new(-2.2f, 9.25f, 3.06f), new(2.2f, 9.25f, 3.06f), new(2.6f, 4.5f, 3.3f), new(-2.6f, 4.5f, 3.3f), Vector3.UnitZ, hot);
        p.Molten.Quad(new(-2.6f, 4.5f, 3.3f), new(2.6f, 4.5f, 3.3f), new(3.6f, 0.1f, 4.2f), new(-3.6f, 0.1f, 4.2f), new Vector3(0, 0.3f, 1f), hot);
        // Squashed to 0.7, the pool runs from z = 3.18 to 9.62 and so passes under the foot of the
        // fall at z = 4.2. The second column in the footprint, at 6.4 forward with radius 5,
        // covers it.
        Disc(p.Molten, new Vector3(0, 0.08f, 6.4f), 4.6f, 10, hot, 0.7f);
    }

    private static void Columns(LandmarkParts p, ThemeLook look)
    {
        // Hexagonal basalt columns on a hex grid, tallest in the middle.
        const float spacing = 2.05f;
        for (var q = -4; q <= 4; q++)
        {
            for (var r = -4; r <= 4; r++)
            {
                // Each row shifts by half a spacing and rows lie 0.866 (half the root of 3) of a
                // spacing apart, so all six neighbours are 2.05 away. Columns of radius 1 then
                // never touch, and lava shows between them.
                var x = spacing * (q + r * 0.5f);
                var z = spacing * r * 0.866f;
                var d = MathF.Sqrt(x * x + z * z);
                // Trims the slanted grid to a round cluster and drops about one column in eight.
                // The draw is skipped for cells outside the radius, so changing 8.6 also changes
                // the later draws.
                if (d > 8.6f || p.Next() < 0.12f) continue;
                // The middle column comes out 8.2 to 10.4 high. At the edge, d = 8.6 gives 0.05 to
                // 2.25, and the floor of 0.8 keeps the shortest 0.4 above ground after the base is
                // sunk by 0.4.
                var height = MathF.Max(0.8f, 9f * (1f - d / 9.5f) + p.Next() * 2.2f - 0.8f);
                var shade = p.Next() * 0.06f;
                p.Lit.WithTransform(MeshBuilder.Pose(new Vector3(x, -0.4f, z), 30f));
                p.Lit.CylinderY(Vector3.Zero, 1f, 1f, height, 6, new Color(0.13f + shade, 0.12f + shade, 0.14f + shade), new Color(0.24f + shade, 0.21f + shade, 0.22f + shade));
            }
        }
        p.Lit.WithTransform(null);
        Disc(p.Molten, new Vector3(0, 0.03f, 0), 10.5f, 12, look.GroundPatch);
    }

    private static void Fountain(LandmarkParts p, ThemeLook look)
    {
        p.Lit.CylinderY(Vector3.Zero, 3.3f, 1.1f, 1.8f, 8, Rock, RockLight);
        Disc(p.Molten, new Vector3(0, 1.82f, 0), 0.95f, 8, look.GroundPatch);
        p.Effects.Add((new Vector3(0, 1.9f, 0), AmbientEffect.Fountain));
    }

    private static void Lake(LandmarkParts p, ThemeLook look)
    {
        const int sides = 18;
        Span<Vector3> ring = stackalloc Vector3[sides];
        // Kept in an array because the snow heaps further down reuse the same factors to follow
        // the uneven shore.
        var wobble = new float[sides];
        for (var i = 0; i < sides; i++) wobble[i] = 0.88f + 0.2f * p.Next();
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            ring[i] = new Vector3(MathF.Sin(a) * 15f * wobble[i], 0.04f, MathF.Cos(a) * 9.5f * wobble[i]);
        }
        p.Glossy.Face(ring, Vector3.UnitY, Ice);
        // Darker clear ice where it is deep.
        for (var i = 0; i < sides; i++) ring[i] = new Vector3(ring[i].X * 0.5f + 1.5f, 0.06f, ring[i].Z * 0.45f - 0.5f);
        p.Glossy.Face(ring, Vector3.UnitY, IceDeep);
        // Cracks.
        for (var c = 0; c < 7; c++)
        {
            var at = new Vector3((p.Next() - 0.5f) * 18f, 0.08f, (p.Next() - 0.5f) * 10f);
            var a = p.Next() * MathF.PI;
            for (var k = 0; k < 3; k++)
            {
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (1.4f + p.Next() * 1.6f);
                // Perpendicular to the segment and always 0.07 long, so each crack is 0.14 wide
                // whatever its length. The length is at least 1.4, so the division cannot be by
                // zero.
                var n = new Vector3(-d.Z, 0, d.X) * (0.07f / d.Length());
                p.Lit.Quad(at - n, at + d - n, at + d + n, at + n, Vector3.UnitY, new Color(0.82f, 0.88f, 0.95f));
                at += d;
                a += (p.Next() - 0.5f) * 1.4f;
            }
        }
        // Snow heaped round the shore.
        for (var i = 0; i < sides; i += 2)
        {
            var a = i * MathF.Tau / sides + p.Next() * 0.2f;
            var s = 0.9f + p.Next() * 1.3f;
            p.Lit.Blob(new Vector3(MathF.Sin(a) * 15.8f * wobble[i], 0f, MathF.Cos(a) * 10.2f * wobble[i]), new Vector3(2.2f * s, 0.55f * s, 1.4f * s), look.Ground, 2, 6, p.Next());
        }
        for (var i = 0; i < 4; i++)
        {
            var a = p.Next() * MathF.Tau;
            // These rocks ignore the wobble: 16.5 by 11 lies beyond the widest shore, 15 * 1.08 =
            // 16.2 by 9.5 * 1.08 = 10.26.
            p.Lit.Blob(new Vector3(MathF.Sin(a) * 16.5f, 0.2f, MathF.Cos(a) * 11f), new Vector3(0.9f, 0.6f, 0.8f), new Color(0.4f, 0.42f, 0.46f), 2, 5, 0.3f);
        }
    }

    private static void Cabin(LandmarkParts p, ThemeLook look)
    {
        var m = p.Lit;
        var snow = look.Ground * 1.1f;
        m.Box(new Vector3(0, 1.6f, 0), new Vector3(7f, 3.2f, 5.4f), Wood);
        for (var k = 0; k < 6; k++) m.Box(new Vector3(0, 0.3f + k * 0.55f, 0), new Vector3(7.1f, 0.12f, 5.5f), WoodDark);
        // The gable roof under its load of snow.
        m.Extrude([new Vector2(-3.5f, 3.1f), new Vector2(0f, 5.5f), new Vector2(3.5f, 3.1f)], 4.1f, snow);
        m.Box(new Vector3(0, 3.05f, 0), new Vector3(8.2f, 0.15f, 7.1f), WoodDark);
        m.Box(new Vector3(2.2f, 5f, 0.9f), new Vector3(0.9f, 2.4f, 0.9f), Stone, topColor: snow);
        // Door and lit windows on the side toward the road.
        m.Box(new Vector3(-1.8f, 1.05f, 2.72f), new Vector3(1.1f, 2.1f, 0.08f), WoodDark);
        p.Glow.Box(new Vector3(0.6f, 1.7f, 2.73f), new Vector3(1.1f, 0.9f, 0.08f), Window);
        p.Glow.Box(new Vector3(2.5f, 1.7f, 2.73f), new Vector3(1.1f, 0.9f, 0.08f), Window);
        p.Glow.Box(new Vector3(3.53f, 1.7f, 0f), new Vector3(0.08f, 0.9f, 1.1f), Window);
        // A woodpile by the wall.
        for (var k = 0; k < 6; k++)
            m.CylinderX(new Vector3(-4.1f, 0.22f + (k / 3) * 0.4f, -1.2f + (k % 3) * 0.42f + (k / 3) * 0.2f), 0.2f, 1.4f, 6, Wood, new Color(0.7f, 0.55f, 0.35f));
        // Just above the chimney's top at 5 + 1.2 = 6.2, with the same x and z; move the two
        // together.
        p.Effects.Add((new Vector3(2.2f, 6.4f, 0.9f), AmbientEffect.ChimneySmoke));
    }

    private static void Peak(LandmarkParts p, ThemeLook look)
    {
        var m = p.Lit;
        var snow = look.Ground * 1.08f;
        // Layered, each turned so the facets do not line up.
        (float Y, float R0, float R1, float H, Color Side, Color Top)[] layers =
        [
            (-0.5f, 30f, 21f, 10.5f, MountainRock, MountainRock),
            (10f, 21f, 12f, 9f, MountainRock, snow),
            (19f, 12f, 4f, 9f, snow, snow),
            (28f, 4f, 0f, 3.5f, snow, snow),
        ];
        foreach (var (y, r0, r1, h, side, top) in layers)
        {
            // Shifts of up to 1 on each axis leave small ledges between layers. The foot can then
            // reach 30 + 1.41 = 31.41 from the centre, only just inside the footprint's 31.5.
            m.WithTransform(MeshBuilder.Pose(new Vector3((p.Next() - 0.5f) * 2f, y, (p.Next() - 0.5f) * 2f), p.Next() * 60f));
            m.CylinderY(Vector3.Zero, r0, r1, h, 7, side, top);
        }
        m.WithTransform(null);
        // Snowfields caught on the lower ledges.
        for (var i = 0; i < 6; i++)
        {
            var a = p.Next() * MathF.Tau;
            m.Blob(new Vector3(MathF.Sin(a) * 19f, 10.6f, MathF.Cos(a) * 19f), new Vector3(4f, 0.8f, 3f), snow, 2, 6, p.Next());
        }
    }

    private static void Crystals(LandmarkParts p)
    {
        var count = 5 + (int)(p.Next() * 3f);
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count + p.Next() * 0.6f;
            var r = i == 0 ? 0f : 1.2f + p.Next() * 2.2f;
            var height = i == 0 ? 6.5f : 2f + p.Next() * 3.2f;
            p.Glossy.WithTransform(MeshBuilder.Pose(new Vector3(MathF.Sin(a) * r, -0.2f, MathF.Cos(a) * r), a * 57.3f, 1f, i == 0 ? 4f : 15f + p.Next() * 15f));
            // The shaft takes 80% of the height and the tip 20%. Both use radius 0.32 where they
            // meet and the same pose, so the join stays closed however far the crystal leans.
            p.Glossy.CylinderY(Vector3.Zero, 0.5f + p.Next() * 0.5f, 0.32f, height * 0.8f, 6, Crystal, Crystal);
            p.Glossy.CylinderY(new Vector3(0, height * 0.8f, 0), 0.32f, 0f, height * 0.2f, 6, new Color(0.75f, 0.9f, 0.98f));
        }
        p.Glossy.WithTransform(null);
    }

    private static void SkiLift(LandmarkParts p)
    {
        const float top = 8.8f, half = 1.9f;
        // The footprint's columns are laid out from this same array, so moving a pylon moves its
        // clearance and levelled ground as well. It has to stay in ascending order for the cable
        // length and chair loop below.
        foreach (var z in Landmarks.SkiLiftPylons)
        {
            p.Lit.Box(new Vector3(0, 0.3f, z), new Vector3(1.4f, 0.6f, 1.4f), Concrete);
            p.Lit.CylinderY(new Vector3(0, 0.5f, z), 0.36f, 0.28f, top - 0.4f, 6, Steel);
            p.Lit.Box(new Vector3(0, top, z), new Vector3(half * 2f + 0.5f, 0.3f, 0.35f), Steel);
            foreach (var x in (ReadOnlySpan<float>)[-half, half])
                p.Lit.CylinderX(new Vector3(x, top - 0.25f, z), 0.22f, 0.16f, 8, new Color(0.85f, 0.2f, 0.15f), Steel);
        }
        var first = Landmarks.SkiLiftPylons[0];
        var last = Landmarks.SkiLiftPylons[^1];
        foreach (var x in (ReadOnlySpan<float>)[-half, half])
        {
            // One straight box spans from the first pylon to the last, 72 long, at the height of
            // the wheels' undersides.
            p.Lit.Box(new Vector3(x, top - 0.45f, (first + last) * 0.5f), new Vector3(0.07f, 0.07f, last - first), new Color(0.15f, 0.15f, 0.17f));
            // Chairs hang every few metres, going up one side and down the other.
            for (var z = first + 3f + (x > 0 ? 2.5f : 0f); z < last - 2f; z += 6f)
            {
                // The hanger is 1.7 long and centred at top - 1.3, so it reaches from the cable at
                // top - 0.45 down to the seat at top - 2.15.
                p.Lit.Box(new Vector3(x, top - 1.3f, z), new Vector3(0.06f, 1.7f, 0.06f), Steel);
                p.Lit.Box(new Vector3(x, top - 2.15f, z), new Vector3(1.3f, 0.12f, 0.6f), x > 0 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.95f, 0.75f, 0.15f));
                p.Lit.Box(new Vector3(x, top - 1.8f, z - 0.3f), new Vector3(1.3f, 0.6f, 0.08f), x > 0 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.95f, 0.75f, 0.15f));
            }
        }
    }

    /// <summary>A flat many-sided disc facing up, squashed along z by <paramref name="squash"/>.</summary>
    private static void Disc(MeshBuilder m, Vector3 centre, float radius, int sides, Color color, float squash = 1f)
    {
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            // Corners lie on the circle and the first points along +z. Edges cut inside it, so an
            // 8-sided disc reaches only 0.92 of its radius at mid-edge.
            ring[i] = centre + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius * squash);
        }
        m.Face(ring, Vector3.UnitY, color);
    }
}
