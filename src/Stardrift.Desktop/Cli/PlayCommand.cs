using System.Runtime.InteropServices;
using Stardrift.Desktop.Audio;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Window;
using Stardrift.Engine.Scripting;
using Stardrift.Game.Economy;
using Stardrift.Game.Driver;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift [play]": boots the game and runs it headless or in the window.</summary>
public static class PlayCommand
{
    public const string XvfbAdvice = "xvfb-run -a -s \"-screen 0 1280x720x24\" stardrift ...";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (PlayOptions.Parse(args) is { } options) return Run(options, stdout, stderr);
        stdout.Write(PlayOptions.Syntax().Syntax.Help);
        return 0;
    }

    /// <summary>
    /// Runs the game with options already read. <paramref name="prepare"/> sees the game once it is built
    /// and before it boots (the watch command checks and books its show there; a <see cref="CliError"/>
    /// from it ends the run before anything started).
    /// </summary>
    internal static int Run(PlayOptions o, TextWriter stdout, TextWriter stderr, Action<GameHost>? prepare = null)
    {
        var steps = LoadScript(o.InputScript);
        var dataDir = DataFolder.EnsureWritable(o.DataDir);
        var reportPath = OutputFile(o.ReportPath, "--report", "the report's folder");
        var audioPath = OutputFile(o.AudioOut, "--audio-out", "the sound file's folder");
        RequireDisplay(o);

        using var store = OpenStore(dataDir);
        var seed = o.Seed ?? Environment.TickCount;
        var host = BuildHost(o, store, dataDir, seed, stderr);
        CheckScene(o, host);
        prepare?.Invoke(host);

        // Started only for a run that goes ahead; the host looks its services up when scenes ask.
        using var service = ScoreServiceSetup.Start(dataDir, o.Service, o.Offline, stderr, host.Runtime.Clock);
        service.Configure(host.Runtime.Services);
        if (o.Autoplay) AttachCampaignPilot(o, host, seed);

        using var log = LogFile.TryOpen(dataDir, stderr);
        var script = ScriptPlayer(steps, o, host, stderr);
        var driver = new FrameDriver(host, o.Frames, o.UntilFinish, script: script, untilLevels: o.UntilLevels) { BuiltInDriver = o.Autoplay };
        host.Runtime.Log.LineWritten += line => log?.Write(driver.Frames, line);
        log?.Write(0, $"stardrift play: seed {seed}, first scene {o.Scene ?? SceneNames.Garage}, data folder {dataDir}, {(o.Headless ? "headless" : "window")}");
        TellOfDamagedStore(store, host, stderr);

        using var wav = audioPath is null ? null : new WavWriter(audioPath, SoftwareMixer.SampleRate);
        using var mixer = wav is null ? null : new SoftwareMixer(wav.Write);
        var (code, error) = Play(o, host, driver, mixer, log, dataDir, stderr);
        error = TellHowItEnded(driver, script, error, stderr);
        log?.Write(driver.Frames, $"stardrift play: {driver.StopMessage ?? "stopped"}; exit {code}");
        if (reportPath is not null && !WriteReport(reportPath, host, driver, store, seed, error, stderr) && code == 0) code = CliError.Failure;
        return code;
    }

    /// <summary>The full path of a file the run writes (--report, --audio-out), its folder checked writable; null when not asked for.</summary>
    private static string? OutputFile(string? given, string option, string folderName)
    {
        if (given is null) return null;
        var path = Path.GetFullPath(given);
        DataFolder.EnsureWritableFolder(Path.GetDirectoryName(path) ?? ".", folderName, $"choose another {option} FILE");
        if (Directory.Exists(path))
            throw new CliError($"stardrift play: {option} {path} is a folder; give a file name");
        return path;
    }

    /// <summary>Checked before raylib is touched: without a display GLFW does not come back cleanly.</summary>
    private static void RequireDisplay(PlayOptions o)
    {
        if (!o.Headless && WindowHost.DisplayProblem() is not null)
            throw new CliError("stardrift: there is no display (DISPLAY is not set). Run the window under a virtual screen:\n" +
                               "  " + XvfbAdvice + "\nor run without a window: stardrift play --headless --frames N");
    }

    private static SqlitePreferenceStore OpenStore(string dataDir)
    {
        try
        {
            return SqlitePreferenceStore.Open(dataDir);
        }
        catch (PreferenceStoreException e)
        {
            throw new CliError("stardrift: " + e.Message + "; choose another data folder with --data-dir DIR");
        }
    }

    private static GameHost BuildHost(PlayOptions o, SqlitePreferenceStore store, string dataDir, int seed, TextWriter stderr)
    {
        var storage = new DataFolderStorage(dataDir);
        // Worker threads write ghosts too; a line on stderr is safe from any thread.
        storage.Failed += e => stderr.WriteLine("stardrift: " + e.Message);
        var host = new GameHost(new GameHostOptions
        {
            Prefs = store,
            Storage = storage,
            Network = new FixedNetworkStatus(o.Offline ? NetworkReachability.NotReachable : NetworkReachability.ViaLocalAreaNetwork),
            FirstScene = o.Scene ?? SceneNames.Garage,
            Seed = seed,
            Language = PlayerLanguage.FromEnvironment(),
            Videos = runtime => new LocalVideoProvider(runtime, alwaysTestMode: o.TestVideos),
        });
        store.WriteFailed += reason =>
        {
            var line = $"The preferences ({SqlitePreferenceStore.FileName}) cannot be written: {reason}; progress is kept in memory until they can be";
            stderr.WriteLine("stardrift: " + char.ToLowerInvariant(line[0]) + line[1..]);
            host.Runtime.Log.Write(line);
        };
        return host;
    }

    private static void CheckScene(PlayOptions o, GameHost host)
    {
        if (o.Scene is not null && (o.Scene == SceneNames.Boot || !host.Runtime.Scenes.Exists(o.Scene)))
            throw new CliError($"stardrift play: unknown scene '{o.Scene}'; the scenes are: {string.Join(", ", StartableScenes(host))}");
    }

    /// <summary>Plays the campaign: the next level from the home world, the level to its finish, home again.</summary>
    private static void AttachCampaignPilot(PlayOptions o, GameHost host, int seed)
    {
        var services = host.Runtime.Services;
        var pilot = new CampaignPilot(host.Runtime, () => services.TryGet<ScoreServiceActivity>()?.Busy == true);
        pilot.Driver.Pace = o.Pace ?? 1f;
        if (o.Driver == DriverStyle.Clumsy) pilot.Driver.Hands = new ClumsyHands(seed);
        pilot.Attach();
    }

    private static InputScriptPlayer? ScriptPlayer(IReadOnlyList<ScriptStep>? steps, PlayOptions o, GameHost host, TextWriter stderr)
    {
        if (steps is null) return null;
        var script = new InputScriptPlayer(host.Runtime, steps, canScreenshot: !o.Headless);
        script.Note += note => stderr.WriteLine("stardrift: " + note);
        return script;
    }

    private static void TellOfDamagedStore(SqlitePreferenceStore store, GameHost host, TextWriter stderr)
    {
        if (store.MovedAside is not { } aside) return;
        var line = $"Preference store was damaged ({store.DamageReason}); moved it to {Path.GetFileName(aside)} and started with defaults";
        host.Runtime.Log.Write(line);
        stderr.WriteLine("stardrift: the preference store was damaged; moved it to " + aside + " and started with defaults");
    }

    /// <summary>Boots the game and runs it to its end; an error in the game ends the run with its cause told.</summary>
    private static (int Code, string? Error) Play(PlayOptions o, GameHost host, FrameDriver driver, SoftwareMixer? mixer, LogFile? log, string dataDir, TextWriter stderr)
    {
        using (Interruptions(driver))
        {
            try
            {
                host.Boot();
                return (o.Headless ? RunHeadless(driver, host, mixer) : WindowHost.Run(host, driver, o.ScreenshotPath, mixer, line => log?.Write(driver.Frames, line)), null);
            }
            catch (CliError)
            {
                throw;
            }
            catch (Exception thrown)
            {
                // A component called by reflection fails inside a wrapper; the cause is what the player needs.
                var e = thrown;
                while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
                var error = $"{e.GetType().Name}: {e.Message}";
                log?.Write(driver.Frames, "Stopped on an error: " + thrown);
                stderr.WriteLine($"stardrift: the game stopped on an error in frame {driver.Frames}: {error}" +
                                 (log is null ? "" : $" (details in {Path.Combine(dataDir, LogFile.FileName)})"));
                return (CliError.Failure, error);
            }
        }
    }

    /// <summary>Tells why a run stopped short; a failed script step becomes the run's error.</summary>
    private static string? TellHowItEnded(FrameDriver driver, InputScriptPlayer? script, string? error, TextWriter stderr)
    {
        if (error is null && (driver.GaveUp || driver.Stop == StopReason.ScriptFailed)) stderr.WriteLine("stardrift: " + driver.StopMessage);
        if (error is null && driver.Stop == StopReason.ScriptFailed) error = driver.StopMessage;
        if (script is { IsDone: false, Current: { } pending } && driver.Stop == StopReason.FrameLimit)
            stderr.WriteLine($"stardrift: --frames ended the run with {script.StepsLeft} steps of the input script left (next: line {pending.Line}, {pending.Text})");
        return error;
    }

    /// <summary>False when the report could not be written (told on stderr).</summary>
    private static bool WriteReport(string reportPath, GameHost host, FrameDriver driver, SqlitePreferenceStore store, int seed, string? error, TextWriter stderr)
    {
        try
        {
            RunReport.WriteAtomically(reportPath, RunReport.Build(host, driver, store, seed, error));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            stderr.WriteLine($"stardrift: the report {reportPath} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The steps of --input-script; a file that cannot be read or a line that does not parse is bad input (exit 2).</summary>
    private static IReadOnlyList<ScriptStep>? LoadScript(string? path)
    {
        if (path is null) return null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliError($"stardrift play: --input-script {path} cannot be read: {e.Message}");
        }
        try
        {
            return InputScript.Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new CliError($"stardrift play: {path}: {e.Message}");
        }
    }

    /// <summary>Scenes a developer start may name: every registered scene but the boot scene.</summary>
    public static IEnumerable<string> StartableScenes(GameHost host) =>
        host.Runtime.Scenes.SceneNames.Where(n => n != SceneNames.Boot).Order(StringComparer.Ordinal);

    /// <summary>
    /// As fast as the machine allows, except while the game waits for the score service: answers come
    /// in real time, so those frames keep to real time and a wait of so many game seconds (the name
    /// check, a script step) is as long as it would be in the window.
    /// </summary>
    private static int RunHeadless(FrameDriver driver, GameHost host, SoftwareMixer? mixer)
    {
        var frame = System.Diagnostics.Stopwatch.StartNew();
        while (driver.Step(FrameDriver.HeadlessFrameTime))
        {
            mixer?.Update(host.Runtime.ActiveScene);
            if (driver.AnswersPending)
            {
                var left = TimeSpan.FromSeconds(FrameDriver.HeadlessFrameTime) - frame.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            frame.Restart();
        }
        return driver.ExitCode;
    }

    /// <summary>Ctrl+C and termination end the run after the current frame, so the report is still written.</summary>
    private static IDisposable Interruptions(FrameDriver driver)
    {
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                driver.Interrupt();
            }));
        }
        return new Disposables(registrations);
    }

    private sealed class Disposables(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var d in items) d.Dispose();
        }
    }
}
