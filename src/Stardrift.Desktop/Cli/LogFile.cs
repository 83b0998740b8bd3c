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
    private readonly TextWriter warnings;
    private StreamWriter? writer;
    private long bytes;

    private LogFile(string path, TextWriter warnings)
    {
        this.path = path;
        this.warnings = warnings;
        Open();
    }

    /// <summary>The log in <paramref name="dataDir"/>, or null (with a warning) when it cannot be opened: the game runs without it.</summary>
    public static LogFile? TryOpen(string dataDir, TextWriter warnings)
    {
        try
        {
            return new LogFile(Path.Combine(dataDir, FileName), warnings);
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
            Close();
            warnings.WriteLine($"stardrift: {FileName} cannot be written ({Persistence.StorageFailure.Reason(e)}); going on without the log file");
        }
    }

    public void Dispose() => Close();

    /// <summary>Lets the file go; a writer that cannot flush its last line (full disk) is dropped, not thrown from.</summary>
    private void Close()
    {
        var w = writer;
        writer = null;
        if (w is null) return;
        try
        {
            w.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file handle is released even when the last flush fails.
        }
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
