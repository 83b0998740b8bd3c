using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Window;

/// <summary>
/// What the command line asks of a windowed run. The window host steps the game through
/// <see cref="FrameDriver"/> (built from these options), so the frame limit, the until-finish rule and
/// the autoplay hook behave exactly as in a headless run:
/// <code>
/// var driver = new FrameDriver(host, options);
/// while (!Raylib.WindowShouldClose() &amp;&amp; driver.Step(Raylib.GetFrameTime())) { draw; }
/// </code>
/// </summary>
public sealed class WindowOptions
{
    /// <summary>Quit after this many frames (null: run until the player closes the window or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit 3 s of game time after the first finish (with a safety cap).</summary>
    public bool UntilFinish { get; init; }

    /// <summary>Quit 3 s of game time after this many levels have stars stored (with a safety cap).</summary>
    public int? UntilLevels { get; init; }

    /// <summary>Called before every frame (the built-in driver feeds its input here).</summary>
    public Action<Runtime>? BeforeFrame { get; init; }
}
