/*
 * Covers record-demos in two ways: one test starts the real program and reads its recording back
 * with "ghost dump", while the others call RecordDemosCommand inside the test process. The direct
 * calls pass their own writers and working folder, so a refusal can be caught as a CliError and
 * its side effects checked.
 */
using Stardrift.Desktop.Cli;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>"stardrift record-demos": the levels' demonstration runs recorded by the built-in driver.</summary>
public sealed class RecordDemosCommandTests
{
    [Fact]
    public void Records_the_named_level_into_the_given_folder_and_ghost_dump_reads_it()
    {
        using var d = new TempDir();
        var run = StardriftProcess.Run("record-demos", "--out", d.File("demos"), "Lava2");

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("Recording Lava2 ...", lines[0]);
        // The pattern leaves times and sizes open but demands at least 3 stars, so a driver that
        // gets worse at the level fails here.
        Assert.Matches(@"^Lava2: \d+\.\d\d s, [3-5] stars, \d+ frames, \d+ KB, took \d+\.\d s; wrote .*Lava2Demo\.ghost$", lines[1]);
        Assert.Equal(["Lava2Demo.ghost"], Directory.GetFiles(d.File("demos")).Select(Path.GetFileName));

        var dump = StardriftProcess.Run("ghost", "dump", d.File("demos/Lava2Demo.ghost"));
        Assert.True(dump.ExitCode == 0, dump.ToString());
        Assert.Contains("timeMark", dump.Stdout);
    }

    [Fact]
    public void Without_out_the_demonstrations_go_to_the_repository_that_holds_the_working_folder()
    {
        var repo = RecordDemosCommand.FindRepoFolder(AppContext.BaseDirectory);
        Assert.NotNull(repo);
        // The folder found is the one that holds the demonstrations themselves, not merely the top
        // of the checkout.
        Assert.True(File.Exists(Path.Combine(repo, "GrassDemo.ghost")));
        Assert.Null(RecordDemosCommand.FindRepoFolder(Path.GetTempPath()));
    }

    [Theory]
    [InlineData(new[] { "Lava" }, "'Lava' is not a level")]
    [InlineData(new[] { "--fast" }, "unknown option '--fast'")]
    [InlineData(new[] { "--out" }, "--out needs a value")]
    [InlineData(new string[0], "not inside the Stardrift repository; say where the demonstrations go with --out DIR")]
    public void Bad_input_or_no_repository_is_refused_with_exit_code_2_before_anything_is_recorded(string[] args, string message)
    {
        using var d = new TempDir();
        var stdout = new StringWriter();

        // d.Path acts as the working folder. It lies outside a checkout, which is why the row with
        // no arguments is refused for want of a destination.
        var e = Assert.Throws<CliError>(() => RecordDemosCommand.Run(args, stdout, new StringWriter(), d.Path));

        Assert.Equal(CliError.Usage, e.ExitCode);
        Assert.Contains(message, e.Message);
        // No "Recording ..." line and no new file together show that the refusal came before the
        // work.
        Assert.Equal("", stdout.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(d.Path));
    }

    [Fact]
    public void An_out_path_that_is_a_file_is_refused()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("taken"), "x");

        // "taken" is relative and is resolved against the working folder passed as the last
        // argument. Grass is a real level, so only the path can be at fault.
        var e = Assert.Throws<CliError>(() => RecordDemosCommand.Run(["--out", "taken", "Grass"], new StringWriter(), new StringWriter(), d.Path));

        Assert.Equal(CliError.Usage, e.ExitCode);
        Assert.Contains("is a file; give a folder", e.Message);
    }
}
