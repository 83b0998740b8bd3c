/*
 * Turns the command line of the game into one options object that PlayCommand.Run reads. AddTo
 * declares the options on a CommandSyntax, each with a callback that stores its value in the same
 * new PlayOptions, so nothing is filled in until that syntax parses the arguments. Parse runs the
 * whole path: Syntax builds the pair, the syntax reads the arguments, and Check then applies the
 * rules that involve several options. A command that calls AddTo on its own syntax has to call
 * Check itself after parsing, passing its own name for the messages.
 */
using Stardrift.Cli;
using Stardrift.Game.Driver;

namespace Stardrift.Desktop.Cli;

/// <summary>The options of "stardrift [play]".</summary>
public sealed class PlayOptions
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null starts in the garage. The name is not checked here, because the registered scenes are
    /// known only once the host is built; PlayCommand.CheckScene does that.
    /// </summary>
    public string? Scene { get; internal set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// At least 1 when given; null sets no frame limit. Headless frames last 1/60 s, so 600 means
    /// 10 s of game time.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Autoplay { get; private set; }
    public bool UntilFinish { get; private set; }
    /// <summary>
    /// From 1 to the number of levels in the level table, since a higher goal could not be reached.
    /// </summary>
    public int? UntilLevels { get; private set; }
    public string? ReportPath { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// An absolute http or https address, or null when not chosen.
    /// </summary>
    public Uri? Service { get; private set; }
    /// <summary>
    /// Null lets PlayCommand take the tick count, so unseeded runs differ; the seed used is written
    /// to the log.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>Write the mixed game sound here as a WAV, in step with game time (instead of the sound device).</summary>
    public string? AudioOut { get; private set; }
    public string? InputScript { get; private set; }
    public bool TestVideos { get; private set; }
    /// <summary>How the built-in driver plays (--driver); null: not chosen, the clean driver.</summary>
    public DriverStyle? Driver { get; private set; }
    /// <summary>Share of full throttle the built-in driver uses (--pace); null: not chosen, full.</summary>
    public float? Pace { get; private set; }

    /// <summary>
    /// Also compared in Check, where it decides which ways to end a headless run are suggested.
    /// </summary>
    public const string PlayCommand = "stardrift play";

    /// <summary>Play's options on <paramref name="syntax"/>, read into a new set of options.</summary>
    public static PlayOptions AddTo(CommandSyntax syntax)
    {
        // Each callback below captures this object. On return it still holds defaults; read it
        // only after the syntax has parsed.
        var o = new PlayOptions();
        syntax
            .Option("--data-dir", "DIR", "persistent data folder (preferences, ghost files, stardrift.log);\ndefault: the user's data folder/stardrift", v => o.DataDir = v.Text)
            .Option("--scene", "NAME", "after boot, load NAME instead of \"Garage\" (developer convenience)", v => o.Scene = v.Text)
            .Flag("--headless", "no window: fixed 1/60 s frames, as fast as the machine allows", () => o.Headless = true)
            .Option("--frames", "N", "quit after N frames", v => o.Frames = v.Int(min: 1))
            .Option("--screenshot", "FILE", "save the last frame as PNG before quitting (window mode)", v => o.ScreenshotPath = v.Text)
            .Flag("--autoplay", "the built-in driver plays: in the home world it drives onto the next level's\nplatform and presses play; in a level it drives to the finish and goes home", () => o.Autoplay = true)
            .Option("--driver", "clean|clumsy", "with --autoplay: clean (the default) drives the racing line; clumsy plays like\na new player: late reactions, keys-only steering, late braking, bends wide\nenough to touch the walls, reset only after 3 s stuck (seeded by --seed)", v => o.Driver = v.Text switch
            {
                "clean" => DriverStyle.Clean,
                "clumsy" => DriverStyle.Clumsy,
                _ => throw v.Fail($"--driver needs clean or clumsy, not '{v.Text}'"),
            })
            .Option("--pace", "F", "with --autoplay: the share of full throttle the built-in driver uses, 0.1 to 1", v => o.Pace = v.Float(AutoPilot.SlowestPace, 1f))
            .Flag("--until-finish", "with --autoplay: quit 3 s after the first finish (gives up after 20 minutes\nof game time, exit 1)", () => o.UntilFinish = true)
            .Option("--until-levels", "N", "with --autoplay: quit 3 s after N levels have stars (gives up after 3 hours\nof game time, exit 1)",
                v => o.UntilLevels = v.Int(min: 1, max: Game.Core.LevelTable.Names.Count))
            .Option("--report", "FILE", "at exit, write a JSON summary: scene, frames, gameTime, finished, runTime,\nstars, maxSpeed, distance, prefs (every key and value), log (diagnostic lines)", v => o.ReportPath = v.Text)
            .Flag("--offline", "report no network reachability", () => o.Offline = true)
            .Option("--service", "URL", "score service root (default: the embedded local service)", v =>
            {
                if (!Uri.TryCreate(v.Text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    throw v.Fail($"--service needs an http:// or https:// address, not '{v.Text}'");
                o.Service = uri;
            })
            .Option("--seed", "N", "seed of the game's random numbers, for a repeatable run", v => o.Seed = v.Int())
            .Option("--audio-out", "FILE", "write the game's mixed sound as a WAV (22050 Hz mono) in step with game time,\ninstead of the sound device", v => o.AudioOut = v.Text)
            .Option("--input-script", "FILE", "play the steps of FILE as the player's input, one a line, then quit:\n  wait SECONDS | until-scene NAME | click NAME | type TEXT |\n  key NAME [SECONDS] | screenshot FILE (window only) | # comment;\na step not done within 10 s of game time ends the run with exit 1", v => o.InputScript = v.Text)
            .Flag("--test-videos", "rewarded videos run in test mode (short, marked as tests)", () => o.TestVideos = true);
        return o;
    }

    /// <summary>The syntax of "stardrift play" and the options it reads into.</summary>
    public static (CommandSyntax Syntax, PlayOptions Options) Syntax()
    {
        var syntax = new CommandSyntax(PlayCommand, "stardrift [play] [options]", "run the game");
        return (syntax, AddTo(syntax));
    }

    /// <summary>The options of "stardrift play"; null when the help was asked for.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args)
    {
        // False from the syntax means help was asked for, so the rules between options are skipped
        // and the caller prints the help. The rules wait until everything is read because options
        // come in any order: "--pace 0.5 --autoplay" is valid although --pace is read first.
        var (syntax, o) = Syntax();
        if (!syntax.Parse(args)) return null;
        o.Check(PlayCommand);
        return o;
    }

    /// <summary>The rules between options, for <paramref name="command"/> (play or a command built on it).</summary>
    public void Check(string command)
    {
        // The first broken rule is the one reported. The screenshot path is handed only to the
        // window host, so a headless run would ignore it without a word.
        if (Headless && ScreenshotPath is not null)
            throw new CliError($"{command}: --screenshot needs the window; drop --headless (on a machine without a display run under xvfb-run)");
        // Null means not given, which is why an explicit "--driver clean" without --autoplay is
        // refused too. With both options given, the message names --driver.
        if ((Driver is not null || Pace is not null) && !Autoplay)
            throw new CliError($"{command}: {(Driver is not null ? "--driver" : "--pace")} sets how the built-in driver plays; add --autoplay");
        if (UntilFinish && UntilLevels is not null)
            throw new CliError($"{command}: choose one of --until-finish and --until-levels N");
        // Any one of the four ends is enough: "--headless" alone fails, "--headless --frames 600"
        // passes. This comes last, so "--headless --pace 0.5" is told about --autoplay first.
        if (Headless && Frames is null && !UntilFinish && UntilLevels is null && InputScript is null)
            throw new CliError(command == PlayCommand
                ? $"{command}: --headless runs need an end: --frames N, --input-script FILE, or --autoplay --until-finish, or --autoplay --until-levels N"
                : $"{command}: --headless runs need an end: --frames N or --input-script FILE");
    }
}
