using System.Diagnostics;
using Stardrift.Desktop.Persistence;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Game.Platform;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The SQLite preference store: the rules every key follows, and what survives a restart or a kill.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(dir.Path);

    [Fact]
    public void Absent_keys_read_as_the_default()
    {
        using var s = Open();
        Assert.False(s.HasKey("playerCash"));
        Assert.Equal(0, s.GetInt("playerCash"));
        Assert.Equal(20000, s.GetInt("playerCash", 20000));
        Assert.Equal(0f, s.GetFloat("Grass2highscore"));
        Assert.Equal(99999f, s.GetFloat("Grass2highscore", 99999f));
        Assert.Equal("", s.GetString("Username"));
        Assert.Equal("kph", s.GetString("metrics", "kph"));
        Assert.Empty(s.Entries());
    }

    [Fact]
    public void A_key_has_one_type_and_a_read_of_another_type_yields_the_default()
    {
        using var s = Open();
        s.SetInt("carCount", 3);
        s.SetFloat("musicVolume", 0.5f);
        s.SetString("metrics", "mph");

        Assert.Equal(0f, s.GetFloat("carCount"));
        Assert.Equal("", s.GetString("carCount"));
        Assert.Equal(7, s.GetInt("musicVolume", 7));
        Assert.Equal(0, s.GetInt("metrics"));
        Assert.True(s.HasKey("metrics"));

        // A write of another type replaces the key, type and all.
        s.SetFloat("carCount", 1.5f);
        Assert.Equal(0, s.GetInt("carCount"));
        Assert.Equal(1.5f, s.GetFloat("carCount"));

        Assert.Equal(
            [new PreferenceEntry("carCount", PreferenceType.Float, 1.5f), new("metrics", PreferenceType.Text, "mph"), new("musicVolume", PreferenceType.Float, 0.5f)],
            s.Entries());
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var s = Open();
        s.SetInt("Spent", -1);
        s.SetInt("spent", 4);
        Assert.Equal(-1, s.GetInt("Spent"));
        Assert.Equal(4, s.GetInt("spent"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(66f)]
    [InlineData(-0.0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(16777217f)]
    public void Floats_come_back_bit_for_bit_after_a_restart(float value)
    {
        using (var s = Open()) s.SetFloat("Grass3highscore", value);
        using var again = Open();
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("Grass3highscore")));
    }

    [Fact]
    public void Ints_and_texts_come_back_after_a_restart()
    {
        using (var s = Open())
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetString("GameData", "{\"CarList\":[{\"carID\":1}]}\n\tline two ✓ 🚗");
            s.SetString("empty", "");
        }
        using var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("{\"CarList\":[{\"carID\":1}]}\n\tline two ✓ 🚗", again.GetString("GameData"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void Delete_removes_one_key_and_delete_all_removes_every_key_for_good()
    {
        using (var s = Open())
        {
            s.SetInt("ghostCarUsed", 4);
            s.SetFloat("ghostTimeTaken", 31.5f);
            s.SetString("ghostGhostID", "ace");
            s.SetInt("playerCash", 20000);
            s.DeleteKey("ghostCarUsed");
            s.DeleteKey("never-there");
            Assert.False(s.HasKey("ghostCarUsed"));
            Assert.Equal(3, s.Entries().Count);
        }
        using (var s = Open())
        {
            Assert.False(s.HasKey("ghostCarUsed"));
            Assert.Equal(20000, s.GetInt("playerCash"));
            s.DeleteAll();
            Assert.Empty(s.Entries());
        }
        using var again = Open();
        Assert.Empty(again.Entries());
    }

    [Fact]
    public void A_write_never_waits_for_the_disk_and_reaches_it_once_the_file_is_free()
    {
        using var s = Open();
        s.SetInt("playerCash", 100);
        s.WaitForWrites();
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir.Path, "prefs.db")};Pooling=False");
        other.Open();
        using (var hold = other.CreateCommand())
        {
            // Another writer holds the file: a write that waited for it would hang here for the busy timeout.
            hold.CommandText = "BEGIN IMMEDIATE";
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

    [Fact]
    public void Writes_interleaved_with_a_delete_all_come_back_in_the_order_written()
    {
        using (var s = Open())
        {
            for (var i = 0; i < 200; i++)
            {
                s.SetInt("k" + (i % 7), i);
                if (i == 120) s.DeleteAll();
                if (i % 50 == 0) s.DeleteKey("k3");
            }
        }
        using var again = Open();
        // After the delete-all at 120: keys 0..6 written again from 121 on, k3 deleted again at 150.
        var expected = Enumerable.Range(0, 7).Where(k => k != 3).ToDictionary(k => "k" + k, k => Enumerable.Range(121, 79).Last(i => i % 7 == k));
        expected["k3"] = Enumerable.Range(151, 49).Last(i => i % 7 == 3);
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), again.Entries().Select(e => KeyValuePair.Create(e.Key, (int)e.Value)));
    }

    private static long? RawInt(Microsoft.Data.Sqlite.SqliteConnection c, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    [Fact]
    public void Rows_edited_into_the_wrong_shape_read_as_absent()
    {
        using (var s = Open()) s.SetInt("carCount", 1);
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir.Path, "prefs.db")};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs VALUES ('big', 'int', 9999999999), ('odd', 'colour', 'red'), ('num', 'text', 5)";
            cmd.ExecuteNonQuery();
        }
        using var again = Open();
        Assert.Equal(-1, again.GetInt("big", -1));
        Assert.Equal("", again.GetString("num"));
        Assert.Equal(["carCount"], again.Entries().Select(e => e.Key));
    }

    [Fact]
    public void A_value_the_game_wrote_before_it_was_killed_is_there_after_restart()
    {
        // The game writes its boot defaults in the first frame and then runs on; it is killed outright.
        var psi = StardriftProcess.StartInfo(["play", "--headless", "--frames", "2000000000", "--data-dir", dir.Path]);
        using var game = Process.Start(psi)!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!StoreHas("sfxVolume"))
            {
                if (game.HasExited) Assert.Fail("the game exited before it was killed: " + game.StandardError.ReadToEnd());
                Assert.True(DateTime.UtcNow < deadline, "the game did not write its defaults in time");
                Thread.Sleep(20);
            }
            Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.db-wal")), "the game holds its store open in WAL mode while it runs");
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        using var s = Open();
        Assert.Null(s.MovedAside);
        Assert.Equal(66f, s.GetFloat("QualitySetting"));
        Assert.Equal(2, s.GetInt("Quality"));
        Assert.Equal(0.5f, s.GetFloat("sfxVolume"));
    }

    [Fact]
    public void A_killed_command_line_write_loses_no_older_key()
    {
        using (var s = Open())
            for (var i = 0; i < 50; i++) s.SetInt("k" + i, i);
        // Writers that are killed at random moments: each write is a transaction, so each key is either
        // the old value or the new one, and no other key is touched.
        for (var round = 0; round < 5; round++)
        {
            using var writer = Process.Start(StardriftProcess.StartInfo(["prefs", "set", "k" + round, "int", (100 + round).ToString(), "--data-dir", dir.Path]))!;
            Thread.Sleep(round * 15);
            try { writer.Kill(); } catch (InvalidOperationException) { }
            writer.WaitForExit();
        }
        using var again = Open();
        Assert.Null(again.MovedAside);
        for (var i = 0; i < 50; i++)
            Assert.Contains(again.GetInt("k" + i, -1), i < 5 ? new[] { i, 100 + i } : new[] { i });
    }

    private bool StoreHas(string key)
    {
        var path = Path.Combine(dir.Path, "prefs.db");
        if (!File.Exists(path)) return false;
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return false; // not created yet
        }
    }
}
