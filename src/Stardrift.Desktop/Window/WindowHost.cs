using Raylib_cs;
using Stardrift.Desktop.Audio;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Window;

/// <summary>
/// The game in a desktop window: opens the window and the sound device, then runs the game's frames
/// in it (<see cref="WindowLoop"/>: input, one engine frame with the real frame time, the scene and
/// its UI, the screenshot after the last frame). Every GPU and audio resource is released before the
/// window closes.
/// </summary>
public static class WindowHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Stardrift";

    /// <summary>
    /// Runs the game until the window closes, the game quits, or a limit of <paramref name="options"/>
    /// is reached; boots the game first unless the caller already did. Returns the exit code.
    /// </summary>
    public static int Run(GameHost host, WindowOptions options) =>
        Run(host, new FrameDriver(host, options), options.ScreenshotPath);

    /// <summary>
    /// Same, stepping through the caller's <paramref name="driver"/> so it can report frames and the
    /// stop reason afterwards (the headless runner follows the same rules).
    /// </summary>
    /// <param name="audioOut">Mixes the sound instead of the device (--audio-out); null plays it on the device, if there is one.</param>
    /// <param name="nativeLog">Where raylib's warnings and errors go (the log file), instead of the terminal.</param>
    /// <param name="loop">How the loop runs for a benchmark (uncapped, fixed frame time, a probe); null runs it as the game.</param>
    public static int Run(GameHost host, FrameDriver driver, string? screenshotPath, IAudioBackend? audioOut = null, Action<string>? nativeLog = null,
        WindowLoopSettings? loop = null)
    {
        loop ??= new WindowLoopSettings();
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var screenshot = screenshotPath is { Length: > 0 } p ? Path.GetFullPath(p) : null;

        NativeLog.Install();
        var mode = new WindowMode(host.Options.Storage, line => nativeLog?.Invoke(line), remember: loop.Probe is null);
        // An uncapped benchmark must not wait for the display's refresh either; a player may have turned it off.
        var pacing = new FramePacing(host.Runtime.Services.TryGet<DisplayChoices>(), loopDecides: loop.Uncapped || loop.Probe is not null);
        if (OpenWindow(host, mode, vsync: !loop.Uncapped && pacing.VSyncAtStart) is not { } multisampled)
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 display?). Use --headless to run without one.");
            return 2;
        }
        SetUpWindow(mode, loop);
        var audio = audioOut ?? OpenAudioDevice();
        nativeLog ??= _ => { };
        NativeLog.Drain(nativeLog);

        var frames = new WindowLoop(host, driver, loop, mode, pacing, audio, nativeLog, screenshot, multisampled);
        ChangeScenesOffFrameThreadOnceUp(host);
        try
        {
            if (host.Runtime.ActiveScene is null) host.Boot();
            frames.Run();
        }
        finally
        {
            mode.Remember();
            frames.Dispose();
            audio.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return frames.SaveFailed ? 1 : driver.ExitCode;
    }

    /// <summary>
    /// Opens the window at the size it had last time. Smooth edges: multisampling on a graphics card,
    /// where it is cheap (it belongs to the window, so a changed quality level gets it at the next
    /// start); on a software renderer, where it doubles every pixel's price, a pass over the finished
    /// picture instead. Which one the renderer is shows only once a window is open: it opens hidden first.
    /// </summary>
    /// <returns>Whether the window multisamples; null when no window could be opened.</returns>
    private static bool? OpenWindow(GameHost host, WindowMode mode, bool vsync)
    {
        var vsyncFlag = vsync ? ConfigFlags.VSyncHint : 0;
        var smooth = RenderQuality.For(QualityLevel(host)).SmoothEdges;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | vsyncFlag | (smooth ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(mode.OpenSize.Width, mode.OpenSize.Height, Title);
        var multisampled = false;
        if (smooth && Raylib.IsWindowReady())
        {
            if (EdgeSmoothing.SoftwareRenderer())
            {
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            else
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | vsyncFlag | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(mode.OpenSize.Width, mode.OpenSize.Height, Title);
                multisampled = true;
            }
        }
        return Raylib.IsWindowReady() ? multisampled : null;
    }

    /// <summary>Its smallest size, icon, placement, frame cap; Escape left to the game.</summary>
    private static void SetUpWindow(WindowMode mode, WindowLoopSettings loop)
    {
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon();
        mode.Restore();
        Raylib.SetTargetFPS(loop.Uncapped ? 0 : 60);
        // Escape belongs to the game (menus), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>The sound device, or silence when there is none.</summary>
    private static IAudioBackend OpenAudioDevice()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Console.Error.WriteLine("stardrift: no sound device; playing without sound");
        return new SilentAudio();
    }

    /// <summary>
    /// Once the first scene is up, every later one is built off the frame thread, so the loading
    /// screen keeps moving; the boot's first load stays within its frames, as a headless run's. The
    /// scenes the player can go to next are rehearsed meanwhile, so their first frames find their
    /// code compiled.
    /// </summary>
    private static void ChangeScenesOffFrameThreadOnceUp(GameHost host)
    {
        var scenes = host.Runtime.Scenes;
        void FirstSceneUp(Stardrift.Engine.Core.Scene s)
        {
            if (s.Name == SceneNames.Boot) return;
            scenes.BuildsOffFrameThread = true;
            scenes.SceneActivated -= FirstSceneUp;
            // Registered, so a benchmark can wait for it before it measures.
            host.Runtime.Services.Set(SceneRehearsal.Start(host, SceneRehearsal.ScenesAfter(s.Name),
                e => Console.Error.WriteLine($"stardrift: the scenes' rehearsal stopped: {e.Message}"), LocalAnswers.Client()));
        }
        scenes.SceneActivated += FirstSceneUp;
    }

    /// <summary>The quality level the player chose ("Quality"), or the default when there is none yet.</summary>
    public static int QualityLevel(GameHost host)
    {
        var quality = host.Preferences.Settings.Quality;
        return RenderQuality.Clamp(quality.IsSet ? quality.Value : null);
    }

    /// <summary>Reads back the finished frame (before the buffers swap) and writes it as PNG.</summary>
    internal static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok && File.Exists(path))
        {
            Console.WriteLine($"Screenshot saved: {path}");
            return true;
        }
        Console.Error.WriteLine($"Could not save the screenshot to {path}");
        return false;
    }

    /// <summary>Why no window can open here, or null. GLFW does not come back cleanly without a display.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display: DISPLAY is not set. Run under a display (for example xvfb-run -a -s \"-screen 0 1280x720x24\" stardrift ...) or use --headless.";
    }

    /// <summary>The game's icon on the window and in the task bar, where the desktop shows one.</summary>
    private static void SetIcon()
    {
        var icon = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "Assets", "stardrift.png"));
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
