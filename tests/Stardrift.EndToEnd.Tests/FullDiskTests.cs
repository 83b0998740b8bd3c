using System.Diagnostics;
using System.Text.Json;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// A data folder on a disk that fills up during play (a small memory-backed file system): the game
/// says which file could not be written and why, goes on, and still writes its report.
/// </summary>
public sealed class FullDiskTests
{
    [RootLinuxFact]
    public void A_full_disk_is_named_the_run_goes_on_and_the_report_is_written()
    {
        using var d = new TempDir();
        var disk = d.File("disk");
        Directory.CreateDirectory(disk);
        Assert.True(Sh($"mount -t tmpfs -o size=256k tmpfs '{disk}'") == 0, "tmpfs mount");
        try
        {
            // The preferences and the log start; after them a commit or two fits. (The store commits
            // whatever was written meanwhile in one go, so a roomier disk may take a whole run.)
            Assert.Equal(0, Sh($"head -c 205000 /dev/zero > '{disk}/filler'"));
            var report = d.File("run.json");
            var run = StardriftProcess.Run("play", "--headless", "--offline", "--scene", "Lava2", "--autoplay", "--until-finish", "--seed", "3",
                "--data-dir", disk, "--report", report);

            Assert.DoesNotContain("unexpected error", run.Stderr);
            Assert.DoesNotContain("   at ", run.Stderr);
            Assert.Contains("the preferences (prefs.db) cannot be written: the disk is full", run.Stderr);
            Assert.Contains("Lava2-ghost: cannot be written: the disk is full", run.Stderr);
            Assert.True(File.Exists(report), run.ToString());
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal("Finished", json.RootElement.GetProperty("stop").GetString());
            var log = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
            Assert.Contains(log, l => l.StartsWith("The ghost could not be saved: Lava2-ghost", StringComparison.Ordinal) && l.Contains("the disk is full"));
            // What the disk refused is still what the game holds.
            Assert.True(json.RootElement.GetProperty("prefs").GetProperty("Lava2-Stars").GetInt32() >= 1);
        }
        finally
        {
            Sh($"umount '{disk}'");
        }
    }

    private static int Sh(string script)
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>Needs root on Linux (it mounts a small file system); skipped with the reason elsewhere.</summary>
public sealed class RootLinuxFactAttribute : FactAttribute
{
    public RootLinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (a tmpfs mount)";
        else if (Environment.UserName != "root") Skip = "mounting a small file system needs root";
    }
}
