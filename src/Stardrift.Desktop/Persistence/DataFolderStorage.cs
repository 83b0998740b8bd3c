/*
 * Maps storage names to files in one folder and turns disk errors into StorageException, worded by
 * StorageFailure. Reads, writes and deletes resolve their path through PathOf before touching the
 * disk. Failed writes and deletes pass through Report, which raises Failed before the exception is
 * thrown, while a failed read only throws.
 */
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Persistence;

/// <summary>The game's files in the data folder on disk; every write is atomic (<see cref="AtomicFile"/>).</summary>
public sealed class DataFolderStorage(string folder) : IGameStorage
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>Every write or delete that failed, with the file and the reason (the host tells the player).</summary>
    public event Action<StorageException>? Failed;

    /// <summary>
    /// Callers run this outside their try blocks, so an exception from the name check is neither
    /// converted nor reported through Failed.
    /// </summary>
    public string PathOf(string name) => Path.Combine(Folder, StorageName.Checked(name));

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file or folder is a normal null result. This catch must precede the next
            // one, because both types derive from IOException.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException(name, "cannot be read: " + StorageFailure.Reason(e), e);
        }
    }

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Report(new StorageException(name, "cannot be written: " + StorageFailure.Reason(e), e));
        }
    }

    public bool Delete(string name)
    {
        var path = PathOf(name);
        try
        {
            // File.Delete does not complain about a missing file, so this check is what lets the
            // caller learn that nothing was there.
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Report(new StorageException(name, "cannot be deleted: " + StorageFailure.Reason(e), e));
        }
    }

    private StorageException Report(StorageException e)
    {
        // Handlers run synchronously before the caller's throw, so one that throws would replace
        // the StorageException.
        Failed?.Invoke(e);
        return e;
    }
}

/// <summary>Why a file operation failed, in the words a player understands.</summary>
public static class StorageFailure
{
    private const int DiskFull = 28;        // ENOSPC
    private const int ReadOnlyFs = 30;      // EROFS
    private const int WinDiskFull = 0x70;   // ERROR_DISK_FULL
    private const int WinHandleDiskFull = 0x27;

    public static string Reason(Exception e)
    {
        // Keeps the low 16 bits, which hold the system code: Windows' 0x80070070 becomes 0x70,
        // disk full, while a plain errno such as 28 passes unchanged.
        var code = e.HResult & 0xFFFF;
        return e switch
        {
            UnauthorizedAccessException => "no permission (or the folder is read-only)",
            IOException when code is DiskFull or WinDiskFull or WinHandleDiskFull => "the disk is full",
            IOException when code is ReadOnlyFs => "the folder is read-only",
            _ => e.Message,
        };
    }
}
