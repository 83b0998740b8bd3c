/*
 * Builds a whole course in the scene from its definition and hands back the pieces that gameplay
 * code needs to hold on to. Build runs once from top to bottom: it takes the paved line, derives a
 * running distance and a sideways vector for each point, and passes these parallel arrays to the
 * helpers, so index i means the same spot in all of them. Each helper hangs its objects under the
 * shared root, and the ones that make drivable boxes append to one common surfaces list. The
 * ground comes first because its extents size the reset volumes and its shape, if it has one, sets
 * the height of the scenery. Meshes and colliders are made separately, so a change of shape
 * usually has to be made in both.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;
using Stardrift.Game.Run;

namespace Stardrift.Game.Courses;

/// <summary>A turn sign as built: its trigger across the road and which way the bend goes.</summary>
public sealed record TurnSignSpot(GameObject Trigger, TurnDirection Direction, bool Hairpin);

/// <summary>What <see cref="CourseBuilder.Build"/> put into the scene.</summary>
public sealed class BuiltCourse
{
    /// <summary>
    /// Parent of the other objects listed here, so the course can be handled through this one
    /// object.
    /// </summary>
    public required GameObject Root { get; init; }
    /// <summary>"Finish": a trigger box across the road at the finish line.</summary>
    public required GameObject Finish { get; init; }
    /// <summary>"StartLine": marks the start, no collider.</summary>
    public required GameObject StartLine { get; init; }
    /// <summary>
    /// In the order of the definition's TurnSigns, so the two lists can be matched by index.
    /// </summary>
    public required IReadOnlyList<TurnSignSpot> TurnSigns { get; init; }
    /// <summary>Solid obstacles tagged "Obstacle", named by kind ("Cone", "Crate", ...).</summary>
    public required IReadOnlyList<GameObject> Obstacles { get; init; }
    /// <summary>Trigger volumes that should send the car back to the start.</summary>
    public required IReadOnlyList<GameObject> ResetVolumes { get; init; }
    /// <summary>The solid surfaces cars drive on (ground, raised road, parking pad).</summary>
    public required IReadOnlyList<BoxCollider> DriveSurfaces { get; init; }
    /// <summary>
    /// Left-hand runs first, then right-hand runs, then the two end walls. One box can cover up to
    /// twelve road pieces, so an index here says nothing about a point on the line.
    /// </summary>
    public required IReadOnlyList<BoxCollider> Barriers { get; init; }
    /// <summary>The shape of the visible ground (drifts on snow); null where the ground is one flat quad.</summary>
    public GroundSurface? GroundSurface { get; init; }
}

/// <summary>
/// Turns a <see cref="CourseDefinition"/> into scene objects: ground, road ribbon with verges and
/// markings, the road's collider chain where it leaves the ground, barriers, start and finish,
/// turn signs, obstacles, reset volumes and the theme's scenery.
/// </summary>
public static class CourseBuilder
{
    public const string ObstacleTag = "Obstacle";
    public const string FinishName = "Finish";
    /// <summary>Height of the road ribbon above the collider surface (avoids z-fighting with the ground).</summary>
    private const float Lift = 0.03f;
    /// <summary>
    /// Height of wall and rail together, measured from the road points upward.
    /// </summary>
    private const float BarrierHeight = 1f;
    /// <summary>
    /// Half of this is added to the wall's sideways offset, which puts the inner face exactly on
    /// the outer edge of the verge.
    /// </summary>
    private const float BarrierThickness = 0.5f;
    /// <summary>
    /// Side of the square grid cells by which scenery is merged into shared meshes.
    /// </summary>
    private const float ChunkSize = 90f;

    /// <summary>
    /// Creates the course under a new "Course" object and returns its parts. The order of the calls
    /// matters: the ground surface must exist before scenery and landmarks ask for it, and the
    /// ground box goes into the surfaces list ahead of the road boxes, which are numbered by that
    /// list's length.
    /// </summary>
    public static BuiltCourse Build(Scene scene, CourseDefinition c)
    {
        var look = ThemeLook.For(c.LevelName, c.Theme);
        var res = scene.Runtime.Resources;
        var root = scene.CreateObject("Course");
        var line = c.PavedLine();
        // Distance along the course of each paved point (the run-up counts negative).
        var dist = new float[line.Count];
        // The line begins RunUp before the start, so distance zero falls at the start line when
        // the run-up is that long. With a run-up of 20 and points 5 apart the values go -20, -15,
        // -10.
        dist[0] = -CourseDefinition.RunUp;
        // Measured on the flat: a climb adds no length. Barrier gaps are compared with these
        // values, so their From and To must be horizontal distances too.
        for (var i = 1; i < line.Count; i++) dist[i] = dist[i - 1] + Flat(line[i] - line[i - 1]).Length();
        var right = Frames(line);
        var ground = c.GroundHeight;
        var lava = c.Theme == Theme.Lava;
        var surfaces = new List<BoxCollider>();

        // Ground: one plane under everything, wide enough that the camera never sees its edge.
        var min = new Vector2(LevelSetup.ParkingPoint.X, LevelSetup.ParkingPoint.Z);
        // The bounds start from the parking point, not from the first road point, so the pad lies
        // inside the ground even when it is far from the road.
        var max = min;
        foreach (var p in line)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // The margin goes on after all points are in. These widened bounds also size the reset
        // volumes further down.
        min -= new Vector2(170f);
        max += new Vector2(170f);
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var groundGo = root.AddChild("Ground", new Vector3(centre.X, ground, centre.Y));
        GroundSurface? surface = null;
        // Shaped ground replaces just the visible quad. The collider added below stays one flat
        // box either way, so drifts are for the eye and cars drive at GroundHeight.
        if (look.ShapedGround)
        {
            surface = new GroundSurface(c, look, min, max, new Vector2(LevelSetup.ParkingPoint.X, LevelSetup.ParkingPoint.Z));
            surface.Build(root.AddChild("GroundTiles"), res.LoadMaterial(look.GroundMaterial));
        }
        else
        {
            var gm = new MeshBuilder();
            gm.Quad(new(-size.X / 2, 0, -size.Y / 2), new(size.X / 2, 0, -size.Y / 2), new(size.X / 2, 0, size.Y / 2), new(-size.X / 2, 0, size.Y / 2), Vector3.UnitY, Color.White);
            Render(groundGo, gm.ToMesh($"{c.LevelName}_Ground"), res.LoadMaterial(look.GroundMaterial));
        }
        // Over lava there is no ground box, so a car that leaves the road sinks into the lava's
        // reset volume instead of landing on something solid.
        if (!lava)
        {
            // The box is 2 thick and its centre is 1 down, so its top face sits exactly at
            // GroundHeight.
            surfaces.Add(groundGo.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(size.X, 2f, size.Y);
                b.Center = new Vector3(0, -1f, 0);
                b.Friction = 0.6f;
            }));
        }

        BuildRibbon(root, c, look, line, right, res);
        BuildRoadColliders(root, c, line, right, lava, surfaces);
        var barriers = BuildBarriers(root, c, look, line, right, dist, res);
        if (c.Theme == Theme.Snow) BuildSnowBanks(root, c, look, line, right, dist, res);

        // The parking pad the player's car waits on while the demonstration runs.
        var pad = root.AddChild("ParkingPad", LevelSetup.ParkingPoint);
        // Over lava the pad is a block 6 deep that reaches down from its surface; elsewhere a slab
        // of 1 is enough.
        var padDepth = lava ? 6f : 1f;
        // Size and centre use the same depth, so the top stays at the parking point whichever
        // depth is chosen. The visible box is raised by Lift, as the road ribbon is.
        surfaces.Add(pad.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(14f, padDepth, 14f);
            b.Center = new Vector3(0, -padDepth / 2f, 0);
        }));
        var pm = new MeshBuilder();
        pm.Box(new Vector3(0, -padDepth / 2f + Lift, 0), new Vector3(14f, padDepth, 14f), look.Bank, topColor: look.Road);
        Render(pad, pm.ToMesh("ParkingPad"), res.LoadMaterial(GameMaterials.VertexLit));

        var start = BuildLine(root, "StartLine", c.StartPosition, c.StartYaw, c, look, res, gantryColor: new Color(0.15f, 0.45f, 0.9f));
        var finish = BuildLine(root, FinishName, c.FinishPosition, c.FinishYaw, c, look, res, gantryColor: new Color(0.9f, 0.2f, 0.15f));
        // The trigger is added here and not in BuildLine, because the start line shares that
        // method and must have no collider. It spans road and verges, and reaches from the line's
        // own height to 5 above it.
        finish.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(c.RoadWidth + 2f * c.VergeWidth, 5f, 2.5f);
            b.Center = new Vector3(0, 2.5f, 0);
        });

        var signs = BuildTurnSigns(root, c, look, res);
        var obstacles = BuildObstacles(root, c, res);
        var resets = BuildResetVolumes(root, c, line, right, dist, min, max);
        BuildScenery(root, c, look, res, surface);
        Landmarks.Build(root, c, look, res, surface);

        return new BuiltCourse
        {
            Root = root,
            Finish = finish,
            StartLine = start,
            TurnSigns = signs,
            Obstacles = obstacles,
            ResetVolumes = resets,
            DriveSurfaces = surfaces,
            Barriers = barriers,
            GroundSurface = surface,
        };
    }

    /// <summary>
    /// Drops the height, for lengths and directions that must not depend on slope.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Right-hand direction at every point: the average of the neighbouring pieces.</summary>
    private static Vector3[] Frames(IReadOnlyList<Vector3> line)
    {
        var r = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var a = line[Math.Max(0, i - 1)];
            var b = line[Math.Min(line.Count - 1, i + 1)];
            var d = Flat(b - a);
            // Points that coincide give no direction, so +Z stands in and Normalize is not handed
            // a zero vector.
            d = d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
            // A quarter turn on the flat: travel along +Z gives +X as right. The result has no
            // height, so the road is level from side to side even on slopes.
            var right = new Vector3(d.Z, 0, -d.X);
            // Keep the road's width through bends: widen the cross-section by the half-angle.
            if (i > 0 && i < line.Count - 1)
            {
                var d0 = Flat(line[i] - line[i - 1]);
                var d1 = Flat(line[i + 1] - line[i]);
                if (d0.LengthSquared() > 1e-8f && d1.LengthSquared() > 1e-8f)
                {
                    var cos = Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1));
                    // This is the cosine of half the bend angle. For a right-angle bend cos is 0,
                    // half is 0.707 and the vector grows to 1.414. The floor of 0.2 limits the
                    // stretch to about 2.24, so a very sharp bend cannot throw its corner far out.
                    // The vectors are therefore not unit length: multiply by them for offsets
                    // across the road, but normalise them first where a pure direction is needed.
                    var half = MathF.Sqrt(MathF.Max(0.2f, (1f + cos) * 0.5f));
                    right /= half;
                }
            }
            r[i] = right;
        }
        return r;
    }

    /// <summary>
    /// Attaches a mesh and its material to an object. Vertices count from that object's origin:
    /// holders without a position take course coordinates, while lines, sign boards and props take
    /// local ones.
    /// </summary>
    private static void Render(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = material);
    }

    /// <summary>
    /// Draws road, kerbs, verges, centre line and side banks as one mesh for every 30 pieces of the
    /// line. It is purely visual; what cars touch comes from BuildRoadColliders, which uses the
    /// same line without Lift.
    /// </summary>
    private static void BuildRibbon(GameObject root, CourseDefinition c, ThemeLook look, IReadOnlyList<Vector3> line, Vector3[] right, Resources res)
    {
        var half = c.RoadWidth * 0.5f;
        var outer = half + c.VergeWidth;
        const int chunk = 30;
        var k = 0;
        for (var s = 0; s + 1 < line.Count; s += chunk)
        {
            var m = new MeshBuilder();
            // The last point of one chunk is the first of the next, so neighbouring meshes meet
            // without a gap.
            var e = Math.Min(line.Count - 1, s + chunk);
            for (var i = s; i < e; i++)
            {
                Vector3 a = line[i] + Vector3.UnitY * Lift, b = line[i + 1] + Vector3.UnitY * Lift;
                Vector3 ra = right[i], rb = right[i + 1];
                m.Quad(a - ra * half, b - rb * half, b + rb * half, a + ra * half, Vector3.UnitY, look.Road);
                // Kerbs on bends, plain verge on straights.
                var bend = Vector3.Dot(Vector3.Normalize(ra), Vector3.Normalize(rb)) < 0.9995f;
                // The colour switches with the parity of the piece, so the length of a kerb stripe
                // follows the spacing of the points.
                var kerb = bend ? ((i & 1) == 0 ? look.KerbA : look.KerbB) : look.Verge;
                // A verge narrower than 0.7 is all kerb, and the verge quad after it then has no
                // width.
                var kerbW = MathF.Min(0.7f, c.VergeWidth);
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    m.Quad(a + ra * (side * half), b + rb * (side * half), b + rb * (side * (half + kerbW)), a + ra * (side * (half + kerbW)), Vector3.UnitY, kerb);
                    m.Quad(a + ra * (side * (half + kerbW)), b + rb * (side * (half + kerbW)), b + rb * (side * outer), a + ra * (side * outer), Vector3.UnitY, look.Verge);
                }
                // Dashed centre line.
                var up = Vector3.UnitY * 0.005f;
                // The dash runs from 15 to 65 percent of the piece, which leaves half of it bare.
                // It lies 0.005 above the road so the two surfaces don't coincide.
                Vector3 p0 = Vector3.Lerp(a, b, 0.15f) + up, p1 = Vector3.Lerp(a, b, 0.65f) + up;
                Vector3 r0 = Vector3.Lerp(ra, rb, 0.15f) * 0.12f, r1 = Vector3.Lerp(ra, rb, 0.65f) * 0.12f;
                // Straights get a dash on each piece, bends on even pieces only.
                if (!bend || (i & 1) == 0) m.Quad(p0 - r0, p1 - r1, p1 + r1, p0 + r0, Vector3.UnitY, look.RoadLine);
                // Sides of raised road down to the ground: banks, or sheer basalt over lava.
                var ha = a.Y - Lift - c.GroundHeight;
                var hb = b.Y - Lift - c.GroundHeight;
                if (ha > 0.05f || hb > 0.05f)
                {
                    var lavaSide = c.Theme == Theme.Lava;
                    foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var ta = a + ra * (side * outer);
                        var tb = b + rb * (side * outer);
                        // The foot moves out as far as the road is high, which makes a slope of 45
                        // degrees: road 3 up has its foot 3 beyond the verge. Over lava the side
                        // is nearly upright, and its foot ends 0.3 under the lava's level so no
                        // edge shows.
                        var spreadA = lavaSide ? 0.2f : MathF.Max(0f, ha);
                        var spreadB = lavaSide ? 0.2f : MathF.Max(0f, hb);
                        var ba = new Vector3(ta.X, c.GroundHeight - (lavaSide ? 0.3f : 0f), ta.Z) + Vector3.Normalize(ra) * (side * spreadA);
                        var bb = new Vector3(tb.X, c.GroundHeight - (lavaSide ? 0.3f : 0f), tb.Z) + Vector3.Normalize(rb) * (side * spreadB);
                        // Tells the mesh builder which way the bank faces: away from the road and
                        // a little upward.
                        var outward = Vector3.Normalize(ra) * side + Vector3.UnitY * 0.3f;
                        if (look.BankFoot is { } foot)
                        {
                            // The foot of the bank takes the glow of what it stands in.
                            m.Triangle(ta, tb, bb, outward, look.Bank, look.Bank, foot);
                            m.Triangle(ta, bb, ba, outward, look.Bank, foot, foot);
                        }
                        else
                        {
                            m.Quad(ta, tb, bb, ba, outward, look.Bank);
                        }
                    }
                }
            }
            var go = root.AddChild($"Road_{k++}");
            Render(go, m.ToMesh($"{c.LevelName}_Road_{k}"), res.LoadMaterial(look.RoadMaterial));
        }
    }

    /// <summary>
    /// Box colliders under the road wherever it is not lying on solid ground; straight pieces of the
    /// same slope share one box.
    /// </summary>
    private static void BuildRoadColliders(GameObject root, CourseDefinition c, IReadOnlyList<Vector3> line, Vector3[] right, bool lava, List<BoxCollider> surfaces)
    {
        var holder = root.AddChild("RoadColliders");
        // Slightly wider than the visible road and verges, by 0.2 on each side.
        var width = c.RoadWidth + 2f * c.VergeWidth + 0.4f;
        const float thickness = 1.2f;
        var i = 0;
        while (i + 1 < line.Count)
        {
            // One raised end is enough, so the ramp pieces that join the ground get a box as well.
            // Lava has no ground box, so there the whole line is covered.
            var raised = lava || line[i].Y - c.GroundHeight > 0.02f || line[i + 1].Y - c.GroundHeight > 0.02f;
            if (!raised)
            {
                i++;
                continue;
            }
            // Grow the run while the direction and slope stay the same.
            var j = i + 1;
            var dir = Vector3.Normalize(line[j] - line[i]);
            while (j + 1 < line.Count)
            {
                var next = Vector3.Normalize(line[j + 1] - line[j]);
                var stillRaised = lava || line[j + 1].Y - c.GroundHeight > 0.02f;
                // Each piece is compared with the first one of the run, not with its neighbour, so
                // a slow curve cannot drift away from the box bit by bit. The limit is about 0.6
                // degrees, slope included. A piece that comes down to the ground ends the run here
                // and becomes a run of its own in the next pass.
                if (!stillRaised || Vector3.Dot(next, dir) < 0.99995f || j - i >= 12) break;
                j++;
            }
            var a = line[i];
            var b = line[j];
            var d = b - a;
            var len = d.Length();
            var rot = MathUtil.LookRotation(d, Vector3.UnitY);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var go = holder.AddChild($"Surface_{surfaces.Count}");
            // Half the thickness is taken off along the box's own up direction, not straight down,
            // so the top face passes through the road points on slopes too.
            go.Transform.LocalPosition = (a + b) * 0.5f - up * (thickness * 0.5f);
            go.Transform.LocalRotation = rot;
            // A bend needs overlap so the outer edge has no slots between boxes.
            var overlap = MathF.Min(2.5f, width * 0.5f * (1f - Vector3.Dot(Vector3.Normalize(right[i]), Vector3.Normalize(right[j]))) + 0.6f);
            surfaces.Add(go.AddComponent<BoxCollider>(bc =>
            {
                bc.Size = new Vector3(width, thickness, len + overlap);
                bc.Friction = 0.8f;
            }));
            // The next run starts at the point where this one ended, so no piece is left out.
            i = j;
        }
    }

    /// <summary>
    /// Walls both sides of the road except in gaps, then closes both ends of the line. Each Wall
    /// call adds its own collider, while all the visible boxes collect in one mesh on the holder.
    /// </summary>
    private static List<BoxCollider> BuildBarriers(GameObject root, CourseDefinition c, ThemeLook look, IReadOnlyList<Vector3> line, Vector3[] right, float[] dist, Resources res)
    {
        var holder = root.AddChild("Barriers");
        var colliders = new List<BoxCollider>();
        var offset = c.RoadWidth * 0.5f + c.VergeWidth + BarrierThickness * 0.5f;
        var visual = new MeshBuilder();
        foreach (var side in (ReadOnlySpan<Side>)[Side.Left, Side.Right])
        {
            var sign = side == Side.Left ? -1f : 1f;
            var pts = new Vector3[line.Count];
            // Uses the stretched vectors, so in bends the wall stays parallel to the road edge at
            // the full offset.
            for (var i = 0; i < line.Count; i++) pts[i] = line[i] + right[i] * (sign * offset);
            var i0 = 0;
            while (i0 + 1 < pts.Length)
            {
                // Gaps are tested piece by piece, so an opening grows to whole pieces of the line.
                if (InGap(c, side, dist[i0], dist[i0 + 1]))
                {
                    i0++;
                    continue;
                }
                // Runs are merged as for the road boxes, with at most twelve pieces and the same
                // angle limit. A gap also ends a run.
                var j = i0 + 1;
                var dir = Vector3.Normalize(pts[j] - pts[i0]);
                while (j + 1 < pts.Length && !InGap(c, side, dist[j], dist[j + 1]) && Vector3.Dot(Vector3.Normalize(pts[j + 1] - pts[j]), dir) > 0.99995f && j - i0 < 12) j++;
                colliders.Add(Wall(holder, visual, look, pts[i0], pts[j], colliders.Count));
                i0 = j;
            }
        }
        // End walls behind the run-up and beyond the run-off.
        var across = c.RoadWidth + 2f * c.VergeWidth + 2f * BarrierThickness;
        foreach (var (at, r) in new[] { (line[0], right[0]), (line[^1], right[^1]) })
        {
            var n = Vector3.Normalize(r);
            colliders.Add(Wall(holder, visual, look, at - n * (across * 0.5f), at + n * (across * 0.5f), colliders.Count));
        }
        Render(holder, visual.ToMesh($"{c.LevelName}_Barriers"), res.LoadMaterial(GameMaterials.VertexLit));
        return colliders;
    }

    /// <summary>
    /// Snow ploughed up against the outside of the barriers, where the road lies on the ground: a
    /// strip of its own, so it never has to share facets with the ground under the road.
    /// </summary>
    private static void BuildSnowBanks(GameObject root, CourseDefinition c, ThemeLook look, IReadOnlyList<Vector3> line, Vector3[] right, float[] dist, Resources res)
    {
        // (distance beyond the barrier's outer face, height) from the barrier outward.
        ReadOnlySpan<Vector2> profile = [new(-0.05f, 0.42f), new(0.6f, 0.56f), new(1.6f, 0.34f), new(2.8f, 0.08f), new(3.4f, -0.05f)];
        // Keyed by the level name, so each level has banks of its own shape.
        var noise = ValueNoise.Of(c.LevelName + "/banks");
        var face = c.RoadWidth * 0.5f + c.VergeWidth + BarrierThickness;
        var m = new MeshBuilder();
        foreach (var side in (ReadOnlySpan<Side>)[Side.Left, Side.Right])
        {
            var sign = side == Side.Left ? -1f : 1f;
            for (var i = 0; i + 1 < line.Count; i++)
            {
                // Where the barrier is open there is nothing for the snow to lean on, and a bank
                // would block the gap.
                if (InGap(c, side, dist[i], dist[i + 1])) continue;
                if (line[i].Y - c.GroundHeight > 0.05f || line[i + 1].Y - c.GroundHeight > 0.05f) continue;
                for (var k = 0; k + 1 < profile.Length; k++)
                {
                    Vector3 P(int at, Vector2 q)
                    {
                        // The heap swells and sinks along the road.
                        var swell = 0.75f + 0.5f * noise.At(dist[at] * 0.15f, sign * 3f);
                        var n = right[at] / right[at].Length();
                        // The stretched vector brings the point to the barrier's outer face; the
                        // unit vector then adds the profile's distance, so the bank doesn't get
                        // wider in bends.
                        var p = new Vector3(line[at].X, c.GroundHeight, line[at].Z) + right[at] * (sign * face) + n * (sign * q.X);
                        // Swell applies to heights above the ground only. The last profile point
                        // keeps its -0.05, so the outer edge stays below GroundHeight.
                        return p + Vector3.UnitY * (q.Y * (q.Y > 0f ? swell : 1f));
                    }
                    // Blends from the edge colour at the barrier to the plain ground colour at the
                    // foot. The five profile points give steps of 0.25.
                    var inner = Color.Lerp(look.GroundEdge, look.Ground, k / (profile.Length - 1f));
                    var outer = Color.Lerp(look.GroundEdge, look.Ground, (k + 1) / (profile.Length - 1f));
                    Vector3 a0 = P(i, profile[k]), b0 = P(i + 1, profile[k]), a1 = P(i, profile[k + 1]), b1 = P(i + 1, profile[k + 1]);
                    var up = Vector3.UnitY + Vector3.Normalize(right[i]) * (sign * 0.3f);
                    m.Triangle(a0, b0, b1, up, inner, inner, outer);
                    m.Triangle(a0, b1, a1, up, inner, outer, outer);
                }
            }
        }
        if (m.VertexCount > 0) Render(root.AddChild("SnowBanks"), m.ToMesh($"{c.LevelName}_SnowBanks"), res.LoadMaterial(look.GroundMaterial));
    }

    /// <summary>
    /// Tells whether a piece of road overlaps a gap on the given side. Touching ends don't count:
    /// for a gap from 100 to 120, the piece 95 to 101 is open and the piece 120 to 126 keeps its
    /// wall.
    /// </summary>
    private static bool InGap(CourseDefinition c, Side side, float d0, float d1)
    {
        foreach (var g in c.BarrierGaps)
        {
            if (g.Side == side && d1 > g.From && d0 < g.To) return true;
        }
        return false;
    }

    /// <summary>
    /// Makes one straight wall from a to b, both at the height of its foot. It adds the visible
    /// boxes to the shared mesh and returns the collider, which sits on a child object of its own.
    /// </summary>
    private static BoxCollider Wall(GameObject holder, MeshBuilder visual, ThemeLook look, Vector3 a, Vector3 b, int index)
    {
        var d = b - a;
        // Half a thickness extra at each end lets neighbouring walls overlap at corners.
        var len = d.Length() + BarrierThickness;
        var rot = MathUtil.LookRotation(d, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var centre = (a + b) * 0.5f + up * (BarrierHeight * 0.5f);
        var go = holder.AddChild($"Barrier_{index}");
        go.Transform.LocalPosition = centre;
        go.Transform.LocalRotation = rot;
        var size = new Vector3(BarrierThickness, BarrierHeight, len);
        // The body fills 0 to 0.7 of the height and the rail the last 0.3, so changing one means
        // changing the other.
        visual.Box(centre - up * 0.15f, size with { Y = BarrierHeight - 0.3f }, look.Barrier, rot);
        // The top rail in short blocks of alternating colour, so the edge reads at speed.
        var blocks = Math.Max(1, (int)MathF.Round(len / 3f));
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        for (var k = 0; k < blocks; k++)
        {
            var along = (k + 0.5f) / blocks - 0.5f;
            // The wall's index shifts the pattern, so walls with consecutive numbers start with
            // different colours.
            var colour = ((index + k) & 1) == 0 ? look.BarrierTop : look.KerbB;
            visual.Box(centre + up * (BarrierHeight * 0.5f - 0.15f) + fwd * (along * len), new Vector3(BarrierThickness + 0.06f, 0.3f, len / blocks), colour, rot);
        }
        return go.AddComponent<BoxCollider>(bc =>
        {
            bc.Size = size;
            // Slick: a car that touches the barrier slides along it and keeps its speed.
            bc.Friction = 0f;
            bc.Restitution = 0.25f;
        });
    }

    /// <summary>Chequered strip across the road and a gantry over it.</summary>
    private static GameObject BuildLine(GameObject root, string name, Vector3 at, float yaw, CourseDefinition c, ThemeLook look, Resources res, Color gantryColor)
    {
        var go = root.AddChild(name, at);
        go.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        var m = new MeshBuilder();
        var half = c.RoadWidth * 0.5f;
        const int squares = 10;
        var sq = c.RoadWidth / squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < squares; i++)
            {
                var x0 = -half + i * sq;
                // Two rows of squares, one on each side of the line's position, so the line itself
                // runs where they meet.
                var z0 = -sq + row * sq;
                var col = ((i + row) & 1) == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f);
                m.Quad(new(x0, Lift + 0.01f, z0), new(x0, Lift + 0.01f, z0 + sq), new(x0 + sq, Lift + 0.01f, z0 + sq), new(x0 + sq, Lift + 0.01f, z0), Vector3.UnitY, col);
            }
        }
        // The posts stand 0.2 clear of the barrier's outer face, so the gantry spans the walls as
        // well as the road.
        var postX = half + c.VergeWidth + 0.9f;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            m.Box(new Vector3(side * postX, 2.6f, 0), new Vector3(0.4f, 5.2f, 0.4f), new Color(0.25f, 0.25f, 0.28f));
        m.Box(new Vector3(0, 5.0f, 0), new Vector3(postX * 2f + 0.4f, 0.9f, 0.3f), gantryColor);
        for (var i = 0; i < 12; i++)
        {
            // x is the left edge of a block; the box is centred half a block further. The row
            // hangs directly under the beam, whose lower side is at 4.55.
            var x = -postX + 0.4f + i * (postX * 2f - 0.8f) / 12f;
            m.Box(new Vector3(x + (postX * 2f - 0.8f) / 24f, 4.42f, 0), new Vector3((postX * 2f - 0.8f) / 12f, 0.26f, 0.32f), (i & 1) == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f));
        }
        Render(go, m.ToMesh(name), res.LoadMaterial(GameMaterials.VertexLit));
        return go;
    }

    /// <summary>
    /// Each sign is a trigger object across the road with the visible board as its child. The
    /// trigger is what the returned spot refers to.
    /// </summary>
    private static List<TurnSignSpot> BuildTurnSigns(GameObject root, CourseDefinition c, ThemeLook look, Resources res)
    {
        var holder = root.AddChild("TurnSigns");
        var list = new List<TurnSignSpot>();
        var face = c.Theme switch
        {
            Theme.Lava => new Color(1f, 0.55f, 0.1f),
            Theme.Snow => new Color(0.2f, 0.4f, 0.9f),
            _ => new Color(0.98f, 0.82f, 0.1f),
        };
        for (var i = 0; i < c.TurnSigns.Count; i++)
        {
            var s = c.TurnSigns[i];
            var go = holder.AddChild($"TurnSign_{i}", s.Position);
            go.Transform.LocalRotation = MathUtil.Euler(0, s.Yaw, 0);
            go.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Size = new Vector3(c.RoadWidth + 2f * c.VergeWidth, 4f, 3f);
                b.Center = new Vector3(0, 2f, 0);
            });
            // The board stands on the outside of the bend, facing oncoming cars.
            var outside = s.Direction == TurnDirection.Left ? 1f : -1f;
            var board = go.AddChild("Board", new Vector3(outside * (c.RoadWidth * 0.5f + c.VergeWidth + 1.3f), 0, 8f));
            var m = new MeshBuilder();
            m.Box(new Vector3(0, 0.8f, 0), new Vector3(0.15f, 1.6f, 0.15f), new Color(0.3f, 0.3f, 0.32f));
            var w = s.Hairpin ? 2.6f : 1.6f;
            m.Box(new Vector3(0, 1.9f, 0), new Vector3(w, 0.9f, 0.1f), face);
            // Chevrons pointing the way of the bend.
            var dir = s.Direction == TurnDirection.Right ? 1f : -1f;
            var count = s.Hairpin ? 3 : 2;
            for (var k = 0; k < count; k++)
            {
                // Spreads the chevrons evenly about the board's middle: -0.35 and 0.35 for two,
                // -0.7, 0 and 0.7 for three.
                var x = (k - (count - 1) * 0.5f) * 0.7f;
                // The corners are upper tail, tip, lower tail and notch, and dir mirrors them for
                // a left bend. They lie 0.01 in front of the board's face on its -Z side, which
                // cars travelling along +Z see.
                m.Face([new(x - 0.22f * dir, 2.25f, -0.06f), new(x + 0.18f * dir, 1.9f, -0.06f), new(x - 0.22f * dir, 1.55f, -0.06f), new(x - 0.02f * dir, 1.9f, -0.06f)], -Vector3.UnitZ, new Color(0.08f, 0.08f, 0.09f));
            }
            Render(board, m.ToMesh("TurnSignBoard"), res.LoadMaterial(GameMaterials.VertexLit));
            list.Add(new TurnSignSpot(go, s.Direction, s.Hairpin));
        }
        return list;
    }

    private static List<GameObject> BuildObstacles(GameObject root, CourseDefinition c, Resources res)
    {
        var holder = root.AddChild("Obstacles");
        var list = new List<GameObject>();
        var meshes = new Dictionary<ObstacleKind, Mesh>();
        foreach (var o in c.Obstacles)
        {
            // One mesh per kind, made when the kind first turns up and shared by its obstacles.
            // Differences in size come from the object's scale.
            if (!meshes.TryGetValue(o.Kind, out var mesh))
            {
                var m = new MeshBuilder();
                PropMeshes.Obstacle(m, o.Kind);
                meshes[o.Kind] = mesh = m.ToMesh(o.Kind.ToString());
            }
            var go = holder.AddChild(o.Kind.ToString(), o.Position);
            go.Tag = ObstacleTag;
            go.Transform.LocalRotation = MathUtil.Euler(0, o.Yaw, 0);
            go.Transform.LocalScale = new Vector3(o.Scale);
            Render(go, mesh, res.LoadMaterial(GameMaterials.VertexLit));
            var size = PropMeshes.ObstacleSize(o.Kind);
            go.AddComponent<BoxCollider>(b =>
            {
                b.Size = size;
                // Lifts the box by half its height, so an obstacle's position is the point where
                // it stands.
                b.Center = new Vector3(0, size.Y * 0.5f, 0);
                // A car glances off a prop rather than wedging against it.
                b.Friction = 0f;
                b.Restitution = 0.3f;
            });
            // Loose on the road: a car that runs into one knocks it aside instead of wedging beside it.
            go.AddComponent<Rigidbody>(rb =>
            {
                // Mass follows volume: an obstacle at scale 2 weighs eight times as much as one at
                // scale 1.
                rb.Mass = PropMeshes.ObstacleMass(o.Kind) * o.Scale * o.Scale * o.Scale;
                rb.Drag = 0.6f;
                rb.AngularDrag = 0.8f;
                // Set to the middle of the collider box, since the object's origin is at its foot.
                rb.CenterOfMass = new Vector3(0f, size.Y * 0.5f, 0f);
            });
            list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// Lays out the generated volumes first and then those written in the definition. They all go
    /// through Add, which names them by their place in the list.
    /// </summary>
    private static List<GameObject> BuildResetVolumes(GameObject root, CourseDefinition c, IReadOnlyList<Vector3> line, Vector3[] right, float[] dist, Vector2 min, Vector2 max)
    {
        var holder = root.AddChild("ResetVolumes");
        var list = new List<GameObject>();
        void Add(ResetVolume v)
        {
            var go = holder.AddChild($"ResetVolume_{list.Count}", v.Center);
            go.Transform.LocalRotation = MathUtil.Euler(0, v.Yaw, 0);
            go.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Size = v.Size;
            });
            list.Add(go);
        }
        var size = max - min;
        var mid = (min + max) * 0.5f;
        // Anything that falls off the world.
        Add(new ResetVolume(new Vector3(mid.X, c.GroundHeight - 30f, mid.Y), new Vector3(size.X * 1.5f, 10f, size.Y * 1.5f)));
        // The lava itself.
        if (c.Theme == Theme.Lava)
            Add(new ResetVolume(new Vector3(mid.X, c.GroundHeight - 1.2f, mid.Y), new Vector3(size.X, 2.6f, size.Y)));
        // Beside a gap in the barrier on raised road: falling off sends the car back.
        if (c.Theme != Theme.Lava)
        {
            foreach (var g in c.BarrierGaps)
            {
                // Takes the points inside the gap and up to 3 beyond either end. A gap that
                // catches fewer than two gives no direction and gets no volume.
                var pts = Enumerable.Range(0, line.Count).Where(i => dist[i] >= g.From - 3f && dist[i] <= g.To + 3f).ToList();
                if (pts.Count < 2) continue;
                var a = line[pts[0]];
                var b = line[pts[^1]];
                // Beside lower road a car can simply drive back, so there is no reset there.
                if (MathF.Max(a.Y, b.Y) - c.GroundHeight < 1.5f) continue;
                var dir = Flat(b - a);
                // Turns the gap's direction into a heading measured from +Z: a gap running along
                // +X gives 90 degrees.
                var yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
                var sign = g.Side == Side.Left ? -1f : 1f;
                var r = Vector3.Normalize(right[pts[pts.Count / 2]]);
                var near = c.RoadWidth * 0.5f + c.VergeWidth + 1.5f;
                // The volume is 24 wide, so moving its centre 12 beyond near puts its inner side
                // 1.5 outside the verge. Cars still on the road don't touch it.
                var centre = Flat((a + b) * 0.5f) + r * (sign * (near + 12f));
                // Flat has cleared the height, so it is set here: the volume stands on the ground
                // and is 2.4 high.
                centre.Y = c.GroundHeight + 1.2f;
                Add(new ResetVolume(centre, new Vector3(24f, 2.4f, dir.Length() + 10f), yaw));
            }
        }
        foreach (var v in c.ResetVolumes) Add(v);
        return list;
    }

    /// <summary>
    /// Merges props and ground patches into one lit and one glowing mesh per grid cell, so many
    /// small props share few objects. The cells are filled first and turned into scene objects at
    /// the end.
    /// </summary>
    private static void BuildScenery(GameObject root, CourseDefinition c, ThemeLook look, Resources res, GroundSurface? surface)
    {
        var holder = root.AddChild("Scenery");
        var chunks = new Dictionary<(int, int), (MeshBuilder Lit, MeshBuilder Glow)>();
        (MeshBuilder Lit, MeshBuilder Glow) Chunk(Vector3 p)
        {
            // Floor and not a plain cast, which rounds toward zero and would join the cells on
            // both sides of it: -10 belongs to cell -1, 10 to cell 0.
            var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
            if (!chunks.TryGetValue(key, out var ch)) chunks[key] = ch = (new MeshBuilder(), new MeshBuilder());
            return ch;
        }
        var glow = c.Theme == Theme.Lava;
        foreach (var p in c.Props)
        {
            var ch = Chunk(p.Position);
            // On drifts a prop stands a little sunk into the snow.
            var at = surface is null ? p.Position : p.Position + Vector3.UnitY * MathF.Max(0f, surface.Height(p.Position.X, p.Position.Z) - 0.25f);
            PropMeshes.Prop(ch.Lit, glow ? ch.Glow : null, p.Kind, at, p.Yaw, p.Scale);
        }
        // Patches of a second ground colour break up a flat plain (a shaped ground has its own).
        if (!look.ShapedGround)
        {
            var rng = new PropScatter.Rng(c.LevelName + "/patches");
            var line = c.PavedLine();
            // This is the number of tries, about 120 for a course of 1000. Those that land too
            // near the road are dropped and not replaced.
            var count = (int)(c.Length * 0.12f);
            // Allocated once outside the loop, because stackalloc memory is not released until the
            // method returns.
            Span<Vector3> ring = stackalloc Vector3[7];
            for (var i = 0; i < count; i++)
            {
                // The remainder keeps the index in range if the draw comes out as exactly 1.
                var at = line[(int)(rng.Next() * line.Count) % line.Count];
                var p = at + new Vector3((rng.Next() - 0.5f) * 120f, 0, (rng.Next() - 0.5f) * 120f);
                // Above the ground but below the road's Lift of 0.03, so the road covers a patch
                // that reaches under it.
                p.Y = c.GroundHeight + 0.012f;
                if (PropScatter.DistanceToLine(line, p) < c.RoadWidth * 0.5f + c.VergeWidth + 8f) continue;
                var r = 4f + rng.Next() * 9f;
                for (var k = 0; k < 7; k++)
                {
                    // Seven corners are about 0.9 radians apart and the shift is at most 0.4 for
                    // draws from 0 to 1, so the corners keep their order and the outline doesn't
                    // cross itself.
                    var a = k * MathF.Tau / 7f + rng.Next() * 0.4f;
                    ring[k] = p + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (r * (0.75f + 0.35f * rng.Next()));
                }
                Chunk(p).Lit.Face(ring, Vector3.UnitY, look.GroundPatch);
            }
        }
        var litMat = res.LoadMaterial(GameMaterials.VertexLit);
        var glowMat = GameMaterials.Emissive("LavaGlow", Color.White);
        var n = 0;
        // Sorted by cell, so the order and numbering of the objects don't depend on how the
        // dictionary stores its entries. Lit and glowing objects share one counter.
        foreach (var ((x, z), ch) in chunks.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
        {
            if (ch.Lit.VertexCount > 0)
                Render(holder.AddChild($"Scenery_{n++}"), ch.Lit.ToMesh($"{c.LevelName}_Scenery_{x}_{z}"), litMat);
            if (ch.Glow.VertexCount > 0)
                Render(holder.AddChild($"Glow_{n++}"), ch.Glow.ToMesh($"{c.LevelName}_Glow_{x}_{z}"), glowMat);
        }
    }
}
