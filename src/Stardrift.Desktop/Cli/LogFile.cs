using System.Globalization;
using System.Text;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// stardrift.log in the data folder: every diagnostic line with the wall time and frame. When it grows
/// past <see cref="MaxBytes"/> it becomes stardrift.log.1 (the one before is dropped), so the two files
/// never hold more than twice that.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "stardrift.log";
    public const long MaxBytes = 1024 * 1024;

    private readonly string path;
    private StreamWriter? writer;
    private long bytes;

    private LogFile(string path)
    {
        this.path = path;
        Open();
    }

    /// <summary>The log in <paramref name="dataDir"/>, or null (with a warning) when it cannot be opened: the game runs without it.</summary>
    public static LogFile? TryOpen(string dataDir, TextWriter warnings)
    {
        try
        {
            return new LogFile(Path.Combine(dataDir, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"stardrift: the log file cannot be written ({e.Message}); going on without it");
            return null;
        }
    }

    public void Write(long frame, string line)
    {
        if (writer is null) return;
        var text = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) +
                   " [" + frame.ToString(CultureInfo.InvariantCulture) + "] " + line;
        try
        {
            if (bytes + text.Length + 1 > MaxBytes) Rotate();
            writer.WriteLine(text);
            bytes += Encoding.UTF8.GetByteCount(text) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not stop the game: the report still carries the lines.
            writer.Dispose();
            writer = null;
        }
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }

    private void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        bytes = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (bytes >= MaxBytes) Rotate();
    }

    private void Rotate()
    {
        writer?.Dispose();
        File.Move(path, path + ".1", overwrite: true);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        bytes = 0;
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }
}
