using System.Globalization;
using System.Runtime.InteropServices;

namespace Stardrift.ScoreServer;

/// <summary>`stardrift serve`: the score service on its own until Ctrl+C or SIGTERM.</summary>
public static class ServeCommand
{
    public const string Usage =
        "usage: stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N] [--path-base PATH]\n" +
        "  --urls URL         where to listen (default http://127.0.0.1:5080; several separated by ';')\n" +
        "  --db CONNECTION    PostgreSQL connection string, e.g. \"Host=127.0.0.1;Port=5432;Username=postgres\"\n" +
        "                     (default: SQLite in the data folder)\n" +
        "  --data-dir DIR     data folder (default: " + "the user's data folder/stardrift-server)\n" +
        "  --rate-limit N     writes per minute per client address, 0 = no limit (default 60)\n" +
        "  --path-base PATH   serve under this game folder, e.g. /stardrift (default /)\n" +
        "The registration secret comes from STARDRIFT_SECRET or service-settings.json in the data folder.";

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stardrift-server");

    /// <summary>0 after a clean stop, 1 when the service cannot start, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        var options = Parse(args, out var error);
        if (options is null)
        {
            if (error is null)
            {
                Console.Out.WriteLine(Usage);
                return 0;
            }
            Console.Error.WriteLine("stardrift serve: " + error);
            Console.Error.WriteLine(Usage);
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
            Console.Error.WriteLine("stardrift serve: the score service could not start: " + e.Message);
            return 1;
        }
        Console.Out.WriteLine($"Score service running at {host.BaseAddress} (Ctrl+C stops it)");
        try
        {
            stop.Token.WaitHandle.WaitOne();
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Console.Out.WriteLine("Score service stopped");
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
        var start = args.Length > 0 && args[0] == "serve" ? 1 : 0;
        for (var i = start; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag is "-h" or "--help") return null;
            if (flag is not ("--urls" or "--db" or "--data-dir" or "--rate-limit" or "--path-base"))
            {
                error = $"unknown argument \"{flag}\"";
                return null;
            }
            if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{flag} needs a value";
                return null;
            }
            var value = args[++i];
            switch (flag)
            {
                case "--urls":
                    foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        {
                            error = $"--urls: \"{url}\" is not an http:// or https:// address";
                            return null;
                        }
                    options = options with { Urls = value };
                    break;
                case "--db":
                    options = options with { Db = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--rate-limit":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var limit))
                    {
                        error = $"--rate-limit: \"{value}\" is not a whole number of writes per minute (0 turns the limit off)";
                        return null;
                    }
                    options = options with { RateLimitPerMinute = limit };
                    break;
                case "--path-base":
                    options = options with { PathBase = value };
                    break;
            }
        }
        return options;
    }
}
