/*
 * Starts the stardrift program as a process of its own and judges it from outside, by its exit
 * code, its error output, the JSON report and the files left in the data folder. Tests of a normal
 * run go through Play, then read the report and hand its preferences to AssertBootDefaults. Tests
 * of refused input call StardriftProcess.Run directly and expect exit code 2 with a telling
 * message. Each test makes its own TempDir, so runs share saved state only where one test starts
 * several of them on the same folder.
 */
using System.Text.Json;
using Stardrift.Desktop.Persistence;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>"stardrift play" as a player or a tool starts it: first run, returning player, bad input.</summary>
public sealed class PlayCommandTests
{
    /// <summary>
    /// The data folder is the same for every call with one TempDir, so a second call meets the
    /// store the first one left. The caller names the report file, which lets two runs be told
    /// apart. The 300 frames give the headless run the end it needs, and extra options go after the
    /// fixed ones.
    /// </summary>
    private static RunResult Play(TempDir d, string report, params string[] extra) =>
        StardriftProcess.Run(new[] { "play", "--data-dir", d.File("data"), "--headless", "--frames", "300", "--report", report }.Concat(extra));

    /// <summary>
    /// Only musicVolume can differ from the boot values, for the test that changes it. The floats
    /// are compared without a tolerance, which works because 66, 0.5 and 0.25 have exact binary
    /// forms.
    /// </summary>
    private static void AssertBootDefaults(JsonElement prefs, float musicVolume = 0.5f)
    {
        Assert.Equal(66f, prefs.GetProperty("QualitySetting").GetSingle());
        Assert.Equal(2, prefs.GetProperty("Quality").GetInt32());
        Assert.Equal(0, prefs.GetProperty("carCount").GetInt32());
        Assert.Equal(musicVolume, prefs.GetProperty("musicVolume").GetSingle());
        Assert.Equal(0.5f, prefs.GetProperty("sfxVolume").GetSingle());
        Assert.Equal(JsonValueKind.Number, prefs.GetProperty("QualitySetting").ValueKind);
    }

    [Fact]
    public void A_first_run_writes_the_boot_defaults_and_reaches_the_garage()
    {
        using var d = new TempDir();
        var run = Play(d, d.File("r.json"), "--seed", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal(300, report.Frames);
        // 300 frames must come to 5.0 seconds of game time, a step of 1/60 second per frame,
        // however fast the machine ran them. The 3 is the number of decimal places compared.
        Assert.Equal(5.0, report.Root.GetProperty("gameTime").GetDouble(), 3);
        Assert.False(report.Root.GetProperty("finished").GetBoolean());
        Assert.Equal("Garage", report.Scene);
        Assert.Contains("Scene changed to Garage", report.Log);
        AssertBootDefaults(report.Prefs);
        // The report alone would not show that anything reached the data folder, so the store and
        // the log file are looked for as well.
        Assert.True(File.Exists(d.File("data/prefs.db")));
        Assert.Contains("Scene changed to Garage", File.ReadAllText(d.File("data/stardrift.log")));
    }

    [Fact]
    public void A_second_run_keeps_what_the_player_changed()
    {
        using var d = new TempDir();
        Assert.Equal(0, Play(d, d.File("1.json")).ExitCode);

        // 0.25 differs from the boot value 0.5, so a second run that wrote its defaults again
        // would show up in the report.
        var set = StardriftProcess.Run("prefs", "set", "musicVolume", "float", "0.25", "--data-dir", d.File("data"));
        Assert.True(set.ExitCode == 0, set.ToString());
        var second = Play(d, d.File("2.json"));

        Assert.True(second.ExitCode == 0, second.ToString());
        AssertBootDefaults(Report.Read(d.File("2.json")).Prefs, musicVolume: 0.25f);
        var list = StardriftProcess.Run("prefs", "list", "--data-dir", d.File("data"));
        // Splitting first makes Contains look for a whole line equal to key, tab, type, tab,
        // value; a line ending in 0.255 would not pass.
        Assert.Contains("musicVolume\tfloat\t0.25", list.Stdout.Split('\n'));
    }

    /// <summary>
    /// Each row holds the arguments and a piece of the message expected on stderr. Play rows about
    /// another option usually carry --headless and a valid --frames 5, because a headless run
    /// without an end is refused for that reason alone, as one row checks.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["play", "--headless", "--frames", "5", "--scene", "Nowhere"], "unknown scene 'Nowhere'" },
        { ["play", "--headless", "--frames", "5", "--fast"], "unknown option '--fast'" },
        { ["--headless", "--frames"], "--frames needs a value" },
        { ["play", "--headless", "--frames", "many"], "--frames needs a whole number" },
        { ["play", "--headless", "--frames", "5", "--seed", "1.5"], "--seed needs a whole number" },
        { ["play", "--headless", "--frames", "5", "--service", "ftp://example"], "--service needs an http:// or https:// address" },
        { ["play", "--headless"], "need an end" },
        { ["play", "--headless", "--frames", "5", "--autoplay", "--driver", "wild"], "--driver needs clean or clumsy, not 'wild'" },
        { ["play", "--headless", "--frames", "5", "--autoplay", "--pace", "0"], "--pace needs a number from 0.1 to 1, not '0'" },
        { ["play", "--headless", "--frames", "5", "--autoplay", "--pace", "1.5"], "--pace needs a number from 0.1 to 1, not '1.5'" },
        { ["play", "--headless", "--frames", "5", "--autoplay", "--pace", "NaN"], "--pace needs a number from 0.1 to 1, not 'NaN'" },
        { ["play", "--headless", "--frames", "5", "--driver", "clumsy"], "--driver sets how the built-in driver plays; add --autoplay" },
        { ["play", "--headless", "--frames", "5", "--screenshot", "s.png"], "--screenshot needs the window" },
        { ["play", "--frames", "5"], "xvfb-run -a -s \"-screen 0 1280x720x24\"" },
        { ["drive"], "unknown command 'drive'" },
        { ["prefs", "set", "Quality", "double", "2"], "the type is int, float or text" },
        { ["prefs", "set", "Quality", "int", "2.5"], "not a 32-bit whole number" },
        { ["prefs", "set", "musicVolume", "float", "NaN"], "not a finite number" },
        { ["prefs", "set", "Quality"], "needs KEY int|float|text VALUE" },
        { ["prefs", "wipe"], "unknown action 'wipe'" },
        { ["ghost", "dump"], "needs FILE" },
        { ["play", "--headless", "--frames", "5", "--data-dir", ""], "--data-dir needs a value, not an empty text" },
        { ["play", "--headless", "--frames", "5", "--report", " "], "--report needs a value, not an empty text" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_a_clear_message_and_exit_code_2(string[] args, string message)
    {
        using var d = new TempDir();
        // The data folder goes last, after the bad input. The row "--headless --frames" thus
        // becomes "--headless --frames --data-dir PATH", and the option name that follows must not
        // be taken for the missing value. The row with an empty --data-dir gets a good second one
        // and must still be refused. The drive and ghost rows stay as written.
        var withData = args.Concat(args[0] is "prefs" or "play" or "--headless" ? ["--data-dir", d.File("data")] : Array.Empty<string>());
        var run = StardriftProcess.Run(withData);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        // .NET indents stack trace lines with "   at " and starts its report of an uncaught
        // exception with "Unhandled", so either one means the error escaped instead of being
        // turned into a message.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Unhandled", run.Stderr);
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_and_writes_nothing()
    {
        using var d = new TempDir();
        var run = StardriftProcess.Run("play", "--headless", "--frames", "5", "--scene", "Nowhere", "--data-dir", d.File("data"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Garage", run.Stderr);
        // Boot must not be offered among the scenes a player can name.
        Assert.DoesNotContain("Boot", run.Stderr);
        // A run that got as far as the boot defaults would leave keys such as musicVolume to list,
        // so listing the same folder shows whether the refusal came first.
        Assert.Equal("", StardriftProcess.Run("prefs", "list", "--data-dir", d.File("data")).Stdout);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_refused()
    {
        using var d = new TempDir();
        // A folder inside a plain file cannot be made, even by root.
        File.WriteAllText(d.File("file"), "x");
        var under = Path.Combine(d.File("file"), "data");

        // The first two cases break the data folder, once for play and once for prefs. The third
        // has a good data folder, so its refusal can only come from the report's path.
        foreach (var args in new[]
                 {
                     new[] { "play", "--headless", "--frames", "5", "--data-dir", under },
                     ["prefs", "list", "--data-dir", under],
                     ["play", "--headless", "--frames", "5", "--data-dir", d.File("data"), "--report", Path.Combine(under, "r.json")],
                 })
        {
            var run = StardriftProcess.Run(args);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains("cannot be written", run.Stderr);
            Assert.DoesNotContain("   at ", run.Stderr);
        }
    }

    [Theory]
    [InlineData("--report", "the report's folder")]
    [InlineData("--audio-out", "the sound file's folder")]
    public void A_file_the_run_would_write_is_refused_before_it_starts_when_it_is_a_folder_or_its_folder_cannot_be_written(string option, string folderName)
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("file"), "x");
        Directory.CreateDirectory(d.File("folder"));
        var under = Path.Combine(d.File("file"), "out");
        // The first path is a folder that exists; the second lies in a folder that cannot be made,
        // because its parent is a plain file. Each case lists pieces that must all appear. For
        // --report the second expects both "the report's folder ... cannot be written" and "choose
        // another --report FILE".
        foreach (var (path, expected) in new[]
                 {
                     (d.File("folder"), new[] { $"{option} {d.File("folder")} is a folder; give a file name" }),
                     (Path.Combine(under, "x"), [$"{folderName} {under} cannot be written", $"choose another {option} FILE"]),
                 })
        {
            var run = StardriftProcess.Run("play", "--headless", "--frames", "5", "--data-dir", d.File("data"), option, path);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.All(expected, e => Assert.Contains(e, run.Stderr));
        }
    }

    /// <summary>
    /// "text" is a file that was never a database; "torn" is a real store whose pages are damaged
    /// after it was filled.
    /// </summary>
    public static TheoryData<string> DamagedStores => new() { "text", "torn" };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_preference_store_is_moved_aside_and_the_game_starts_from_defaults(string kind)
    {
        using var d = new TempDir();
        var data = d.File("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "prefs.db");
        if (kind == "text")
        {
            File.WriteAllText(db, "this is not a database\n");
        }
        else
        {
            // The store is closed before its file is torn, so the damage does not compete with an
            // open connection. The 200 values of 500 characters make about 100,000 characters, far
            // more than one default SQLite page of 4096 bytes.
            using (var store = SqlitePreferenceStore.Open(data))
            {
                store.SetString("Username", "driver");
                for (var i = 0; i < 200; i++) store.SetString("k" + i, new string('y', 500));
            }
            StoreDamage.TearPages(db);
        }
        // Read after the damage and before the run, to compare with the file moved aside.
        var original = File.ReadAllBytes(db);

        var run = Play(d, d.File("r.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("preference store was damaged", run.Stderr);
        var report = Report.Read(d.File("r.json"));
        AssertBootDefaults(report.Prefs);
        Assert.DoesNotContain(report.Prefs.EnumerateObject(), p => p.Name is "Username" or "k1");
        Assert.Contains(report.Log, l => l.StartsWith("Preference store was damaged", StringComparison.Ordinal) && l.Contains("prefs.db.corrupt-"));
        // A "-wal" file moved along with the store is tolerated; any other second match makes
        // Single fail.
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void The_report_replaces_an_old_one_whole()
    {
        using var d = new TempDir();
        // A shorter report written over the start of this file would leave '#' characters after
        // the JSON, and it would no longer parse.
        File.WriteAllText(d.File("r.json"), new string('#', 100_000));
        Assert.Equal(0, Play(d, d.File("r.json")).ExitCode);

        Assert.Equal(300, Report.Read(d.File("r.json")).Frames);
        // The order of directory entries is not fixed, so the names are sorted and reversed before
        // comparing. A leftover temporary file would make a third entry and fail.
        Assert.Equal(["r.json", "data"], Directory.GetFileSystemEntries(d.Path).Select(Path.GetFileName).Order().Reverse());
    }

    [XvfbFact]
    public void The_window_runs_the_same_frames_and_saves_the_last_one()
    {
        using var d = new TempDir();
        // StartInfo only supplies the program and its arguments here. They are placed behind
        // xvfb-run's own options, where -a picks a free display number and -s sets up the virtual
        // screen.
        var psi = StardriftProcess.StartInfo(["play", "--frames", "90", "--offline", "--data-dir", d.File("data"), "--report", d.File("r.json"), "--screenshot", d.File("s.png")]);
        var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", psi.FileName };
        args.AddRange(psi.ArgumentList);
        var run = StardriftProcess.RunRaw(XvfbFactAttribute.XvfbRun, args);

        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal(90, report.Frames);
        Assert.Equal("Garage", report.Scene);
        AssertBootDefaults(report.Prefs);
        var png = File.ReadAllBytes(d.File("s.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
    }
}
