namespace Stardrift.Game.Platform;

/// <summary>
/// The files the game keeps in its data folder (ghosts of best runs, world-record downloads), by plain
/// name. The game never touches the disk itself: the host decides where the folder is and makes every
/// write whole (a reader sees the old file or the new one, never a mix). Ghost files are written and
/// read on a worker thread, so an implementation must allow calls from any thread.
/// </summary>
public interface IGameStorage
{
    bool Exists(string name);

    /// <summary>The whole file, or null when there is none.</summary>
    /// <exception cref="StorageException">The file is there but cannot be read.</exception>
    byte[]? Read(string name);

    /// <summary>Replaces the file as a whole.</summary>
    /// <exception cref="StorageException">Nothing was written (disk full, read-only folder, no permission...).</exception>
    void Write(string name, ReadOnlySpan<byte> bytes);

    /// <summary>True when there was a file to delete.</summary>
    /// <exception cref="StorageException">The file is there but cannot be deleted.</exception>
    bool Delete(string name);
}

/// <summary>A file of the data folder could not be read, written or deleted; <see cref="Exception.Message"/> says which and why.</summary>
public sealed class StorageException(string name, string reason, Exception? inner = null)
    : IOException($"{name}: {reason}", inner)
{
    public string Name { get; } = name;
    public string Reason { get; } = reason;
}

/// <summary>The rule every storage applies to a name: one plain file name of the data folder, never a path.</summary>
public static class StorageName
{
    public static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name.StartsWith('.') || name.Trim() != name)
            throw new ArgumentException($"'{name}' is not a plain file name of the data folder.", nameof(name));
        return name;
    }
}

/// <summary>A data folder in memory: tests, and games that must leave no file behind (demonstration recording).</summary>
public sealed class InMemoryGameStorage : IGameStorage
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public IReadOnlyList<string> Names
    {
        get { lock (gate) return [.. files.Keys]; }
    }

    public bool Exists(string name)
    {
        StorageName.Checked(name);
        lock (gate) return files.ContainsKey(name);
    }

    public byte[]? Read(string name)
    {
        StorageName.Checked(name);
        lock (gate) return files.TryGetValue(name, out var b) ? (byte[])b.Clone() : null;
    }

    public void Write(string name, ReadOnlySpan<byte> bytes)
    {
        StorageName.Checked(name);
        var copy = bytes.ToArray();
        lock (gate) files[name] = copy;
    }

    public bool Delete(string name)
    {
        StorageName.Checked(name);
        lock (gate) return files.Remove(name);
    }
}
