/*
 * Turns the arguments of the "stardrift" command into one subcommand run and an exit code. The
 * first argument decides: help and version requests are answered here, a leading dash or no
 * argument at all goes to play, and anything else is looked up in a table of names and handlers.
 * Handlers report bad input by throwing CliError, which the dispatcher turns into a line on the
 * error writer and the exit code it carries. The general help text is put together from the
 * synopses and summaries that the commands themselves supply.
 */
using System.Reflection;
using Stardrift.Cli;
using Stardrift.ScoreServer;

namespace Stardrift.Desktop.Cli;

/// <summary>The "stardrift" command: picks the subcommand; bad input ends with a message and exit code 2.</summary>
public static class CommandLine
{
    private delegate int CommandRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr);

    /// <summary>
    /// Names match exactly, and their order here is the order the unknown-command message lists
    /// them in. Help does not read this table, so a new command has to be added there too. The
    /// serve entry drops both writers, so a caller's own writers do not reach that command.
    /// </summary>
    private static readonly (string Name, CommandRun Run)[] Commands =
    [
        ("play", PlayCommand.Run),
        ("watch", WatchCommand.Run),
        ("prefs", PrefsCommand.Run),
        ("ghost", GhostCommand.Run),
        ("serve", (args, _, _) => ServeCommand.Run([.. args])),
        ("record-demos", RecordDemosCommand.Run),
        ("window-bench", WindowBenchCommand.Run),
    ];

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var first = args.Length > 0 ? args[0] : "play";
            // "help" followed by a name not in the table falls through to the general text and
            // still returns 0.
            if (first is "--help" or "-h" or "help")
            {
                // "stardrift help watch" is "stardrift watch --help".
                if (first == "help" && args.Length > 1 && Commands.Any(c => c.Name == args[1]))
                    return Run([args[1], "--help"], stdout, stderr);
                stdout.Write(Help);
                return 0;
            }
            if (first == "--version")
            {
                stdout.WriteLine("stardrift " + Version);
                return 0;
            }
            // The whole array is passed on because its first element is already one of play's
            // options; a named command gets args[1..], without its name.
            if (args.Length == 0 || first.StartsWith('-')) return PlayCommand.Run(args, stdout, stderr);
            foreach (var (name, run) in Commands)
                if (name == first) return run(args[1..], stdout, stderr);
            throw new CliError($"stardrift: unknown command '{first}'; the commands are {string.Join(", ", Commands.Select(c => c.Name))} (see stardrift --help)");
        }
        catch (CliError e)
        {
            // The code is 2 unless the thrower chose another, such as 1 for an unreadable ghost
            // file.
            stderr.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // Not the player's input: still one line, not a stack trace.
            stderr.WriteLine($"stardrift: stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
            return CliError.Failure;
        }
    }

    /// <summary>The version the build was stamped with, without the source revision after a "+".</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "0";
            // "1.4.0+abc" gives "1.4.0"; a version without a plus comes back whole.
            return version.Split('+')[0];
        }
    }

    /// <summary>Every command in short, and play's options in full: play is what runs without a command.</summary>
    public static string Help
    {
        get
        {
            var text = new System.Text.StringBuilder();
            text.AppendLine("Stardrift: a time-trial car game.").AppendLine();
            var play = PlayOptions.Syntax().Syntax;
            Command(text, play.Synopsis, play.Summary);
            text.Append(play.OptionsHelp);
            Command(text, WatchCommand.Synopsis, WatchCommand.Summary);
            foreach (var prefs in PrefsCommand.Syntaxes()) Command(text, prefs.Synopsis, prefs.Summary);
            // Only the texts are read and nothing is parsed, so the handler for FILE can be empty.
            var ghost = GhostCommand.Syntax(_ => { });
            Command(text, ghost.Synopsis, ghost.Summary);
            Command(text, ServeCommand.Synopsis, ServeCommand.Summary);
            Command(text, RecordDemosCommand.Synopsis, RecordDemosCommand.Summary);
            Command(text, WindowBenchCommand.Synopsis, WindowBenchCommand.Summary);
            Command(text, "stardrift COMMAND --help", "a command's options (stardrift help COMMAND says the same)");
            Command(text, "stardrift --version", "the game's version");
            Command(text, "stardrift --help", "this text");
            text.AppendLine();
            text.AppendLine("Options take their value as --opt VALUE or --opt=VALUE.");
            text.AppendLine("Without a display, run the window under a virtual screen:");
            text.AppendLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" stardrift");
            text.AppendLine("Exit codes: 0 done, 1 the run failed (bad ghost file, game error, no finish), 2 bad input or environment.");
            return text.ToString();
        }
    }

    private static void Command(System.Text.StringBuilder text, string synopsis, string summary)
    {
        text.AppendLine(synopsis);
        // A summary may span lines: "a\nb" becomes two lines, each indented by six spaces under
        // the synopsis.
        foreach (var line in summary.Split('\n')) text.Append("      ").AppendLine(line);
    }
}
