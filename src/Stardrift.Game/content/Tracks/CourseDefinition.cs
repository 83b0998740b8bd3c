using System.Numerics;

namespace Stardrift.Game.Content.Tracks;

public enum Theme { Grass, Desert, Lava, Snow }

/// <summary>The four star times of a level in seconds: a run strictly faster earns the star.</summary>
public readonly record struct StarTimes(float Two, float Three, float Four, float Five);

/// <summary>
/// A level's course as data: what a scene editor would hold. Scene builders turn it into road,
/// barriers and props; the built-in driver follows <see cref="CenterLine"/>.
/// </summary>
public sealed class CourseDefinition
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
}
