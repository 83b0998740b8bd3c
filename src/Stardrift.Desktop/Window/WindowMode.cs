using Raylib_cs;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Window;

/// <summary>
/// Full screen and back (F11, Alt+Enter) as a borderless window over the whole monitor, and the
/// placement remembered: read before the window opens, written when it changes mode and when it closes.
/// </summary>
internal sealed class WindowMode(IGameStorage storage, Action<string> log, bool remember = true)
{
    // A benchmark always measures the default window and leaves the player's placement alone.
    private WindowPlacement placement = remember ? WindowPlacement.Load(storage, log) : WindowPlacement.Default;

    /// <summary>The windowed size to open with.</summary>
    public (int Width, int Height) OpenSize => (placement.Width, placement.Height);

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once the window is open: back to full screen when the player left it so.</summary>
    public void Restore()
    {
        if (placement.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's own keys among this frame's presses.</summary>
    public void Handle(IReadOnlyList<KeyboardKey> pressed)
    {
        foreach (var key in pressed)
        {
            var altEnter = key is KeyboardKey.Enter or KeyboardKey.KpEnter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
            if (key == KeyboardKey.F11 || altEnter) Toggle();
        }
    }

    public void Toggle()
    {
        // The windowed size is what comes back, so it is taken before the window covers the monitor.
        if (!IsFullscreen) placement = placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        Raylib.ToggleBorderlessWindowed();
        placement = placement with { Fullscreen = IsFullscreen };
        if (remember) placement.Save(storage, log);
    }

    /// <summary>Before the window closes.</summary>
    public void Remember()
    {
        if (!remember) return;
        var fullscreen = IsFullscreen;
        if (!fullscreen) placement = placement with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        placement = placement with { Fullscreen = fullscreen };
        placement.Save(storage, log);
    }
}
