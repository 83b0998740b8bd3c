using System.Numerics;

namespace Stardrift.Game.Courses;

/// <summary>
/// Writes a course the way one would drive it: straights, bends and slopes from the start line on.
/// The road's height eases in and out of every slope so there are no kinks. Turn signs are put up
/// before every bend of 45 degrees or more; props are scattered beside the road by the theme.
/// </summary>
public sealed class CourseLayout
{
    /// <summary>Longest straight piece between samples, and the largest bend per sample (degrees).</summary>
    private const float StraightStep = 6f;
    private const float BendStep = 7.5f;
    private const float SignLead = 24f;

    private readonly string level;
    private readonly Theme theme;
    private readonly List<Vector3> points = [];
    private readonly List<float> distances = [];
    private readonly List<(float At, TurnDirection Dir, bool Hairpin)> bends = [];
    private readonly List<(ObstacleKind Kind, float At, float Lateral, float Yaw, float Scale)> obstacles = [];
    private readonly List<BarrierGap> gaps = [];
    private readonly List<ResetVolume> resets = [];
    private readonly List<float> splits = [];
    private Vector3 position;
    private float yaw;
    private float distance;

    public CourseLayout(string level, Theme theme, Vector3 start, float startYaw, float roadWidth = 11f)
    {
        this.level = level;
        this.theme = theme;
        position = start;
        yaw = startYaw;
        RoadWidth = roadWidth;
        points.Add(start);
        distances.Add(0f);
        StartYaw = startYaw;
        Start = start;
    }

    public float RoadWidth { get; }
    public Vector3 Start { get; }
    public float StartYaw { get; }
    public float GroundHeight { get; set; }
    /// <summary>Speed of a good run in units per second, for the first guess of the star times.</summary>
    public float GoodSpeed { get; set; } = 13.5f;

    public static Vector3 Heading(float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The right-hand direction of a heading.</summary>
    public static Vector3 RightOf(float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }

    public CourseLayout Straight(float length, float rise = 0f)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(length / StraightStep));
        var y0 = position.Y;
        var h = Heading(yaw);
        var flat = new Vector3(position.X, 0, position.Z);
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var p = flat + h * (length * t);
            p.Y = y0 + rise * Ease(t);
            Add(p, length / n);
        }
        return this;
    }

    /// <summary>A slope up and back down over <paramref name="length"/>.</summary>
    public CourseLayout Hill(float length, float height) => Straight(length * 0.5f, height).Straight(length * 0.5f, -height);

    public CourseLayout Left(float angle, float radius, float rise = 0f) => Bend(-angle, radius, rise);
    public CourseLayout Right(float angle, float radius, float rise = 0f) => Bend(angle, radius, rise);

    private CourseLayout Bend(float signedAngle, float radius, float rise)
    {
        var angle = MathF.Abs(signedAngle);
        if (angle >= 45f) bends.Add((distance, signedAngle < 0 ? TurnDirection.Left : TurnDirection.Right, angle >= 150f));
        var n = Math.Max(2, (int)MathF.Ceiling(angle / BendStep));
        var step = signedAngle / n;
        var chord = 2f * radius * MathF.Sin(MathF.Abs(step) * 0.5f * MathF.PI / 180f);
        var y0 = position.Y;
        for (var i = 1; i <= n; i++)
        {
            var mid = yaw + step * 0.5f;
            var p = position + Heading(mid) * chord;
            yaw += step;
            p.Y = y0 + rise * Ease(i / (float)n);
            Add(p, chord);
        }
        return this;
    }

    /// <summary>No barrier on one side for the next <paramref name="length"/> units: a drop-off.</summary>
    public CourseLayout Gap(Side side, float length)
    {
        gaps.Add(new BarrierGap(side, distance, distance + length));
        return this;
    }

    /// <summary>An obstacle <paramref name="ahead"/> units further on, <paramref name="lateral"/> to the right of the centre.</summary>
    public CourseLayout Obstacle(ObstacleKind kind, float ahead, float lateral, float yawOffset = 0f, float scale = 1f)
    {
        obstacles.Add((kind, distance + ahead, lateral, yawOffset, scale));
        return this;
    }

    /// <summary>A row of cones across or along the road.</summary>
    public CourseLayout Cones(float ahead, float lateral, int count, float alongSpacing, float acrossSpacing = 0f)
    {
        for (var i = 0; i < count; i++) Obstacle(ObstacleKind.Cone, ahead + i * alongSpacing, lateral + i * acrossSpacing);
        return this;
    }

    /// <summary>A split point here: passing it shows the gap to the ghost.</summary>
    public CourseLayout Split()
    {
        splits.Add(distance);
        return this;
    }

    public CourseLayout Reset(ResetVolume volume)
    {
        resets.Add(volume);
        return this;
    }

    private void Add(Vector3 p, float length)
    {
        distance += length;
        position = p;
        points.Add(p);
        distances.Add(distance);
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>Position and heading at a distance along the centre line.</summary>
    public static (Vector3 Position, float Yaw) At(IReadOnlyList<Vector3> line, IReadOnlyList<float> dist, float d)
    {
        d = Math.Clamp(d, 0f, dist[^1]);
        var i = 1;
        while (i < dist.Count - 1 && dist[i] < d) i++;
        var a = line[i - 1];
        var b = line[i];
        var span = MathF.Max(1e-4f, dist[i] - dist[i - 1]);
        var t = Math.Clamp((d - dist[i - 1]) / span, 0f, 1f);
        var dir = b - a;
        var yawDeg = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        return (Vector3.Lerp(a, b, t), yawDeg);
    }

    public CourseDefinition Build()
    {
        var length = distance;
        var signs = new List<TurnSign>();
        foreach (var (at, dir, hairpin) in bends)
        {
            var d = MathF.Max(4f, at - SignLead);
            var (p, y) = At(points, distances, d);
            signs.Add(new TurnSign(p, y, dir, hairpin, d));
        }
        var placed = obstacles.Select(o =>
        {
            var (p, y) = At(points, distances, o.At);
            return new CourseObstacle(o.Kind, p + RightOf(y) * o.Lateral, y + o.Yaw, o.Scale);
        }).ToList();

        var good = length / GoodSpeed;
        var stars = new StarTimes(
            Two: Round(good * 1.45f),
            Three: Round(good * 1.2f),
            Four: Round(good * 1.05f),
            Five: Round(good * 0.92f));

        var def = new CourseDefinition
        {
            LevelName = level,
            Theme = theme,
            CenterLine = points.ToArray(),
            RoadWidth = RoadWidth,
            StartPosition = Start,
            StartYaw = StartYaw,
            StarTimes = stars,
            FinishPosition = points[^1],
            FinishYaw = At(points, distances, length).Yaw,
            Length = length,
            GroundHeight = GroundHeight,
            TurnSigns = signs,
            Obstacles = placed,
            BarrierGaps = gaps.ToArray(),
            ResetVolumes = resets.ToArray(),
            Splits = splits.ToArray(),
        };
        var landmarks = Landmarks.Place(def);
        return def with { Landmarks = landmarks, Props = Landmarks.Clear(PropScatter.Scatter(def), landmarks) };
    }

    private static float Round(float s) => MathF.Round(s * 2f) / 2f;
}
