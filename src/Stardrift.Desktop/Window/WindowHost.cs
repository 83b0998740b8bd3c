using System.Diagnostics;
using Raylib_cs;
using Stardrift.Desktop.Audio;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Window;

/// <summary>
/// The game in a desktop window: poll input, run one engine frame with the real frame time, draw the
/// scene and its UI, and (after the last frame) save the screenshot. Every GPU and audio resource is
/// released before the window closes.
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
        var vsync = loop.Uncapped || !pacing.VSyncAtStart ? 0 : ConfigFlags.VSyncHint;
        // Smooth edges: multisampling on a graphics card, where it is cheap (it belongs to the window,
        // so a changed quality level gets it at the next start); on a software renderer, where it
        // doubles every pixel's price, a pass over the finished picture instead. Which one the
        // renderer is shows only once a window is open: it opens hidden first.
        var smooth = RenderQuality.For(QualityLevel(host)).SmoothEdges;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | vsync | (smooth ? ConfigFlags.HiddenWindow : 0));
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
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | vsync | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(mode.OpenSize.Width, mode.OpenSize.Height, Title);
                multisampled = true;
            }
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 display?). Use --headless to run without one.");
            return 2;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon();
        mode.Restore();
        Raylib.SetTargetFPS(loop.Uncapped ? 0 : 60);
        // Escape belongs to the game (menus), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        IAudioBackend audio;
        if (audioOut is not null)
        {
            audio = audioOut;
        }
        else
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                audio = new RaylibAudio();
            }
            else
            {
                Console.Error.WriteLine("stardrift: no sound device; playing without sound");
                audio = new SilentAudio();
            }
        }
        nativeLog ??= _ => { };
        NativeLog.Drain(nativeLog);

        var runtime = host.Runtime;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var world = new SceneRenderer(() => QualityLevel(host));
        var smoothing = multisampled ? null : new EdgeSmoothing();
        var ui = new UiRenderer(assets);
        var input = new InputBridge();
        var overlay = new FrameTimeOverlay();
        var shots = host.Options.Storage is DataFolderStorage folder ? new ScreenshotKey(folder.Folder, Save) : null;
        shots?.Watch(runtime);
        var clock = Stopwatch.StartNew();
        var saveFailed = false;
        // Once the first scene is up, every later one is built off the frame thread, so the loading
        // screen keeps moving; the boot's first load stays within its frames, as a headless run's.
        // The scenes the player can go to next are rehearsed meanwhile, so their first frames find
        // their code compiled.
        void OffThreadBuilds(Stardrift.Engine.Core.Scene s)
        {
            if (s.Name == SceneNames.Boot) return;
            runtime.Scenes.BuildsOffFrameThread = true;
            runtime.Scenes.SceneActivated -= OffThreadBuilds;
            SceneRehearsal.Start(host, SceneRehearsal.ScenesAfter(s.Name),
                e => Console.Error.WriteLine($"stardrift: the scenes' rehearsal stopped: {e.Message}"));
        }
        runtime.Scenes.SceneActivated += OffThreadBuilds;
        try
        {
            if (runtime.ActiveScene is null) host.Boot();
            while (driver.Running)
            {
                if (Raylib.WindowShouldClose())
                {
                    driver.WindowClosed();
                    break;
                }
                var start = Stopwatch.GetTimestamp();
                if (loop.Probe?.EmptyFrame(runtime) == true)
                {
                    // The window's own ceiling: a clear and a swap, the game held.
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(20, 22, 28, 255));
                    var cleared = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    loop.Probe.FrameDone(runtime, new FrameStamps(start, start, start, cleared, Stopwatch.GetTimestamp()));
                    continue;
                }
                // A script plays the input; the real mouse and keys would fight it. The window's own keys work either way.
                input.Poll(runtime, feedGame: driver.Script is null, feedFocus: driver.PlayedByPerson && loop.Probe is null);
                mode.Handle(input.Pressed);
                overlay.Handle(input.Pressed);
                pacing.Follow();
                runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                var last = !driver.Step(loop.FixedFrameTime ?? Raylib.GetFrameTime());
                var stepped = Stopwatch.GetTimestamp();
                long worldDrawn;

                audio.Update(runtime.ActiveScene);
                NativeLog.Drain(nativeLog);
                Raylib.BeginDrawing();
                var scene = runtime.ActiveScene;
                if (scene is not null)
                {
                    var pass = world.Quality.SmoothEdges && smoothing is { Ready: true } ? smoothing : null;
                    pass?.Begin(runtime.Screen.Width, runtime.Screen.Height);
                    world.Draw(scene, runtime.Screen.Width, runtime.Screen.Height);
                    pass?.End();
                    worldDrawn = Stopwatch.GetTimestamp();
                    ui.Draw(runtime, scene);
                }
                else
                {
                    Raylib.ClearBackground(new Color(20, 22, 28, 255));
                    worldDrawn = Stopwatch.GetTimestamp();
                }
                overlay.Record(start, stepped, Stopwatch.GetTimestamp());
                overlay.Draw(runtime.Screen.Width);
                // F12's picture is the game's, the note about it comes after.
                shots?.AfterFrame(DateTime.Now, clock.Elapsed.TotalSeconds);
                shots?.DrawNote(clock.Elapsed.TotalSeconds, runtime.Screen.Height);
                if (last && screenshot is not null && !Save(screenshot)) saveFailed = true;
                if (driver.Script?.ScreenshotRequest is { } shot) driver.Script.ScreenshotTaken(Save(Path.GetFullPath(shot)));
                if (loop.Probe?.ScreenshotPath(runtime) is { } probeShot) Save(probeShot);
                var uiDrawn = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                loop.Probe?.FrameDone(runtime, new FrameStamps(start, stepped, worldDrawn, uiDrawn, Stopwatch.GetTimestamp()));
            }
            if (screenshot is not null && !saveFailed && !File.Exists(screenshot))
            {
                Console.Error.WriteLine("The window closed before the screenshot frame; no screenshot saved.");
                saveFailed = true;
            }
        }
        finally
        {
            mode.Remember();
            ui.Dispose();
            smoothing?.Dispose();
            world.Dispose();
            audio.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return saveFailed ? 1 : driver.ExitCode;
    }

    /// <summary>The quality level the player chose ("Quality"), or the default when there is none yet.</summary>
    public static int QualityLevel(GameHost host)
    {
        var quality = host.Preferences.Settings.Quality;
        return RenderQuality.Clamp(quality.IsSet ? quality.Value : null);
    }

    /// <summary>Reads back the finished frame (before the buffers swap) and writes it as PNG.</summary>
    private static bool Save(string path)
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
