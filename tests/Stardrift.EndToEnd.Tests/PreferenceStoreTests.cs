using System.Diagnostics;
using Stardrift.Desktop.Persistence;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The SQLite preference store under the real binary: what survives a killed game or command (its rules are the desktop tests').</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The caller owns the store and must dispose it before opening the next one if the test is to
    /// stand for a restart.
    /// </summary>
    private SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(dir.Path);

    [Fact]
    public void A_value_the_game_wrote_before_it_was_killed_is_there_after_restart()
    {
        // The game writes its boot defaults in the first frame and then runs on; it is killed outright.
        var psi = StardriftProcess.StartInfo(["play", "--headless", "--frames", "2000000000", "--data-dir", dir.Path]);
        using var game = Process.Start(psi)!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Seeing sfxVolume is the signal to kill. The checks on QualitySetting and Quality
            // below rely on those being stored by then too.
            while (!StoreHas("sfxVolume"))
            {
                // ReadToEnd would wait for as long as the game runs, so it is called only once the
                // game has exited.
                if (game.HasExited) Assert.Fail("the game exited before it was killed: " + game.StandardError.ReadToEnd());
                Assert.True(DateTime.UtcNow < deadline, "the game did not write its defaults in time");
                Thread.Sleep(20);
            }
            Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.db-wal")), "the game holds its store open in WAL mode while it runs");
        }
        finally
        {
            // Runs after a failed assertion as well, so no endless game stays behind. Waiting for
            // the exit makes sure that the process has let go of the database before it is
            // reopened.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        using var s = Open();
        // Null means that the store left by the kill was not taken for a damaged one.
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
            // The pause grows from 0 to 60 ms in steps of 15, so the kills fall at different
            // stages of the writer's start and write.
            Thread.Sleep(round * 15);
            try { writer.Kill(); } catch (InvalidOperationException) { }
            writer.WaitForExit();
        }
        using var again = Open();
        Assert.Null(again.MovedAside);
        // For example, k3 may be 3 or 103, but k7 must still be 7. The default of -1 fits neither
        // list, so a lost key fails.
        for (var i = 0; i < 50; i++)
            Assert.Contains(again.GetInt("k" + i, -1), i < 5 ? new[] { i, 100 + i } : new[] { i });
    }

    /// <summary>
    /// Uses its own read-only connection, which cannot create the database or disturb the game's. A
    /// missing file, a missing table or another SQLite error counts as "not there yet", and the
    /// caller polls again until its deadline.
    /// </summary>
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
