/*
 * Turns the command line, the environment and a settings file into ScoreServerOptions, then runs
 * the service until a signal arrives. Syntax describes the options once and passes each value on
 * as a function from options to options. Parse collects those functions from the command line,
 * while Take sends file and environment values through the same Syntax. The command line is read
 * first, to find the data folder and the file, but applied last so that it wins. Bad values travel
 * as CliError up to Parse; Run turns the outcome into output and an exit code.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stardrift.Cli;

namespace Stardrift.ScoreServer;

/// <summary>`stardrift serve`: the score service on its own until Ctrl+C or SIGTERM.</summary>
public static class ServeCommand
{
    public const string Synopsis = "stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N] [--path-base PATH]\n" +
                                   "                [--max-connections N] [--client-connections N] [--trusted-proxy CIDR] [--log-format text|json]\n" +
                                   "                [--config FILE]";

    /// <summary>The settings file read when no --config or STARDRIFT_CONFIG names one, in the data folder.</summary>
    public const string SettingsFileName = "appsettings.json";
    /// <summary>
    /// This variable and the next are missing from the table below because they decide which
    /// settings file is read, so they cannot be set in it.
    /// </summary>
    public const string ConfigVariable = "STARDRIFT_CONFIG";
    public const string DataDirVariable = "STARDRIFT_DATA_DIR";

    /// <summary>
    /// Each setting as an option, an environment variable and a key of the settings file. The secret
    /// is no option: a command line shows in every process list.
    /// </summary>
    private static readonly (string? Option, string Variable, string Key)[] Settings =
    [
        ("--urls", "STARDRIFT_URLS", "Urls"),
        ("--db", "STARDRIFT_DB", "Db"),
        ("--rate-limit", "STARDRIFT_RATE_LIMIT", "RateLimit"),
        ("--path-base", "STARDRIFT_PATH_BASE", "PathBase"),
        ("--max-connections", "STARDRIFT_MAX_CONNECTIONS", "MaxConnections"),
        ("--client-connections", "STARDRIFT_CLIENT_CONNECTIONS", "ClientConnections"),
        ("--trusted-proxy", "STARDRIFT_TRUSTED_PROXY", "TrustedProxy"),
        ("--log-format", "STARDRIFT_LOG_FORMAT", "LogFormat"),
        (null, ServiceSecret.EnvironmentVariable, "Secret"),
    ];
    public const string Summary = "the score service on its own, until Ctrl+C or SIGTERM";

    /// <summary>The options and their help; each option read is handed to <paramref name="change"/> as a change of the options.</summary>
    /// <param name="config">Takes the --config file; null where the option means nothing (a setting read from the file or the environment).</param>
    internal static CommandSyntax Syntax(Action<Func<ScoreServerOptions, ScoreServerOptions>> change, Action<string>? config = null)
    {
        // Building the syntax changes no options: the callbacks run only when it parses arguments.
        // That lets Usage build one just for its help text and Take build one for a single value.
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
        // Urls and Db are checked inside the change itself, so a bad value throws when the change
        // is applied, not while the arguments are parsed. Whoever applies a change must do it
        // where CliError is caught, as Parse and Take do.
        return syntax
            .Option("--urls", "URL", "where to listen (default http://127.0.0.1:5080; several separated by ';'): an IP address,\nlocalhost, or * for every interface",
                v => change(o => o with { Urls = Checked(v, ServeOptionRules.Urls(v.Text)) }))
            .Option("--db", "CONNECTION", "PostgreSQL connection string, e.g. \"Host=127.0.0.1;Port=5432;Username=postgres\"\n(default: SQLite in the data folder)",
                v => change(o => o with { Db = Checked(v, ServeOptionRules.Db(v.Text)) }))
            .Option("--data-dir", "DIR", "data folder (default: the user's data folder/stardrift-server)", v => change(o => o with { DataDir = v.Text }))
            .Option("--rate-limit", "N", "writes per minute per client address, 0 = no limit (default 60)", v =>
            {
                // Called for its exception; the returned text is ignored. Here the rule runs
                // during parsing, and the change only carries the finished number.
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
            .Option("--trusted-proxy", "CIDR", "the reverse proxy (or proxies, separated by ','): a request from there is counted as\nthe client its X-Forwarded-For names (default: none, the header is ignored)", v =>
            {
                // The networks replace the earlier list and are not added to it: --trusted-proxy
                // on the command line drops those from the file or the environment.
                Checked(v, ServeOptionRules.TrustedProxies(v.Text, out var networks));
                change(o => o with { TrustedProxies = networks });
            })
            .Option("--log-format", "FORMAT", "text (default) or json: one JSON object a line on the console", v =>
            {
                Checked(v, ServeOptionRules.LogFormat(v.Text, out var json));
                change(o => o with { JsonLog = json });
            })
            .Option("--config", "FILE", $"settings file (default: {SettingsFileName} in the data folder, when there is one)", v =>
            {
                if (config is null) throw v.Fail("--config names the settings file; it cannot be set in it");
                config(v.Text);
            })
            .Note("Every setting but --data-dir and --config can also come from the settings file (\"Urls\", \"Db\", \"RateLimit\",")
            .Note("\"PathBase\", \"MaxConnections\", \"ClientConnections\", \"TrustedProxy\", \"LogFormat\", \"Secret\") or the")
            .Note("environment (STARDRIFT_URLS, STARDRIFT_DB, ..., STARDRIFT_DATA_DIR, STARDRIFT_CONFIG); the command line wins,")
            .Note("then the environment, then the file. The registration secret comes from STARDRIFT_SECRET, else \"Secret\" in the")
            .Note("settings file, else service-settings.json in the data folder (made there when missing).");

        // The value when the rule has nothing against it; otherwise the rule's words after the option's name.
        static string Checked(OptionValue v, string? wrong) => wrong is null ? v.Text : throw v.Fail(v.Option + ": " + wrong);
    }

    /// <summary>
    /// Built from the same Syntax that parses, with changes thrown away, so the help lists exactly
    /// the options that are accepted.
    /// </summary>
    public static string Usage => Syntax(_ => { }).Help;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stardrift-server");

    /// <summary>0 after a clean stop, 1 when the service cannot start, 2 for bad arguments.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The overloads fill in the console and then the process environment; the last one does the
    /// work and touches neither directly, so a caller can supply its own.
    /// </summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        var options = Parse(args, environment, out var error, out var warning);
        // Comes before the test for failure because both can happen: the file may earn a warning,
        // and a bad environment variable read after it may still end the run.
        if (warning is not null) stderr.WriteLine("stardrift serve: warning: " + warning);
        if (options is null)
        {
            // Null options without an error mean that help was asked for, which goes to stdout and
            // counts as success.
            if (error is null)
            {
                stdout.Write(Usage);
                return 0;
            }
            stderr.WriteLine("stardrift serve: " + error + " (stardrift serve --help lists the options)");
            return 2;
        }

        // The handlers are in place before the start, so Ctrl+C also breaks off a slow one. On
        // return the registrations are disposed before the source that they cancel, being declared
        // after it.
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
            // A signal during the start counts as a clean stop, and StartAsync has already
            // disposed what it had opened. A cancellation from any other cause fails the filter
            // and is reported below with exit code 1.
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
            // Holds the calling thread here until Stop cancels the token.
            stop.Token.WaitHandle.WaitOne();
        }
        finally
        {
            // Waits for the whole shutdown, so the line about having stopped is printed only after
            // the port and the store are released.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        stdout.WriteLine("Score service stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // finally block above could shut the service down. A second signal cancels an already
            // cancelled source and changes nothing.
            context.Cancel = true;
            stop.Cancel();
        }
    }

    /// <summary>The options, or null with <paramref name="error"/> set (null error: help was asked for).</summary>
    internal static ScoreServerOptions? Parse(string[] args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error, out _);

    /// <summary>
    /// The options from the settings file, then the environment, then the command line, each later one
    /// winning; every value goes through the same option rules, and a wrong one is named by where it
    /// came from. <paramref name="warning"/>: a settings file with a password or the secret that every
    /// user can read.
    /// </summary>
    internal static ScoreServerOptions? Parse(string[] args, Func<string, string?> environment, out string? error, out string? warning)
    {
        error = null;
        warning = null;
        var defaults = new ScoreServerOptions();
        // Kept as functions, not as finished options, because they are applied twice: once to the
        // defaults to find the data folder, and again on top of the file and the environment.
        var given = new List<Func<ScoreServerOptions, ScoreServerOptions>>();
        string? config = null;
        try
        {
            // A leading "serve" is dropped, so "serve --rate-limit 5" and "--rate-limit 5" mean
            // the same. When the syntax returns false, null goes back with no error, which Run
            // takes as the request for help.
            if (!Syntax(given.Add, file => config = file).Parse(args.Length > 0 && args[0] == "serve" ? args[1..] : args)) return null;
            // Only DataDir is used from this first pass, but applying every change also means that
            // a bad command-line value is reported before the settings file is opened.
            var fromCommandLine = given.Aggregate(defaults, (o, change) => change(o));
            var dataDir = fromCommandLine.DataDir != defaults.DataDir ? fromCommandLine.DataDir
                : environment(DataDirVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : defaults.DataDir;
            // A variable that is set but empty counts as unset, here and for the settings below.
            var explicitFile = config ?? (environment(ConfigVariable) is { Length: > 0 } named ? named : null);
            var path = explicitFile ?? Path.Combine(dataDir, SettingsFileName);

            // Starts again from the defaults, not from fromCommandLine, so the layers go on in
            // order: file, environment, command line.
            var options = defaults with { DataDir = dataDir };
            // A file named by --config or STARDRIFT_CONFIG must exist: if it is missing, FromFile
            // fails to read it and reports that. The default file in the data folder is optional
            // and passed over when absent.
            if (explicitFile is not null || File.Exists(path))
                options = FromFile(options, path, environment, out warning);
            // The secret has no option and is skipped, so a secret from the environment never
            // enters the options here; Secret stays null and ServiceSecret finds it when the host
            // starts.
            foreach (var (option, variable, _) in Settings)
                if (option is not null && environment(variable) is { Length: > 0 } value)
                    options = Take(options, option, value, variable);
            // With RateLimit 10 in the file, 20 in the environment and --rate-limit 30, the result
            // is 30; without the option it is 20. The overridden values have been checked by then,
            // so a wrong one still fails the run.
            return given.Aggregate(options, (o, change) => change(o));
        }
        catch (CliError e)
        {
            error = e.Detail;
            return null;
        }
    }

    /// <summary><paramref name="options"/> with one setting read through its option's rule; a wrong value is named by <paramref name="source"/>.</summary>
    private static ScoreServerOptions Take(ScoreServerOptions options, string option, string value, string source)
    {
        var changed = options;
        try
        {
            // Parses the pair as if it had been typed. The callback applies the change at once, so
            // the rules for Urls and Db, which run on applying, also throw inside this try.
            Syntax(f => changed = f(changed)).Parse([option, value]);
        }
        catch (CliError e)
        {
            // Swaps the option's name for the place the value came from: "--urls: X" from
            // STARDRIFT_URLS loses its first 8 characters (6 for the name, 2 for ": ") and becomes
            // "STARDRIFT_URLS: X". A message without that prefix is kept whole.
            var detail = e.Detail.StartsWith(option + ": ", StringComparison.Ordinal) ? e.Detail[(option.Length + 2)..] : e.Detail;
            throw new CliError($"{source}: {detail}");
        }
        return changed;
    }

    private static ScoreServerOptions FromFile(ScoreServerOptions options, string path, Func<string, string?> environment, out string? warning)
    {
        warning = null;
        JsonObject settings;
        try
        {
            // Comments and trailing commas are accepted, as people edit this file by hand. An
            // array, a bare value or a JSON null at the top is no JsonObject and is refused.
            settings = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new CliError($"{path}: the settings file must hold a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliError($"{path}: the settings file cannot be read ({e.Message})");
        }
        catch (JsonException e)
        {
            throw new CliError($"{path}: not valid JSON ({e.Message})");
        }
        var secretInFile = false;
        // Settings are taken in file order and names match in any case, so with both "Urls" and
        // "urls" present the later one wins.
        foreach (var (key, node) in settings)
        {
            var setting = Settings.FirstOrDefault(s => s.Key.Equals(key, StringComparison.OrdinalIgnoreCase));
            // The table holds value tuples, so no match gives a tuple of nulls, not null itself;
            // the key is what shows it.
            if (setting.Key is null)
                throw new CliError($"{path}: unknown setting \"{key}\" (the settings are {string.Join(", ", Settings.Select(s => s.Key))})");
            // A JSON null leaves the setting as if it were not in the file.
            if (node is null) continue;
            // Numbers are turned back into text so that 60 and "60" go through the same option
            // rule. True, false, arrays and objects are refused.
            var value = node.GetValueKind() switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.Number => node.ToJsonString(),
                _ => throw new CliError($"{path}: \"{key}\" must be a text or a number"),
            };
            // Only the secret has no option; everything else goes through Take, with the path and
            // the key as the source named in an error.
            if (setting.Option is not null)
            {
                options = Take(options, setting.Option, value, $"{path}: {setting.Key}");
                continue;
            }
            // Noted before the environment is consulted: the warning below is about what the file
            // holds, even when its secret is not the one used.
            secretInFile = true;
            // The environment's secret wins, as ServiceSecret reads it first.
            if (environment(ServiceSecret.EnvironmentVariable) is { Length: > 0 }) continue;
            try
            {
                options = options with { Secret = ServiceSecret.Checked(value, path) };
            }
            catch (InvalidDataException e)
            {
                // Rethrown as CliError, the type that Parse catches, so a malformed secret ends in
                // exit code 2 like other bad settings.
                throw new CliError(e.Message);
            }
        }
        // Db can only have come from this file, since the options passed in hold just the defaults
        // and the data folder; the environment and the command line are applied later.
        var password = options.Db is { } db && ServeOptionRules.HasPassword(db);
        // The Windows test must come first, as Unix file modes are not supported there. Mode 644
        // gives the warning and 640 does not, since only the read bit for others counts. With both
        // a secret and a password in the file, the warning names the secret.
        if ((secretInFile || password) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.OtherRead) != 0)
            warning = $"{path} holds {(secretInFile ? "the registration secret" : "a database password")} and every user can read it (chmod o-r {path})";
        return options;
    }
}
