/*
 * Holds the deployment files against the programs that read them, without starting the service.
 * One test builds a small root folder around the real unit and lets systemd-analyze judge it. The
 * other cuts the command line out of the unit and the variables out of the container file with two
 * regular expressions, then hands both to ServeCommand.Parse and compares the resulting options.
 * What the tests write goes below a temporary folder owned by the test instance and deleted on
 * disposal.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stardrift.ScoreServer.Tests;

/// <summary>The files in deploy/: systemd takes the unit, and the service takes what the unit and the container file give it.</summary>
public sealed partial class DeployFilesTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(scratch, true);

    /// <summary>
    /// Walks up from the folder of the test binaries to the one holding Stardrift.slnx. Only the
    /// solution file is looked for, so a name missing from deploy/ first shows when the caller
    /// reads it.
    /// </summary>
    private static string Deploy(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stardrift.slnx")))
                return Path.Combine(dir.FullName, "deploy", file);
        throw new DirectoryNotFoundException("no Stardrift.slnx above " + AppContext.BaseDirectory);
    }

    [SystemdFact]
    public void Systemd_verifies_the_unit_without_a_word()
    {
        // A root of its own: the system's units, the files the unit names, and the unit.
        var root = Path.Combine(scratch, "root");
        Directory.CreateDirectory(Path.Combine(root, "usr", "lib", "systemd"));
        Copy("/usr/lib/systemd/system", Path.Combine(root, "usr", "lib", "systemd", "system"));
        var program = Path.Combine(root, "opt", "stardrift", "stardrift");
        Directory.CreateDirectory(Path.GetDirectoryName(program)!);
        File.WriteAllText(program, "#!/bin/sh\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(root, "etc", "stardrift"));
        File.WriteAllText(Path.Combine(root, "etc", "stardrift", "appsettings.json"), "{}");
        var unit = Path.Combine(root, "etc", "systemd", "system", "stardrift-score.service");
        Directory.CreateDirectory(Path.GetDirectoryName(unit)!);
        File.Copy(Deploy("stardrift-score.service"), unit);

        var verify = Process.Start(new ProcessStartInfo("systemd-analyze", ["--root=" + root, "verify", unit])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // One pipe is read in the background while the other is read here; a pipe left to fill up
        // would block the child, and this test with it.
        var said = verify.StandardOutput.ReadToEndAsync();
        var errors = verify.StandardError.ReadToEnd();
        verify.WaitForExit();
        // Unknown keys are only warnings to systemd: any word at all fails here.
        Assert.True(verify.ExitCode == 0 && errors.Trim().Length == 0 && said.Result.Trim().Length == 0, said.Result + errors);
    }

    [Fact]
    public void The_service_takes_the_units_command_line_and_the_containers_environment()
    {
        var unit = File.ReadAllText(Deploy("stardrift-score.service"));
        var exec = ExecStart().Match(unit);
        Assert.True(exec.Success, "no ExecStart in the unit");
        // %d is systemd's folder of the unit's credentials.
        File.WriteAllText(Path.Combine(scratch, "appsettings.json"), """{ "Urls": "http://0.0.0.0:5080" }""");
        // The split knows spaces but not quotes, so it holds only while the unit's command line
        // has no quoted argument.
        var args = exec.Groups[1].Value.Replace("%d", scratch).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("/opt/stardrift/stardrift", args[0]);
        var options = ServeCommand.Parse(args[1..], _ => null, out var error, out _);
        Assert.Null(error);
        Assert.Equal(("/var/lib/stardrift", "http://0.0.0.0:5080"), (options!.DataDir, options.Urls));
        // This key makes systemd create /var/lib/stardrift, the data directory asserted just
        // above.
        Assert.Contains("StateDirectory=stardrift", unit);

        // Comment lines are dropped first, or a variable mentioned in one would count as set.
        var container = string.Join('\n', File.ReadLines(Deploy("Containerfile")).Where(l => !l.TrimStart().StartsWith('#')));
        var environment = Variable().Matches(container).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // Compared as a sequence: adding, removing or reordering a variable in the container file
        // means changing this list.
        Assert.Equal(["STARDRIFT_URLS", "STARDRIFT_DATA_DIR", "DOTNET_CLI_TELEMETRY_OPTOUT"], environment.Keys);
        options = ServeCommand.Parse(["serve"], environment.GetValueOrDefault, out error, out _);
        Assert.Null(error);
        Assert.Equal(("/var/lib/stardrift", "http://*:8080"), (options!.DataDir, options.Urls));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(to, entry.Name);
            // Links are tested first, since a link to a folder is a DirectoryInfo too and would be
            // copied as a tree. Keeping the target text lets a unit linked to /dev/null stay one.
            if (entry.LinkTarget is { } link) File.CreateSymbolicLink(target, link);
            else if (entry is DirectoryInfo) Copy(entry.FullName, target);
            else File.Copy(entry.FullName, target);
        }
    }

    [GeneratedRegex(@"^ExecStart=(.+)$", RegexOptions.Multiline)]
    private static partial Regex ExecStart();

    [GeneratedRegex(@"(STARDRIFT_\w+|DOTNET_\w+)=(\S+)")]
    private static partial Regex Variable();
}

/// <summary>Runs where systemd's own checker is installed (Debian's systemd package).</summary>
public sealed class SystemdFactAttribute : FactAttribute
{
    public SystemdFactAttribute()
    {
        if (!File.Exists("/usr/bin/systemd-analyze") || !Directory.Exists("/usr/lib/systemd/system"))
            Skip = "systemd-analyze is missing (apt-get install systemd)";
    }
}
