/*
 * Builds the static world the player drives around between levels, and hands back the parts that
 * later code has to act on. Build runs once per scene: it makes one root object, computes the road
 * graph, then calls a builder per kind of geometry, each filling a MeshBuilder and passing it to
 * Render. Colliders are boxes added separately from the drawn meshes. Lists made in Build are
 * filled along the way: lava pools found while building the areas both become reset triggers and
 * keep scenery away, so the areas must come before the scenery. Flat surfaces are layered by small
 * fixed heights, not by draw order.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Courses;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;
using static System.FormattableString;

namespace Stardrift.Game.Home.World;

/// <summary>
/// A platform as built. Its children are, in order: the sign (arch and corner scenery) and the effects
/// (glowing rim, sparkles), both shown only while the level is unlocked, and the pad, whose material
/// turns a translucent grey while it is locked. The root carries the trigger volume.
/// </summary>
public sealed record BuiltPlatform(PlatformSpot Spot, GameObject Root, GameObject Sign, GameObject Effects, GameObject Body, MeshRenderer BodyRenderer);

/// <summary>What <see cref="HomeWorldBuilder.Build"/> put into the scene.</summary>
public sealed class BuiltHome
{
    public required GameObject Root { get; init; }
    public required HomeRoads Roads { get; init; }
    /// <summary>The eleven level platforms in level-table order.</summary>
    public required IReadOnlyList<BuiltPlatform> Levels { get; init; }
    /// <summary>
    /// Made by the same method as the level platforms but kept out of Levels, so indexes into
    /// Levels still match the level table.
    /// </summary>
    public required BuiltPlatform GaragePlatform { get; init; }
    /// <summary>The trigger in front of the garage door.</summary>
    public required GameObject GarageEntrance { get; init; }
    /// <summary>One trigger over each themed area, named "Grass", "Snow", "Lava" or "Desert".</summary>
    public required IReadOnlyList<GameObject> AreaVolumes { get; init; }
    /// <summary>Lava pools and the fall below the world: they send the car back to its start.</summary>
    public required IReadOnlyList<GameObject> ResetVolumes { get; init; }
    /// <summary>Solid scenery the car can knock into.</summary>
    public required IReadOnlyList<GameObject> Obstacles { get; init; }
}

/// <summary>
/// Builds the home world's geometry from <see cref="HomeLayout"/>: ground and themed areas, the paved
/// plaza, roads, scenery with colliders, lava pools, the platforms and the garage building.
/// </summary>
public static class HomeWorldBuilder
{
    // Flat layers stacked a few millimetres apart, far enough for the depth buffer of a distant view.
    private const float AreaLift = 0.005f;
    private const float Layer = 0.007f;
    /// <summary>
    /// The flat heights form one ladder: area ground 0.005, border 0.012, patches 0.019, water or
    /// ice 0.026, lava 0.033, plaza from 0.04, road 0.055, pad 0.06. Moving one constant can make a
    /// surface coincide with its neighbour, and then the two flicker or swap places, so check the
    /// whole ladder.
    /// </summary>
    private const float PlazaLift = 0.04f;
    private const float RoadLift = 0.055f;
    private const float PadLift = 0.06f;
    /// <summary>
    /// Side in metres of the square of ground whose scenery is merged into one mesh.
    /// </summary>
    private const float ChunkSize = 80f;

    private static readonly Color Meadow = new(0.52f, 0.58f, 0.33f);
    private static readonly Color Paving = new(0.62f, 0.62f, 0.6f);
    private static readonly Color PavingDark = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Basalt = new(0.2f, 0.17f, 0.16f);
    private static readonly Color Water = new(0.25f, 0.5f, 0.78f);
    private static readonly Color Ice = new(0.72f, 0.86f, 0.97f);
    private static readonly Color Wall = new(0.55f, 0.5f, 0.46f);

    /// <summary>
    /// Creates new objects on each call and does not look for an earlier "HomeWorld", so a second
    /// call on the same scene would give a second world. The geometry comes from HomeLayout and
    /// HomeRoads; positions of children of the root are world positions, as the root is created
    /// without an offset.
    /// </summary>
    public static BuiltHome Build(Scene scene)
    {
        var res = scene.Runtime.Resources;
        var root = scene.CreateObject("HomeWorld");
        var roads = HomeRoads.Build();
        // One material shared by nearly all the geometry, with the colours stored in the vertices.
        // Changing it at run time would change the whole world at once, not a single object.
        var lit = res.LoadMaterial(GameMaterials.VertexLit);
        var resets = new List<GameObject>();
        var obstacles = new List<GameObject>();

        BuildGround(root, lit);
        // This call also appends the lava triggers to resets. Its pool list must be ready before
        // BuildScenery, which tests each prop against it.
        var pools = BuildAreas(root, lit, res, resets);
        BuildPlaza(root, lit);
        BuildRoads(root, roads, lit);
        BuildWalls(root, lit);

        // ToList runs the builders here and once. Left as a lazy query, each later enumeration
        // would create the platforms again.
        var levels = HomeLayout.Levels.Select(spot => BuildPlatform(root, spot, lit)).ToList();
        var garagePlatform = BuildPlatform(root, HomeLayout.Garage, lit);
        var entrance = BuildGarage(root, lit);

        BuildScenery(root, roads, pools, lit, obstacles);
        var volumes = HomeLayout.Areas.Select(area =>
        {
            // The box is 8 high and centred at y = 3, so it reaches from -1 to 7 and takes in a
            // car on the ground. With a half size of 95 around a centre 165 out, a volume spans 70
            // to 260 on each axis, so neighbouring volumes do not overlap.
            var go = root.AddChild(area.Name, area.Centre + new Vector3(0f, 3f, 0f));
            go.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Size = new Vector3(area.HalfSize * 2f, 8f, area.HalfSize * 2f);
            });
            return go;
        }).ToList();

        // Anything that falls off the world.
        var fall = root.AddChild("ResetVolume_Fall", new Vector3(0f, -30f, 0f));
        // The trigger fills y from -35 to -25 and reaches 450 out on each side, beyond the ground
        // slab, which ends at 360. A car that leaves the slab sideways therefore still drops into
        // it.
        fall.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(HomeLayout.WorldHalf * 3f, 10f, HomeLayout.WorldHalf * 3f);
        });
        resets.Add(fall);

        return new BuiltHome
        {
            Root = root,
            Roads = roads,
            Levels = levels,
            GaragePlatform = garagePlatform,
            GarageEntrance = entrance,
            AreaVolumes = volumes,
            ResetVolumes = resets,
            Obstacles = obstacles,
        };
    }

    /// <summary>
    /// Gives an object its visible part only; whoever needs it solid adds a collider. Call it once
    /// per object, since it adds a new filter and renderer each time.
    /// </summary>
    private static void Render(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = material);
    }

    /// <summary>
    /// The sizes are half extents, and y is added to the height of the centre. The corners run
    /// (-X,-Z), (-X,+Z), (+X,+Z), (+X,-Z), and Disc goes round in the same direction.
    /// </summary>
    private static void FlatQuad(MeshBuilder m, Vector3 centre, float halfX, float halfZ, float y, Color color) =>
        m.Quad(centre + new Vector3(-halfX, y, -halfZ), centre + new Vector3(-halfX, y, halfZ), centre + new Vector3(halfX, y, halfZ), centre + new Vector3(halfX, y, -halfZ), Vector3.UnitY, color);

    /// <summary>
    /// Draws a flat polygon with an uneven rim. Each corner's radius is scaled by 1 plus or minus
    /// up to wobble: radius 13 with wobble 0.1 stays between 11.7 and 14.3. The seed shifts the
    /// sine, so equal discs get different outlines, yet the same arguments give the same shape. The
    /// corners go on the stack, so keep sides small.
    /// </summary>
    private static void Disc(MeshBuilder m, Vector3 centre, float radius, float y, Color color, int sides = 14, float wobble = 0f, int seed = 0)
    {
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            // The minus sign makes the corners run in the same turning direction as those of
            // FlatQuad.
            var a = -i * MathF.Tau / sides;
            var r = radius * (1f + wobble * MathF.Sin(i * 2.7f + seed));
            ring[i] = centre + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        m.Face(ring, Vector3.UnitY, color);
    }

    private static void BuildGround(GameObject root, Material lit)
    {
        // The ground goes on for 60 beyond the walls at 300, so the view over them does not end at
        // a bare edge.
        var half = HomeLayout.WorldHalf + 60f;
        var go = root.AddChild("Ground");
        var m = new MeshBuilder();
        FlatQuad(m, Vector3.Zero, half, half, 0f, Meadow);
        Render(go, m.ToMesh("Home_Ground"), lit);
        go.AddComponent<BoxCollider>(b =>
        {
            // A slab 2 thick whose centre is 1 below the object, which puts the driving surface
            // exactly at y = 0. The area, road and plaza layers above it are only drawn, and the
            // car rolls on this one box.
            b.Size = new Vector3(half * 2f, 2f, half * 2f);
            b.Center = new Vector3(0f, -1f, 0f);
            b.Friction = 0.6f;
        });
    }

    /// <summary>The four themed grounds with their landmarks; returns the lava pools (centre, radius).</summary>
    private static List<(Vector3 Centre, float Radius)> BuildAreas(GameObject root, Material lit, Resources res, List<GameObject> resets)
    {
        var pools = new List<(Vector3, float)>();
        foreach (var area in HomeLayout.Areas)
        {
            var look = ThemeLook.For(area.Theme);
            var go = root.AddChild("Area_" + area.Name);
            var m = new MeshBuilder();
            var ground = area.Theme == Theme.Lava ? Basalt : look.Ground;
            FlatQuad(m, area.Centre, area.HalfSize, area.HalfSize, AreaLift, ground);
            // A border strip of the second ground colour softens the edge.
            var edge = area.Theme == Theme.Lava ? new Color(0.28f, 0.22f, 0.2f) : look.GroundPatch;
            // The first pair picks the side, the second the axis the strip runs along. A strip is
            // centred 2 inside the border and is 2 wide to each side, so with a half size of 95 it
            // covers 91 to 95 and ends flush with the ground.
            foreach (var (dx, dz, hx, hz) in new[] { (0f, 1f, 1f, 0f), (0f, -1f, 1f, 0f), (1f, 0f, 0f, 1f), (-1f, 0f, 0f, 1f) })
            {
                var c = area.Centre + new Vector3(dx, 0f, dz) * (area.HalfSize - 2f);
                FlatQuad(m, c, hx > 0 ? area.HalfSize : 2f, hz > 0 ? area.HalfSize : 2f, AreaLift + Layer, edge);
            }
            // Patches of the second colour.
            var rng = new PropScatter.Rng("Home/patches/" + area.Name);
            // The draws are taken in a fixed order, x, z, then radius. Adding or removing one
            // shifts all later patches of this area, while other areas have their own generator
            // and keep theirs.
            for (var i = 0; i < 26; i++)
            {
                var p = area.Centre + new Vector3((rng.Next() - 0.5f) * 1.8f * area.HalfSize, 0f, (rng.Next() - 0.5f) * 1.8f * area.HalfSize);
                // Patches share one height and one colour, so where two overlap no seam or flicker
                // shows. The loop index as seed gives each its own outline.
                Disc(m, p, 5f + rng.Next() * 8f, AreaLift + 2f * Layer, edge, 9, 0.2f, i);
            }
            switch (area.Theme)
            {
                case Theme.Grass:
                    Disc(m, area.Centre, 12f, AreaLift + 3f * Layer, Water, 18, 0.12f, 3);
                    break;
                case Theme.Snow:
                    Disc(m, area.Centre, 13f, AreaLift + 3f * Layer, Ice, 18, 0.1f, 5);
                    break;
            }
            Render(go, m.ToMesh("Home_Area_" + area.Name), lit);

            if (area.Theme == Theme.Lava)
            {
                // The lava lake in the ring and pools beyond it: driving in sends the car home.
                var lava = res.LoadMaterial(ThemeLook.Lava.GroundMaterial);
                // The first pool lies in the middle of the ring road. Its rim reaches at most 14.3
                // from the centre, and the ring's verge begins 22 from it, so the road stays
                // clear.
                var spots = new List<(Vector3, float)> { (area.Centre, 13f) };
                var outward = HomeLayout.Outward(area);
                // Outward turned a quarter turn in the ground plane. For the lava area outward is
                // about (-0.71, 0, -0.71) and side (-0.71, 0, 0.71), so the pool at side * 72
                // lands near (-216, 0, -114).
                var side = new Vector3(outward.Z, 0f, -outward.X);
                spots.Add((area.Centre + side * 72f, 9f));
                spots.Add((area.Centre - side * 72f, 8f));
                spots.Add((area.Centre + outward * 62f + side * 24f, 6f));
                foreach (var (c, r) in spots)
                {
                    // The number of pools so far serves as object name, mesh name and outline
                    // seed, so the pool must be added to the list only after all three are made.
                    var pool = go.AddChild(Invariant($"LavaPool_{pools.Count}"), c);
                    var pm = new MeshBuilder();
                    Disc(pm, Vector3.Zero, r, AreaLift + 4f * Layer, Color.White, 16, 0.1f, pools.Count);
                    Render(pool, pm.ToMesh(Invariant($"Home_LavaPool_{pools.Count}")), lava);
                    // A little inside the glowing rim, so a brush with the edge is forgiven.
                    pool.AddComponent<BoxCollider>(b =>
                    {
                        b.IsTrigger = true;
                        // The square's half side is 0.7 of the radius, so its corners reach 0.7 *
                        // 1.414 = 0.99 of it. A larger factor would push the corners past the
                        // pool, and the car would be sent back from dry ground.
                        b.Size = new Vector3(r * 1.4f, 2f, r * 1.4f);
                    });
                    resets.Add(pool);
                    pools.Add((c, r));
                }
            }
        }
        return pools;
    }

    private static void BuildPlaza(GameObject root, Material lit)
    {
        var go = root.AddChild("Plaza");
        var m = new MeshBuilder();
        var h = HomeLayout.PlazaHalf;
        FlatQuad(m, Vector3.Zero, h + 2f, h + 2f, PlazaLift, PavingDark);
        FlatQuad(m, Vector3.Zero, h, h, PlazaLift + 0.003f, Paving);
        // A ring and a star in the middle: the centre of the world.
        Disc(m, Vector3.Zero, 11f, PlazaLift + 0.006f, new Color(0.95f, 0.78f, 0.25f), 24);
        Disc(m, Vector3.Zero, 9.5f, PlazaLift + 0.009f, Paving, 24);
        Span<Vector3> star = stackalloc Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at 90 degrees, so the first tip points along +Z, and steps by 36 degrees.
            // Even corners lie at 7 and odd ones at 3, which gives five tips.
            var a = -i * MathF.Tau / 10f + MathF.PI / 2f;
            var r = i % 2 == 0 ? 7f : 3f;
            star[i] = new Vector3(MathF.Cos(a) * r, PlazaLift + 0.012f, MathF.Sin(a) * r);
        }
        // The star is not convex: a fan from the centre.
        for (var i = 0; i < 10; i++)
        {
            var a = star[i];
            var b = star[(i + 1) % 10];
            m.Triangle(new Vector3(0f, PlazaLift + 0.012f, 0f), b, a, Vector3.UnitY, new Color(0.95f, 0.78f, 0.25f));
        }
        Render(go, m.ToMesh("Home_Plaza"), lit);
    }

    /// <summary>
    /// Draws each road piece as a verge, a surface and centre dashes in a single mesh. It adds no
    /// colliders, as the ground slab carries the car.
    /// </summary>
    private static void BuildRoads(GameObject root, HomeRoads roads, Material lit)
    {
        var go = root.AddChild("Roads");
        var m = new MeshBuilder();
        var look = ThemeLook.Grass;
        var half = HomeLayout.RoadWidth * 0.5f;
        foreach (var piece in roads.Pieces)
        {
            var (a, b) = (piece.From, piece.To);
            // A spur stops at the edge of its platform.
            if (IsPlatform(b)) b -= Vector3.Normalize(b - a) * (HomeLayout.PlatformSize * 0.5f);
            var d = b - a;
            var len = d.Length();
            // Also keeps the division below away from a length of zero.
            if (len < 0.5f) continue;
            var dir = d / len;
            var right = new Vector3(dir.Z, 0f, -dir.X);
            // Run a little past both ends, so joints and corners have no gaps.
            var a0 = a - dir * half;
            // The overrun is half a road width, enough to fill the outer corner where two pieces
            // meet at a right angle. There is none at a platform, where it would push the road
            // into the pad.
            var b0 = b + dir * (IsPlatform(piece.To) ? 0f : half);
            var up = new Vector3(0f, RoadLift, 0f);
            // The verge lies 0.006 under the road surface, so where pieces cross, the verge of one
            // is hidden beneath the surface of the other.
            var verge = new Vector3(0f, RoadLift - 0.006f, 0f);
            m.Quad(a0 - right * (half + 1f) + verge, b0 - right * (half + 1f) + verge, b0 + right * (half + 1f) + verge, a0 + right * (half + 1f) + verge, Vector3.UnitY, look.Verge);
            m.Quad(a0 - right * half + up, b0 - right * half + up, b0 + right * half + up, a0 + right * half + up, Vector3.UnitY, look.Road);
            // Each dash is 3 long in a step of 6 and starts 1.5 in. A length of 13 gives 2 dashes,
            // at 1.5 to 4.5 and 7.5 to 10.5. Rounding down keeps the last dash at least 1.5 short
            // of the end.
            var dashes = (int)(len / 6f);
            for (var k = 0; k < dashes; k++)
            {
                var s = a + dir * (k * 6f + 1.5f);
                var e = s + dir * 3f;
                var w = right * 0.15f;
                var lift = up + new Vector3(0f, 0.006f, 0f);
                m.Quad(s - w + lift, e - w + lift, e + w + lift, s + w + lift, Vector3.UnitY, look.RoadLine);
            }
        }
        Render(go, m.ToMesh("Home_Roads"), lit);
    }

    /// <summary>
    /// Compares within 0.5 rather than exactly, because road ends are graph nodes and
    /// HomeRoads.Node merges points that are less than 0.5 apart. The heights are dropped since
    /// nodes lie at y = 0.
    /// </summary>
    private static bool IsPlatform(Vector3 p) =>
        HomeLayout.Levels.Append(HomeLayout.Garage).Any(s => Vector3.DistanceSquared(new Vector3(s.Position.X, 0f, s.Position.Z), p) < 0.25f);

    private static void BuildWalls(GameObject root, Material lit)
    {
        var go = root.AddChild("WorldEdge");
        var m = new MeshBuilder();
        // Each wall is 2 longer than the world is wide, so it reaches 301 while the crossing
        // wall's outer face is at 300.5, and the corners are closed.
        var h = HomeLayout.WorldHalf;
        (Vector3 Centre, Vector3 Size)[] walls =
        [
            (new Vector3(0f, 1f, h), new Vector3(h * 2f + 2f, 2f, 1f)),
            (new Vector3(0f, 1f, -h), new Vector3(h * 2f + 2f, 2f, 1f)),
            (new Vector3(h, 1f, 0f), new Vector3(1f, 2f, h * 2f + 2f)),
            (new Vector3(-h, 1f, 0f), new Vector3(1f, 2f, h * 2f + 2f)),
        ];
        var i = 0;
        foreach (var (c, s) in walls)
        {
            // The mesh belongs to the "WorldEdge" object and takes world positions, while the
            // collider sits on a child placed at the same centre. Both must get the same centre
            // and size, or the car hits something other than what is drawn.
            m.Box(c, s, Wall, topColor: new Color(0.7f, 0.66f, 0.6f));
            var wall = go.AddChild(Invariant($"Wall_{i++}"), c);
            wall.AddComponent<BoxCollider>(b =>
            {
                b.Size = s;
                // Slick, so a car that touches it slides along instead of sticking.
                b.Friction = 0f;
                b.Restitution = 0.2f;
            });
        }
        Render(go, m.ToMesh("Home_Walls"), lit);
    }

    /// <summary>
    /// Works in the platform's own frame: its yaw is the direction out from the road, so -Z is the
    /// side where the spur arrives and the arch stands there. The three children must be added in
    /// the order sign, effects, pad. Meshes and the pad material are named after the scene, which
    /// sets the platforms apart.
    /// </summary>
    private static BuiltPlatform BuildPlatform(GameObject root, PlatformSpot spot, Material lit)
    {
        var look = ThemeLook.For(spot.Theme);
        // Spots are records, so this compares their values. The garage carries the grass theme,
        // and this flag is what keeps grass props and a course drawing off its pad.
        var isGarage = spot == HomeLayout.Garage;
        var go = root.AddChild("Platform_" + spot.SceneName, spot.Position);
        go.Transform.LocalRotation = MathUtil.Euler(0f, spot.Yaw, 0f);
        go.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            // The trigger ends 1 inside each edge of the pad, so a car that only clips the border
            // does not set it off. It stands from the ground up to 4.
            b.Size = new Vector3(HomeLayout.PlatformSize - 2f, 4f, HomeLayout.PlatformSize - 2f);
            b.Center = new Vector3(0f, 2f, 0f);
        });
        var half = HomeLayout.PlatformSize * 0.5f;

        // Child 0: the sign. An arch over the way in, in the world's colours, and scenery at the far corners.
        var sign = go.AddChild("Sign");
        var sm = new MeshBuilder();
        var post = new Color(0.22f, 0.22f, 0.25f);
        var beam = isGarage ? new Color(0.2f, 0.5f, 0.9f) : look.BarrierTop;
        foreach (var x in (ReadOnlySpan<float>)[-half + 0.4f, half - 0.4f])
            sm.Box(new Vector3(x, 2.4f, -half + 0.5f), new Vector3(0.5f, 4.8f, 0.5f), post);
        sm.Box(new Vector3(0f, 4.9f, -half + 0.5f), new Vector3(HomeLayout.PlatformSize, 0.9f, 0.4f), beam);
        for (var k = 0; k < 10; k++)
        {
            // Ten chequers share the width of 14 - 1.4 = 12.6, 1.26 each. The last term moves to
            // the middle of a chequer, so the centres run from -5.67 to 5.67.
            var x = -half + 0.7f + k * (HomeLayout.PlatformSize - 1.4f) / 10f + (HomeLayout.PlatformSize - 1.4f) / 20f;
            sm.Box(new Vector3(x, 4.35f, -half + 0.5f), new Vector3((HomeLayout.PlatformSize - 1.4f) / 10f, 0.25f, 0.45f), (k & 1) == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f));
        }
        if (!isGarage)
        {
            var prop = spot.Theme switch
            {
                Theme.Grass => PropKind.Tree,
                Theme.Snow => PropKind.Pine,
                Theme.Desert => PropKind.Cactus,
                _ => PropKind.BasaltSpire,
            };
            foreach (var x in (ReadOnlySpan<float>)[-half + 1.2f, half - 1.2f])
                PropMeshes.Prop(sm, null, prop, new Vector3(x, PadLift, half - 1.2f), x * 20f, spot.Theme == Theme.Lava ? 0.45f : 0.7f);
        }
        Render(sign, sm.ToMesh("Home_Sign_" + spot.SceneName), lit);

        // Child 1: the effects. A glowing rim and a few sparkles rising off the pad.
        var effects = go.AddChild("Effects");
        var em = new MeshBuilder();
        var glow = isGarage ? new Color(0.35f, 0.7f, 1f) : look.KerbA;
        // Four thin bars along the pad's edges, standing from just above its surface. They meet at
        // the corners, so the rim is closed.
        foreach (var (c, s) in new[]
        {
            (new Vector3(0f, PadLift + 0.1f, half), new Vector3(HomeLayout.PlatformSize, 0.12f, 0.25f)),
            (new Vector3(0f, PadLift + 0.1f, -half), new Vector3(HomeLayout.PlatformSize, 0.12f, 0.25f)),
            (new Vector3(half, PadLift + 0.1f, 0f), new Vector3(0.25f, 0.12f, HomeLayout.PlatformSize)),
            (new Vector3(-half, PadLift + 0.1f, 0f), new Vector3(0.25f, 0.12f, HomeLayout.PlatformSize)),
        })
        {
            em.Box(c, s, glow);
        }
        Render(effects, em.ToMesh("Home_Rim_" + spot.SceneName), GameMaterials.Emissive("Home_Rim_" + spot.SceneName, Color.White));
        // The sparkles hang under the effects object, so switching that off takes them along with
        // the rim.
        AmbientEffects.PlatformSparkles(glow, half).AddTo(effects.AddChild("Sparkles", new Vector3(0f, 0.3f, 0f)), playOnAwake: true);

        // Child 2: the pad, in the world's ground colour, with its course drawn on it.
        var body = go.AddChild("Pad");
        var bm = new MeshBuilder();
        bm.Box(new Vector3(0f, PadLift * 0.5f, 0f), new Vector3(HomeLayout.PlatformSize, PadLift, HomeLayout.PlatformSize), look.Bank, topColor: look.KerbB);
        FlatQuad(bm, Vector3.Zero, half - 0.6f, half - 0.6f, PadLift + 0.004f, isGarage ? new Color(0.32f, 0.34f, 0.4f) : look.Ground);
        if (isGarage) GarageEmblem(bm, PadLift + 0.008f);
        else MiniCourse(bm, CourseLibrary.Get(spot.SceneName), look, half - 1.4f, PadLift + 0.008f);
        // Its own material, so locking one pad greys only that one.
        var padMaterial = GameMaterials.Lit("Home_Pad_" + spot.SceneName, Color.White);
        Render(body, bm.ToMesh("Home_Pad_" + spot.SceneName), padMaterial);
        // Render has just added this renderer to the body, so it cannot be null here.
        var renderer = body.GetComponent<MeshRenderer>()!;
        return new BuiltPlatform(spot, go, sign, effects, body, renderer);
    }

    /// <summary>The level's centre line drawn small on its pad, start and finish marked.</summary>
    private static void MiniCourse(MeshBuilder m, CourseDefinition course, ThemeLook look, float halfSize, float y)
    {
        var line = course.CenterLine;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in line)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // Plan size of the course; the Y of these vectors holds the world's Z.
        var size = max - min;
        // Fits the longer side to the pad and keeps the proportions. With a half size of 5.6, a
        // course of 200 by 100 gets 11.2 / 200 = 0.056 and is drawn 11.2 by 5.6. The lower limit
        // of 1 avoids a division by zero for a course without extent.
        var scale = 2f * halfSize / MathF.Max(1f, MathF.Max(size.X, size.Y));
        var mid = (min + max) * 0.5f;
        // Centres the course on the pad and puts every point at the one height y, so hills in the
        // course do not show.
        Vector3 Map(Vector3 p) => new((p.X - mid.X) * scale, y, (p.Z - mid.Y) * scale);
        const float width = 0.42f;
        var road = look.Theme == Theme.Lava ? new Color(0.12f, 0.1f, 0.1f) : look.Road;
        for (var i = 1; i < line.Count; i++)
        {
            var a = Map(line[i - 1]);
            var b = Map(line[i]);
            var d = b - a;
            // Two points that fall together on the small map have no direction, and normalising a
            // zero vector would put NaN into the mesh.
            if (d.LengthSquared() < 1e-6f) continue;
            var r = Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) * width;
            // Each piece runs on by 0.42 at both ends to close the joints at bends. This and the
            // margin of 1.4 passed in by the caller keep the strip within the pad's inner field.
            var ext = Vector3.Normalize(d) * width;
            m.Quad(a - r - ext, b - r + ext, b + r + ext, a + r - ext, Vector3.UnitY, road);
        }
        // Map has already set the height, so the disc adds 0 and only the extra 0.002 lifts it
        // over the road. The centre line needs at least one point, as its first and last are read
        // here.
        Disc(m, Map(line[0]) + new Vector3(0f, 0.002f, 0f), 0.55f, 0f, new Color(0.2f, 0.55f, 1f), 10);
        Disc(m, Map(line[^1]) + new Vector3(0f, 0.002f, 0f), 0.55f, 0f, new Color(0.95f, 0.2f, 0.15f), 10);
    }

    /// <summary>A spanner-and-wheel mark on the garage pad.</summary>
    private static void GarageEmblem(MeshBuilder m, float y)
    {
        var c = new Color(0.35f, 0.7f, 1f);
        Disc(m, Vector3.Zero, 3.6f, y, c, 20);
        // Painted in the same colour as the garage pad set in BuildPlatform, so the disc below
        // shows as a ring. Change both colours together.
        Disc(m, Vector3.Zero, 2.6f, y + 0.002f, new Color(0.32f, 0.34f, 0.4f), 20);
        Disc(m, Vector3.Zero, 1.2f, y + 0.004f, c, 12);
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.Tau / 6f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(dir.Z, 0f, -dir.X) * 0.25f;
            // A spoke starts inside the hub (1.1 against 1.2) and ends inside the rim (2.7 against
            // 2.6), so no gap shows at either end.
            var p0 = dir * 1.1f + new Vector3(0f, y + 0.004f, 0f);
            var p1 = dir * 2.7f + new Vector3(0f, y + 0.004f, 0f);
            m.Quad(p0 - side, p1 - side, p1 + side, p0 + side, Vector3.UnitY, c);
        }
    }

    /// <summary>The garage building with its open door and the entrance volume in front of it.</summary>
    private static GameObject BuildGarage(GameObject root, Material lit)
    {
        var size = HomeLayout.GarageSize;
        var go = root.AddChild("GarageBuilding", HomeLayout.GaragePosition);
        // Turned by 180 degrees, local +Z points to world -Z, toward the plaza. Front details are
        // therefore placed at plus half the depth.
        go.Transform.LocalRotation = MathUtil.Euler(0f, HomeLayout.GarageYaw, 0f);
        var m = new MeshBuilder();
        var wall = new Color(0.86f, 0.84f, 0.8f);
        var trim = new Color(0.2f, 0.45f, 0.85f);
        var roof = new Color(0.28f, 0.3f, 0.36f);
        m.Box(new Vector3(0f, size.Y * 0.5f, 0f), size, wall, topColor: roof);
        // A gently pitched roof and a blue band.
        m.Box(new Vector3(0f, size.Y + 0.4f, 0f), new Vector3(size.X + 1f, 0.8f, size.Z + 1f), roof);
        m.Box(new Vector3(0f, size.Y - 1f, size.Z * 0.5f + 0.05f), new Vector3(size.X, 1.2f, 0.1f), trim);
        // The door: a dark opening with a striped frame, facing the plaza (local +Z).
        m.Box(new Vector3(0f, 2.8f, size.Z * 0.5f + 0.06f), new Vector3(10f, 5.6f, 0.1f), new Color(0.08f, 0.09f, 0.12f));
        for (var k = 0; k < 8; k++)
            m.Box(new Vector3(-5.4f + k * 10.8f / 7f, 5.9f, size.Z * 0.5f + 0.1f), new Vector3(10.8f / 8f, 0.5f, 0.1f), (k & 1) == 0 ? new Color(0.95f, 0.78f, 0.2f) : new Color(0.1f, 0.1f, 0.1f));
        foreach (var x in (ReadOnlySpan<float>)[-5.4f, 5.4f])
            m.Box(new Vector3(x, 2.8f, size.Z * 0.5f + 0.1f), new Vector3(0.5f, 5.6f, 0.12f), new Color(0.95f, 0.78f, 0.2f));
        // Windows.
        foreach (var x in (ReadOnlySpan<float>)[-8f, 8f])
            m.Box(new Vector3(x, 4f, size.Z * 0.5f + 0.06f), new Vector3(2.4f, 1.8f, 0.1f), new Color(0.55f, 0.75f, 0.95f));
        Render(go, m.ToMesh("Home_Garage"), lit);
        go.AddComponent<BoxCollider>(b =>
        {
            // One solid box for the whole building, doorway included: the door is only drawn, and
            // a car is stopped at the wall. Going in is left to the entrance trigger.
            b.Size = size;
            b.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            b.Friction = 0f;
        });

        // A child of the root, not of the building, because HomeLayout gives the spot in world
        // coordinates. It lies at z = 45 and is 6 deep, so it covers 42 to 48 and ends 2 before
        // the front wall at 50.
        var entrance = root.AddChild("GarageEntrance", HomeLayout.GarageEntrance);
        entrance.Transform.LocalRotation = MathUtil.Euler(0f, HomeLayout.GarageYaw, 0f);
        entrance.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(10f, 4f, 6f);
            b.Center = new Vector3(0f, 2f, 0f);
        });
        return entrance;
    }

    /// <summary>
    /// One kind of scenery with its share in the draw. Radius is the clearance on the ground at
    /// scale 1 and grows with the scale; Solid decides whether it gets a collider and counts as an
    /// obstacle.
    /// </summary>
    private readonly record struct Mix(PropKind Kind, float Weight, float MinScale, float MaxScale, float Radius, bool Solid);

    /// <summary>
    /// Weights are relative within a theme and need not add up to a set total. The last entry is
    /// also the fallback of the draw in Place, so no list may be empty.
    /// </summary>
    private static Mix[] Props(Theme theme) => theme switch
    {
        Theme.Grass =>
        [
            new(PropKind.Tree, 6f, 0.9f, 1.5f, 2.2f, true), new(PropKind.Bush, 3f, 0.8f, 1.4f, 1.2f, false),
            new(PropKind.Flowers, 3f, 0.9f, 1.5f, 1.5f, false), new(PropKind.Rock, 1f, 0.6f, 1.2f, 1f, true), new(PropKind.HayBale, 1f, 1f, 1f, 1.2f, true),
        ],
        Theme.Snow =>
        [
            new(PropKind.Pine, 7f, 0.9f, 1.6f, 2f, true), new(PropKind.SnowRock, 2f, 0.7f, 1.4f, 1.4f, true), new(PropKind.Snowman, 0.8f, 1f, 1.2f, 1f, true),
        ],
        Theme.Lava =>
        [
            new(PropKind.LavaRock, 4f, 0.7f, 1.6f, 1.6f, true), new(PropKind.BasaltSpire, 3f, 0.6f, 1.3f, 1.6f, true), new(PropKind.CrustPlate, 3f, 1f, 2f, 3f, false),
        ],
        _ =>
        [
            new(PropKind.Cactus, 5f, 0.8f, 1.5f, 1f, true), new(PropKind.DryBush, 3f, 0.7f, 1.3f, 1f, false), new(PropKind.Rock, 2f, 0.7f, 1.6f, 1.4f, true),
            new(PropKind.Dune, 1f, 0.8f, 1.4f, 5f, false),
        ],
    };

    /// <summary>
    /// Scenery over each area and the meadow between them, clear of roads, platforms, pools and the
    /// garage; the solid pieces get colliders so the car cannot drive through them.
    /// </summary>
    private static void BuildScenery(GameObject root, HomeRoads roads, List<(Vector3 Centre, float Radius)> pools, Material lit, List<GameObject> obstacles)
    {
        var holder = root.AddChild("Scenery");
        var chunks = new Dictionary<(int, int), (MeshBuilder Lit, MeshBuilder Glow)>();
        var spots = HomeLayout.Levels.Append(HomeLayout.Garage).Select(s => s.Position).ToList();
        // Shared by all areas, the mesas and the meadow, so pieces keep apart across borders too.
        // What is placed first keeps its ground.
        var placed = new List<(Vector3 P, float R)>();

        // Tells whether a circle of radius r around p is free. The radius is added to each margin,
        // so it is the edge of the piece that keeps its distance: a tree of radius 2.2 needs 5 + 3
        // + 2.2 = 10.2 from a road's centre line.
        bool Clear(Vector3 p, float r)
        {
            if (roads.DistanceToRoad(p) < HomeLayout.RoadWidth * 0.5f + 3f + r) return false;
            if (MathF.Abs(p.X) < HomeLayout.PlazaHalf + 4f + r && MathF.Abs(p.Z) < HomeLayout.PlazaHalf + 4f + r) return false;
            if (spots.Any(s => Vector2.Distance(new(s.X, s.Z), new(p.X, p.Z)) < HomeLayout.PlatformSize + r)) return false;
            if (pools.Any(c => Vector2.Distance(new(c.Centre.X, c.Centre.Z), new(p.X, p.Z)) < c.Radius + 2f + r)) return false;
            var g = HomeLayout.GaragePosition;
            if (MathF.Abs(p.X - g.X) < 16f + r && MathF.Abs(p.Z - g.Z) < 16f + r) return false;
            if (MathF.Abs(p.X) > HomeLayout.WorldHalf - 3f - r || MathF.Abs(p.Z) > HomeLayout.WorldHalf - 3f - r) return false;
            return placed.All(q => Vector2.Distance(new(q.P.X, q.P.Z), new(p.X, p.Z)) > q.R + r);
        }

        // Makes count attempts, not count pieces: an attempt that lands on taken or excluded
        // ground is dropped without a retry.
        void Place(Theme theme, Vector3 centre, float half, int count, string seed, Func<Vector3, bool>? inside = null)
        {
            var mix = Props(theme);
            var total = mix.Sum(x => x.Weight);
            var rng = new PropScatter.Rng(seed);
            for (var n = 0; n < count; n++)
            {
                // Picks by weight, taking each entry's share off until the rest falls within one.
                // For grass the total is 14: a draw of 0.5 gives 7, less 6 for the tree leaves 1,
                // which is below the bush's 3, so it is a bush. Should rounding carry it past the
                // end, the last entry stands.
                var pick = rng.Next() * total;
                var kind = mix[^1];
                foreach (var candidate in mix)
                {
                    if (pick < candidate.Weight) { kind = candidate; break; }
                    pick -= candidate.Weight;
                }
                var scale = kind.MinScale + (kind.MaxScale - kind.MinScale) * rng.Next();
                var p = centre + new Vector3((rng.Next() * 2f - 1f) * half, 0f, (rng.Next() * 2f - 1f) * half);
                // All draws of an attempt are made before the tests that may drop it. A rejected
                // attempt thus uses as many numbers as an accepted one, and moving a road does not
                // reshuffle the candidates that follow.
                var yaw = rng.Next() * 360f;
                if (inside is not null && !inside(p)) continue;
                var r = kind.Radius * scale;
                if (!Clear(p, r)) continue;
                placed.Add((p, r));
                // Floor, not a plain cast, which rounds toward zero: x = -10 belongs to column -1
                // and x = 10 to column 0, where a cast would put both in 0. A piece goes wholly to
                // the chunk of its centre.
                var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
                if (!chunks.TryGetValue(key, out var ch)) chunks[key] = ch = (new MeshBuilder(), new MeshBuilder());
                PropMeshes.Prop(ch.Lit, ch.Glow, kind.Kind, p + new Vector3(0f, AreaLift, 0f), yaw, scale);
                if (!kind.Solid) continue;
                // The visible prop is part of the chunk's mesh; this child carries only the
                // collider and has nothing to draw.
                var solid = holder.AddChild(kind.Kind.ToString(), p);
                // The box covers the trunk, not the crown: a tree at scale 1 has a clearance of
                // 2.2 but a box only 0.8 wide, so a car can pass under the branches.
                var trunk = kind.Kind switch
                {
                    PropKind.Tree or PropKind.Pine => new Vector3(0.8f, 4f, 0.8f),
                    PropKind.Cactus => new Vector3(0.8f, 3f, 0.8f),
                    PropKind.BasaltSpire => new Vector3(2.4f, 5f, 2.4f),
                    PropKind.HayBale => new Vector3(1.2f, 1.2f, 1.2f),
                    _ => new Vector3(1.6f, 1.2f, 1.4f),
                } * scale;
                solid.AddComponent<BoxCollider>(b =>
                {
                    b.Size = trunk;
                    b.Center = new Vector3(0f, trunk.Y * 0.5f, 0f);
                    // A car glances off a trunk or a bale rather than wedging against it.
                    b.Friction = 0f;
                    b.Restitution = 0.2f;
                });
                obstacles.Add(solid);
            }
        }

        foreach (var area in HomeLayout.Areas)
        {
            // The spread stops 4 short of the area's border, which keeps the centres of a theme's
            // props on its own ground.
            Place(area.Theme, area.Centre, area.HalfSize - 4f, 420, "Home/" + area.Name);
            if (area.Theme == Theme.Desert) Mesas(area, chunks, placed, Clear, holder, obstacles);
        }
        // The meadow between the areas is grass country.
        bool Between(Vector3 p) => HomeLayout.Areas.All(a => MathF.Abs(p.X - a.Centre.X) > a.HalfSize || MathF.Abs(p.Z - a.Centre.Z) > a.HalfSize);
        Place(Theme.Grass, Vector3.Zero, HomeLayout.WorldHalf - 4f, 900, "Home/meadow", Between);

        var glowMaterial = GameMaterials.Emissive("Home_LavaGlow", Color.White);
        var n = 0;
        // Sorted by column and row so that child order and numbering follow the map and do not
        // hang on the dictionary's order. The counter is shared by both kinds, so the numbers of
        // the "Scenery" names can have gaps.
        foreach (var ((x, z), ch) in chunks.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
        {
            if (ch.Lit.VertexCount > 0) Render(holder.AddChild(Invariant($"Scenery_{n++}")), ch.Lit.ToMesh(Invariant($"Home_Scenery_{x}_{z}")), lit);
            // Glowing parts need another material and so a mesh of their own; a chunk without them
            // gets no object.
            if (ch.Glow.VertexCount > 0) Render(holder.AddChild(Invariant($"Glow_{n++}")), ch.Glow.ToMesh(Invariant($"Home_Glow_{x}_{z}")), glowMaterial);
        }
    }

    /// <summary>Table rocks in the desert beyond its ring; big enough that they are walls.</summary>
    private static void Mesas(HomeArea area, Dictionary<(int, int), (MeshBuilder Lit, MeshBuilder Glow)> chunks, List<(Vector3 P, float R)> placed,
        Func<Vector3, float, bool> clear, GameObject holder, List<GameObject> obstacles)
    {
        var outward = HomeLayout.Outward(area);
        var side = new Vector3(outward.Z, 0f, -outward.X);
        // Each entry gives the distance outward from the area's centre, the distance sideways and
        // the scale. The places are fixed, not drawn, and one that is not clear stays without its
        // rock.
        foreach (var (along, across, scale) in new[] { (-18f, 70f, 0.55f), (-22f, -70f, 0.5f), (70f, 0f, 0.45f) })
        {
            var p = area.Centre + outward * along + side * across;
            // About the half diagonal of the 20 by 20 base (14.1) at this scale, so the circle
            // takes in the corners of the box. At 0.55 that is 7.7, for a box 11 wide and 6.6
            // high.
            var r = 14f * scale;
            if (!clear(p, r)) continue;
            placed.Add((p, r));
            var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
            if (!chunks.TryGetValue(key, out var ch)) chunks[key] = ch = (new MeshBuilder(), new MeshBuilder());
            PropMeshes.Prop(ch.Lit, null, PropKind.Mesa, p, along * 7f, scale);
            var solid = holder.AddChild("Mesa", p);
            solid.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(20f, 12f, 20f) * scale;
                b.Center = new Vector3(0f, 6f * scale, 0f);
                b.Friction = 0f;
            });
            obstacles.Add(solid);
        }
    }
}
