using System.Numerics;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Courses;

public enum Theme { Grass, Desert, Lava, Snow }

/// <summary>The four star times of a level in seconds: a run strictly faster earns the star.</summary>
public readonly record struct StarTimes(float Two, float Three, float Four, float Five)
{
    /// <summary>The time of star <paramref name="star"/>, two to five.</summary>
    public float For(int star) => star switch
    {
        2 => Two,
        3 => Three,
        4 => Four,
        5 => Five,
        _ => throw new ArgumentOutOfRangeException(nameof(star), star, "a star time exists for stars two to five"),
    };
}

public enum Side { Left, Right }

public enum TurnDirection { Left, Right }

/// <summary>A turn sign: its trigger spans the road at <see cref="Position"/>, some way before the bend.</summary>
public readonly record struct TurnSign(Vector3 Position, float Yaw, TurnDirection Direction, bool Hairpin, float Distance);

public enum ObstacleKind { Cone, Crate, Barrel, Rock, HayBale, IceBlock, Basalt }

/// <summary>Something solid on or beside the road that the car can hit.</summary>
public readonly record struct CourseObstacle(ObstacleKind Kind, Vector3 Position, float Yaw, float Scale = 1f);

/// <summary>A trigger volume that sends the car back to the start (lava, drop-offs, off the world).</summary>
public readonly record struct ResetVolume(Vector3 Center, Vector3 Size, float Yaw = 0f);

/// <summary>A stretch of one side without barrier, measured along the centre line.</summary>
public readonly record struct BarrierGap(Side Side, float From, float To);

public enum PropKind { Tree, Bush, Flowers, Rock, HayBale, Cactus, Mesa, DryBush, Dune, Pine, SnowRock, Snowman, BasaltSpire, LavaRock, CrustPlate }

public readonly record struct CourseProp(PropKind Kind, Vector3 Position, float Yaw, float Scale);

/// <summary>The big sights that give a lava or snow level its own face.</summary>
public enum LandmarkKind { Volcano, Vent, ObsidianShards, LavaFall, BasaltColumns, Fountain, FrozenLake, Cabin, Peak, IceCrystals, SkiLift }

/// <summary>A landmark beside the course: scenery only, nothing a car can touch.</summary>
public readonly record struct LandmarkSite(LandmarkKind Kind, Vector3 Position, float Yaw, float Scale);

/// <summary>
/// A level's course as data: what a scene editor would hold. Scene builders turn it into road,
/// barriers and props; the built-in driver follows <see cref="CenterLine"/>.
/// </summary>
public sealed record CourseDefinition
{
    public required string LevelName { get; init; }
    public required Theme Theme { get; init; }
    /// <summary>Road centre from the start line to the finish, world space; y is the road surface.</summary>
    public required IReadOnlyList<Vector3> CenterLine { get; init; }
    public float RoadWidth { get; init; } = 9f;
    /// <summary>Start line (the demo car's position) and heading in degrees.</summary>
    public required Vector3 StartPosition { get; init; }
    public required float StartYaw { get; init; }
    public required StarTimes StarTimes { get; init; }

    /// <summary>Middle of the finish line on the road surface, and the heading through it.</summary>
    public Vector3 FinishPosition { get; init; }
    public float FinishYaw { get; init; }
    /// <summary>Length of <see cref="CenterLine"/>.</summary>
    public float Length { get; init; }
    /// <summary>Height of the surrounding ground (the lava's surface in the lava world).</summary>
    public float GroundHeight { get; init; }
    /// <summary>Shoulder between the road edge and the barrier, each side.</summary>
    public float VergeWidth { get; init; } = 1.2f;
    /// <summary>Straight road kept beyond the finish so a car can stop.</summary>
    public float RunOff { get; init; } = 45f;
    public IReadOnlyList<TurnSign> TurnSigns { get; init; } = [];
    public IReadOnlyList<CourseObstacle> Obstacles { get; init; } = [];
    public IReadOnlyList<BarrierGap> BarrierGaps { get; init; } = [];
    /// <summary>Reset volumes specific to this course; the builder adds the world's own (lava, the fall below everything).</summary>
    public IReadOnlyList<ResetVolume> ResetVolumes { get; init; } = [];
    public IReadOnlyList<CourseProp> Props { get; init; } = [];
    public IReadOnlyList<LandmarkSite> Landmarks { get; init; } = [];
    /// <summary>Split points: distances along <see cref="CenterLine"/> in course order, each short of <see cref="Length"/>.</summary>
    public IReadOnlyList<float> Splits { get; init; } = [];

    /// <summary>Road behind the start line, so the car does not stand at the road's end.</summary>
    public const float RunUp = 14f;

    /// <summary>The whole paved line: the run-up behind the start, the course, the run-off beyond the finish.</summary>
    public IReadOnlyList<Vector3> PavedLine()
    {
        var line = new List<Vector3>(CenterLine.Count + 12);
        line.Add(StartPosition - CourseLayout.Heading(StartYaw) * RunUp);
        line.AddRange(CenterLine);
        var h = CourseLayout.Heading(FinishYaw);
        var n = Math.Max(1, (int)MathF.Ceiling(RunOff / 6f));
        for (var i = 1; i <= n; i++) line.Add(FinishPosition + h * (RunOff * i / n));
        return line;
    }
}
