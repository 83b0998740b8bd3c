using System.Runtime.InteropServices;

namespace Stardrift.ScoreServer;

/// <summary>`stardrift serve`: the score service on its own until Ctrl+C or SIGTERM.</summary>
public static class ServeCommand
{
    public const string Usage =
        "usage: stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N] [--path-base PATH]\n" +
        "                       [--max-connections N] [--client-connections N]\n" +
        "  --urls URL         where to listen (default http://127.0.0.1:5080; several separated by ';'): an IP address,\n" +
        "                     localhost, or * for every interface\n" +
        "  --db CONNECTION    PostgreSQL connection string, e.g. \"Host=127.0.0.1;Port=5432;Username=postgres\"\n" +
        "                     (default: SQLite in the data folder)\n" +
        "  --data-dir DIR     data folder (default: " + "the user's data folder/stardrift-server)\n" +
        "  --rate-limit N     writes per minute per client address, 0 = no limit (default 60)\n" +
        "  --path-base PATH   serve under this game folder, e.g. /stardrift (default /)\n" +
        "  --max-connections N      open connections at once (default 1000)\n" +
        "  --client-connections N   open connections at once from one client address (default 32)\n" +
        "An option's value follows it or an '=' (--urls=URL).\n" +
        "The registration secret comes from STARDRIFT_SECRET or service-settings.json in the data folder.";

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
                stdout.WriteLine(Usage);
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
    /// <remarks>Each option takes its value as the next argument or after "=": "--urls URL" or "--urls=URL".</remarks>
    internal static ScoreServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var options = new ScoreServerOptions();
        var start = args.Length > 0 && args[0] == "serve" ? 1 : 0;
        for (var i = start; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag is "-h" or "--help") return null;
            string? value = null;
            if (flag.StartsWith("--", StringComparison.Ordinal) && flag.IndexOf('=') is > 2 and var equals)
            {
                value = flag[(equals + 1)..];
                flag = flag[..equals];
            }
            if (flag is not ("--urls" or "--db" or "--data-dir" or "--rate-limit" or "--path-base" or "--max-connections" or "--client-connections"))
            {
                error = $"unknown argument \"{args[i]}\"";
                return null;
            }
            if (value is null && i + 1 < args.Length) value = args[++i];
            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"{flag} needs a value";
                return null;
            }
            options = With(options, flag, value, out var wrong);
            if (wrong is not null)
            {
                error = flag + ": " + wrong;
                return null;
            }
        }
        return options;
    }

    /// <summary><paramref name="options"/> with one setting changed, or unchanged with <paramref name="error"/> set.</summary>
    private static ScoreServerOptions With(ScoreServerOptions options, string flag, string value, out string? error)
    {
        int number;
        switch (flag)
        {
            case "--urls":
                error = ServeOptionRules.Urls(value);
                return error is null ? options with { Urls = value } : options;
            case "--db":
                error = ServeOptionRules.Db(value);
                return error is null ? options with { Db = value } : options;
            case "--data-dir":
                error = null;
                return options with { DataDir = value };
            case "--rate-limit":
                error = ServeOptionRules.RateLimit(value, out number);
                return error is null ? options with { RateLimitPerMinute = number } : options;
            case "--path-base":
                error = null;
                return options with { PathBase = value };
            case "--max-connections":
                error = ServeOptionRules.Connections(value, out number);
                return error is null ? options with { MaxConnections = number } : options;
            case "--client-connections":
                error = ServeOptionRules.Connections(value, out number);
                return error is null ? options with { MaxConnectionsPerClient = number } : options;
            default:
                throw new ArgumentOutOfRangeException(nameof(flag), flag, "not an option of serve");
        }
    }
}
