/*
 * Runs the score service as a command-line program, from arguments to exit code. Run passes the
 * arguments to Parse, starts a ScoreServerHost with the resulting options and blocks its thread
 * until SIGINT or SIGTERM cancels a token source. The same token covers startup, so a signal
 * during a slow start can also end it with code 0. Parse checks listen addresses with UrlError and
 * connection strings with the PostgreSQL store before anything is opened, so malformed ones give
 * code 2 rather than a failed start.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>`stardrift serve`: the score service on its own until Ctrl+C or SIGTERM.</summary>
public static partial class ServeCommand
{
    /// <summary>
    /// The defaults are written out by hand here and must be kept in step with those in
    /// ScoreServerOptions.
    /// </summary>
    public const string Usage =
        "usage: stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N] [--path-base PATH]\n" +
        "                       [--max-connections N] [--client-connections N]\n" +
        "  --urls URL         where to listen (default http://127.0.0.1:5080; several separated by ';')\n" +
        "  --db CONNECTION    PostgreSQL connection string, e.g. \"Host=127.0.0.1;Port=5432;Username=postgres\"\n" +
        "                     (default: SQLite in the data folder)\n" +
        "  --data-dir DIR     data folder (default: " + "the user's data folder/stardrift-server)\n" +
        "  --rate-limit N     writes per minute per client address, 0 = no limit (default 60)\n" +
        "  --path-base PATH   serve under this game folder, e.g. /stardrift (default /)\n" +
        "  --max-connections N      open connections at once (default 1000)\n" +
        "  --client-connections N   open connections at once from one client address (default 32)\n" +
        "The registration secret comes from STARDRIFT_SECRET or service-settings.json in the data folder.";

    /// <summary>
    /// Also the initial value of ScoreServerOptions.DataDir, so an in-process host that sets no
    /// folder uses the same one.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stardrift-server");

    /// <summary>0 after a clean stop, 1 when the service cannot start, 2 for bad arguments.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Parse(args, out var error);
        if (options is null)
        {
            // No options and no error means help was requested: usage goes to stdout with code 0,
            // while mistakes go to stderr with code 2.
            if (error is null)
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            stderr.WriteLine("stardrift serve: " + error + " (stardrift serve --help lists the options)");
            return 2;
        }

        // Declared before the two registrations and so disposed after them: no handler is still
        // registered when the source it cancels goes away.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        ScoreServerHost host;
        try
        {
            // GetResult rethrows the original exception rather than an AggregateException, so the
            // message printed below names the actual cause.
            host = ScoreServerHost.StartAsync(options, stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Only a cancellation caused by a signal counts as a clean stop; one from elsewhere
            // falls through to the next catch and gives 1.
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
            // Returns at once if the signal came just as startup finished, since the token stays
            // cancelled.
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
            // Suppresses the default handling, which would end the process before the host is
            // disposed.
            context.Cancel = true;
            stop.Cancel();
        }
    }

    /// <summary>The options, or null with <paramref name="error"/> set (null error: help was asked for).</summary>
    internal static ScoreServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var options = new ScoreServerOptions();
        // A leading "serve" is optional, so "serve --rate-limit 10" and "--rate-limit 10" parse
        // alike. Anywhere else it is an unknown argument, unless it stands as a flag's value.
        var start = args.Length > 0 && args[0] == "serve" ? 1 : 0;
        for (var i = start; i < args.Length; i++)
        {
            var flag = args[i];
            if (flag is "-h" or "--help") return null;
            if (flag is not ("--urls" or "--db" or "--data-dir" or "--rate-limit" or "--path-base" or "--max-connections" or "--client-connections"))
            {
                error = $"unknown argument \"{flag}\"";
                return null;
            }
            // Every flag that gets this far takes a value. This check also keeps the read of the
            // next element within the array, and an empty or blank value counts as missing.
            if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{flag} needs a value";
                return null;
            }
            // Steps over the value, so the loop continues at the next flag. A repeated flag
            // replaces the earlier value: "--rate-limit 10 --rate-limit 20" gives 20.
            var value = args[++i];
            switch (flag)
            {
                case "--urls":
                    // Splits exactly as the host does when binding, so each address is judged in
                    // the form it will be used. The string is then stored whole.
                    foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        if (UrlError(url) is { } wrong)
                        {
                            error = "--urls: " + wrong;
                            return null;
                        }
                    options = options with { Urls = value };
                    break;
                case "--db":
                    // Only checks that the string can be parsed; the text itself is what goes into
                    // the options.
                    if (PostgresScoreStore.Builder(value, out var dbError) is null)
                    {
                        error = "--db: " + dbError;
                        return null;
                    }
                    options = options with { Db = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--rate-limit":
                    // NumberStyles.None accepts digits alone, so "-1", "+5" and "1,000" fail, as
                    // does 2147483648, which overflows int.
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
                case "--max-connections" or "--client-connections":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var connections) || connections < 1)
                    {
                        error = $"{flag}: \"{value}\" is not a whole number of connections (1 or more)";
                        return null;
                    }
                    options = flag == "--max-connections"
                        ? options with { MaxConnections = connections }
                        : options with { MaxConnectionsPerClient = connections };
                    break;
            }
        }
        return options;
    }

    /// <summary>
    /// null for an address Kestrel can listen on: http or https, a host (or *, + for every
    /// interface), a port of 0 to 65535 (0: any free one). Otherwise what is wrong, naming the part.
    /// </summary>
    internal static string? UrlError(string url)
    {
        var match = ListenAddress().Match(url);
        if (!match.Success)
            return Regex.IsMatch(url, "^[A-Za-z][A-Za-z0-9+.-]*://") && !Regex.IsMatch(url, "^https?://", RegexOptions.IgnoreCase)
                ? $"\"{url}\" is not an http:// or https:// address"
                : $"\"{url}\" is not an address (http://HOST:PORT, such as http://127.0.0.1:5080)";
        // The length test comes first because int.Parse would overflow on a port such as
        // 99999999999; 70000 passes it and fails the comparison. Without a port the check is
        // skipped.
        if (match.Groups["port"] is { Success: true } port && (port.Length > 5 || int.Parse(port.Value, CultureInfo.InvariantCulture) > 65535))
            return $"port {port.Value} of \"{url}\" is out of range (0 to 65535; 0 picks a free one)";
        var host = match.Groups["host"].Value;
        // The wildcards are let through because CheckHostName does not know them. Brackets are
        // removed first, so "[::1]" is checked as "::1".
        if (host is not ("*" or "+") && Uri.CheckHostName(host.Trim('[', ']')) == UriHostNameType.Unknown)
            return $"\"{url}\" is not an address: \"{host}\" is not a host name";
        return null;
    }

    [GeneratedRegex(@"^https?://(?<host>\[[0-9A-Fa-f:.]+\]|[^:/\[\]]+)(:(?<port>[0-9]+))?/?$", RegexOptions.IgnoreCase)]
    private static partial Regex ListenAddress();
}
