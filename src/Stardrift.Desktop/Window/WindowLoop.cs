using System.Diagnostics;
using Raylib_cs;
using Stardrift.Desktop.Audio;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Window;

/// <summary>
/// The game's frames in an open window, one at a time: the window's keys and size, the game step,
/// the sound, the world and its UI, the overlays, the pictures asked for, the swap. It owns the
/// renderers it draws with.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    private static readonly Color Backdrop = new(20, 22, 28, 255);

    private readonly GameHost host;
    private readonly FrameDriver driver;
    private readonly WindowLoopSettings settings;
    private readonly WindowMode mode;
    private readonly FramePacing pacing;
    private readonly IAudioBackend audio;
    private readonly Action<string> nativeLog;
    private readonly string? screenshot;
    private readonly SceneRenderer world;
    private readonly EdgeSmoothing? smoothing;
    private readonly UiRenderer ui;
    private readonly InputBridge input;
    private readonly FrameTimeOverlay overlay;
    private readonly ScreenshotKey? shots;
    private readonly Stopwatch clock;

    /// <param name="multisampled">The window smooths edges itself, so no pass over the picture is made.</param>
    public WindowLoop(GameHost host, FrameDriver driver, WindowLoopSettings settings, WindowMode mode, FramePacing pacing, IAudioBackend audio,
        Action<string> nativeLog, string? screenshot, bool multisampled)
    {
        this.host = host;
        this.driver = driver;
        this.settings = settings;
        this.mode = mode;
        this.pacing = pacing;
        this.audio = audio;
        this.nativeLog = nativeLog;
        this.screenshot = screenshot;
        world = new SceneRenderer(() => WindowHost.QualityLevel(host), keepStill: !settings.RedrawStill);
        smoothing = multisampled ? null : new EdgeSmoothing();
        ui = new UiRenderer(Path.Combine(AppContext.BaseDirectory, "Assets"), keepPieces: !settings.RedrawInterface, multisampled);
        input = new InputBridge();
        overlay = new FrameTimeOverlay();
        shots = host.Options.Storage is DataFolderStorage folder ? new ScreenshotKey(folder.Folder, WindowHost.Save) : null;
        shots?.Watch(Runtime);
        clock = Stopwatch.StartNew();
    }

    private Runtime Runtime => host.Runtime;

    /// <summary>A picture asked for could not be saved, or the window closed before the screenshot frame.</summary>
    public bool SaveFailed { get; private set; }

    /// <summary>Runs frames until the driver ends the run or the player closes the window.</summary>
    public void Run()
    {
        while (driver.Running)
        {
            if (Raylib.WindowShouldClose())
            {
                driver.WindowClosed();
                break;
            }
            var start = Stopwatch.GetTimestamp();
            if (settings.Probe?.EmptyFrame(Runtime) == true) EmptyFrame(start);
            else Frame(start);
        }
        if (screenshot is not null && !SaveFailed && !File.Exists(screenshot))
        {
            Console.Error.WriteLine("The window closed before the screenshot frame; no screenshot saved.");
            SaveFailed = true;
        }
    }

    /// <summary>The window's own ceiling: a clear and a swap, the game held.</summary>
    private void EmptyFrame(long start)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        var cleared = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        settings.Probe!.FrameDone(Runtime, new FrameStamps(start, start, start, cleared, Stopwatch.GetTimestamp()));
    }

    private void Frame(long start)
    {
        FollowWindow();
        var last = !driver.Step(settings.FixedFrameTime ?? Raylib.GetFrameTime());
        var stepped = Stopwatch.GetTimestamp();

        audio.Update(Runtime.ActiveScene);
        NativeLog.Drain(nativeLog);
        Raylib.BeginDrawing();
        var worldDrawn = DrawScene();
        overlay.Record(start, stepped, Stopwatch.GetTimestamp());
        DrawOverlays();
        TakePictures(last);
        var uiDrawn = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        settings.Probe?.FrameDone(Runtime, new FrameStamps(start, stepped, worldDrawn, uiDrawn, Stopwatch.GetTimestamp()));
    }

    /// <summary>The window's input to the game and to the window's own keys; the game sees the window's size.</summary>
    private void FollowWindow()
    {
        // A script plays the input; the real mouse and keys would fight it. The window's own keys work either way.
        input.Poll(Runtime, feedGame: driver.Script is null, feedFocus: driver.PlayedByPerson && settings.Probe is null);
        mode.Handle(input.Pressed);
        overlay.Handle(input.Pressed);
        pacing.Follow();
        Runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>The world (through the smoothing pass where it is on), then the UI over it; returns when the world was done.</summary>
    private long DrawScene()
    {
        var scene = Runtime.ActiveScene;
        if (scene is null)
        {
            Raylib.ClearBackground(Backdrop);
            return Stopwatch.GetTimestamp();
        }
        var screen = Runtime.Screen;
        var pass = world.Quality.SmoothEdges && smoothing is { Ready: true } ? smoothing : null;
        pass?.Begin(screen.Width, screen.Height);
        world.Draw(scene, screen.Width, screen.Height);
        pass?.End();
        var worldDrawn = Stopwatch.GetTimestamp();
        ui.Draw(Runtime, scene);
        return worldDrawn;
    }

    private void DrawOverlays()
    {
        overlay.Draw(Runtime.Screen.Width);
        // F12's picture is the game's, the note about it comes after.
        shots?.AfterFrame(DateTime.Now, clock.Elapsed.TotalSeconds);
        shots?.DrawNote(clock.Elapsed.TotalSeconds, Runtime.Screen.Height);
    }

    /// <summary>The pictures asked for this frame: the last frame's (--screenshot), a script's, the benchmark's.</summary>
    private void TakePictures(bool last)
    {
        if (last && screenshot is not null && !WindowHost.Save(screenshot)) SaveFailed = true;
        if (driver.Script?.ScreenshotRequest is { } shot) driver.Script.ScreenshotTaken(WindowHost.Save(Path.GetFullPath(shot)));
        if (settings.Probe?.ScreenshotPath(Runtime) is { } probeShot) WindowHost.Save(probeShot);
    }

    /// <summary>Frees the renderers' GPU resources; the window is still open.</summary>
    public void Dispose()
    {
        ui.Dispose();
        smoothing?.Dispose();
        world.Dispose();
    }
}
