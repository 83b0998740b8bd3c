/*
 * Loads levels through TestHost and checks the geometry, colours, colliders and effects they end
 * up with. Triangles turns the meshes under an object into world-space faces. These are then
 * measured against the road with NearLine, or against the camera's view with the two ray tests at
 * the end of the class. Most expected limits come from the course itself, such as its road width,
 * verge and ground height, so they follow a change to the course.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Materials;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Courses;

/// <summary>The lava and snow worlds' looks: shaped ground, landmarks, effects, and none of it in the cars' way.</summary>
public class WorldLookTests
{
    /// <summary>
    /// The first test compares these levels in pairs, and ThemedLevels runs the landmark test once
    /// for each. A new lava or snow level has to be added here to be covered.
    /// </summary>
    private static readonly string[] Themed = ["Lava2", "Lava3", "Lava4", "Snow", "Snow2"];
    public static TheoryData<string> ThemedLevels => new(Themed);
    public static TheoryData<string> AllLevels => new(LevelTable.Names);

    /// <summary>
    /// Single fails when there is no course object or more than one, and a missing child ends in a
    /// null reference, so a renamed part fails the test and is not skipped.
    /// </summary>
    private static GameObject Child(Scene scene, string name) => scene.AllObjects.Single(o => o.Name == "Course").Transform.Find(name)!.GameObject;

    /// <summary>Every triangle of the renderers under <paramref name="root"/>, in world space.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(GameObject root)
    {
        // The faces are produced lazily, and each pass over the result walks and transforms the
        // meshes again. Callers that need them more than once make a list first.
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
        {
            var m = f.Mesh!;
            var w = f.Transform.LocalToWorld;
            for (var i = 0; i < m.Triangles.Length; i += 3)
                yield return (Vector3.Transform(m.Vertices[m.Triangles[i]], w), Vector3.Transform(m.Vertices[m.Triangles[i + 1]], w), Vector3.Transform(m.Vertices[m.Triangles[i + 2]], w));
        }
    }

    [Fact]
    public void Each_lava_and_snow_level_has_landmarks_and_a_light_of_its_own()
    {
        var levels = Themed;
        var kinds = new Dictionary<string, HashSet<LandmarkKind>>();
        foreach (var level in levels)
        {
            var course = CourseLibrary.Get(level);
            // Every landmark the level asks for found a place.
            var wanted = Landmarks.Plan(level);
            // Equal totals together with equal counts for each planned kind also rule out
            // landmarks of a kind that was not planned.
            Assert.Equal(wanted.Sum(w => w.Count), course.Landmarks.Count);
            foreach (var (kind, count) in wanted) Assert.Equal(count, course.Landmarks.Count(s => s.Kind == kind));
            kinds[level] = course.Landmarks.Select(s => s.Kind).ToHashSet();
        }
        foreach (var a in levels)
        {
            // The ordinal comparison visits each pair once and never pairs a level with itself:
            // five levels give ten pairs.
            foreach (var b in levels.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                Assert.False(kinds[a].Overlaps(kinds[b]), $"{a} and {b} share landmarks");
                var (la, lb) = (ThemeLook.For(a, CourseLibrary.Get(a).Theme), ThemeLook.For(b, CourseLibrary.Get(b).Theme));
                // The tuples differ as soon as one of the four values does, so two levels may
                // share some of them but not the whole set.
                Assert.NotEqual((la.Ground, la.GroundPatch, la.Ambient, la.Sun), (lb.Ground, lb.GroundPatch, lb.Ambient, lb.Sun));
            }
        }
        Assert.Empty(CourseLibrary.Get("Grass").Landmarks);
    }

    [Theory]
    [MemberData(nameof(ThemedLevels))]
    public void No_landmark_hides_the_road_from_the_camera_or_stands_on_it(string level)
    {
        using var host = new TestHost();
        var scene = host.Load(level);
        var course = CourseLibrary.Get(level);
        var line = course.PavedLine();
        var near = new NearLine(line);
        // One direction serves for the whole road, so the view rays are treated as parallel; the
        // camera's position plays no part.
        var toCamera = -scene.MainCamera!.Transform.Forward;
        var landmarks = Child(scene, Landmarks.HolderName);
        Assert.Equal(course.Landmarks.Count, landmarks.Transform.ChildCount);
        // Half the road, the verge and half a unit to spare: a road 11 wide gives 6 plus the
        // verge.
        var outside = course.RoadWidth * 0.5f + course.VergeWidth + 0.5f;
        for (var n = 0; n < course.Landmarks.Count; n++)
        {
            // Child n is taken to be landmark n, so the builder must add the landmarks to the
            // holder in the order of the course's list.
            var site = landmarks.Transform.GetChild(n);
            var tris = Triangles(site.GameObject).ToList();
            Assert.NotEmpty(tris);
            // Corners shared by several faces appear repeatedly here, which does no harm because
            // each point is only checked, not counted.
            var points = tris.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
            // The shape keeps to the room its placement was given.
            var columns = Landmarks.ColumnsOf(course.Landmarks[n]).ToList();
            foreach (var p in points)
            {
                // A single column must cover the point both sideways and in height; fitting one
                // column's radius and another's height is not enough. The 0.2 allows for slight
                // overhang.
                Assert.True(columns.Any(c => Vector2.Distance(new(p.X, p.Z), new(c.At.X, c.At.Z)) <= c.Radius + 0.2f && p.Y - site.Position.Y <= c.Height + 0.2f),
                    $"{site.GameObject.Name} sticks out of its footprint at {p}");
            }
            // The box around all corners is a cheap first test that spares most rays the face by
            // face check.
            var box = Bounds.FromMinMax(points.Aggregate(Vector3.Min), points.Aggregate(Vector3.Max));
            // Off the road and its barriers.
            foreach (var p in points) Assert.True(near.Distance(p) > outside, $"{site.GameObject.Name} reaches the road at {p}");
            // A car anywhere on the road stays in sight: the view ray from its roof misses every face.
            for (var i = 0; i < line.Count; i++)
            {
                // The road's direction comes from the points on either side, clamped at both ends,
                // so the first point uses the step from 0 to 1.
                var dir = line[Math.Min(line.Count - 1, i + 1)] - line[Math.Max(0, i - 1)];
                // Swapping X and Z with one sign changed gives the level direction at right angles
                // to the road: (0, 0, 1) becomes (1, 0, 0).
                var across = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
                // Samples the middle and 40% of the width to each side, which is 4.4 units on a
                // road 11 wide.
                foreach (var lateral in (ReadOnlySpan<float>)[-0.4f, 0f, 0.4f])
                {
                    var roof = line[i] + across * (lateral * course.RoadWidth) + Vector3.UnitY * 1.2f;
                    // A ray that misses the box cannot hit a face inside it.
                    if (!RayHitsBox(roof, toCamera, box)) continue;
                    foreach (var (a, b, c) in tris)
                        Assert.False(RayHitsTriangle(roof, toCamera, a, b, c), $"{site.GameObject.Name} hides the road at {roof}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Looks_add_no_colliders_only_the_course_parts_are_solid(string level)
    {
        using var host = new TestHost();
        var scene = host.Load(level);
        var course = scene.AllObjects.Single(o => o.Name == "Course");
        // Names of the course's direct children that may hold colliders. A new solid part must be
        // listed here, or its colliders fail the test.
        string[] solid = ["Ground", "RoadColliders", "Barriers", "ParkingPad", CourseBuilder.FinishName, "TurnSigns", "Obstacles", "ResetVolumes"];
        foreach (var collider in course.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var t = collider.Transform;
            while (t.Parent != course.Transform) t = t.Parent!;
            Assert.Contains(t.GameObject.Name, solid);
        }
        foreach (var look in new[] { Landmarks.HolderName, "Scenery", "GroundTiles", "SnowBanks" })
        {
            // Not every level has each of these parts, so an absent one is skipped.
            var part = course.Transform.Find(look)?.GameObject;
            if (part is not null) Assert.Empty(part.GetComponentsInChildren<Collider>(includeInactive: true));
        }
    }

    [Theory]
    [InlineData("Snow")]
    [InlineData("Snow2")]
    public void The_snow_lies_in_shaded_drifts_but_never_rises_through_the_road(string level)
    {
        using var host = new TestHost();
        var scene = host.Load(level);
        var course = CourseLibrary.Get(level);
        var line = new NearLine(course.PavedLine());
        var road = course.RoadWidth * 0.5f + course.VergeWidth;
        var tiles = Child(scene, "GroundTiles");
        var tris = Triangles(tiles).ToList();

        // Shape and light: drifts a few units high, facets turned many ways, colours that vary.
        Assert.InRange(tris.Max(t => MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y))), 1.5f, 4f);
        // Counts distinct facet directions. Y can be left out because a unit normal's X and Z
        // already fix its size, and rounding to two decimals makes nearly equal facets count as
        // one.
        var normals = tris.Select(t => Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A))).Select(n => (MathF.Round(n.X, 2), MathF.Round(n.Z, 2))).Distinct().Count();
        Assert.True(normals > 500, $"{normals} facet directions");
        var colours = tiles.GetComponentsInChildren<MeshFilter>().SelectMany(f => f.Mesh!.Colors).Distinct().Count();
        Assert.True(colours > 100, $"{colours} snow colours");

        // A facet reaching under the road lies flat on the ground there.
        foreach (var (a, b, c) in tris)
        {
            var top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            // Facets lying at ground height may pass under the road; the small tolerance absorbs
            // rounding.
            if (top <= course.GroundHeight + 0.001f) continue;
            // Corners alone would miss a large facet that spans the road with all three of them
            // outside, so the edge middles and the centre are checked as well.
            foreach (var p in new[] { a, b, c, (a + b) * 0.5f, (b + c) * 0.5f, (a + c) * 0.5f, (a + b + c) / 3f })
                Assert.True(line.Distance(p) > road, $"raised snow ({top:0.00}) under the road at {p}");
        }
        // The ploughed banks lean on the barriers from outside.
        var banks = Triangles(Child(scene, "SnowBanks")).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.NotEmpty(banks);
        // The extra 0.3 keeps the banks beyond the outer edge of the verge, not merely level with
        // it.
        Assert.All(banks, p => Assert.True(line.Distance(p) > road + 0.3f, $"a snow bank reaches over the road at {p}"));
    }

    [Theory]
    [InlineData("Lava2")]
    [InlineData("Lava4")]
    public void The_lava_is_a_churning_molten_surface_at_the_lava_height(string level)
    {
        using var host = new TestHost();
        var scene = host.Load(level);
        var course = CourseLibrary.Get(level);
        var tiles = Child(scene, "GroundTiles");
        Assert.All(tiles.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GameShaders.Molten, r.Material!.Shader));
        var points = Triangles(tiles).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        // Each corner must lie at the ground height to three decimals, so the surface is flat and
        // its look comes from the shader and the vertex colours.
        Assert.All(points, p => Assert.Equal(course.GroundHeight, p.Y, 3));
        // Bright molten veins, dark crust: a wide range of brightness.
        var bright = tiles.GetComponentsInChildren<MeshFilter>().SelectMany(f => f.Mesh!.Colors).Select(c => c.R + c.G + c.B).ToList();
        // Brightness is the plain sum of the three colour channels, and the darkest and brightest
        // corners must lie more than 300 apart.
        Assert.True(bright.Max() - bright.Min() > 300, $"brightness from {bright.Min()} to {bright.Max()}");
    }

    [Theory]
    [InlineData("Snow", "Sparkle")]
    [InlineData("Lava3", "Embers")]
    public void The_worlds_ambient_effect_stays_where_the_camera_looks(string level, string effect)
    {
        using var host = new TestHost();
        var scene = host.Load(level);
        var course = CourseLibrary.Get(level);
        // Gives the effect time to emit its particles and to settle in front of the camera before
        // both are checked.
        host.Seconds(2f);
        var go = scene.AllObjects.Single(o => o.Name == effect);
        var ps = go.GetComponent<ParticleSystem>()!;
        Assert.True(ps.AliveCount > 20);
        // Straight below the camera's line of sight, a little over the ground.
        var cam = scene.MainCamera!.Transform;
        // Projects the effect's offset onto the view direction; the point that far along the line
        // of sight must then be the effect itself. An effect 30 units ahead but half a unit to the
        // side gives 30 here and fails with a distance of 0.5.
        var along = Vector3.Dot(go.Transform.Position - cam.Position, cam.Forward);
        Assert.True(Vector3.Distance(cam.Position + cam.Forward * along, go.Transform.Position) < 0.01f);
        Assert.InRange(go.Transform.Position.Y - course.GroundHeight, 0.1f, 1f);
    }

    /// <summary>
    /// Narrows the stretch of the ray that lies inside the box, one axis at a time, and misses as
    /// soon as nothing is left. If X allows 2 to 4 and Y allows 5 to 6, the start of 5 passes the
    /// end of 4. Starting at 0 leaves out boxes behind the origin.
    /// </summary>
    private static bool RayHitsBox(Vector3 origin, Vector3 dir, Bounds box)
    {
        float lo = 0f, hi = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            // A ray parallel to this pair of faces never crosses them, and dividing by its
            // direction would be meaningless. It can hit only if it already starts between them.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            var t0 = (min - o) / d;
            var t1 = (max - o) / d;
            // With a negative direction the far face is computed first, so the two are swapped to
            // keep entry before exit.
            if (t0 > t1) (t0, t1) = (t1, t0);
            lo = MathF.Max(lo, t0);
            hi = MathF.Min(hi, t1);
            if (lo > hi) return false;
        }
        return true;
    }

    /// <summary>
    /// The Möller–Trumbore test: u and v are the hit point's weights along the edges from a to b
    /// and from a to c. Only the size of the determinant is tested, so faces count from both sides,
    /// whatever their winding.
    /// </summary>
    private static bool RayHitsTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // The ray runs parallel to the face, or the face has no area; either way the divisions
        // below would have no useful result.
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = origin - a;
        var u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) / det;
        // Inside the triangle the weights add up to at most 1: 0.6 and 0.6 are each allowed, but
        // their sum of 1.2 lies beyond the edge from b to c.
        if (v < 0f || u + v > 1f) return false;
        // The last value is the distance along the ray, in lengths of dir; a face behind the
        // origin gives a negative one and does not count.
        return Vector3.Dot(e2, q) / det > 0f;
    }

    /// <summary>Exact distance in the ground plane to a line, looking only at the pieces near the point.</summary>
    private sealed class NearLine
    {
        /// <summary>
        /// Serves as both the grid's cell size and the greatest distance reported. Limits compared
        /// with Distance must stay below it, or points far from the road would fail.
        /// </summary>
        private const float Cell = 16f;
        private readonly IReadOnlyList<Vector3> line;
        /// <summary>
        /// Maps a grid cell to the pieces that may be near it; index i stands for the piece from
        /// point i - 1 to point i.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> cells = [];

        public NearLine(IReadOnlyList<Vector3> line)
        {
            this.line = line;
            for (var i = 1; i < line.Count; i++)
            {
                // The piece's box is grown by a whole cell on each side, so the one cell holding a
                // point lists every piece within 16 of it. A piece from x = 0 to 10 covers -16 to
                // 26, which is cells -1 to 1.
                var lo = Vector3.Min(line[i - 1], line[i]) - new Vector3(Cell);
                var hi = Vector3.Max(line[i - 1], line[i]) + new Vector3(Cell);
                // Floor and not a plain cast, which would round -0.5 up to 0 and merge the cells
                // on both sides of zero. Distance must compute its cell in the same way.
                for (var x = (int)MathF.Floor(lo.X / Cell); x <= (int)MathF.Floor(hi.X / Cell); x++)
                {
                    for (var z = (int)MathF.Floor(lo.Z / Cell); z <= (int)MathF.Floor(hi.Z / Cell); z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = [];
                        list.Add(i);
                    }
                }
            }
        }

        /// <summary>The distance, or at least 16 where no piece is that near.</summary>
        public float Distance(Vector3 p)
        {
            if (!cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var list)) return Cell;
            // Starts at the cap, so a listed piece farther away than 16 does not raise the result.
            var best = Cell;
            var q = new Vector2(p.X, p.Z);
            foreach (var i in list)
            {
                var a = new Vector2(line[i - 1].X, line[i - 1].Z);
                var ab = new Vector2(line[i].X, line[i].Z) - a;
                // Finds the nearest spot on the piece as a fraction of its length, held between
                // its ends. For a piece from (0, 0) to (10, 0) and the point (12, 5), 1.2 becomes
                // 1 and the distance is about 5.39. A piece with almost no length counts as its
                // first point, which avoids dividing by zero.
                var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
            }
            return best;
        }
    }
}
