using System.Globalization;
using Microsoft.Data.Sqlite;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Persistence;

/// <summary>The preference store could not be opened for a reason other than a damaged file.</summary>
public sealed class PreferenceStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's preferences in an SQLite file (prefs.db in the data folder), one row per key with its
/// type. Every write is its own transaction, committed before the call returns; the journal is a WAL
/// with synchronous=FULL, so a committed value survives a killed process and also a power cut (NORMAL
/// would survive the kill but may lose the last commits on a power cut; at a write per second the extra
/// sync costs nothing). A damaged file is moved aside and the game starts from defaults.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    // SQLite primary result codes that mean "this file is not a sound database".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteCommand exists;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand all;
    // Writes the disk refused (full, read-only): kept in memory so the game reads what it wrote, and
    // written again with the next write that gets through, or at the end. A null entry is a delete.
    private readonly Dictionary<string, PreferenceEntry?> pending = new(StringComparer.Ordinal);
    private bool deleteAllPending;
    private string? reportedFailure;

    private SqlitePreferenceStore(SqliteConnection connection, string path)
    {
        this.connection = connection;
        Path = path;
        select = Prepare("SELECT type, typeof(value), value FROM prefs WHERE key = $key", "$key");
        exists = Prepare("SELECT 1 FROM prefs WHERE key = $key", "$key");
        upsert = Prepare(
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM prefs");
        all = Prepare("SELECT key, type, typeof(value), value FROM prefs");
    }

    public string Path { get; }

    /// <summary>
    /// Once per spell of failures: why a write could not reach the disk (the disk is full, the file is
    /// read-only...). The value is kept in memory meanwhile, so the game goes on.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>Writes held in memory because the disk refused them.</summary>
    public int PendingWrites => pending.Count + (deleteAllPending ? 1 : 0);

    /// <summary>Where a damaged store was moved when this one was opened, else null.</summary>
    public string? MovedAside { get; private init; }

    /// <summary>Why the old store was moved aside (SQLite's words), else null.</summary>
    public string? DamageReason { get; private init; }

    /// <summary>Opens (or creates) prefs.db in <paramref name="dataDir"/>.</summary>
    /// <param name="now">Names a moved-aside file; the host's clock.</param>
    /// <exception cref="PreferenceStoreException">The file cannot be opened or written (not damage).</exception>
    public static SqlitePreferenceStore Open(string dataDir, DateTime? now = null) =>
        OpenFile(System.IO.Path.Combine(dataDir, FileName), now);

    public static SqlitePreferenceStore OpenFile(string path, DateTime? now = null)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            return new SqlitePreferenceStore(OpenChecked(path), path);
        }
        catch (StoreDamagedException damaged)
        {
            var aside = MoveAside(path, now ?? DateTime.UtcNow);
            try
            {
                return new SqlitePreferenceStore(OpenChecked(path), path) { MovedAside = aside, DamageReason = damaged.Message };
            }
            catch (StoreDamagedException again)
            {
                throw new PreferenceStoreException($"a new preference store at {path} could not be made: {again.Message}");
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { Type: PreferenceType.Int } e ? (int)e.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { Type: PreferenceType.Float } e ? (float)e.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { Type: PreferenceType.Text } e ? (string)e.Value : defaultValue;

    public void SetInt(string key, int value) => Write(key, PreferenceType.Int, (long)value);

    // A float widens to a double exactly, and narrows back to the same float on read.
    public void SetFloat(string key, float value) => Write(key, PreferenceType.Float, (double)value);

    public void SetString(string key, string value) => Write(key, PreferenceType.Text, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (pending.TryGetValue(key, out var held)) return held is not null;
        if (deleteAllPending) return false;
        exists.Parameters[0].Value = key;
        return exists.ExecuteScalar() is not null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Persist(key, null);
    }

    public void DeleteAll()
    {
        pending.Clear();
        deleteAllPending = true;
        Flush();
    }

    public IReadOnlyList<PreferenceEntry> Entries()
    {
        var byKey = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        if (!deleteAllPending)
        {
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                if (Decode(key, reader, 1) is { } entry) byKey[key] = entry;
            }
        }
        foreach (var (key, held) in pending)
        {
            if (held is { } e) byKey[key] = e;
            else byKey.Remove(key);
        }
        var list = byKey.Values.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        // A last try for what the disk refused during the run.
        if (PendingWrites > 0) Flush();
        foreach (var c in new[] { select, exists, upsert, delete, deleteAll, all }) c.Dispose();
        connection.Dispose();
    }

    private PreferenceEntry? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (pending.TryGetValue(key, out var held)) return held;
        if (deleteAllPending) return null;
        select.Parameters[0].Value = key;
        using var reader = select.ExecuteReader();
        return reader.Read() ? Decode(key, reader, 0) : null;
    }

    private void Write(string key, PreferenceType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var entry = new PreferenceEntry(key, type, type switch
        {
            PreferenceType.Int => (int)(long)value,
            PreferenceType.Float => (float)(double)value,
            _ => value,
        });
        Persist(key, entry);
    }

    /// <summary>Writes (or deletes) one key; a refused write is held and everything held is tried again on the next success.</summary>
    private void Persist(string key, PreferenceEntry? entry)
    {
        pending[key] = entry;
        Flush();
    }

    private void Flush()
    {
        try
        {
            if (deleteAllPending)
            {
                deleteAll.ExecuteNonQuery();
                deleteAllPending = false;
            }
            foreach (var (key, held) in pending.ToList())
            {
                if (held is { } e) Upsert(e);
                else
                {
                    delete.Parameters[0].Value = key;
                    delete.ExecuteNonQuery();
                }
                pending.Remove(key);
            }
            reportedFailure = null;
        }
        catch (SqliteException e) when (Refusal(e) is { } reason)
        {
            if (reportedFailure == reason) return;
            reportedFailure = reason;
            WriteFailed?.Invoke(reason);
        }
    }

    private void Upsert(PreferenceEntry e)
    {
        upsert.Parameters[0].Value = e.Key;
        upsert.Parameters[1].Value = TypeName(e.Type);
        upsert.Parameters[2].Value = e.Type switch
        {
            PreferenceType.Int => (long)(int)e.Value,
            // A float widens to a double exactly, and narrows back to the same float on read.
            PreferenceType.Float => (double)(float)e.Value,
            _ => e.Value,
        };
        upsert.ExecuteNonQuery();
    }

    /// <summary>Why the disk refused a write, in a player's words; null for a fault that is not the disk's.</summary>
    private static string? Refusal(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => "the disk is full",
        8 => "the file is read-only",
        10 => "the disk reported an error",
        14 => "the file cannot be opened",
        5 or 6 => "another program holds the file",
        _ => null,
    };

    /// <summary>A row as an entry; a row that does not hold what its type says (edited by hand) reads as absent.</summary>
    private static PreferenceEntry? Decode(string key, SqliteDataReader reader, int first)
    {
        var type = reader.GetString(first);
        var storage = reader.GetString(first + 1);
        switch (type)
        {
            case "int" when storage == "integer":
                var l = reader.GetInt64(first + 2);
                return l is >= int.MinValue and <= int.MaxValue ? new PreferenceEntry(key, PreferenceType.Int, (int)l) : null;
            case "float" when storage is "real" or "integer":
                return new PreferenceEntry(key, PreferenceType.Float, (float)reader.GetDouble(first + 2));
            case "text" when storage == "text":
                return new PreferenceEntry(key, PreferenceType.Text, reader.GetString(first + 2));
            default:
                return null;
        }
    }

    private static string TypeName(PreferenceType type) => type switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "text",
    };

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    /// <summary>Opens the file, checks it is a sound store of ours, and sets the journal up.</summary>
    private static SqliteConnection OpenChecked(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file is moved aside when damaged: no pooled handle may keep it open.
            Pooling = false,
            DefaultTimeout = 10,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 10000");
            var check = Scalar(connection, "PRAGMA integrity_check(1)");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new StoreDamagedException("integrity check failed: " + check);
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID");
            // A database of some other program that happens to have a "prefs" table of another shape.
            Exec(connection, "SELECT key, type, value FROM prefs LIMIT 0");
            // SQLite quietly opens a file it may not write read-only; the first save would fail mid-game.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new PreferenceStoreException($"the preference store {path} is read-only");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            throw new StoreDamagedException(e.Message);
        }
        catch (SqliteException e) when (e.Message.Contains("no such column", StringComparison.Ordinal))
        {
            connection.Dispose();
            throw new StoreDamagedException("not a preference store: " + e.Message);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new PreferenceStoreException($"the preference store {path} cannot be opened: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Moves the damaged file (and its journal files) to prefs.db.corrupt-&lt;UTC time&gt;.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            // The write-ahead log belongs to the damaged file; the shared-memory index is rebuilt from it.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"the damaged preference store {path} could not be moved aside: {e.Message}", e);
        }
        return aside;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private sealed class StoreDamagedException(string message) : Exception(message);
}
