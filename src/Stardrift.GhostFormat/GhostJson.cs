/*
 * Builds the JSON text in a character array and hands it to the caller's TextWriter in large
 * pieces. Write makes one private instance and chains the small append helpers, each of which
 * returns that instance. Every helper makes room before it appends, and Write also drains between
 * frames once enough has gathered. The last Drain is needed to pass on the remainder; the
 * TextWriter itself is neither flushed nor closed.
 */
using System.Globalization;

namespace Stardrift.GhostFormat;

/// <summary>
/// The frames as JSON, written through a small buffer of text: memory stays the same whatever the
/// number of frames, and the writer sees a few large writes rather than one per number.
/// </summary>
internal sealed class GhostJson
{
    private const int Flush = 16 * 1024;

    private readonly TextWriter output;
    /// <summary>
    /// The extra 1024 characters let a frame begun just below the Flush mark be finished without
    /// draining halfway: its 17 numbers and their labels take fewer than that.
    /// </summary>
    private readonly char[] buffer = new char[Flush + 1024];
    private int used;

    private GhostJson(TextWriter output) => this.output = output;

    public static void Write(TextWriter output, ReadOnlySpan<GhostFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        var w = new GhostJson(output);
        w.Text("{\"frames\": ").Int(frames.Length).Text(", \"items\": [");
        for (var i = 0; i < frames.Length; i++)
        {
            ref readonly var f = ref frames[i];
            w.Text(i == 0 ? "\n  " : ",\n  ");
            w.Text("{\"timeMark\": ").Num(f.TimeMs);
            w.Text(", \"pos\": [").Num(f.Position.X).Text(", ").Num(f.Position.Y).Text(", ").Num(f.Position.Z).Text("]");
            w.Text(", \"rot\": ").Rotation(f.Rotation);
            w.Text(", \"carSoundRPM\": ").Num(f.EngineRpm);
            w.Text(", \"wheelLeft\": ").Rotation(f.FrontLeftWheel);
            w.Text(", \"wheelRight\": ").Rotation(f.BackRightWheel);
            w.Text(", \"acceleration\": ").Text(f.Acceleration ? "true" : "false");
            w.Text(", \"turnLeft\": ").Text(f.TurnLeft ? "true" : "false");
            w.Text(", \"turnRight\": ").Text(f.TurnRight ? "true" : "false").Text("}");
            if (w.used >= Flush) w.Drain();
        }
        // An empty run gives {"frames": 0, "items": []} on one line.
        w.Text(frames.Length == 0 ? "]}" : "\n]}");
        w.Drain();
    }

    // As the file keeps it: w first.
    private GhostJson Rotation(System.Numerics.Quaternion q) =>
        Text("[").Num(q.W).Text(", ").Num(q.X).Text(", ").Num(q.Y).Text(", ").Num(q.Z).Text("]");

    private GhostJson Num(float v)
    {
        if (float.IsNaN(v)) return Text("\"NaN\"");
        if (float.IsPositiveInfinity(v)) return Text("\"Infinity\"");
        if (float.IsNegativeInfinity(v)) return Text("\"-Infinity\"");
        // 32 characters are enough for any float in this format. The result of TryFormat is not
        // looked at, so without the room the number would silently be missing from the text.
        if (buffer.Length - used < 32) Drain();
        v.TryFormat(buffer.AsSpan(used), out var n, "R", CultureInfo.InvariantCulture);
        used += n;
        return this;
    }

    private GhostJson Int(int v)
    {
        if (buffer.Length - used < 32) Drain();
        v.TryFormat(buffer.AsSpan(used), out var n, default, CultureInfo.InvariantCulture);
        used += n;
        return this;
    }

    private GhostJson Text(string t)
    {
        // Draining makes room for at most the whole buffer; a longer text would make CopyTo throw.
        // The callers pass short literals only.
        if (buffer.Length - used < t.Length) Drain();
        t.CopyTo(buffer.AsSpan(used));
        used += t.Length;
        return this;
    }

    private void Drain()
    {
        output.Write(buffer, 0, used);
        used = 0;
    }
}
