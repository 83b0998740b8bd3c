/*
 * Runs the shared preference store rules against a store on a real file in a temporary directory,
 * and adds tests of its background writing and of damaged rows. Stores come from OpenFile, which
 * records them so that Dispose can close them. The added tests also open the same file through a
 * plain connection, to lock it, edit it or see what has reached it.
 */
using Microsoft.Data.Sqlite;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Tests.Support;
using Stardrift.Game.Platform;
using Stardrift.Game.Tests.Platform;

namespace Stardrift.Desktop.Tests.Persistence;

/// <summary>The SQLite preference store: the rules every store keeps, over a file, and its own writer.</summary>
public sealed class SqlitePreferenceStoreTests : PreferenceStoreContract, IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<SqlitePreferenceStore> opened = [];

    public void Dispose()
    {
        // Stores close before the directory goes, as an open database file can block its deletion.
        foreach (var s in opened) s.Dispose();
        dir.Dispose();
    }

    protected override IPreferenceStore Open() => OpenFile();

    protected override IPreferenceStore Reopen(IPreferenceStore store)
    {
        var s = (SqlitePreferenceStore)store;
        // Dropped from the list first, so that Dispose does not close this store a second time.
        opened.Remove(s);
        s.Dispose();
        return OpenFile();
    }

    private SqlitePreferenceStore OpenFile()
    {
        var s = SqlitePreferenceStore.Open(dir.Path);
        opened.Add(s);
        return s;
    }

    private SqliteConnection Raw()
    {
        // A pooled connection would keep the file open after being disposed, in the way of
        // deleting the directory.
        var c = new SqliteConnection($"Data Source={dir.File(SqlitePreferenceStore.FileName)};Pooling=False");
        c.Open();
        return c;
    }

    [Fact]
    public void A_write_never_waits_for_the_disk_and_reaches_it_once_the_file_is_free()
    {
        var s = OpenFile();
        s.SetInt("playerCash", 100);
        // 100 has to be in the file before the lock is taken, since the check made under the lock
        // expects to find it there.
        s.WaitForWrites();
        using var other = Raw();
        using (var hold = other.CreateCommand())
        {
            // Another writer holds the file: a write that waited for it would hang here for the busy timeout.
            hold.CommandText = "BEGIN IMMEDIATE";
            // IMMEDIATE takes the write lock now; a plain BEGIN would put it off until a first
            // write.
            hold.ExecuteNonQuery();
        }
        s.SetInt("playerCash", 250);
        s.SetString("Username", "ace");
        s.DeleteKey("never-there");
        Assert.Equal(250, s.GetInt("playerCash"));
        Assert.Equal(["Username", "playerCash"], s.Entries().Select(e => e.Key));
        Assert.Equal(100, RawInt(other, "playerCash"));
        using (var release = other.CreateCommand())
        {
            release.CommandText = "COMMIT";
            release.ExecuteNonQuery();
        }
        s.WaitForWrites();
        Assert.Equal(0, s.PendingWrites);
        Assert.Equal(250, RawInt(other, "playerCash"));
    }

    private static long? RawInt(SqliteConnection c, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    [Fact]
    public void Rows_edited_into_the_wrong_shape_read_as_absent()
    {
        var s = OpenFile();
        s.SetInt("carCount", 1);
        using (var raw = Raw())
        {
            using var cmd = raw.CreateCommand();
            // 9999999999 is above int's 2147483647, 'colour' is no kind the store reads back, and
            // 'num' is marked text but given a number.
            cmd.CommandText = "INSERT INTO prefs VALUES ('big', 'int', 9999999999), ('odd', 'colour', 'red'), ('num', 'text', 5)";
            cmd.ExecuteNonQuery();
        }
        var again = Reopen(s);
        Assert.Equal(-1, again.GetInt("big", -1));
        Assert.Equal("", again.GetString("num"));
        Assert.Equal(["carCount"], again.Entries().Select(e => e.Key));
    }
}
