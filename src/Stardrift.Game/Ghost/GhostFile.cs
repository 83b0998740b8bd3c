using System.Globalization;
using System.Text;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The ghost file: a binary object stream whose root is the list of frames. Own best runs, downloaded
/// world records, uploads and the demonstration runs all use it, so the record layout never changes.
/// </summary>
public static class GhostFile
{
    /// <summary>The library every ghost class is filed under. Same in every file we write; readers ignore it.</summary>
    public const string LibraryName = "Stardrift.Ghosts, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The name of the frame list's class. Same in every file we write; readers ignore it.</summary>
    public const string ListClassName = "System.Collections.Generic.List`1[[GhostShot, " + LibraryName + "]]";

    public static void Write(Stream output, IReadOnlyList<GhostShot> frames) => GhostFileWriter.Write(output, frames);

    public static byte[] ToBytes(IReadOnlyList<GhostShot> frames) => GhostFileWriter.ToBytes(frames);

    /// <summary>The frames of a ghost stream; <see cref="GhostFormatException"/> when the bytes are not one.</summary>
    public static List<GhostShot> Read(ReadOnlySpan<byte> bytes) => GhostFileReader.Read(bytes);

    /// <summary>Like <see cref="Read"/>, but reports a bad stream instead of throwing. Never throws.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out List<GhostShot>? frames, out string? error)
    {
        try
        {
            frames = GhostFileReader.Read(bytes);
            error = null;
            return true;
        }
        catch (GhostFormatException e)
        {
            frames = null;
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Uploads are checked with this; a reader fault must still come back as "not a ghost".
            frames = null;
            error = "not a ghost file: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// The frames as JSON, for <c>stardrift ghost dump</c>. Floats are written in their shortest
    /// round-trip form; NaN and the infinities, which JSON has no number for, as the strings
    /// "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public static string DumpJson(IReadOnlyList<GhostShot> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var sb = new StringBuilder(64 + frames.Count * 260);
        sb.Append("{\"frames\": ").Append(frames.Count.ToString(CultureInfo.InvariantCulture)).Append(", \"items\": [");
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            sb.Append(i == 0 ? "\n  " : ",\n  ");
            var p = f.posMark;
            var r = f.rotMark;
            var l = f.wheelrotMarkLeft;
            var w = f.wheelrotMarkRight;
            sb.Append("{\"timeMark\": ");
            Num(sb, f.timeMark);
            sb.Append(", \"pos\": [");
            Num(sb, p.X).Append(", ");
            Num(sb, p.Y).Append(", ");
            Num(sb, p.Z).Append("], \"rot\": ");
            Quat(sb, r.W, r.X, r.Y, r.Z).Append(", \"carSoundRPM\": ");
            Num(sb, f.carSoundRPM).Append(", \"wheelLeft\": ");
            Quat(sb, l.W, l.X, l.Y, l.Z).Append(", \"wheelRight\": ");
            Quat(sb, w.W, w.X, w.Y, w.Z);
            sb.Append(", \"acceleration\": ").Append(f.acceleration ? "true" : "false");
            sb.Append(", \"turnLeft\": ").Append(f.turnLeft ? "true" : "false");
            sb.Append(", \"turnRight\": ").Append(f.turnRight ? "true" : "false").Append('}');
        }
        sb.Append(frames.Count == 0 ? "]}" : "\n]}");
        return sb.ToString();
    }

    private static StringBuilder Quat(StringBuilder sb, float w, float x, float y, float z)
    {
        sb.Append('[');
        Num(sb, w).Append(", ");
        Num(sb, x).Append(", ");
        Num(sb, y).Append(", ");
        return Num(sb, z).Append(']');
    }

    private static StringBuilder Num(StringBuilder sb, float v)
    {
        if (float.IsNaN(v)) return sb.Append("\"NaN\"");
        if (float.IsPositiveInfinity(v)) return sb.Append("\"Infinity\"");
        if (float.IsNegativeInfinity(v)) return sb.Append("\"-Infinity\"");
        return sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
    }
}

/// <summary>The bytes are not a ghost stream: truncated, foreign, or a text page instead of a file.</summary>
public sealed class GhostFormatException : Exception
{
    public GhostFormatException(string message) : base(message) { }

    public GhostFormatException(string message, Exception inner) : base(message, inner) { }
}
