/*
 * Publishes the game into a temporary folder, then starts the result in a shell that has an empty
 * folder mounted over .NET, and reads the JSON report for the outcome. Shell runs both steps under
 * a time limit, ResolveDotnet finds the folder to hide and Repository finds the checkout.
 * SkippableRootFactAttribute decides beforehand whether the machine can do this at all.
 */
using System.Diagnostics;
using System.Text.Json;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// The build a player downloads: ./publish.sh makes it self-contained, and it plays a level on a
/// machine without .NET (here: the SDK's folder hidden from the process by a private mount).
/// </summary>
public sealed class PublishedBuildTests
{
    [SkippableRootFact]
    public void The_published_linux_build_plays_a_level_headless_without_dotnet_on_the_machine()
    {
        var repo = Repository.Root;
        using var d = new TempDir();
        var dist = d.File("dist");
        var publish = Shell(repo, "bash", [Path.Combine(repo, "publish.sh"), "linux-x64"], new() { ["STARDRIFT_DIST"] = dist }, TimeSpan.FromMinutes(10));
        Assert.True(publish.ExitCode == 0, publish.ToString());
        var game = Path.Combine(dist, "linux-x64", "stardrift");
        Assert.True(File.Exists(game), "no stardrift in " + dist);
        Assert.True(File.Exists(Path.Combine(dist, "linux-x64", "Assets", "DejaVuSans.ttf")));

        var dotnetRoot = Path.GetDirectoryName(ResolveDotnet())!;
        var empty = d.File("empty");
        Directory.CreateDirectory(empty);
        var data = d.File("data");
        var report = d.File("run.json");
        // The && chain makes each step a condition: if the mount fails or dotnet can still be
        // found, the game never starts and the exit code is not 0. Otherwise the exit code is the
        // game's own. The mount lives in the namespace made by unshare, so the rest of the machine
        // keeps its .NET.
        var script = $"mount --bind '{empty}' '{dotnetRoot}' && ! command -v dotnet >/dev/null && test ! -e '{dotnetRoot}/dotnet' && " +
                     $"'{game}' play --headless --offline --scene Lava2 --autoplay --until-finish --seed 3 --data-dir '{data}' --report '{report}'";
        // The null removes DOTNET_ROOT, which could otherwise lead a program to a runtime outside
        // the short PATH.
        var run = Shell(d.Path, "unshare", ["--mount", "sh", "-c", script], new() { ["PATH"] = "/usr/sbin:/usr/bin:/sbin:/bin", ["DOTNET_ROOT"] = null }, TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("Finished", json.RootElement.GetProperty("stop").GetString());
        Assert.InRange(json.RootElement.GetProperty("stars").GetInt32(), 1, 5);
    }

    /// <summary>
    /// The first dotnet on PATH is often a link, and hiding the link's folder would leave the
    /// runtime in place. The link is therefore followed to its final target; ResolveLinkTarget
    /// gives null for a plain file, which is then used as it is.
    /// </summary>
    private static string ResolveDotnet()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(dir, "dotnet");
            if (File.Exists(candidate)) return new FileInfo(candidate).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? candidate;
        }
        return StardriftProcess.DotnetHost;
    }

    private static RunResult Shell(string dir, string file, string[] args, Dictionary<string, string?> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree is killed because a surviving child could hold the pipes open, and
            // the Result calls below would then wait for it.
            p.Kill(entireProcessTree: true);
            return new RunResult(-1, stdout.Result, stderr.Result + "\n(timed out)");
        }
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Needs root and unshare (a private mount hides .NET from the game); skipped with the reason elsewhere.</summary>
public sealed class SkippableRootFactAttribute : FactAttribute
{
    public SkippableRootFactAttribute()
    {
        // The first condition not met gives the reason; if Skip stays null, the test runs. TryRoot
        // is used because Root would throw here instead of skipping.
        if (!OperatingSystem.IsLinux()) Skip = "the published linux build runs on Linux only";
        else if (Environment.UserName != "root") Skip = "hiding .NET from the game needs a private mount, which needs root";
        else if (!File.Exists("/usr/bin/unshare")) Skip = "unshare is not installed (util-linux)";
        else if (Repository.TryRoot() is null) Skip = "not run from a repository checkout";
    }
}

internal static class Repository
{
    public static string Root => TryRoot() ?? throw new InvalidOperationException("not inside the Stardrift repository");

    public static string? TryRoot()
    {
        // Climbs from the folder of the test binaries until one folder holds both files, and gives
        // null once it passes the file system root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Stardrift.slnx")) && File.Exists(Path.Combine(d.FullName, "publish.sh"))) return d.FullName;
        }
        return null;
    }
}
