/*
 * Drives the score service over HTTP and through its command line. Tests that need a running
 * service mostly start one from the shared SqliteStore fixture with the settings under test, then
 * check the answers and, where it matters, the captured log. Tests of the settings file work in a
 * temporary folder of their own, delete it in a finally block, and are skipped when the
 * environment already supplies a secret. The command-line tests call ServeCommand.Run for exit
 * codes and messages, and ServeCommand.Parse for the options that come out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Stardrift.ScoreServer.Tests;

/// <summary>What does not depend on the store: limits, the service root, the secret, the command line.</summary>
public sealed class HostTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    /// <summary>
    /// With limit 3, three registrations use up the allowance, and both a score and a ghost upload
    /// are then refused: the kinds of write share one count. With limit 0, forty registrations and
    /// one more score all pass.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 40)]
    public async Task Writes_per_minute_are_limited_per_client_and_zero_turns_the_limit_off(int limit, int allowed)
    {
        await using var s = await store.StartAsync(rateLimit: limit);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < allowed; i++) statuses.Add((await s.RegisterAsync($"Name{i:00}")).StatusCode);
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        var over = await s.ScoreAsync("Name00", "10", "1", "Grass");
        if (limit == 0)
        {
            Assert.Equal(HttpStatusCode.OK, over.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Contains("writes per minute", await over.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.UploadAsync(TestGhosts.Valid(1), "Grassghost")).StatusCode);
        // Reads stay open, and the refused write was not stored.
        for (var i = 0; i < 10; i++) Assert.Equal("", await s.BoardAsync("Grass"));
        Assert.Contains(s.Log.Lines, l => l.Contains("(429)"));
    }

    /// <summary>
    /// The second row shows the normalising: "games/stardrift/" gains its leading slash, and
    /// "/stardrift" in the first gains its trailing one. The trailing slash matters to clients,
    /// because a relative address replaces whatever follows the last slash of the base.
    /// </summary>
    [Theory]
    [InlineData("/stardrift", "/stardrift/")]
    [InlineData("games/stardrift/", "/games/stardrift/")]
    [InlineData("/", "/")]
    public async Task Requests_are_served_under_the_service_root_only(string pathBase, string root)
    {
        await using var s = await store.StartAsync(pathBase: pathBase);
        Assert.Equal(root, s.Host.BaseAddress.AbsolutePath);
        // Port 0 only asks for a free port, so the base address has to carry the one really bound.
        Assert.NotEqual(0, s.Host.BaseAddress.Port);
        Assert.Equal("", await s.BoardAsync("Grass"));
        // The leading slash makes the address start at the host, outside the service root;
        // "scores.db" below has none and is resolved inside it. With root "/" the two are the same
        // place, so there is nothing outside to refuse.
        if (root != "/")
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/GetScore.php?level=Grass")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("scores.db")).StatusCode);
    }

    [Fact]
    public async Task The_secret_is_never_logged_and_refusals_say_why()
    {
        await using var s = await store.StartAsync();
        await s.RegisteredAsync("Ann");
        // Each of the next three requests provokes one thing to look for in the log: a hash made
        // with another secret, a score that is not a number, and a name whose line break would
        // start a log line of its own if written raw.
        await s.RegisterAsync("Bob", Service.Hash("Bob", "wrong-secret-20-char"));
        await s.ScoreAsync("Ann", "NaN", "1", "Grass");
        await s.CheckAsync("a\r\nInjected log line");
        var lines = s.Log.Lines;
        // Ann's hash is looked for as well as the secret, since SaveUser.php takes it as proof for
        // her name and a log reader could reuse it.
        Assert.DoesNotContain(lines, l => l.Contains(StoreFixture.Secret) || l.Contains(Service.Hash("Ann")));
        Assert.Contains(lines, l => l.StartsWith("Refused POST /SaveUser.php from 127.0.0.1 (403)") && l.Contains("hash does not match"));
        Assert.Contains(lines, l => l.StartsWith("Refused POST /SaveScore.php") && l.Contains("positive number"));
        Assert.DoesNotContain(lines, l => l.Contains('\n'));
    }

    [SettingsFileFact]
    public async Task Without_a_secret_the_service_creates_one_like_the_game_reads_it()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var log = new CapturedLog();
            // Port 0 lets the system pick a free port, and a limit of 0 turns rate limiting off.
            // LogSink collects the lines that the checks below search.
            var options = new ScoreServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, RateLimitPerMinute = 0, ConsoleLog = false, LogSink = log };
            string secret;
            await using (var host = await ScoreServerHost.StartAsync(options))
            {
                // Loaded only after the start: Load creates a missing secret itself, so created
                // being false proves that the host had already written one.
                secret = ServiceSecret.Load(dir, out var created);
                Assert.False(created);
                Assert.Equal(20, secret.Length);
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                var register = await http.PostAsync("SaveUser.php", new FormUrlEncodedContent(
                    [new("username", "Ann"), new("hashPost", Service.Hash("Ann", secret))]));
                Assert.Equal(HttpStatusCode.OK, register.StatusCode);
            }
            Assert.Contains(log.Lines, l => l.StartsWith("Created a new service secret"));
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret));
            var path = ServiceSecret.SettingsPath(dir);
            // The file must be readable and writable by its owner alone, mode 600. Windows has no
            // such mode, and GetUnixFileMode throws there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // A second start reads the same secret and says nothing about creating one.
            var again = new CapturedLog();
            // The empty block starts the host on the same folder and stops it again; only its log
            // and the file it leaves matter.
            await using (await ScoreServerHost.StartAsync(options with { LogSink = again })) { }
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("Created"));
            Assert.Equal(secret, ServiceSecret.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One row each for a secret of the wrong length, JSON that breaks off, and valid JSON whose
    /// root is not an object. Load must throw rather than write a new secret over the file, so the
    /// content is compared afterwards to the last character.
    /// </summary>
    [SettingsFileTheory]
    [InlineData("{ \"secret\": \"short\" }", "must be 20 characters")]
    [InlineData("{ \"secret\": ", "not valid JSON")]
    [InlineData("[]", "JSON object")]
    public void A_bad_settings_file_is_reported_and_left_alone(string content, string message)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var path = ServiceSecret.SettingsPath(dir);
            File.WriteAllText(path, content);
            var error = Assert.Throws<InvalidDataException>(() => ServiceSecret.Load(dir));
            Assert.Contains(message, error.Message);
            Assert.Equal(content, File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SettingsFileFact]
    public void Other_settings_survive_when_the_secret_is_added()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var path = ServiceSecret.SettingsPath(dir);
            File.WriteAllText(path, "{ \"note\": \"kept\" }");
            var secret = ServiceSecret.Load(dir, out var created);
            Assert.True(created);
            var text = File.ReadAllText(path);
            // The match includes the space after the colon, so the way the file is written back is
            // checked along with the value.
            Assert.Contains("\"note\": \"kept\"", text);
            // A second load has to give the same value, which shows that the secret handed out is
            // the one that was saved.
            Assert.Equal(secret, ServiceSecret.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Exit code 2 means the arguments were refused, as opposed to the 1 of a start that failed.
    /// The rows cover an unknown flag, flags without a value, and values out of range or of the
    /// wrong form, with and without the leading "serve".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--urls")]
    [InlineData("--urls", "ftp://127.0.0.1:21")]
    [InlineData("--rate-limit", "-1")]
    [InlineData("--rate-limit", "many")]
    [InlineData("--data-dir", "")]
    [InlineData("serve", "--db")]
    [InlineData("--db", "garbage=;;;")]
    [InlineData("--urls", "http://127.0.0.1:99999")]
    public void Bad_serve_arguments_exit_with_two(params string[] args) => Assert.Equal(2, ServeCommand.Run(args, TextWriter.Null, TextWriter.Null));

    [Theory]
    [InlineData("--db", "garbage=;;;", "--db: not a PostgreSQL connection string")]
    [InlineData("--db", "Username=postgres", "--db: the connection string names no Host")]
    [InlineData("--urls", "http://127.0.0.1:99999", "--urls: port 99999 of \"http://127.0.0.1:99999\" is out of range")]
    [InlineData("--urls", "http://127.0.0.1:-1", "--urls: \"http://127.0.0.1:-1\" is not an address")]
    [InlineData("--urls", "ftp://127.0.0.1:21", "--urls: \"ftp://127.0.0.1:21\" is not an http:// or https:// address")]
    [InlineData("--urls", "http://", "--urls: \"http://\" is not an address")]
    [InlineData("--rate-limit", "lots", "--rate-limit: \"lots\" is not a whole number")]
    // Kestrel listens on every interface for any host it cannot read as an address.
    [InlineData("--urls", "http://999.1.1.1:5080", "--urls: \"http://999.1.1.1:5080\": \"999.1.1.1\" is not an IP address or localhost")]
    [InlineData("--urls", "http://127.1:5080", "--urls: \"http://127.1:5080\": \"127.1\" is not an IP address or localhost")]
    [InlineData("--urls", "http://scores.example:80", "--urls: \"http://scores.example:80\": \"scores.example\" is not an IP address")]
    [InlineData("--urls", "http://127.0.0.1:5080;http://[1::2::3]:1", "--urls: \"http://[1::2::3]:1\": \"[1::2::3]\" is not an IP address")]
    [InlineData("--urls", ";", "--urls: \";\" holds no address")]
    [InlineData("--db", "Host=127.0.0.1;Port=99999;Username=postgres", "--db: port 99999 is out of range (1 to 65535)")]
    public void Bad_serve_arguments_are_one_clear_line(string flag, string value, string message)
    {
        // Both spellings, "--db value" and "--db=value", must give the same message. Values such
        // as "Username=postgres" hold an equals sign themselves, so the joined form has to be cut
        // at the first one only.
        foreach (var args in new[] { new[] { flag, value }, [flag + "=" + value] })
        {
            var stderr = new StringWriter();
            Assert.Equal(2, ServeCommand.Run(args, TextWriter.Null, stderr));
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line: a stack trace or a usage text after the message would fail here.
            Assert.Single(lines);
            Assert.StartsWith("stardrift serve: " + message, lines[0]);
        }
    }

    /// <summary>
    /// Skipped when the environment supplies the secret, because no file would be written then and
    /// its absence would prove nothing. The folder starts empty, so a start that saved the secret
    /// before the database had answered would be caught.
    /// </summary>
    [SettingsFileFact]
    public void A_start_the_database_stops_leaves_no_secret_file()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Nothing listens on port 1: the connection is refused at once.
            var stderr = new StringWriter();
            // The arguments themselves are valid, so Run gets past parsing and fails while
            // starting, hence exit code 1. Timeout=5 limits the connection attempt to five seconds
            // if the refusal does not come at once.
            var exit = ServeCommand.Run(["--data-dir", dir, "--urls", "http://127.0.0.1:0", "--db", "Host=127.0.0.1;Port=1;Username=postgres;Timeout=5"],
                TextWriter.Null, stderr);
            Assert.Equal(1, exit);
            Assert.StartsWith("stardrift serve: the score service could not start:", stderr.ToString());
            Assert.False(File.Exists(ServiceSecret.SettingsPath(dir)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("http://*:5080")]
    [InlineData("http://+:0")]
    [InlineData("http://[::1]:65535")]
    [InlineData("https://localhost:8443;http://0.0.0.0:8080")]
    [InlineData("http://LOCALHOST:5080/")]
    [InlineData("http://[fe80::1]:5080;")]
    public void Addresses_kestrel_takes_are_taken(string urls)
    {
        // The text must come back unchanged, with its capitals, closing slash or trailing
        // semicolon. Should Parse return null, the ?. turns that into a failed comparison instead
        // of a NullReferenceException.
        Assert.Equal(urls, ServeCommand.Parse(["--urls", urls], out var error)?.Urls);
        Assert.Null(error);
        Assert.Equal(urls, ServeCommand.Parse(["--urls=" + urls], out error)?.Urls);
        Assert.Null(error);
    }

    /// <summary>An upload whose multipart framing is broken: what the body is, its content type, the body.</summary>
    public static TheoryData<string, string, byte[]> MalformedUploads()
    {
        // The ghost itself is valid, so a refusal is due to the framing around it and not to the
        // file.
        var ghost = TestGhosts.Valid(3);
        // With the boundary "b" a section opens with "--b", its headers end at an empty line, and
        // the body closes with "--b--". The cases below leave one of these out, cut the body
        // short, or spoil a header. The case without a boundary parameter has a complete body, so
        // only its content type is at fault.
        const string head = "--b\r\nContent-Disposition: form-data; name=\"theFile\"; filename=\"Grassghost\"\r\nContent-Type: application/octet-stream\r\n\r\n";
        byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
        byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        return new()
        {
            { "ends before its closing boundary", "multipart/form-data; boundary=b", Join(Text(head), ghost) },
            { "ends before its closing boundary after a long file", "multipart/form-data; boundary=b", Join(Text(head), TestGhosts.Valid(3, frames: 2000)) },
            { "ends inside the section headers", "multipart/form-data; boundary=b", Text("--b\r\nContent-Disposition: form-da") },
            { "ends at the first boundary", "multipart/form-data; boundary=b", Text("--b") },
            { "is empty", "multipart/form-data; boundary=b", [] },
            { "has no boundary parameter", "multipart/form-data", Join(Text(head), ghost, Text("\r\n--b--\r\n")) },
            { "has a boundary of 200 characters", "multipart/form-data; boundary=" + new string('b', 200), Join(Text(head), ghost) },
            { "is not multipart at all", "multipart/form-data; boundary=b", Text("theFile=Grassghost") },
            { "has a section without a disposition", "multipart/form-data; boundary=b", Text("--b\r\nContent-Type: text/plain\r\n\r\nx\r\n--b--\r\n") },
            { "has a broken disposition", "multipart/form-data; boundary=b", Text("--b\r\nContent-Disposition: form-data; name=\"theFile; filename=\"Grass\r\n\r\nx\r\n--b--\r\n") },
            { "has a header line of 20 KB", "multipart/form-data; boundary=b", Text("--b\r\nX-Pad: " + new string('x', 20_000) + "\r\n\r\nx\r\n--b--\r\n") },
            { "has a header line with a newline and an escape sequence", "multipart/form-data; boundary=b", Text("--b\r\nX-Bad\u001b[2J\nEvil: \u0007yes\r\n\r\nx\r\n--b--\r\n") },
            { "has 5,000 empty sections", "multipart/form-data; boundary=b", Text(string.Concat(Enumerable.Repeat("--b\r\nContent-Disposition: form-data; name=\"f\"\r\n\r\n\r\n", 5000)) + "--b--\r\n") },
        };
    }

    [Theory, MemberData(nameof(MalformedUploads))]
    public async Task Malformed_uploads_are_refused_in_one_line(string what, string contentType, byte[] body)
    {
        await using var s = await store.StartAsync();
        // Raw bytes with a content type set by hand, because MultipartFormDataContent would
        // produce correct framing.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var response = await s.Http.PostAsync("UploadGhost.php", content);
        var answer = await response.Content.ReadAsStringAsync();
        // Any 4xx status will do, but a 5xx would mean that the broken body had surfaced as a
        // failure of the service.
        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{what}: {(int)response.StatusCode} {answer}");
        Assert.False(string.IsNullOrWhiteSpace(answer), what);
        // A line end after the text is allowed, but no control character within it: the escape and
        // bell characters of one case must not be echoed to the client.
        Assert.DoesNotContain(answer.TrimEnd(), char.IsControl);
        Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused POST /UploadGhost.php", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains('\n'));
        // The service goes on answering.
        Assert.Equal("", await s.BoardAsync("Grass"));
    }

    [Fact]
    public void Serve_arguments_become_options()
    {
        var options = ServeCommand.Parse(
            ["serve", "--urls", "http://0.0.0.0:8080", "--db", "Host=db;Username=u", "--data-dir", "/srv/sd", "--rate-limit", "0", "--path-base", "/sd"],
            out var error);
        Assert.Null(error);
        // Compared as a whole by value, so an option that was not given on the command line must
        // still have its default.
        Assert.Equal(new ScoreServerOptions
        {
            Urls = "http://0.0.0.0:8080", Db = "Host=db;Username=u", DataDir = "/srv/sd", RateLimitPerMinute = 0, PathBase = "/sd",
        }, options);
        var defaults = ServeCommand.Parse([], out _)!;
        Assert.Equal(("http://127.0.0.1:5080", 60, null), (defaults.Urls, defaults.RateLimitPerMinute, defaults.Db));
        Assert.EndsWith("stardrift-server", defaults.DataDir);
        // A connection string can hold a password, so the options' own text must not show it.
        Assert.DoesNotContain("Username=u", options!.ToString());
    }

    [Fact]
    public void A_failure_is_logged_with_the_type_and_method_it_was_thrown_in()
    {
        static void Throws() => throw new InvalidOperationException("x");
        Exception thrown;
        try
        {
            Throws();
            // Stops the test if Throws returns, and lets thrown count as assigned after the try.
            // The catch does not take it, as it is not an InvalidOperationException.
            throw new UnreachableException();
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        // At run time a local function's name contains that of the method around it, then
        // "g__Throws|" and two numbers. These can shift when the class changes, so the pattern
        // leaves them open.
        Assert.Matches(@"^HostTests\.<A_failure_is_logged_with_the_type_and_method_it_was_thrown_in>g__Throws\|\d+_\d+$", RequestFailures.Site(thrown));
        // An exception that was never thrown has no stack trace to take a method from, which gives
        // "?".
        Assert.Equal("?", RequestFailures.Site(new InvalidOperationException("never thrown")));
    }
}

/// <summary>A test of the settings-file lookup, which STARDRIFT_SECRET in the environment would bypass.</summary>
public sealed class SettingsFileFactAttribute : FactAttribute
{
    /// <summary>
    /// An empty variable counts as not set, so the tests still run then.
    /// </summary>
    public SettingsFileFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(ServiceSecret.EnvironmentVariable) is { Length: > 0 })
            Skip = ServiceSecret.EnvironmentVariable + " is set, so the settings file is never read";
    }
}

/// <inheritdoc cref="SettingsFileFactAttribute"/>
public sealed class SettingsFileTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Data rows need an attribute derived from TheoryAttribute, so the check is repeated here; the
    /// two conditions have to stay alike.
    /// </summary>
    public SettingsFileTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable(ServiceSecret.EnvironmentVariable) is { Length: > 0 })
            Skip = ServiceSecret.EnvironmentVariable + " is set, so the settings file is never read";
    }
}
