using Stardrift.Engine.Core;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Theatre;

/// <summary>
/// A recorded run on its time line. A ghost holds one frame per physics step, so frame i shows the
/// run i steps after its first frame. The frames' own time marks are not used: they add up the
/// recording machine's smoothed frame time (about 1/60 s a step at 60 frames a second, not the
/// 0.02 s a step lasts), so they drift away from the run's real time.
/// </summary>
public sealed class GhostReel
{
    /// <summary>The run's time from one frame to the next.</summary>
    public const float FrameTime = GameTime.FixedStep;

    private readonly IReadOnlyList<GhostFrame> frames;

    public GhostReel(IReadOnlyList<GhostFrame> frames)
    {
        if (frames.Count == 0) throw new ArgumentException("A reel needs at least one frame.", nameof(frames));
        this.frames = frames;
    }

    public int Count => frames.Count;
    public int Last => frames.Count - 1;
    /// <summary>The time of the last frame.</summary>
    public float Duration => TimeAt(Last);

    public GhostFrame this[int index] => frames[index];

    /// <summary>Seconds from the first frame to frame <paramref name="index"/> (kept within the reel).</summary>
    public float TimeAt(int index) => (float)(Math.Clamp(index, 0, Last) * (double)FrameTime);

    /// <summary>
    /// The frame shown <paramref name="seconds"/> into the run: the last one whose time has come; the
    /// first before the start (or for no number at all), the last past the end.
    /// </summary>
    public int FrameAt(float seconds)
    {
        if (!(seconds > 0f)) return 0;
        // A time read back from a frame must land on that frame, not on the one before it: a float
        // twenty minutes in is good to about a hundredth of a step, so that much short still counts.
        var steps = Math.Floor(seconds / (double)FrameTime + 0.01);
        return steps >= Last ? Last : (int)steps;
    }
}
