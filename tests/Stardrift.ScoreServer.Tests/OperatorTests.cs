using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Stardrift.TestSupport;

namespace Stardrift.ScoreServer.Tests;

/// <summary>
/// The service as an operator runs it: the real `stardrift serve`, set up from the environment and a
/// settings file only (nothing secret on its command line), probed at /health and /health/ready while
/// its database goes away and comes back.
/// </summary>
public sealed class OperatorTests
{
    private const string Secret = "0perator-Secret-20ch";

    [PostgresFact]
    public async Task Health_says_alive_and_ready_and_ready_follows_the_database()
    {
        var (server, reason) = await LocalPostgres.TryStartAsync();
        Assert.True(server is not null, reason);
        await using var postgres = server;
        var db = await postgres.CreateDatabaseAsync("health");
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var settings = Path.Combine(dir, "appsettings.json");
            File.WriteAllText(settings, $$"""
                // The operator's file: the secret and the log format; the rest from the environment.
                { "Secret": "{{Secret}}", "LogFormat": "json", }
                """);
            File.SetUnixFileMode(settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var serve = ServeProcess.Start(["serve", "--data-dir", dir], new()
            {
                ["STARDRIFT_URLS"] = "http://127.0.0.1:0",
                ["STARDRIFT_DB"] = db,
                [ServiceSecret.EnvironmentVariable] = null,
            });
            var root = await serve.RootAsync();
            using var http = new HttpClient { BaseAddress = root, Timeout = TimeSpan.FromSeconds(20) };

            Assert.Equal((HttpStatusCode.OK, "Healthy"), await Probe(http, "/health"));
            Assert.Equal((HttpStatusCode.OK, "Healthy"), await Probe(http, "/health/ready"));
            // The secret came from the file: registering with it works, and no secret file was made.
            var name = "Opal";
            var hash = Service.Hash(name, Secret);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("SaveUser.php", new FormUrlEncodedContent([new("username", name), new("hashPost", hash)]))).StatusCode);
            Assert.False(File.Exists(ServiceSecret.SettingsPath(dir)));
            // Log lines are JSON objects, one a line.
            var started = serve.Lines.Single(l => l.Contains("Score service at"));
            Assert.Equal("Stardrift.ScoreServer", JsonDocument.Parse(started).RootElement.GetProperty("Category").GetString());

            if (!postgres.Owned) return; // a server given from outside is never stopped from here
            await postgres.StopAsync();
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Probe(http, "/health/ready"));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Probe(http, "/health/ready"));
            Assert.Equal((HttpStatusCode.OK, "Healthy"), await Probe(http, "/health"));
            await postgres.StartAsync();
            var ready = await Until(() => Probe(http, "/health/ready"), r => r.Status == HttpStatusCode.OK, TimeSpan.FromSeconds(30));
            Assert.Equal((HttpStatusCode.OK, "Healthy"), ready);
            // Said once when readiness changes, not at every probe (the console writes a moment later).
            await Until(() => Task.FromResult(serve.Lines), lines => lines.Any(l => l.Contains("Ready again")), TimeSpan.FromSeconds(10));
            Assert.Single(serve.Lines, l => l.Contains("Not ready: the store does not answer (database unreachable)"));
            Assert.Single(serve.Lines, l => l.Contains("Ready again: the store answers"));
            Assert.Equal(0, await serve.StopAsync());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static async Task<(HttpStatusCode Status, string Text)> Probe(HttpClient http, string path)
    {
        using var answer = await http.GetAsync(path);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task<T> Until<T>(Func<Task<T>> probe, Func<T, bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var result = await probe();
            if (done(result) || clock.Elapsed > limit) return result;
            await Task.Delay(200);
        }
    }
}
