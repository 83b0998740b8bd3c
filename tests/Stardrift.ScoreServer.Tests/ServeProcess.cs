/*
 * Runs the built stardrift.dll as a child process and watches its console, so tests can use the
 * service exactly as it is started in practice. Both output streams feed Collect, which stores
 * each line and completes a task when the line announcing the address appears. Callers start the
 * process, await RootAsync before sending requests, and then either stop it with a signal to check
 * its exit code or just dispose it. The line list is shared between the reader callbacks and the
 * test, and is guarded by a lock on itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Stardrift.ScoreServer.Tests;

/// <summary>`stardrift serve` as its own process, its console output collected.</summary>
internal sealed partial class ServeProcess : IDisposable
{
    /// <summary>`stardrift serve ARGS` of this source tree, with <paramref name="environment"/> changed (null removes a variable).</summary>
    public static ServeProcess Start(IEnumerable<string> args, Dictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Stardrift);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child starts with a copy of this process's environment, so only the names given here
        // differ.
        foreach (var (key, value) in environment)
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        return new ServeProcess(Process.Start(start)!);
    }

    /// <summary>A service on <paramref name="db"/> with the test secret, any free port and no rate limit.</summary>
    public static ServeProcess Serve(string db, string dataDir) =>
        Start(["serve", "--urls", "http://127.0.0.1:0", "--db", db, "--data-dir", dataDir, "--rate-limit", "0"],
            new Dictionary<string, string?> { [ServiceSecret.EnvironmentVariable] = StoreFixture.Secret });

    /// <summary>
    /// The host named by DOTNET_HOST_PATH if that file exists, otherwise whichever dotnet the PATH
    /// finds.
    /// </summary>
    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The built `stardrift` of this source tree (the solution build puts it beside the sources).</summary>
    public static string Stardrift
    {
        get
        {
            // tests/Stardrift.ScoreServer.Tests/bin/CONFIGURATION/TFM/
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The last two directory names of the test's own output path pick the matching build:
            // tests running from bin/Release/TFM start the Release stardrift of the same TFM.
            var framework = output.Name;
            var configuration = output.Parent!.Name;
            for (var dir = output; dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Stardrift.slnx")))
                {
                    var dll = Path.Combine(dir.FullName, "src", "Stardrift.Desktop", "bin", configuration, framework, "stardrift.dll");
                    if (File.Exists(dll)) return dll;
                    throw new FileNotFoundException("stardrift.dll is not built; build the solution first", dll);
                }
            throw new DirectoryNotFoundException("no Stardrift.slnx above " + output.FullName);
        }
    }

    private readonly Process process;
    private readonly List<string> lines = [];
    /// <summary>
    /// Completed from an output callback. Running continuations asynchronously keeps the awaiting
    /// test from taking over that callback and holding up further output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> root = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The handlers are attached before reading begins, so no early line is missed.
    /// </summary>
    private ServeProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// A copy taken under the lock, so a caller can enumerate it while more output arrives.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    /// <summary>
    /// Waits for the announced address, which is the only way to learn the port when the service
    /// was asked for port 0. An early exit or 60 seconds of silence fails the test with all output
    /// so far.
    /// </summary>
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
        // kill returns 0 when the signal was sent.
        Assert.Equal(0, Kill(process.Id, 15));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return process.ExitCode;
    }

    public void Dispose()
    {
        // Ends a process that a failed test left running, together with its children.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private void Collect(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (lines) lines.Add(line);
        // TrySetResult ignores a second match, where SetResult would throw inside the callback.
        if (RunningAt().Match(line) is { Success: true } running) root.TrySetResult(new Uri(running.Groups[1].Value));
    }

    [GeneratedRegex(@"^Score service running at (\S+)")]
    private static partial Regex RunningAt();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
