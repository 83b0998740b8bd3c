namespace Stardrift.GhostFormat;

/// <summary>
/// The ghost file: a binary object stream whose root is the list of frames. Own best runs, downloaded
/// world records, uploads and the demonstration runs all use it, so the record layout never changes.
/// </summary>
public static class GhostFile
{
    /// <summary>The library every ghost class is filed under. Same in every file we write; readers ignore it.</summary>
    public const string LibraryName = "Stardrift.Ghosts, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The name of the frame list's class. Same in every file we write; readers ignore it.</summary>
    public const string ListClassName = "System.Collections.Generic.List`1[[" + FileNames.FrameClass + ", " + LibraryName + "]]";

    /// <summary>The largest ghost the score service keeps: about twenty minutes of driving.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>The most frames whose file still fits in <see cref="MaxBytes"/>.</summary>
    public static int MaxFrames => GhostStreamWriter.MaxFramesIn(MaxBytes);

    /// <summary>The exact size of the file <see cref="ToBytes"/> writes for <paramref name="frames"/> frames.</summary>
    public static long SizeOf(int frames) => GhostStreamWriter.SizeOf(frames);

    public static void Write(Stream output, ReadOnlySpan<GhostFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(GhostStreamWriter.Encode(frames));
    }

    public static byte[] ToBytes(ReadOnlySpan<GhostFrame> frames) => GhostStreamWriter.Encode(frames);

    /// <summary>The frames of a ghost stream; <see cref="GhostFormatException"/> when the bytes are not one.</summary>
    public static GhostFrame[] Read(ReadOnlySpan<byte> bytes) => GhostStreamReader.Read(bytes);

    /// <summary>Like <see cref="Read"/>, but reports a bad stream instead of throwing. Never throws.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out GhostFrame[]? frames, out string? error)
    {
        try
        {
            frames = GhostStreamReader.Read(bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            frames = null;
            error = Reason(e);
            return false;
        }
    }

    /// <summary>
    /// Checks that the bytes read as a ghost, exactly as <see cref="Read"/> would, without building the
    /// frames: what the score service needs of an upload. Never throws.
    /// </summary>
    public static bool TryCheck(ReadOnlySpan<byte> bytes, out int frameCount, out string? error)
    {
        try
        {
            frameCount = GhostStreamReader.Check(bytes);
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            frameCount = 0;
            error = Reason(e);
            return false;
        }
    }

    // A reader fault must still come back as "not a ghost", never as a crash of the caller.
    private static string Reason(Exception e) => e is GhostFormatException ? e.Message : "not a ghost file: " + e.Message;

    /// <summary>
    /// Writes the frames as JSON, for <c>stardrift ghost dump</c>, a piece at a time. Floats are written
    /// in their shortest round-trip form; NaN and the infinities, which JSON has no number for, as the
    /// strings "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public static void WriteJson(TextWriter output, ReadOnlySpan<GhostFrame> frames) => GhostJson.Write(output, frames);
}

/// <summary>The bytes are not a ghost stream: truncated, foreign, or a text page instead of a file.</summary>
public sealed class GhostFormatException : Exception
{
    public GhostFormatException(string message) : base(message) { }

    public GhostFormatException(string message, Exception inner) : base(message, inner) { }
}
