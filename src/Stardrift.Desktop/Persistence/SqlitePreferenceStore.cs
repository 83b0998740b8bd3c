using System.Globalization;
using Microsoft.Data.Sqlite;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Persistence;

/// <summary>The preference store could not be opened for a reason other than a damaged file.</summary>
public sealed class PreferenceStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's preferences in an SQLite file (prefs.db in the data folder), one row per key with its
/// type. A write is kept in memory at once (reads see it) and committed by the store's own writer
/// thread on a second connection, everything written since its last commit in one transaction, so the
/// frame that writes never waits for the disk (a finish writes a dozen keys). The journal is a WAL with
/// synchronous=FULL, so a committed value survives a killed process and also a power cut; closing the
/// store waits for the last commit. A damaged file is moved aside and the game starts from defaults.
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
    private readonly SqliteCommand all;
    // Writes not yet committed (on their way, or refused by the disk: full, read-only), kept so the
    // game reads what it wrote; refused ones go again with the next write, or at the end. Shared with
    // the writer thread under the gate; each write is its own Held, so the writer can tell whether a
    // key was written again while it committed.
    private readonly object gate = new();
    private readonly Dictionary<string, Held> pending = new(StringComparer.Ordinal);
    private bool deleteAllPending;
    private int deleteAllCount;
    private string? reportedFailure;
    private string? failure;
    private string? unreported;
    private bool writing;
    private bool closing;
    private readonly SqliteConnection writerConnection;
    private readonly SqliteCommand writeUpsert;
    private readonly SqliteCommand writeDelete;
    private readonly SqliteCommand writeDeleteAll;
    private readonly Thread writer;

    private SqlitePreferenceStore(SqliteConnection connection, string path)
    {
        this.connection = connection;
        Path = path;
        writerConnection = OpenChecked(path);
        writeUpsert = Prepare(writerConnection,
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        writeDelete = Prepare(writerConnection, "DELETE FROM prefs WHERE key = $key", "$key");
        writeDeleteAll = Prepare(writerConnection, "DELETE FROM prefs");
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "preference writer" };
        writer.Start();
        select = Prepare(connection, "SELECT type, typeof(value), value FROM prefs WHERE key = $key", "$key");
        exists = Prepare(connection, "SELECT 1 FROM prefs WHERE key = $key", "$key");
        all = Prepare(connection, "SELECT key, type, typeof(value), value FROM prefs");
    }

    public string Path { get; }

    /// <summary>
    /// Once per spell of failures: why a write could not reach the disk (the disk is full, the file is
    /// read-only...). The value is kept in memory meanwhile, so the game goes on.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>Writes held in memory, not yet committed (on their way, or refused by the disk).</summary>
    public int PendingWrites
    {
        get
        {
            lock (gate) return pending.Count + (deleteAllPending ? 1 : 0);
        }
    }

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
        ReportFailure();
        lock (gate)
        {
            if (pending.TryGetValue(key, out var held)) return held.Entry is not null;
            if (deleteAllPending) return false;
        }
        // Gone from the held writes only once committed, so the file has it now.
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
        lock (gate)
        {
            pending.Clear();
            deleteAllPending = true;
            deleteAllCount++;
            Monitor.PulseAll(gate);
        }
        ReportFailure();
    }

    public IReadOnlyList<PreferenceEntry> Entries()
    {
        ReportFailure();
        var byKey = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        // The held writes first: one the writer commits meanwhile is then in the file as well.
        List<KeyValuePair<string, Held>> held;
        bool cleared;
        lock (gate)
        {
            held = pending.ToList();
            cleared = deleteAllPending;
        }
        if (!cleared)
        {
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                if (Decode(key, reader, 1) is { } entry) byKey[key] = entry;
            }
        }
        foreach (var (key, h) in held)
        {
            if (h.Entry is { } e) byKey[key] = e;
            else byKey.Remove(key);
        }
        var list = byKey.Values.ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Waits until everything written so far is committed, or refused by the disk.</summary>
    public void WaitForWrites()
    {
        lock (gate)
        {
            while ((pending.Count > 0 || deleteAllPending || writing) && failure is null) Monitor.Wait(gate);
        }
        ReportFailure();
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The writer commits what is held (a last try for what the disk refused) and stops.
            closing = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        ReportFailure();
        foreach (var c in new[] { select, exists, all, writeUpsert, writeDelete, writeDeleteAll }) c.Dispose();
        connection.Dispose();
        writerConnection.Dispose();
    }

    private PreferenceEntry? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ReportFailure();
        lock (gate)
        {
            if (pending.TryGetValue(key, out var held)) return held.Entry;
            if (deleteAllPending) return null;
        }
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

    /// <summary>Holds one write (or delete) for the writer; a refused write stays held and goes again with the next one.</summary>
    private void Persist(string key, PreferenceEntry? entry)
    {
        lock (gate)
        {
            pending[key] = new Held(entry);
            failure = null;
            Monitor.PulseAll(gate);
        }
        ReportFailure();
    }

    /// <summary>
    /// The writer thread: whenever writes are held, commits all of them in one transaction, then lets go
    /// of those not written again meanwhile. A refusal keeps them held until the next write (or the end).
    /// </summary>
    private void WriterLoop()
    {
        while (true)
        {
            List<KeyValuePair<string, Held>> batch;
            bool clear;
            int clears;
            bool last;
            lock (gate)
            {
                while (!closing && (failure is not null || (pending.Count == 0 && !deleteAllPending))) Monitor.Wait(gate);
                last = closing;
                batch = pending.ToList();
                clear = deleteAllPending;
                clears = deleteAllCount;
                writing = true;
            }
            string? refused = null;
            if (batch.Count > 0 || clear)
            {
                try
                {
                    Commit(batch, clear);
                }
                catch (SqliteException e) when (Refusal(e) is { } reason)
                {
                    refused = reason;
                }
            }
            lock (gate)
            {
                writing = false;
                if (refused is null)
                {
                    foreach (var (key, held) in batch)
                    {
                        if (pending.TryGetValue(key, out var now) && ReferenceEquals(now, held)) pending.Remove(key);
                    }
                    if (clear && clears == deleteAllCount) deleteAllPending = false;
                    // A spell of failures ends with a write that gets through.
                    failure = null;
                    reportedFailure = null;
                }
                else
                {
                    failure = refused;
                    unreported = refused;
                }
                Monitor.PulseAll(gate);
                if (last) return;
            }
        }
    }

    private void Commit(List<KeyValuePair<string, Held>> batch, bool clear)
    {
        using var tx = writerConnection.BeginTransaction();
        foreach (var c in new[] { writeUpsert, writeDelete, writeDeleteAll }) c.Transaction = tx;
        if (clear) writeDeleteAll.ExecuteNonQuery();
        foreach (var (key, held) in batch)
        {
            if (held.Entry is { } e) Upsert(e);
            else
            {
                writeDelete.Parameters[0].Value = key;
                writeDelete.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>Tells the game, on its own thread, once per spell of failures, why the disk refuses the writes.</summary>
    private void ReportFailure()
    {
        string? reason;
        lock (gate)
        {
            reason = unreported;
            unreported = null;
            if (reason is null || reportedFailure == reason) return;
            reportedFailure = reason;
        }
        WriteFailed?.Invoke(reason);
    }

    private void Upsert(PreferenceEntry e)
    {
        writeUpsert.Parameters[0].Value = e.Key;
        writeUpsert.Parameters[1].Value = TypeName(e.Type);
        writeUpsert.Parameters[2].Value = e.Type switch
        {
            PreferenceType.Int => (long)(int)e.Value,
            // A float widens to a double exactly, and narrows back to the same float on read.
            PreferenceType.Float => (double)(float)e.Value,
            _ => e.Value,
        };
        writeUpsert.ExecuteNonQuery();
    }

    /// <summary>One held write; a null entry is a delete.</summary>
    private sealed record Held(PreferenceEntry? Entry);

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

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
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
