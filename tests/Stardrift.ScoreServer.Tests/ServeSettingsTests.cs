/*
 * Checks how ServeCommand merges a settings file, environment variables and arguments, what it
 * reports for bad values, and how the running service treats forwarded addresses and health
 * requests. The parsing tests never touch the real environment: they pass Variable, which looks
 * names up in a dictionary that each test fills. Settings files are written to a temporary
 * directory made for each test and deleted afterwards. The last two tests start a service on the
 * shared store fixture and talk to it over HTTP.
 */
using System.Net;

namespace Stardrift.ScoreServer.Tests;

/// <summary>
/// Where the service's settings come from (settings file, environment, command line) and what a
/// trusted proxy may tell it: the parts an operator sets up once and then relies on.
/// </summary>
public sealed class ServeSettingsTests(SqliteStore store) : IClassFixture<SqliteStore>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory().FullName;
    private readonly Dictionary<string, string?> environment = [];

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Stands in for reading the real environment; a name that was not set gives null.
    /// </summary>
    private string? Variable(string name) => environment.GetValueOrDefault(name);

    private string SettingsFile(string json)
    {
        var path = Path.Combine(dir, ServeCommand.SettingsFileName);
        File.WriteAllText(path, json);
        // Readable by the owner only, so a file with a secret causes no warning unless a test
        // widens the mode.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file()
    {
        // PathBase, TrustedProxy, Secret and LogFormat are set only here and must survive. Urls is
        // overridden by the environment, and RateLimit is set at all three levels.
        SettingsFile("""
            { "Urls": "http://127.0.0.1:7001", "RateLimit": 5, "PathBase": "/sd", "TrustedProxy": "10.0.0.0/8",
              "Secret": "From-the-file-20-chr", "LogFormat": "json" }
            """);
        // No --config is passed, so this directory is also what leads the parser to the settings
        // file.
        environment["STARDRIFT_DATA_DIR"] = dir;
        environment["STARDRIFT_URLS"] = "http://127.0.0.1:7002";
        environment["STARDRIFT_RATE_LIMIT"] = "7";
        var options = ServeCommand.Parse(["--rate-limit=9"], Variable, out var error, out var warning);
        Assert.Null(error);
        Assert.Null(warning);
        // The rate limit shows the whole order: 5 in the file, 7 in the environment, 9 on the
        // command line, and 9 wins. The address stops at the environment's 7002 because no
        // argument names one.
        Assert.Equal(("http://127.0.0.1:7002", 9, "/sd", dir, "From-the-file-20-chr", true),
            (options!.Urls, options.RateLimitPerMinute, options.PathBase, options.DataDir, options.Secret, options.JsonLog));
        Assert.Equal([IPNetwork.Parse("10.0.0.0/8")], options.TrustedProxies);

        // The environment's secret is ServiceSecret's first choice, so the file's is left unused.
        environment[ServiceSecret.EnvironmentVariable] = "From-the-environment";
        Assert.Null(ServeCommand.Parse([], Variable, out _, out _)!.Secret);
    }

    [Fact]
    public void A_settings_file_every_user_can_read_is_named_when_it_holds_a_secret()
    {
        var path = SettingsFile("""{ "Db": "Host=127.0.0.1;Username=sd;Password=hunter2" }""");
        // Mode 644: the read bit for others is what the warning is about.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var options = ServeCommand.Parse(["--config", path], Variable, out var error, out var warning);
        Assert.Null(error);
        Assert.Equal("Host=127.0.0.1;Username=sd;Password=hunter2", options!.Db);
        Assert.Equal($"{path} holds a database password and every user can read it (chmod o-r {path})", warning);
        // The warning may name the file and the kind of secret, but must not print the password
        // itself.
        Assert.DoesNotContain("hunter2", warning);
    }

    /// <summary>Where a bad value sits (file content, environment variable and value, or arguments), and the line about it.</summary>
    public static TheoryData<string?, string?, string?, string[], string> BadSettings => new()
    {
        { null, "STARDRIFT_URLS", "http://999.1.1.1:80", [], "STARDRIFT_URLS: \"http://999.1.1.1:80\": \"999.1.1.1\" is not an IP address or localhost" },
        { null, "STARDRIFT_DB", "Host=db;Port=70000", [], "STARDRIFT_DB: port 70000 is out of range (1 to 65535)" },
        { null, "STARDRIFT_TRUSTED_PROXY", "0.0.0.0/0", [], "STARDRIFT_TRUSTED_PROXY: \"0.0.0.0/0\" is every address" },
        { """{ "Urls": ";" }""", null, null, [], "FILE: Urls: \";\" holds no address" },
        { """{ "RateLimit": "lots" }""", null, null, [], "FILE: RateLimit: \"lots\" is not a whole number" },
        { """{ "RateLimit": true }""", null, null, [], "FILE: \"RateLimit\" must be a text or a number" },
        { """{ "Url": "http://127.0.0.1:1" }""", null, null, [], "FILE: unknown setting \"Url\" (the settings are Urls, Db," },
        { """{ "Secret": "short" }""", null, null, [], "The service secret from FILE must be 20 characters long (it has 5)" },
        { "[1]", null, null, [], "FILE: the settings file must hold a JSON object" },
        { """{ "Urls": """, null, null, [], "FILE: not valid JSON" },
        { null, null, null, ["--config", "/nonexistent/appsettings.json"], "/nonexistent/appsettings.json: the settings file cannot be read" },
        { null, null, null, ["--log-format", "xml"], "--log-format: \"xml\" is not a log format (text or json)" },
        { null, null, null, ["--trusted-proxy", "10.0.0.1/8"], "--trusted-proxy: \"10.0.0.1/8\" is not an IP address or a network" },
    };

    /// <summary>
    /// Each row puts one bad value in one place. The run has to end with exit code 2 and a single
    /// line on stderr that names that place.
    /// </summary>
    [Theory, MemberData(nameof(BadSettings))]
    public void A_bad_setting_is_one_line_naming_where_it_came_from(string? file, string? variable, string? value, string[] args, string message)
    {
        // The file's path is only known at run time, so the rows write FILE for it and the last
        // assertion fills it in. Rows without a file do not use the word.
        var path = file is null ? "" : SettingsFile(file);
        environment["STARDRIFT_DATA_DIR"] = dir;
        if (variable is not null) environment[variable] = value;
        var stderr = new StringWriter();
        Assert.Equal(2, ServeCommand.Run(args, TextWriter.Null, stderr, Variable));
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Only the start is compared, because some rows give just the beginning of the message,
        // such as the one that cuts off the list of known settings.
        Assert.StartsWith("stardrift serve: " + message.Replace("FILE", path), lines[0]);
    }

    /// <summary>
    /// A single address becomes a network holding only itself, /32 for IPv4 and /128 for IPv6.
    /// Several entries are separated by commas, and spaces around them are ignored.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1/32")]
    [InlineData("10.0.0.0/8, 192.168.1.7", "10.0.0.0/8 192.168.1.7/32")]
    [InlineData("::1", "::1/128")]
    [InlineData("fd00::/8", "fd00::/8")]
    public void Trusted_proxies_are_addresses_or_networks(string value, string networks)
    {
        Assert.Null(ServeOptionRules.TrustedProxies(value, out var parsed));
        Assert.Equal(networks, string.Join(' ', parsed));
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy_and_only_its_own_hop()
    {
        await using var s = await store.StartAsync(rateLimit: 1, configure: o => o with { TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")] });
        async Task<HttpStatusCode> Register(string name, string forwardedFor, HttpClient? from = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "SaveUser.php")
            {
                Content = new FormUrlEncodedContent([new("username", name), new("hashPost", Service.Hash(name))]),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            return (await (from ?? s.Http).SendAsync(request)).StatusCode;
        }

        // Through the proxy, each player has a budget of their own.
        Assert.Equal(HttpStatusCode.OK, await Register("Ann", "203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await Register("Bob", "203.0.113.2"));
        // What a client wrote before the proxy's own hop is not believed.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register("Cid", "198.51.100.66, 203.0.113.1"));
        Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused POST /SaveUser.php from 203.0.113.1 (429)", StringComparison.Ordinal));
        // Anyone else naming an address is counted as themselves.
        var other = s.From("127.0.0.2");
        Assert.Equal(HttpStatusCode.OK, await Register("Dan", "203.0.113.3", other));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register("Eve", "203.0.113.4", other));
        Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused POST /SaveUser.php from 127.0.0.2 (429)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Health_is_answered_at_the_root_whatever_the_path_base()
    {
        // The leading slash in the probe paths resolves against the server's root, so these
        // requests bypass the path base.
        await using var s = await store.StartAsync(pathBase: "/stardrift");
        foreach (var probe in new[] { "/health", "/health/ready" })
        {
            using var answer = await s.Http.GetAsync(probe);
            Assert.Equal((HttpStatusCode.OK, "Healthy"), (answer.StatusCode, await answer.Content.ReadAsStringAsync()));
        }
        // Only the two known names are answered; other paths below /health are not swallowed by
        // the check.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/health/other")).StatusCode);
    }
}
