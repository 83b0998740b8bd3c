/*
 * Runs the window-bench command and checks what it measures and draws. Tests that need a window go
 * through InWindow, which starts the program under xvfb-run on a virtual screen, then read the
 * printed table, the JSON file or the screenshots. Tests of refusals use StardriftProcess.Run
 * without a display server, since the program must stop before opening a window. The last two
 * tests run the same scene twice, once with kept drawing and once with it redrawn, and compare the
 * pictures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests.Rendering;

/// <summary>"stardrift window-bench": the built-in driver in the real window, measured.</summary>
public sealed class WindowBenchTests
{
    /// <summary>
    /// Counts the calls to InWindow so that each starts at another display number. With process id
    /// 4321 the first call gets 400 + 121 * 10 + 1 = 1611; the results lie between 400 and 2399.
    /// After ten calls the last digit repeats, and Interlocked keeps the count right if calls
    /// overlap.
    /// </summary>
    private static int runs;

    /// <summary>
    /// Returns the result whatever the exit code, so callers check it themselves; only a run that
    /// exceeds the time limit throws.
    /// </summary>
    private static RunResult InWindow(params string[] args)
    {
        var game = StardriftProcess.StartInfo(args);
        var psi = new ProcessStartInfo(XvfbFactAttribute.XvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Own display numbers, apart from other window tests running at the same time.
        var first = 400 + Environment.ProcessId % 200 * 10 + Interlocked.Increment(ref runs) % 10;
        // -n gives the first display number to try, and -a moves on to the next if it is taken.
        foreach (var a in new[] { "-a", "-n", first.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", game.FileName }) psi.ArgumentList.Add(a);
        foreach (var a in game.ArgumentList) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The child sees the end of its input at once and cannot wait for some.
        p.StandardInput.Close();
        // Reading starts before the wait, so a full pipe cannot stall the benchmark.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(StardriftProcess.DefaultTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window benchmark did not end");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    [XvfbFact]
    public void Each_level_gets_a_row_of_figures_a_screenshot_and_the_start_is_timed()
    {
        using var d = new TempDir();
        var run = InWindow("window-bench", "Lava2", "Snow", "--no-changes", "--frames", "30", "--warmup", "10", "--quality", "1", "--screenshots", d.File("shots"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("quality 1", run.Stdout);
        foreach (var (level, world) in new[] { ("Lava2", "lava"), ("Snow", "snow") })
        {
            // level, world, fps, p50, p95, p99, max, CPU per frame, the game thread's parts, the cost against an empty frame.
            var row = Regex.Match(run.Stdout, $@"^{level} +{world}((?: +[0-9.]+){{11}})\s*$", RegexOptions.Multiline);
            // The pattern wants exactly eleven plain numbers after the two names, so a missing
            // column, a minus sign or NaN fails here.
            Assert.True(row.Success, run.ToString());
            // v[0] is the frame rate and v[1] to v[4] are p50, p95, p99 and the maximum, which can
            // never fall from one to the next. Parsing is culture-invariant because the output
            // uses a decimal point.
            var v = row.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(v[0] > 0, $"fps {v[0]}");
            Assert.True(v[1] <= v[2] && v[2] <= v[3] && v[3] <= v[4], "percentiles in order: " + row.Value);
            Assert.True(File.Exists(d.File($"shots/{level}.png")), run.ToString());
        }
        // The start is timed on Lava2, the first level named on the command line.
        Assert.Matches(@"start: launch to first frame \d+ ms; first \d+ frames of Lava2: [0-9.]+ ms", run.Stdout);
    }

    [XvfbFact]
    public void The_home_world_and_the_garage_are_measured_against_an_empty_frame_and_written_as_json()
    {
        using var d = new TempDir();
        var json = d.File("bench.json");
        var run = InWindow("window-bench", "Home", "Garage", "Grass", "--no-changes", "--frames", "20", "--warmup", "5", "--quality", "0", "--json", json);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        var root = doc.RootElement;
        // Names are compared as a sequence, so a renamed, added or reordered property fails the
        // test; the same holds for the scenes and their fields below.
        Assert.Equal(["empty", "scenes", "changes"], root.EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("empty").GetProperty("fps").GetDouble() > 0);
        var scenes = root.GetProperty("scenes").EnumerateArray().ToList();
        Assert.Equal(["Home", "Garage", "Grass"], scenes.Select(s => s.GetProperty("name").GetString()));
        foreach (var s in scenes)
        {
            Assert.Equal(["name", "fps", "p99Ms", "maxMs"], s.EnumerateObject().Select(p => p.Name));
            Assert.True(s.GetProperty("fps").GetDouble() > 0, s.ToString());
            Assert.True(s.GetProperty("p99Ms").GetDouble() <= s.GetProperty("maxMs").GetDouble(), s.ToString());
        }
        // --no-changes leaves the list empty, but the property must still be there.
        Assert.Empty(root.GetProperty("changes").EnumerateArray());
        Assert.Matches(@"Home: [0-9.]+x the levels' median fps", run.Stdout);
    }

    [Theory]
    [InlineData(new[] { "window-bench", "Moon" }, "not a scene; the scenes are Home, Garage, Grass3")]
    [InlineData(new[] { "window-bench", "--quality", "4" }, "--quality is 0 (low) to 3 (ultra)")]
    [InlineData(new[] { "window-bench", "--frames", "3" }, "at least 10")]
    public void Bad_input_is_refused_before_a_window_opens(string[] args, string message)
    {
        // Started without xvfb-run, so the message has to come from checking the arguments.
        var run = StardriftProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
    }

    [Fact]
    public void Without_a_display_it_says_how_to_run_it()
    {
        // Both variables are passed as null so that a desktop session on the tester's machine does
        // not provide a display.
        var run = StardriftProcess.Run(["window-bench", "Grass"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("xvfb-run", run.Stderr);
    }

    /// <summary>
    /// The garage's camera comes to rest within about two seconds; from then on its still geometry
    /// is shown from the kept picture. That picture must be the one drawn afresh, pixel for pixel.
    /// </summary>
    [XvfbFact]
    public void The_resting_garage_from_its_kept_picture_is_the_garage_drawn_afresh()
    {
        using var d = new TempDir();
        // At 60 frames a second, 200 warm-up frames are about 3.3 seconds, so the camera is at
        // rest when the measured frames begin. Fewer could catch it moving, before the kept
        // picture is in use.
        var kept = InWindow("window-bench", "Garage", "--no-changes", "--warmup", "200", "--frames", "10", "--screenshots", d.File("kept"));
        // The two commands differ only in --redraw-still and the output folder, so a difference in
        // the pictures comes from the kept drawing.
        var afresh = InWindow("window-bench", "Garage", "--no-changes", "--warmup", "200", "--frames", "10", "--redraw-still", "--screenshots", d.File("afresh"));

        Assert.True(kept.ExitCode == 0, kept.ToString());
        Assert.True(afresh.ExitCode == 0, afresh.ToString());
        Assert.Equal(File.ReadAllBytes(d.File("afresh/Garage.png")), File.ReadAllBytes(d.File("kept/Garage.png")));
    }

    /// <summary>
    /// A level's interface after some seconds of driving: most pieces played back from their kept
    /// vertices, the clock, the speed and its dial drawn anew as they change. The picture must be the
    /// one raylib draws straight to the screen with nothing kept, pixel for pixel.
    /// </summary>
    [XvfbFact]
    public void The_interface_from_its_kept_pieces_is_the_interface_drawn_afresh()
    {
        using var d = new TempDir();
        // The 300 warm-up frames are some five seconds of driving at 60 a second. Both runs must
        // drive alike up to the last frame, or the clock and the speed would differ for reasons
        // unrelated to the kept pieces.
        var kept = InWindow("window-bench", "Grass", "--no-changes", "--warmup", "300", "--frames", "10", "--screenshots", d.File("kept"));
        var afresh = InWindow("window-bench", "Grass", "--no-changes", "--warmup", "300", "--frames", "10", "--redraw-interface", "--screenshots", d.File("afresh"));

        Assert.True(kept.ExitCode == 0, kept.ToString());
        Assert.True(afresh.ExitCode == 0, afresh.ToString());
        // The PNG files are compared byte by byte, so a single differing pixel fails the test.
        Assert.Equal(File.ReadAllBytes(d.File("afresh/Grass.png")), File.ReadAllBytes(d.File("kept/Grass.png")));
    }
}
