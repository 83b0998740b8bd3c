using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stardrift.TestSupport;

namespace Stardrift.ScoreServer.Tests;

/// <summary>
/// The service as an operator runs it: the real `stardrift serve`, set up from the environment and a
/// settings file only (nothing secret on its command line), probed at /health and /health/ready while
/// its database goes away and comes back.
/// </summary>
public sealed partial class OperatorTests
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
            using var serve = Start(["serve", "--data-dir", dir], new()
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

    private static ServeProcess Start(string[] args, Dictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(SoakTests.Stardrift);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment)
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        return new ServeProcess(Process.Start(start)!);
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>`stardrift serve` as its own process, its console output collected.</summary>
    private sealed partial class ServeProcess : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = [];
        private readonly TaskCompletionSource<Uri> root = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ServeProcess(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Collect(e.Data);
            process.ErrorDataReceived += (_, e) => Collect(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public IReadOnlyList<string> Lines
        {
            get { lock (lines) return [.. lines]; }
        }

        public async Task<Uri> RootAsync()
        {
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(root.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != root.Task)
                Assert.Fail("the service did not start: " + string.Join("\n", Lines));
            return await root.Task;
        }

        /// <summary>Stops the process as a service manager does (SIGTERM); its exit code.</summary>
        public async Task<int> StopAsync()
        {
            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        private void Collect(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            if (RunningAt().Match(line) is { Success: true } running) root.TrySetResult(new Uri(running.Groups[1].Value));
        }

        [GeneratedRegex(@"^Score service running at (\S+)")]
        private static partial Regex RunningAt();

        [LibraryImport("libc", EntryPoint = "kill")]
        private static partial int Kill(int pid, int signal);
    }
}
