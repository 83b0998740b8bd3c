/*
 * Turns the process arguments into one subcommand call and the outcome into an exit code. The
 * first argument picks the command; with none, or with one that starts with a dash, the run is
 * play. Handlers return their own code, while bad input travels up as a CliError and ends here as
 * its message on stderr and its ExitCode.
 */
namespace Stardrift.Desktop.Cli;

/// <summary>The "stardrift" command: picks the subcommand; bad input ends with a message and exit code 2.</summary>
public static class CommandLine
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var first = args.Length > 0 ? args[0] : "play";
            var rest = args.Skip(1).ToList();
            var playing = first == "play" || first.StartsWith('-');
            // For play and watch, help wins wherever it stands and before options are parsed, so
            // "--frames x --help" prints the usage instead of an error. Other commands get --help
            // among their own arguments.
            if (first is "help" || ((playing || first == "watch") && (args.Contains("--help") || args.Contains("-h"))))
            {
                stdout.WriteLine(Usage.Text);
                return 0;
            }
            switch (first)
            {
                case "play":
                    return PlayCommand.Run(rest, stdout, stderr);
                case "prefs":
                    return PrefsCommand.Run(rest, stdout, stderr);
                case "ghost":
                    return GhostCommand.Run(rest, stdout, stderr);
                case "watch":
                    return WatchCommand.Run(rest, stdout, stderr);
                case "serve":
                    return Stardrift.ScoreServer.ServeCommand.Run(rest.ToArray());
                case "record-demos":
                    return RecordDemosCommand.Run(rest, stdout, stderr);
                case "window-bench":
                    return WindowBenchCommand.Run(rest, stdout, stderr);
                default:
                    // Here the first argument is itself an option, so args goes on whole: with
                    // rest, "--headless --frames 5" would lose its --headless.
                    if (playing) return PlayCommand.Run(args, stdout, stderr);
                    throw new CliError($"stardrift: unknown command '{first}'; the commands are play, watch, prefs, ghost, serve, record-demos, window-bench (see stardrift --help)");
            }
        }
        catch (CliError e)
        {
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
}
