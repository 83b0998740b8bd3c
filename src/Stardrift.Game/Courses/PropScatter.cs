/*
 * Picks the kind, scale, turn and position of the scenery props around a course's centre line.
 * Scatter runs Place twice, first with the Near mix and then with the Far mix, adding to one list
 * and drawing from one Rng. Because the draws form a single sequence, adding, removing or
 * reordering one, or editing a mix, rearranges the props that follow in existing levels.
 */
using System.Numerics;

namespace Stardrift.Game.Courses;

/// <summary>
/// Scatters a theme's scenery beside a course: small props in a band along the road, big landmarks
/// further out. Seeded by the level name, so a level always looks the same.
/// </summary>
public static class PropScatter
{
    /// <summary>
    /// Weight is relative to the other entries of its mix and need not sum to 1. Radius is the room
    /// needed at scale 1; it is checked against the road, not against other props.
    /// </summary>
    private readonly record struct Mix(PropKind Kind, float Weight, float MinScale, float MaxScale, float Radius);

    /// <summary>
    /// Grass weights add up to 11.6, so a tree comes up about 5 / 11.6 = 43% of the time. Themes
    /// without an arm get the snowy set.
    /// </summary>
    private static Mix[] Near(Theme theme) => theme switch
    {
        Theme.Grass =>
        [
            new(PropKind.Tree, 5f, 0.8f, 1.3f, 2.5f), new(PropKind.Bush, 3f, 0.7f, 1.3f, 1.2f), new(PropKind.Flowers, 2f, 0.8f, 1.4f, 1.5f),
            new(PropKind.Rock, 1f, 0.5f, 1.1f, 1f), new(PropKind.HayBale, 0.6f, 1f, 1f, 1.2f),
        ],
        Theme.Desert =>
        [
            new(PropKind.Cactus, 4f, 0.7f, 1.4f, 1f), new(PropKind.DryBush, 3f, 0.6f, 1.2f, 1f), new(PropKind.Rock, 2.5f, 0.6f, 1.6f, 1.4f),
            new(PropKind.Dune, 1.5f, 1f, 2f, 5f),
        ],
        Theme.Lava =>
        [
            new(PropKind.LavaRock, 4f, 0.6f, 1.6f, 1.6f), new(PropKind.CrustPlate, 5f, 1f, 2.5f, 4f), new(PropKind.BasaltSpire, 1.5f, 0.6f, 1.2f, 1.5f),
        ],
        _ =>
        [
            new(PropKind.Pine, 6f, 0.8f, 1.4f, 2f), new(PropKind.SnowRock, 2f, 0.6f, 1.4f, 1.4f), new(PropKind.Snowman, 0.4f, 1f, 1f, 1f),
        ],
    };

    /// <summary>
    /// One entry each, so the weight has no influence here, though Place still spends a draw on the
    /// pick.
    /// </summary>
    private static Mix[] Far(Theme theme) => theme switch
    {
        Theme.Grass => [new(PropKind.Tree, 1f, 1.2f, 1.8f, 3f)],
        Theme.Desert => [new(PropKind.Mesa, 1f, 0.8f, 1.6f, 14f)],
        Theme.Lava => [new(PropKind.BasaltSpire, 1f, 1.4f, 2.6f, 4f)],
        _ => [new(PropKind.Pine, 1f, 1.3f, 1.9f, 3f)],
    };

    public static IReadOnlyList<CourseProp> Scatter(CourseDefinition course)
    {
        var rng = new Rng(course.LevelName);
        var roadHalf = course.RoadWidth * 0.5f + course.VergeWidth + 1.5f;
        var props = new List<CourseProp>();
        // The counts are upper limits, since Place can give up on a prop. A course 1000 long asks
        // for about 450 near props and 25 far ones.
        Place(props, rng, course, Near(course.Theme), (int)(course.Length * 0.45f), roadHalf + 3f, roadHalf + 42f);
        Place(props, rng, course, Far(course.Theme), (int)(course.Length / 40f), roadHalf + 30f, roadHalf + 90f);
        return props;
    }

    /// <summary>
    /// Tries to add count props. The line needs at least two distinct points in the ground plane
    /// for any to be placed.
    /// </summary>
    private static void Place(List<CourseProp> props, Rng rng, CourseDefinition course, Mix[] mix, int count, float minDist, float maxDist)
    {
        var total = mix.Sum(m => m.Weight);
        var line = course.PavedLine();
        for (var n = 0; n < count; n++)
        {
            // Walks the mix, subtracting weights until the pick falls inside one. In the grass mix
            // a pick of 9 leaves 4 after trees and 1 after bushes, which lands in flowers.
            var pick = rng.Next() * total;
            // Stands in if rounding carries the pick past every weight.
            var m = mix[^1];
            foreach (var candidate in mix)
            {
                if (pick < candidate.Weight) { m = candidate; break; }
                pick -= candidate.Weight;
            }
            var scale = m.MinScale + (m.MaxScale - m.MinScale) * rng.Next();
            // Beside a random point of the course, on a random side.
            for (var attempt = 0; attempt < 6; attempt++)
            {
                var i = Math.Min(line.Count - 1, (int)(rng.Next() * line.Count));
                // Direction comes from the neighbours on both sides; at either end of the line the
                // point itself replaces the missing one.
                var a = line[Math.Max(0, i - 1)];
                var b = line[Math.Min(line.Count - 1, i + 1)];
                var dir = b - a;
                dir.Y = 0;
                // Coinciding neighbours give no direction to normalize, so this attempt is used
                // up.
                if (dir.LengthSquared() < 1e-6f) continue;
                dir = Vector3.Normalize(dir);
                var right = new Vector3(dir.Z, 0, -dir.X);
                var side = rng.Next() < 0.5f ? -1f : 1f;
                var off = minDist + (maxDist - minDist) * rng.Next();
                // The last term shifts the prop up to 10 units along the road, so props do not
                // line up with the line's points.
                var p = line[i] + right * (side * off) + dir * ((rng.Next() - 0.5f) * 20f);
                p.Y = course.GroundHeight;
                var clear = minDist + m.Radius * scale;
                // Measured against the whole line, because a bend may bring another stretch of
                // road close to a spot that is far enough from point i. After six refusals the
                // prop is dropped.
                if (DistanceToLine(line, p) < clear) continue;
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-100f, -100f)) < 14f) continue;
                props.Add(new CourseProp(m.Kind, p, rng.Next() * 360f, scale));
                break;
            }
        }
    }

    /// <summary>Distance in the ground plane from a point to the nearest piece of the centre line.</summary>
    public static float DistanceToLine(IReadOnlyList<Vector3> line, Vector3 p)
    {
        // Stays at this value when the line has fewer than two points.
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var ab = b - a;
            // Clamping keeps the nearest point on the piece: from (0, 0) to (10, 0), the point
            // (14, 3) gives 1.4, clamped to 1, and a distance of 5. A piece without length counts
            // as its start point, avoiding a division by zero.
            var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>A small deterministic generator (xorshift) seeded from a name.</summary>
    internal sealed class Rng
    {
        private uint state;

        public Rng(string seed)
        {
            var h = 2166136261u;
            foreach (var ch in seed) h = (h ^ ch) * 16777619u;
            // Xorshift never leaves zero, so the lowest bit is forced on.
            state = h | 1u;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Keeps the top 24 bits, which a float holds exactly, so the largest result is
            // 16777215 / 16777216 and 1 is never returned.
            return (state >> 8) / 16777216f;
        }
    }
}
