/*
 * Turns the state of a game run into an indented UTF-8 JSON document and can put it on disk. Build
 * reads the host, the frame driver and the preferences without changing them and returns the
 * bytes; WriteAtomically is a separate step for the caller. Floats pass through Number, so one bad
 * value cannot stop the report.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Cli;

/// <summary>The JSON summary of a run that --report writes at exit.</summary>
public static class RunReport
{
    /// <summary>
    /// Readers must allow for a varying shape: "scene" is null without an active scene,
    /// "finishedAtGameTime" appears only after a finish, and "error" only when one is given.
    /// </summary>
    public static byte[] Build(GameHost host, FrameDriver driver, IPreferenceStore prefs, int seed, string? error)
    {
        var runtime = host.Runtime;
        var stats = host.Stats;
        using var buffer = new MemoryStream();
        // The writer has its own inner using block because disposing it flushes the last bytes
        // into the buffer; calling ToArray earlier could return a cut-off document.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (runtime.ActiveScene is { } scene) w.WriteString("scene", scene.Name);
            else w.WriteNull("scene");
            w.WriteNumber("frames", driver.Frames);
            Number(w, "gameTime", runtime.Time.FrameTime);
            w.WriteBoolean("finished", stats.Finished);
            Number(w, "runTime", stats.RunTime);
            if (stats.Finished) Number(w, "finishedAtGameTime", stats.FinishedAtGameTime);
            w.WriteNumber("stars", stats.Stars);
            Number(w, "maxSpeed", stats.MaxSpeed);
            Number(w, "distance", stats.Distance);
            w.WriteNumber("seed", seed);
            w.WriteString("stop", driver.Stop.ToString());
            if (error is not null) w.WriteString("error", error);

            w.WriteStartObject("prefs");
            foreach (var e in prefs.Entries())
            {
                // The JSON type follows the stored type: numbers stay numbers and the rest is cast
                // to string, so a new value type needs its own case here.
                switch (e.Value)
                {
                    case int i: w.WriteNumber(e.Key, i); break;
                    case float f: Number(w, e.Key, f); break;
                    default: w.WriteString(e.Key, (string)e.Value); break;
                }
            }
            w.WriteEndObject();

            w.WriteStartArray("log");
            foreach (var line in runtime.Log.Lines) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes beside the target, then renames over it: a reader sees the old report or the whole new one.</summary>
    public static void WriteAtomically(string path, byte[] bytes) => Persistence.AtomicFile.Write(path, bytes);

    // JSON has no NaN or infinity; a broken figure shows as null rather than breaking the report.
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        // Utf8JsonWriter throws on a float that is not finite, hence the test before the call.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteNull(name);
    }
}
