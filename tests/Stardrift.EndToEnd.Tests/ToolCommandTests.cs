/*
 * Runs the prefs, ghost dump, help and serve commands of the real binary and checks exit codes,
 * standard output and error text. Commands share state only through files in the test's temporary
 * folder, so a later prefs call sees what an earlier one stored. Ghost files are made in-process
 * with GhostFile.ToBytes and then read by the child process. In the failures tested here, exit
 * code 1 means that the named key or ghost could not be used, and 2 that the command line itself
 * was refused.
 */
using System.Numerics;
using System.Text.Json;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The tool subcommands: prefs list/set/delete, ghost dump, help.</summary>
public sealed class ToolCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not see each other's
    /// files.
    /// </summary>
    private readonly TempDir d = new();

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Adds the same data folder to each call, which is what lets set, list and delete work on one
    /// store.
    /// </summary>
    private RunResult Prefs(params string[] args) => StardriftProcess.Run(["prefs", .. args, "--data-dir", d.File("data")]);

    [Fact]
    public void Prefs_set_list_and_delete_work_on_typed_keys()
    {
        // The value starts with a dash and must still be taken as a number, not as an option.
        Assert.Equal(0, Prefs("set", "playerCash", "int", "-5").ExitCode);
        Assert.Equal(0, Prefs("set", "Grass2highscore", "float", "31.25").ExitCode);
        Assert.Equal(0, Prefs("set", "Username", "text", "Ann Lee").ExitCode);
        Assert.Equal(0, Prefs("set", "metrics", "text", "").ExitCode);

        var list = Prefs("list");
        Assert.Equal(0, list.ExitCode);
        // The list is in ordinal order, not the order of writing: capitals come first, so Username
        // stands before metrics. Text is quoted, which makes the empty value visible, and numbers
        // are not.
        Assert.Equal(
            ["Grass2highscore\tfloat\t31.25", "Username\ttext\t\"Ann Lee\"", "metrics\ttext\t\"\"", "playerCash\tint\t-5"],
            list.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // A key takes the type of its last write.
        Assert.Equal(0, Prefs("set", "playerCash", "float", "0.1").ExitCode);
        // Splitting into lines makes this match the whole line, so a longer value such as 0.10
        // would fail.
        Assert.Contains("playerCash\tfloat\t0.1", Prefs("list").Stdout.Split('\n'));

        Assert.Equal(0, Prefs("delete", "Username").ExitCode);
        // Deleting the same key again is an error that names the key, not a silent success.
        var absent = Prefs("delete", "Username");
        Assert.Equal(1, absent.ExitCode);
        Assert.Contains("no key 'Username'", absent.Stderr);
        Assert.DoesNotContain("Username", Prefs("list").Stdout);
    }

    [Fact]
    public void Ghost_dump_prints_the_frames_of_a_ghost_file()
    {
        GhostFrame[] frames =
        [
            new() { TimeMs = 20f, Position = new Vector3(1f, 2f, 3f), Rotation = Quaternion.Identity, EngineRpm = 900f },
            new() { TimeMs = 40.5f, Position = new Vector3(1.5f, 2f, 3.25f), Rotation = Quaternion.Identity, EngineRpm = 1200f },
        ];
        File.WriteAllBytes(d.File("Grass-ghost"), GhostFile.ToBytes(frames));

        var run = StardriftProcess.Run("ghost", "dump", d.File("Grass-ghost"));

        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = JsonDocument.Parse(run.Stdout);
        // "frames" holds the count and "items" the frames themselves, so index 1 is the second
        // frame.
        Assert.Equal(2, json.RootElement.GetProperty("frames").GetInt32());
        var second = json.RootElement.GetProperty("items")[1];
        // 40.5 has an exact binary form, so comparing without a tolerance works.
        Assert.Equal(40.5f, second.GetProperty("timeMark").GetSingle());
        // Compares the raw JSON text, which fixes the spacing and the shortest number form as well
        // as the values: 2, not 2.0.
        Assert.Equal("[1.5, 2, 3.25]", second.GetProperty("pos").GetRawText());
    }

    [Fact]
    public void Ghost_dump_refuses_what_is_not_a_ghost_file_with_exit_code_1()
    {
        File.WriteAllBytes(d.File("whole"), GhostFile.ToBytes([new GhostFrame { TimeMs = 20f }]));
        var bytes = File.ReadAllBytes(d.File("whole"));
        // Half of a valid file stands for an interrupted copy: its start is genuine but its
        // content ends early.
        File.WriteAllBytes(d.File("torn"), bytes[..(bytes.Length / 2)]);
        File.WriteAllText(d.File("page.html"), "<html>404 Not Found</html>");
        Directory.CreateDirectory(d.File("folder"));

        // "missing" is never created, so the list covers a cut file, a wrong format, a directory
        // and an absent path.
        foreach (var bad in new[] { "torn", "page.html", "folder", "missing" })
        {
            var run = StardriftProcess.Run("ghost", "dump", d.File(bad));
            Assert.True(run.ExitCode == 1, bad + ": " + run);
            Assert.Contains("is not a readable ghost file", run.Stderr);
            Assert.Equal("", run.Stdout);
            // .NET stack trace lines begin this way, so the refusal must be a message and not an
            // unhandled exception.
            Assert.DoesNotContain("   at ", run.Stderr);
        }
    }

    [Fact]
    public void Ghost_dump_refuses_devices_and_named_pipes_with_one_line_and_exit_code_2()
    {
        if (!OperatingSystem.IsLinux()) return; // the kinds of file checked are Linux's
        var pipe = d.File("pipe");
        // .NET has no call of its own to create a named pipe file on disk, so the system tool does
        // it.
        var mkfifo = StardriftProcess.RunRaw("mkfifo", [pipe]);
        Assert.True(mkfifo.ExitCode == 0, mkfifo.ToString());

        // Neither is opened: a pipe with no writer would wait for ever, /dev/zero never ends.
        foreach (var (path, kind) in new[] { ("/dev/null", "a character device"), ("/dev/zero", "a character device"), (pipe, "a named pipe") })
        {
            // Should the command open the pipe after all, it is killed after 30 seconds instead of
            // the default three minutes.
            var run = StardriftProcess.Run(["ghost", "dump", path], timeout: TimeSpan.FromSeconds(30));
            Assert.True(run.ExitCode == 2, path + ": " + run);
            // Equality on the whole text, less the trailing newline, also proves that nothing else
            // was printed.
            Assert.Equal($"stardrift ghost dump: {path} is {kind}, not a ghost file; give a file", run.Stderr.TrimEnd());
            Assert.Equal("", run.Stdout);
        }
    }

    [Fact]
    public void Help_lists_every_command_and_serve_checks_its_own_options()
    {
        var help = StardriftProcess.Run("--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var command in new[] { "stardrift [play]", "prefs list", "prefs set", "prefs delete", "ghost dump", "watch LEVEL", "watch FILE --level LEVEL", "serve", "record-demos", "--seed N" })
            Assert.Contains(command, help.Stdout);

        // "lots" is not a number, so serve must refuse it and name the option in the message.
        var serve = StardriftProcess.Run("serve", "--rate-limit", "lots");
        Assert.Equal(2, serve.ExitCode);
        Assert.Contains("--rate-limit", serve.Stderr);
    }
}
