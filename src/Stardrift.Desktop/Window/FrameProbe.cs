using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Window;

/// <summary>
/// Stopwatch stamps of one window frame (<see cref="System.Diagnostics.Stopwatch"/> ticks): its start,
/// the end of the game step, of the world's submission, of the UI's submission, and of the buffer swap.
/// </summary>
public readonly record struct FrameStamps(long Start, long Stepped, long WorldDrawn, long UiDrawn, long Presented);

/// <summary>Watches the window loop frame by frame (the window benchmark).</summary>
public interface IFrameProbe
{
    /// <summary>A file to save this frame to as PNG, or null; asked after drawing, before the swap.</summary>
    string? ScreenshotPath(Runtime runtime);

    /// <summary>True to draw this frame empty (clear and swap) and leave the game where it is.</summary>
    bool EmptyFrame(Runtime runtime);

    /// <summary>Called after every presented frame.</summary>
    void FrameDone(Runtime runtime, in FrameStamps stamps);
}

/// <summary>How the window loop runs beyond what the player asked (benchmarks).</summary>
public sealed class WindowLoopSettings
{
    /// <summary>Draw as fast as the machine allows instead of at most 60 frames a second.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Step the game by this much game time each frame instead of the real frame time, so
    /// every run shows the same game frames whatever the drawing costs.</summary>
    public float? FixedFrameTime { get; init; }

    public IFrameProbe? Probe { get; init; }

    /// <summary>Draw the still geometry afresh every frame, also while the view rests (what a moving camera pays).</summary>
    public bool RedrawStill { get; init; }

    /// <summary>Let raylib work out every piece of the interface every frame, straight to the screen, as nothing were kept.</summary>
    public bool RedrawInterface { get; init; }
}
