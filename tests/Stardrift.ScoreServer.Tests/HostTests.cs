using System.Net;

namespace Stardrift.ScoreServer.Tests;

/// <summary>What does not depend on the store: limits, the service root, the secret, the command line.</summary>
public sealed class HostTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 40)]
    public async Task WritesPerMinuteAreLimitedPerClientAndZeroTurnsTheLimitOff(int limit, int allowed)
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

    [Theory]
    [InlineData("/stardrift", "/stardrift/")]
    [InlineData("games/stardrift/", "/games/stardrift/")]
    [InlineData("/", "/")]
    public async Task RequestsAreServedUnderTheServiceRootOnly(string pathBase, string root)
    {
        await using var s = await store.StartAsync(pathBase: pathBase);
        Assert.Equal(root, s.Host.BaseAddress.AbsolutePath);
        Assert.NotEqual(0, s.Host.BaseAddress.Port);
        Assert.Equal("", await s.BoardAsync("Grass"));
        if (root != "/")
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/GetScore.php?level=Grass")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("scores.db")).StatusCode);
    }

    [Fact]
    public async Task TheSecretIsNeverLoggedAndRefusalsSayWhy()
    {
        await using var s = await store.StartAsync();
        await s.RegisteredAsync("Ann");
        await s.RegisterAsync("Bob", Service.Hash("Bob", "wrong-secret-20-char"));
        await s.ScoreAsync("Ann", "NaN", "1", "Grass");
        await s.CheckAsync("a\r\nInjected log line");
        var lines = s.Log.Lines;
        Assert.DoesNotContain(lines, l => l.Contains(StoreFixture.Secret) || l.Contains(Service.Hash("Ann")));
        Assert.Contains(lines, l => l.StartsWith("Refused POST /SaveUser.php from 127.0.0.1 (403)") && l.Contains("hash does not match"));
        Assert.Contains(lines, l => l.StartsWith("Refused POST /SaveScore.php") && l.Contains("positive number"));
        Assert.DoesNotContain(lines, l => l.Contains('\n'));
    }

    [SettingsFileFact]
    public async Task WithoutASecretTheServiceCreatesOneLikeTheGameReadsIt()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var log = new CapturedLog();
            var options = new ScoreServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, RateLimitPerMinute = 0, ConsoleLog = false, LogSink = log };
            string secret;
            await using (var host = await ScoreServerHost.StartAsync(options))
            {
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
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // A second start reads the same secret and says nothing about creating one.
            var again = new CapturedLog();
            await using (await ScoreServerHost.StartAsync(options with { LogSink = again })) { }
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("Created"));
            Assert.Equal(secret, ServiceSecret.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SettingsFileTheory]
    [InlineData("{ \"secret\": \"short\" }", "must be 20 characters")]
    [InlineData("{ \"secret\": ", "not valid JSON")]
    [InlineData("[]", "JSON object")]
    public void ABadSettingsFileIsReportedAndLeftAlone(string content, string message)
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
    public void OtherSettingsSurviveWhenTheSecretIsAdded()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var path = ServiceSecret.SettingsPath(dir);
            File.WriteAllText(path, "{ \"note\": \"kept\" }");
            var secret = ServiceSecret.Load(dir, out var created);
            Assert.True(created);
            var text = File.ReadAllText(path);
            Assert.Contains("\"note\": \"kept\"", text);
            Assert.Equal(secret, ServiceSecret.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--urls")]
    [InlineData("--urls", "ftp://127.0.0.1:21")]
    [InlineData("--rate-limit", "-1")]
    [InlineData("--rate-limit", "many")]
    [InlineData("--data-dir", "")]
    [InlineData("serve", "--db")]
    public void BadServeArgumentsExitWithTwo(params string[] args) => Assert.Equal(2, ServeCommand.Run(args));

    [Fact]
    public void ServeArgumentsBecomeOptions()
    {
        var options = ServeCommand.Parse(
            ["serve", "--urls", "http://0.0.0.0:8080", "--db", "Host=db;Username=u", "--data-dir", "/srv/sd", "--rate-limit", "0", "--path-base", "/sd"],
            out var error);
        Assert.Null(error);
        Assert.Equal(new ScoreServerOptions
        {
            Urls = "http://0.0.0.0:8080", Db = "Host=db;Username=u", DataDir = "/srv/sd", RateLimitPerMinute = 0, PathBase = "/sd",
        }, options);
        var defaults = ServeCommand.Parse([], out _)!;
        Assert.Equal(("http://127.0.0.1:5080", 60, null), (defaults.Urls, defaults.RateLimitPerMinute, defaults.Db));
        Assert.EndsWith("stardrift-server", defaults.DataDir);
        Assert.DoesNotContain("Username=u", options!.ToString());
    }
}

/// <summary>A test of the settings-file lookup, which STARDRIFT_SECRET in the environment would bypass.</summary>
public sealed class SettingsFileFactAttribute : FactAttribute
{
    public SettingsFileFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(ServiceSecret.EnvironmentVariable) is { Length: > 0 })
            Skip = ServiceSecret.EnvironmentVariable + " is set, so the settings file is never read";
    }
}

/// <inheritdoc cref="SettingsFileFactAttribute"/>
public sealed class SettingsFileTheoryAttribute : TheoryAttribute
{
    public SettingsFileTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable(ServiceSecret.EnvironmentVariable) is { Length: > 0 })
            Skip = ServiceSecret.EnvironmentVariable + " is set, so the settings file is never read";
    }
}
