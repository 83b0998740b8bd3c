/*
 * Starts programs as child processes for the end-to-end tests and hands back their exit code and
 * output. StartInfo prepares a stardrift command and RunRaw any other program, and both end in
 * Wait, which collects the output and enforces the time limit. TempDir gives a test its own folder
 * on disk, and Report reads the JSON that a run leaves there.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Stardrift.EndToEnd.Tests.Support;

public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the real built "stardrift" (the copy beside this test assembly) as a child process.</summary>
public static class StardriftProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(3);

    public static string Dll
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "stardrift.dll");
            if (File.Exists(beside)) return beside;
            throw new FileNotFoundException("stardrift.dll is not beside the test assembly; build the solution first", beside);
        }
    }

    /// <summary>
    /// An unset or empty variable, or a path that does not exist, falls back to the dotnet found on
    /// the PATH.
    /// </summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The dll comes first because the host takes it as the program to run. ArgumentList keeps
        // each argument whole, so "Ann Lee" or an empty string arrives as one argument without
        // quoting.
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs are headless unless a test asks for a display.
        psi.Environment.Remove("DISPLAY");
        // Applied after DISPLAY is removed, so a test can put it back here. A null value removes
        // the variable from the child's environment.
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    /// <summary>
    /// The arguments are enumerated twice, once to start the process and once for the timeout
    /// message, so pass a sequence that can be repeated.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null) =>
        Wait(StartInfo(args, env), timeout, string.Join(' ', args));

    /// <summary>Runs another program (a wrapper such as xvfb-run) the same way.</summary>
    public static RunResult RunRaw(string program, IEnumerable<string> args, TimeSpan? timeout = null)
    {
        // Unlike StartInfo, this leaves the inherited environment alone, DISPLAY included.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Wait(psi, timeout, program + " " + string.Join(' ', args));
    }

    private static RunResult Wait(ProcessStartInfo psi, TimeSpan? timeout, string what)
    {
        using var p = Process.Start(psi)!;
        // A child that reads its input sees the end at once instead of waiting for the test.
        p.StandardInput.Close();
        // Both reads must start before the wait: a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? DefaultTimeout))
        {
            // Killing the whole tree also ends programs that a wrapper has started.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("did not exit in time: " + what);
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The cast selects the overload above; without it this method would call itself for ever.
    /// </summary>
    public static RunResult Run(params string[] args) => Run((IEnumerable<string>)args);
}

/// <summary>A temporary folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("stardrift-e2e-").FullName;

    public string Path { get; }

    /// <summary>
    /// Only joins the names and creates nothing. System.IO.Path is spelled out because the Path
    /// property hides it.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still locked or protected leaves the folder behind rather than failing
        // the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The --report JSON of a run.</summary>
public sealed class Report
{
    private Report(JsonElement root) => Root = root;

    public JsonElement Root { get; }
    public string? Scene => Root.GetProperty("scene").GetString();
    public long Frames => Root.GetProperty("frames").GetInt64();
    public JsonElement Prefs => Root.GetProperty("prefs");
    public IReadOnlyList<string> Log => Root.GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToList();

    public static Report Read(string path)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
        // Clone detaches the element from the document, which is disposed on return; otherwise
        // later property reads would throw.
        return new Report(doc.RootElement.Clone());
    }
}
