/*
 * Starts the real game under xvfb-run and judges it by its exit code, its output and the pictures
 * it saves. RunInWindow wraps the game's command line in a virtual screen and collects the result.
 * PngSize then reads a picture's size from its header, and DistinctColours decodes the picture to
 * count colours, a cheap sign that something was really drawn. The windowed tests use a temporary
 * folder as the working directory and keep the game's data below it, so they share no settings.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The real game in a real window on a virtual screen: what a player would see.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Counts the window runs of this test process, with Interlocked because they may overlap. In
    /// process 1234 the third run starts its search at 200 + 34 * 20 + 3 = 883.
    /// </summary>
    private static int runs;

    internal static RunResult RunInWindow(string workingDir, params string[] args)
    {
        var game = StardriftProcess.StartInfo(args);
        var psi = new ProcessStartInfo(XvfbFactAttribute.XvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        // Parallel runs each search for a free display from their own number: "xvfb-run -a" alone
        // starts every search at 99, and two searches at once can pick the same one.
        var first = 200 + Environment.ProcessId % 300 * 20 + Interlocked.Increment(ref runs) % 20;
        // The options of xvfb-run have to stand before the game's file name; what follows the name
        // is the game's own command line. The screen has the 1280x720 that the tests expect of a
        // default window.
        foreach (var a in new[] { "-a", "-n", first.ToString(), "-s", "-screen 0 1280x720x24", game.FileName }) psi.ArgumentList.Add(a);
        foreach (var a in game.ArgumentList) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // A child that reads its input meets the end at once instead of waiting for a keyboard.
        p.StandardInput.Close();
        // Both streams are drained while the game runs; if one pipe filled up unread, the child
        // would block and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(StardriftProcess.DefaultTimeout))
        {
            // The game and the virtual display run beneath xvfb-run, so killing that process alone
            // could leave them behind.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not end");
        }
        p.WaitForExit();
        // Result waits until the stream has been read to its end, so the text is complete.
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The IHDR chunk comes first in a PNG: 8 bytes of signature, 4 of length and 4 of type put the
    /// width at 16 and the height at 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (BigEndian(png, 16), BigEndian(png, 20));
    }

    /// <summary>
    /// Packs red, green and blue into one int and counts the different values; alpha is left out.
    /// The image and its colours are raylib's unmanaged memory, which the garbage collector doesn't
    /// free, hence the explicit unloading.
    /// </summary>
    internal static unsafe int DistinctColours(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            for (var i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(pixels);
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [XvfbFact]
    public void A_level_in_the_window_ends_on_a_full_size_detailed_screenshot()
    {
        using var d = new TempDir();
        var run = RunInWindow(d.Path, "play", "--scene", "Grass", "--frames", "120", "--offline", "--data-dir", d.File("data"), "--screenshot", "shots/last.png");

        Assert.True(run.ExitCode == 0, run.ToString());
        // A relative path is the caller's, not wherever raylib thinks its base folder is.
        var shot = Path.Combine(d.Path, "shots", "last.png");
        Assert.True(File.Exists(shot), run.ToString());
        // The full path has to be printed although a relative one was passed in.
        Assert.Contains(shot, run.Stdout);
        Assert.Equal((1280, 720), PngSize(File.ReadAllBytes(shot)));
        // Sky, grass, road, cars, lit faces, fog and anti-aliased text: a broken frame has a handful.
        var colours = DistinctColours(shot);
        Assert.True(colours > 1000, $"only {colours} colours in the frame");
    }

    [XvfbFact]
    public void F12_saves_the_frame_into_the_data_folder_s_screenshots_and_says_so()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("f12.txt"), "until-scene Garage\nwait 0.5\nkey F12\nkey F12\nwait 0.5\n");
        var run = RunInWindow(d.Path, "play", "--offline", "--data-dir", d.File("data"), "--input-script", d.File("f12.txt"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Two a frame apart: named by the time, the second of the same second with "-2" (they may fall either side of a second).
        var shots = Directory.GetFiles(Path.Combine(d.File("data"), "screenshots")).Select(f => Path.GetFileName(f)!).OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        // Sorting by length puts a "-2" name, two characters longer, last, so shots[1] is the
        // later picture in both cases.
        Assert.Equal(2, shots.Length);
        Assert.All(shots, s => Assert.Matches(@"^stardrift-\d{8}-\d{6}(-2)?\.png$", s));
        // Within one second the later name is the earlier one with "-2" before ".png", which
        // [..^4] cuts off; across two seconds neither name may carry the suffix.
        Assert.True(shots[1] == shots[0][..^4] + "-2.png" || !shots[1].EndsWith("-2.png", StringComparison.Ordinal), string.Join(", ", shots));
        Assert.Equal((1280, 720), PngSize(File.ReadAllBytes(Path.Combine(d.File("data"), "screenshots", shots[1]!))));
    }

    [XvfbFact]
    public void The_window_opens_at_the_size_it_was_left_and_keeps_it_for_the_next_start()
    {
        using var d = new TempDir();
        var data = d.File("data");
        Directory.CreateDirectory(data);
        // Written before the start, and different from the default 1280x720, so a picture of this
        // size can only come from the file.
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"width\": 960, \"height\": 540, \"fullscreen\": false}");
        var shot = d.File("small.png");
        var run = RunInWindow(d.Path, "play", "--scene", "Grass", "--frames", "30", "--offline", "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((960, 540), PngSize(File.ReadAllBytes(shot)));
        var kept = File.ReadAllText(Path.Combine(data, "window.json"));
        // Matches the raw text, including the space after the colon, so the check depends on the
        // JSON layout as well as on the values.
        Assert.Contains("\"width\": 960", kept);
        Assert.Contains("\"fullscreen\": false", kept);
    }

    [XvfbFact]
    public void The_garage_menus_draw_readable_interface()
    {
        using var d = new TempDir();
        var shot = d.File("garage.png");
        var run = RunInWindow(d.Path, "play", "--frames", "60", "--offline", "--data-dir", d.File("data"), "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((1280, 720), PngSize(File.ReadAllBytes(shot)));
        // The bound is lower than the level's 1000, as a menu has flatter areas than a landscape.
        Assert.True(DistinctColours(shot) > 200);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_advice_instead_of_hanging()
    {
        using var d = new TempDir();
        // Takes away both the X11 and the Wayland display, so the test behaves the same on a
        // desktop machine; needing no window, it is a plain Fact.
        var run = StardriftProcess.Run(["play", "--frames", "5", "--offline", "--data-dir", d.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, run.ExitCode);
        Assert.Matches(new Regex("xvfb-run|--headless"), run.Stderr);
    }

    [XvfbFact]
    public void An_input_script_plays_in_the_window_and_saves_its_screenshots()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("look.txt"), "until-scene Garage\nwait 0.5\nscreenshot shots/title.png\nkey Space\nwait 1.5\nscreenshot shots/tutorial.png\n");
        // Script, report and screenshots are relative here and have to resolve against the working
        // directory.
        var run = RunInWindow(d.Path, "play", "--offline", "--data-dir", d.File("data"), "--input-script", "look.txt", "--report", "r.json");

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var name in new[] { "title", "tutorial" })
        {
            var shot = Path.Combine(d.Path, "shots", name + ".png");
            Assert.True(File.Exists(shot), run.ToString());
            Assert.True(DistinctColours(shot) > 200, name);
        }
        // No --frames is given, so the end of the script has to be what stopped the run.
        Assert.Equal("ScriptDone", Report.Read(d.File("r.json")).Root.GetProperty("stop").GetString());
        // Kate's speech panel shows in the second picture, not in the first.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(d.Path, "shots", "title.png")), File.ReadAllBytes(Path.Combine(d.Path, "shots", "tutorial.png")));
    }
}
