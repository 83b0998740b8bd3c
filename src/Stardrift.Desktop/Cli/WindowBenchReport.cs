/*
 * Turns the finished measurements of one window benchmark into text, and measures nothing itself.
 * Print writes a table with one row per scene, then lines that compare the other scenes with the
 * levels' median, and the worst frames of the changes and the finish. ToJson writes a smaller set
 * of the same figures through Round. Both methods only read the constructor's values, so they can
 * be called in either order and repeatedly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stardrift.Game.Core;
using SceneResult = Stardrift.Desktop.Cli.WindowBenchCommand.SceneResult;
using ChangeResult = Stardrift.Desktop.Cli.WindowBenchCommand.ChangeResult;
using FinishResult = Stardrift.Desktop.Cli.WindowBenchCommand.FinishResult;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// What one window benchmark measured, as the table a person reads and as the JSON a script compares:
/// <c>{"empty":{"fps":F},"scenes":[{"name":N,"fps":F,"p99Ms":F,"maxMs":F}],"changes":[{"from":A,"to":B,"maxFrameMs":F}],"finish":{"level":L,"maxFrameMs":F}}</c>
/// (no "finish" when the sequence was left out).
/// </summary>
internal sealed class BenchReport(bool capped, int quality, int frames, int warmup, double emptyFps,
    IReadOnlyList<SceneResult> scenes, IReadOnlyList<ChangeResult> changes, FinishResult? finish, string? startLine)
{
    /// <summary>
    /// Keeps the decimal point a point on a machine whose culture writes a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Print(TextWriter o)
    {
        o.WriteLine($"Window benchmark: {Window.WindowHost.Width}x{Window.WindowHost.Height}, quality {quality}, {(capped ? "capped at 60" : "uncapped")}, " +
                    $"{frames} frames per scene after {warmup} warm-up frames, 1/60 s of game time a frame");
        o.WriteLine(string.Format(Inv, "empty frame (clear and swap): {0:0.0} fps", emptyFps));
        // The column widths here repeat those of the row format below; change both together or the
        // table no longer lines up.
        o.WriteLine(string.Format(Inv, "{0,-8} {1,-7} {2,7} {3,7} {4,7} {5,7} {6,7} {7,10} {8,7} {9,7} {10,7} {11,7} {12,7}",
            "scene", "world", "fps", "p50 ms", "p95 ms", "p99 ms", "max ms", "cpu ms/fr", "step", "world", "hud", "swap", "x empty"));
        foreach (var l in scenes)
        {
            // A scene that no world lists yields a default entry whose World is null, shown as
            // "-".
            var world = LevelTable.Worlds.FirstOrDefault(w => w.Levels.Contains(l.Name)).World ?? "-";
            // The times after the percentiles are sums over the scene, so dividing by Count gives
            // milliseconds per frame. The last column is the slowdown against an empty frame: 600
            // fps empty and 200 fps here print 3.00.
            o.WriteLine(string.Format(Inv, "{0,-8} {1,-7} {2,7:0.0} {3,7:0.00} {4,7:0.00} {5,7:0.00} {6,7:0.00} {7,10:0.0} {8,7:0.00} {9,7:0.00} {10,7:0.00} {11,7:0.00} {12,7:0.00}",
                l.Name, world, l.Fps, l.Percentile(0.50), l.Percentile(0.95), l.Percentile(0.99), l.Percentile(1.0),
                l.CpuMs / l.Count, l.StepMs / l.Count, l.WorldMs / l.Count, l.HudMs / l.Count, l.SwapMs / l.Count, emptyFps / l.Fps));
        }
        // Sorted because the median below is picked by position. Without any level in the run
        // there is no median, and the comparison is left out.
        var levels = scenes.Where(s => LevelTable.IsLevel(s.Name)).Select(s => s.Fps).Order().ToList();
        if (levels.Count > 0)
        {
            // An even count averages the two middle values: 100, 120, 140, 200 takes indexes 1 and
            // 2 and gives 130.
            var median = levels.Count % 2 == 1 ? levels[levels.Count / 2] : (levels[levels.Count / 2 - 1] + levels[levels.Count / 2]) / 2;
            foreach (var s in scenes.Where(s => !LevelTable.IsLevel(s.Name)))
                o.WriteLine(string.Format(Inv, "{0}: {1:0.00}x the levels' median fps ({2:0.0})", s.Name, s.Fps / median, median));
        }
        foreach (var c in changes)
            o.WriteLine(string.Format(Inv, "change {0} -> {1}: worst frame {2:0.0} ms ({3}); compiling {4:0.0} ms in all its frames", c.From, c.To, c.MaxFrameMs, c.Parts, c.CompilingMs));
        if (finish is not null)
            o.WriteLine(string.Format(Inv, "finish of {0}: worst frame {1:0.0} ms ({2}); compiling {3:0.0} ms in all its frames", finish.Level, finish.MaxFrameMs, finish.Parts, finish.CompilingMs));
        if (startLine is not null) o.WriteLine(startLine);
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so this inner block must dispose it
        // before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("empty");
            w.WriteNumber("fps", Round(emptyFps));
            w.WriteEndObject();
            w.WriteStartArray("scenes");
            foreach (var s in scenes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("fps", Round(s.Fps));
                w.WriteNumber("p99Ms", Round(s.Percentile(0.99)));
                // The 1.0 percentile is the slowest frame, the same figure the table shows as "max
                // ms".
                w.WriteNumber("maxMs", Round(s.Percentile(1.0)));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("changes");
            foreach (var c in changes)
            {
                w.WriteStartObject();
                w.WriteString("from", c.From);
                w.WriteString("to", c.To);
                w.WriteNumber("maxFrameMs", Round(c.MaxFrameMs));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (finish is not null)
            {
                w.WriteStartObject("finish");
                w.WriteString("level", finish.Level);
                w.WriteNumber("maxFrameMs", Round(finish.MaxFrameMs));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// JSON has no NaN or infinity and WriteNumber throws on them, so they become 0; a 0 in the
    /// output can therefore mean "no usable value". Others keep two decimals: 16.6667 becomes
    /// 16.67.
    /// </summary>
    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 2) : 0;
}
