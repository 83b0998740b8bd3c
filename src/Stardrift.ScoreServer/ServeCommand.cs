using System.Runtime.InteropServices;
using Stardrift.Cli;

namespace Stardrift.ScoreServer;

/// <summary>`stardrift serve`: the score service on its own until Ctrl+C or SIGTERM.</summary>
public static class ServeCommand
{
    public const string Synopsis = "stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N] [--path-base PATH]\n" +
                                   "                [--max-connections N] [--client-connections N]";
    public const string Summary = "the score service on its own, until Ctrl+C or SIGTERM";

    /// <summary>The options and their help; each option read is handed to <paramref name="change"/> as a change of the options.</summary>
    internal static CommandSyntax Syntax(Action<Func<ScoreServerOptions, ScoreServerOptions>> change)
    {
        var syntax = new CommandSyntax("stardrift serve", Synopsis, Summary)
        {
            // The service's own wording; Run adds where the options are listed.
            Messages = new SyntaxMessages
            {
                UnknownOption = arg => $"unknown argument \"{arg}\"",
                UnexpectedArgument = arg => $"unknown argument \"{arg}\"",
                MissingValue = option => $"{option} needs a value",
                EmptyValue = option => $"{option} needs a value",
            },
        };
        return syntax
            .Option("--urls", "URL", "where to listen (default http://127.0.0.1:5080; several separated by ';'): an IP address,\nlocalhost, or * for every interface",
                v => change(o => o with { Urls = Checked(v, ServeOptionRules.Urls(v.Text)) }))
            .Option("--db", "CONNECTION", "PostgreSQL connection string, e.g. \"Host=127.0.0.1;Port=5432;Username=postgres\"\n(default: SQLite in the data folder)",
                v => change(o => o with { Db = Checked(v, ServeOptionRules.Db(v.Text)) }))
            .Option("--data-dir", "DIR", "data folder (default: the user's data folder/stardrift-server)", v => change(o => o with { DataDir = v.Text }))
            .Option("--rate-limit", "N", "writes per minute per client address, 0 = no limit (default 60)", v =>
            {
                Checked(v, ServeOptionRules.RateLimit(v.Text, out var limit));
                change(o => o with { RateLimitPerMinute = limit });
            })
            .Option("--path-base", "PATH", "serve under this game folder, e.g. /stardrift (default /)", v => change(o => o with { PathBase = v.Text }))
            .Option("--max-connections", "N", "open connections at once (default 1000)", v =>
            {
                Checked(v, ServeOptionRules.Connections(v.Text, out var connections));
                change(o => o with { MaxConnections = connections });
            })
            .Option("--client-connections", "N", "open connections at once from one client address (default 32)", v =>
            {
                Checked(v, ServeOptionRules.Connections(v.Text, out var connections));
                change(o => o with { MaxConnectionsPerClient = connections });
            })
            .Note("The registration secret comes from STARDRIFT_SECRET or service-settings.json in the data folder.");

        // The value when the rule has nothing against it; otherwise the rule's words after the option's name.
        static string Checked(OptionValue v, string? wrong) => wrong is null ? v.Text : throw v.Fail(v.Option + ": " + wrong);
    }

    public static string Usage => Syntax(_ => { }).Help;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stardrift-server");

    /// <summary>0 after a clean stop, 1 when the service cannot start, 2 for bad arguments.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Parse(args, out var error);
        if (options is null)
        {
            if (error is null)
            {
                stdout.Write(Usage);
                return 0;
            }
            stderr.WriteLine("stardrift serve: " + error + " (stardrift serve --help lists the options)");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        ScoreServerHost host;
        try
        {
            host = ScoreServerHost.StartAsync(options, stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            stderr.WriteLine("stardrift serve: the score service could not start: " + e.Message);
            return 1;
        }
        stdout.WriteLine($"Score service running at {host.BaseAddress} (Ctrl+C stops it)");
        try
        {
            stop.Token.WaitHandle.WaitOne();
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        stdout.WriteLine("Score service stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }

    /// <summary>The options, or null with <paramref name="error"/> set (null error: help was asked for).</summary>
    internal static ScoreServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var options = new ScoreServerOptions();
        try
        {
            if (!Syntax(f => options = f(options)).Parse(args.Length > 0 && args[0] == "serve" ? args[1..] : args)) return null;
        }
        catch (CliError e)
        {
            error = e.Detail;
            return null;
        }
        return options;
    }
}
