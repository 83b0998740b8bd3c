/*
 * Tests the watch command from outside, by its exit code, its output and the files it leaves. The
 * constructor lays out a temporary folder with a good ghost, a cut one, an empty data folder and a
 * data folder whose Grass ghost is a web page. The theory walks through wrong command lines and
 * unusable ghosts against these files. The two facts then play the good ghost to the end of a run,
 * one headless as a stored personal best and one in a window as a loose file.
 */
using System.Numerics;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.EndToEnd.Tests;

/// <summary>"stardrift watch": a ghost in its level, through the real binary.</summary>
public sealed class WatchCommandTests : IDisposable
{
    private readonly TempDir d = new();

    public WatchCommandTests()
    {
        // "data" starts empty, which the cases about a missing personal best or record rely on.
        Directory.CreateDirectory(d.File("data"));
        Directory.CreateDirectory(d.File("broken"));
        File.WriteAllBytes(d.File("friend.ghost"), GhostFile.ToBytes(Run(300)));
        var whole = GhostFile.ToBytes(Run(10));
        File.WriteAllBytes(d.File("torn.ghost"), whole[..(whole.Length / 2)]);
        // Named as the stored personal best of Grass, so watching that level with this data folder
        // finds a file that is not a ghost.
        File.WriteAllText(d.File("broken/Grass-ghost"), "<html>404 Not Found</html>");
    }

    public void Dispose() => d.Dispose();

    /// <summary>
    /// Builds a straight drive with frames 20 ms apart from time zero. With 300 frames the last is
    /// at 299 * 20 = 5980 ms, which is the 0:05.980 expected in the logs below.
    /// </summary>
    private static GhostFrame[] Run(int frames) => [.. Enumerable.Range(0, frames).Select(i => new GhostFrame
    {
        TimeMs = 20f * i,
        Position = new Vector3(0f, 0f, i * 0.1f),
        Rotation = Quaternion.Identity,
        FrontLeftWheel = Quaternion.Identity,
        BackRightWheel = Quaternion.Identity,
        EngineRpm = 900f + i,
    })];

    /// <summary>
    /// Each row gives the exit code, the start of the error line and then the arguments. Code 2 is
    /// for a command line that cannot be accepted, code 1 for a ghost that is absent or unreadable.
    /// The temporary folder is known only at run time, so rows write {dir} for it.
    /// </summary>
    [Theory]
    [InlineData(2, "stardrift watch: needs LEVEL, or FILE --level LEVEL (see stardrift --help)")]
    [InlineData(2, "stardrift watch: unknown level 'Atlantis'; the levels are: Desert, Desert2", "Atlantis")]
    [InlineData(2, "stardrift watch: {dir}/friend.ghost is a ghost file; say which level it was driven in: stardrift watch {dir}/friend.ghost --level LEVEL", "{dir}/friend.ghost")]
    [InlineData(2, "stardrift watch: unknown level 'Atlantis'", "{dir}/friend.ghost", "--level", "Atlantis")]
    [InlineData(2, "stardrift watch: --ghost is personal, record, demo, not 'best'", "Grass", "--ghost", "best")]
    [InlineData(2, "stardrift watch: --ghost picks one of the level's own ghosts", "{dir}/friend.ghost", "--level", "Grass", "--ghost", "demo")]
    [InlineData(2, "stardrift watch: --scene, --autoplay, --until-finish and --until-levels belong to play", "Grass", "--autoplay")]
    [InlineData(2, "stardrift watch: /dev/null is a character device, not a ghost file; give a file", "/dev/null", "--level", "Grass")]
    [InlineData(2, "stardrift watch: --headless runs need an end: --frames N or --input-script FILE", "Grass", "--headless")]
    [InlineData(1, "stardrift watch: {dir}/torn.ghost is not a readable ghost file: not a ghost file", "{dir}/torn.ghost", "--level", "Grass")]
    [InlineData(1, "stardrift watch: {dir}/gone.ghost is not a readable ghost file: no such file", "{dir}/gone.ghost", "--level", "Grass")]
    [InlineData(1, "stardrift watch: Grass has no personal best ghost yet (Grass-ghost): finish the level first", "Grass", "--data-dir", "{dir}/data")]
    [InlineData(1, "stardrift watch: no world record ghost of Snow has been downloaded yet (Snow-record): race the record once", "snow", "--ghost", "record", "--data-dir", "{dir}/data")]
    [InlineData(1, "stardrift watch: Grass-ghost is not a ghost file", "Grass", "--data-dir", "{dir}/broken")]
    public void A_wrong_level_option_or_ghost_is_one_line_and_exit_2_or_1(int exitCode, string message, params string[] args)
    {
        string Here(string s) => s.Replace("{dir}", d.Path, StringComparison.Ordinal);
        // Other rows get a short headless run, so the missing end is not what they trip over. The
        // --headless row must go without, as the missing end is the error it expects.
        string[] end = args.Contains("--headless") ? [] : ["--headless", "--frames", "30"];
        // Never the user's own data folder, whichever check comes first.
        string[] data = args.Contains("--data-dir") ? [] : ["--data-dir", d.File("data")];
        var run = StardriftProcess.Run(["watch", .. args.Select(Here), .. end, .. data, "--offline"]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Only the start is compared, so a row may leave out the tail of a message, such as the
        // remaining level names.
        Assert.StartsWith(Here(message), run.Stderr);
        // Empty pieces are dropped, so the trailing newline does not count as a second line.
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void Watching_a_personal_best_headless_runs_the_show_and_writes_no_record()
    {
        var data = d.File("data");
        // Under this name in the data folder, the good ghost becomes the stored personal best of
        // Grass.
        File.Copy(d.File("friend.ghost"), Path.Combine(data, "Grass-ghost"));
        // Kept to show after the run that watching left the file unchanged byte for byte.
        var ghost = File.ReadAllBytes(Path.Combine(data, "Grass-ghost"));

        var run = StardriftProcess.Run("watch", "Grass", "--headless", "--frames", "400", "--offline", "--data-dir", data, "--report", d.File("r.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal("Grass", report.Scene);
        Assert.Contains("Watching the personal best of Grass: 300 frames, 0:05.980", report.Log);
        // The boot's first-run settings, and nothing a run would have stored.
        Assert.Equal(["Quality", "QualitySetting", "carCount", "musicVolume", "sfxVolume"], report.Prefs.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(ghost, File.ReadAllBytes(Path.Combine(data, "Grass-ghost")));
        // Grass-ghost was put there by the test; another file ending in -ghost or -record would
        // mean that watching had stored a result.
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith("-record", StringComparison.Ordinal) || (f.EndsWith("-ghost", StringComparison.Ordinal) && !f.EndsWith("Grass-ghost", StringComparison.Ordinal)));
    }

    [XvfbFact]
    public void A_ghost_file_plays_in_the_window_and_pauses_at_a_quarter_speed_for_a_screenshot()
    {
        // The script waits for the level, presses its keys and only then takes the shot. The
        // shot's path is relative and is looked for below under the temporary folder, so the run
        // has to work from there.
        File.WriteAllText(d.File("look.txt"), "until-scene Grass\nwait 1\nkey Down\nkey Down\nkey Space\nscreenshot shots/paused.png\n");
        // The level is given in lower case, while the log line checked at the end must use its
        // proper name, Grass.
        var run = WindowTests.RunInWindow(d.Path, "watch", d.File("friend.ghost"), "--level", "grass", "--offline", "--data-dir", d.File("data"),
            "--input-script", "look.txt", "--report", "r.json");

        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Path.Combine(d.Path, "shots", "paused.png");
        Assert.True(File.Exists(shot), run.ToString());
        // A blank or nearly uniform frame has few colours, so this count shows that a scene was
        // really drawn.
        Assert.True(WindowTests.DistinctColours(shot) > 1000, "the theatre's frame has too few colours");
        Assert.Contains("Watching the ghost file of Grass: 300 frames, 0:05.980", Report.Read(d.File("r.json")).Log);
    }
}
