using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Splits;

/// <summary>
/// A course's split points on its centre line, and when a run passed them: at the first of its frames
/// at or past a split's distance along the line. Player runs and ghosts are measured by the same rule,
/// so a run driven exactly like the ghost is level with it at every split.
/// </summary>
public sealed class SplitLine
{
    /// <summary>
    /// The clock starts at the take-over or reset; the recording begins one step later, and its first
    /// frame holds the car after two steps of driving.
    /// </summary>
    public const int StepsBeforeFirstFrame = 2;

    private readonly CoursePlan plan;

    public SplitLine(IReadOnlyList<Vector3> centerLine, IReadOnlyList<float> distances)
    {
        plan = new CoursePlan(centerLine);
        Distances = [.. distances];
    }

    public static SplitLine Of(CourseDefinition course) => new(course.CenterLine, course.Splits);

    /// <summary>Distance of each split along the line, in course order.</summary>
    public IReadOnlyList<float> Distances { get; }
    public int Count => Distances.Count;

    private static readonly float StepsPerSecond = MathF.Round(1f / GameTime.FixedStep);

    /// <summary>The run's time when frame <paramref name="index"/> was recorded, by the clock's count.</summary>
    // Divided, not multiplied by the step: frame 65 reads 1.34 s, not 1.3399999 s.
    public static float TimeOfFrame(int index) => (index + StepsBeforeFirstFrame) / StepsPerSecond;

    /// <summary>Distance along the line of the point nearest <paramref name="position"/>, searched near <paramref name="last"/>.</summary>
    public float Locate(Vector3 position, float last) => plan.Locate(position, last);

    public SplitTracker Track() => new(this);

    /// <summary>The time at each split of a run from its frames; null for a split it never reached.</summary>
    public float?[] TimesOf(IReadOnlyList<GhostFrame> frames)
    {
        var times = new float?[Count];
        var tracker = Track();
        for (var i = 0; i < frames.Count && tracker.Passed < Count; i++)
        {
            var before = tracker.Passed;
            if (tracker.Feed(frames[i].Position) < 0) continue;
            for (var k = before; k < tracker.Passed; k++) times[k] = TimeOfFrame(i);
        }
        return times;
    }
}

/// <summary>Follows one run frame by frame along a <see cref="SplitLine"/> and says when it passes a split.</summary>
public sealed class SplitTracker(SplitLine line)
{
    private float progress;

    /// <summary>How many splits the run has passed.</summary>
    public int Passed { get; private set; }

    public void Restart()
    {
        progress = 0f;
        Passed = 0;
    }

    /// <summary>A tracker that goes on from where this one stands.</summary>
    public SplitTracker Copy() => new(line) { progress = progress, Passed = Passed };

    /// <summary>The run's next frame; returns the split it passed with it (the last, if several), or -1.</summary>
    public int Feed(Vector3 position)
    {
        progress = line.Locate(position, progress);
        var before = Passed;
        while (Passed < line.Count && progress >= line.Distances[Passed]) Passed++;
        return Passed > before ? Passed - 1 : -1;
    }
}
