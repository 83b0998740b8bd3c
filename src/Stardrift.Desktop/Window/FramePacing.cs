using Raylib_cs;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Window;

/// <summary>
/// The player's frame cap and V-sync (the display settings), applied to the window when they change.
/// A benchmark's loop keeps its own pacing and ignores them.
/// </summary>
internal sealed class FramePacing(DisplayChoices? choices, bool loopDecides)
{
    private int applied = -1;

    /// <summary>V-sync at the window's opening: on unless the player turned it off.</summary>
    public bool VSyncAtStart => choices?.VSync ?? true;

    /// <summary>Frames a second for a cap; 0 draws as fast as the machine allows.</summary>
    public static int TargetFps(FrameCap cap, int displayRate) => cap switch
    {
        FrameCap.Display => displayRate > 0 ? displayRate : 60,
        FrameCap.Uncapped => 0,
        _ => 60,
    };

    public void Follow()
    {
        if (loopDecides || choices is null || choices.Version == applied) return;
        applied = choices.Version;
        Raylib.SetTargetFPS(TargetFps(choices.FrameCap, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        if (choices.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
