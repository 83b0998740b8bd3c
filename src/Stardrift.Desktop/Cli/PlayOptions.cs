/*
 * Reads the arguments of play, and of commands built on it, into the object PlayCommand runs from.
 * Parse loops over an ArgReader: Next yields an argument, and its value must be taken or refused
 * before the following Next, which drops an unread "=value". Rules that join several options wait
 * until the loop is done, so their order on the command line does not matter.
 */
namespace Stardrift.Desktop.Cli;

/// <summary>The options of "stardrift [play]".</summary>
public sealed class PlayOptions
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null lets PlayCommand start in the garage scene; the internal setter lets other code in the
    /// assembly choose one after parsing.
    /// </summary>
    public string? Scene { get; internal set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Autoplay { get; private set; }
    public bool UntilFinish { get; private set; }
    public int? UntilLevels { get; private set; }
    public string? ReportPath { get; private set; }
    public bool Offline { get; private set; }
    public Uri? Service { get; private set; }
    /// <summary>
    /// Null makes PlayCommand seed from Environment.TickCount; a given seed may be any int,
    /// negative ones included.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>Write the mixed game sound here as a WAV, in step with game time (instead of the sound device).</summary>
    public string? AudioOut { get; private set; }
    public string? InputScript { get; private set; }
    public bool TestVideos { get; private set; }

    public const string PlayCommand = "stardrift play";

    /// <summary>
    /// The options; <paramref name="more"/> takes the arguments of a command built on play (watch) that
    /// play does not know, and says whether it took them.
    /// </summary>
    public static PlayOptions Parse(IReadOnlyList<string> args, string command = PlayCommand, Func<string, ArgReader, bool>? more = null)
    {
        var o = new PlayOptions();
        var r = new ArgReader(args, command);
        while (r.Next(out var arg))
        {
            // A repeated option overwrites the earlier one: "--frames 5 --frames 9" gives 9.
            switch (arg)
            {
                case "--data-dir": o.DataDir = r.Value(arg); break;
                case "--scene": o.Scene = r.Value(arg); break;
                // NoValue goes first in the switches, so "--headless=false" is refused rather than
                // turning headless on.
                case "--headless": r.NoValue(arg); o.Headless = true; break;
                case "--frames": o.Frames = r.IntValue(arg, min: 1); break;
                case "--screenshot": o.ScreenshotPath = r.Value(arg); break;
                case "--autoplay": r.NoValue(arg); o.Autoplay = true; break;
                case "--until-finish": r.NoValue(arg); o.UntilFinish = true; break;
                case "--until-levels": o.UntilLevels = r.IntValue(arg, min: 1, max: Game.Core.LevelTable.Names.Count); break;
                case "--report": o.ReportPath = r.Value(arg); break;
                case "--offline": r.NoValue(arg); o.Offline = true; break;
                case "--seed": o.Seed = r.IntValue(arg); break;
                case "--audio-out": o.AudioOut = r.Value(arg); break;
                case "--input-script": o.InputScript = r.Value(arg); break;
                case "--test-videos": r.NoValue(arg); o.TestVideos = true; break;
                case "--service":
                    var url = r.Value(arg);
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new CliError($"{command}: --service needs an http:// or https:// address, not '{url}'");
                    o.Service = uri;
                    break;
                default:
                    // The callback also gets the reader, so it can take its option's value itself;
                    // without a callback, or on false, the argument is an error.
                    if (more?.Invoke(arg, r) == true) break;
                    throw r.Unknown(arg);
            }
        }

        if (o.Headless && o.ScreenshotPath is not null)
            throw new CliError($"{command}: --screenshot needs the window; drop --headless (on a machine without a display run under xvfb-run)");
        if (o.UntilFinish && o.UntilLevels is not null)
            throw new CliError($"{command}: choose one of --until-finish and --until-levels N");
        // One of the four ends is enough. --autoplay is not among them, so "--headless --autoplay"
        // alone is refused.
        if (o.Headless && o.Frames is null && !o.UntilFinish && o.UntilLevels is null && o.InputScript is null)
            throw new CliError(command == PlayCommand
                ? $"{command}: --headless runs need an end: --frames N, --input-script FILE, or --autoplay --until-finish, or --autoplay --until-levels N"
                : $"{command}: --headless runs need an end: --frames N or --input-script FILE");
        return o;
    }
}
