/*
 * Builds a preference database with plain SQL, reads it through GamePreferences and compares typed
 * values with the stored rows. The database is dumped before and after, so a read that converts,
 * adds or rewrites a row is caught. Write and Dump use their own connections and bypass
 * SqlitePreferenceStore, which keeps the expected data independent of the code under test. The
 * order matters: write, dump, open and read, close, dump again.
 */
using Microsoft.Data.Sqlite;
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Tests.Support;
using Stardrift.Game.Car;
using Stardrift.Game.Courses;
using Stardrift.Game.Preferences;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Tests.Persistence;

/// <summary>A player's prefs.db from before the typed layer reads through it as it is: no migration, nothing written.</summary>
public sealed class SavedPlayerTests
{
    // Rows as the store has always written them: (key, type, value), ints as INTEGER, floats as REAL.
    private static readonly (string Key, string Type, object Value)[] Rows =
    [
        ("Grass-Stars", "int", 5L), ("Desert2-Stars", "int", 3L), ("Lava-StarsToUnlock", "int", 30L),
        ("Grasshighscore", "float", 41.25), ("Grass-Splits", "text", "10.5 - 30.25"),
        ("Spent", "int", 4L), ("OldTotalStars", "int", 8L), ("homeTutorial", "int", 1L), ("levelTutorial", "int", 1L),
        ("worldTime", "int", 912L), ("playerCar", "int", 3L), ("Speed", "int", 84L), ("Acceleration", "int", 101L),
        ("Handling", "int", 26L), ("carCount", "int", 2L), ("Car3Colour", "text", "000102169"), ("Car3SpecColour", "text", "255000184"),
        ("GameData", "text", "{\"cars\":[]}"), ("Username", "text", "Mara"), ("usernamePending", "int", 1L), ("playerCash", "int", 23450L),
        ("DailyReward", "int", 1766400000L), ("DailyRewardMultiplier", "int", 3L), ("LevelAdPlayed", "int", 1766401000L),
        ("twoStar", "float", 60.0), ("threeStar", "float", 50.0), ("fourStar", "float", 45.0), ("fiveStar", "float", 40.5),
        ("ghostTimeTaken", "float", 38.75), ("ghostGhostID", "text", "Quill"), ("ghostCarUsed", "int", 5L),
        ("personalOrGhost", "text", "both"), ("rivalRank", "int", 12L), ("rivalName", "text", "Oda"), ("rivalCar", "int", 2L),
        ("loadGarage", "int", 0L), ("QualitySetting", "float", 91.0), ("Quality", "int", 3L), ("musicVolume", "float", 0.3),
        ("sfxVolume", "float", 0.7), ("metrics", "text", "mph"), ("TextSize", "float", 1.1), ("FrameCap", "int", 2L),
        ("VSync", "int", 0L), ("keyBoost", "text", "LeftShift"),
    ];

    [Fact]
    public void An_existing_save_reads_the_same_through_the_typed_layer_and_is_left_untouched()
    {
        using var d = new TempDir();
        var path = Path.Combine(d.Path, SqlitePreferenceStore.FileName);
        Write(path);
        var before = Dump(path);

        // The block closes the store before the second dump, so anything it writes on closing is
        // compared too.
        using (var store = SqlitePreferenceStore.Open(d.Path))
        {
            var p = new GamePreferences(store);
            var progress = p.Progress;
            Assert.Equal((5, 3, 30), (progress.Stars["Grass"].Value, progress.Stars["Desert2"].Value, progress.StarsToUnlock["Lava"].Value));
            // 5 stars for Grass and 3 for Desert2. The Lava row is a price to unlock and does not
            // count.
            Assert.Equal(8, progress.TotalStars);
            // The 8 stars in total less the 4 in the Spent row.
            Assert.Equal(4, progress.StarsAvailable);
            Assert.Equal(41.25f, progress.BestTime["Grass"].Value);
            // There is no row for Snow, and IsSet tells that apart from a stored time of zero.
            Assert.False(progress.BestTime["Snow"].IsSet);
            Assert.Equal("10.5 - 30.25", progress.BestSplits["Grass"].Value);
            Assert.Equal((8, 912), (progress.OldTotalStars.Value, progress.WorldTime.Value));
            Assert.True(progress.HomeTutorialDone.Value && progress.LevelTutorialDone.Value && progress.UsernamePending.Value);
            // This key has no row, so the value falls back to false.
            Assert.False(progress.UsernameRefused.Value);
            Assert.Equal((3, 2), (progress.PlayerCar.Value, progress.CarCount.Value));
            // One typed value gathered from three rows: Speed, Acceleration and Handling, in that
            // order.
            Assert.Equal(new CarStats(84, 101, 26), progress.CarStats.Value);
            // The colours are stored as text, which keeps the leading zeros; read as a number,
            // 000102169 would lose them.
            Assert.Equal(("000102169", "255000184"), (progress.BodyColour[3].Value, progress.SpecColour[3].Value));
            Assert.Equal(("{\"cars\":[]}", "Mara", 23450), (progress.GameData.Value, progress.Username.Value, progress.Cash.Value));
            // GarageAdPlayed has no row and reads as 0, unlike the three stored values beside it.
            Assert.Equal((1766400000, 3, 1766401000, 0), (progress.DailyReward.Value, progress.DailyRewardMultiplier.Value,
                progress.LevelAdPlayed.Value, progress.GarageAdPlayed.Value));

            var handover = p.Handover;
            // Gathered from four separate rows, twoStar to fiveStar, with the longest time first.
            Assert.Equal(new StarTimes(60f, 50f, 45f, 40.5f), handover.StarTimes.Value);
            Assert.Equal((38.75f, "Quill", 5), (handover.RecordTime.Value, handover.RecordHolder.Value, handover.RecordCar.Value));
            Assert.False(handover.ThirdPlaceTime.IsSet);
            Assert.Equal(("both", 12, "Oda", 2, 0), (handover.RaceChoice.Value, handover.RivalRank.Value, handover.RivalName.Value,
                handover.RivalCar.Value, handover.LoadGarage.Value));

            var settings = p.Settings;
            // SQLite holds REAL values as doubles, so 0.3 and 0.7 must narrow to exactly the
            // floats 0.3f and 0.7f.
            Assert.Equal((91f, 3, 0.3f, 0.7f, "mph"), (settings.QualitySlider.Value, settings.Quality.Value, settings.MusicVolume.Value,
                settings.EffectsVolume.Value, settings.SpeedUnit.Value));
            var display = new DisplayChoices(settings);
            // The stored numbers turn into choices here: FrameCap 2 reads as Uncapped and VSync 0
            // as false.
            Assert.Equal((1.1f, FrameCap.Uncapped, false), (display.TextSize, display.FrameCap, display.VSync));
            var keys = new DrivingKeys(settings);
            Assert.Equal([Engine.InputSystem.Key.LeftShift], keys.For(DrivingAction.Boost));
            // Reset has no stored key, so it keeps its default even though Boost next to it was
            // changed.
            Assert.Equal(DrivingKeys.Defaults[DrivingAction.Reset], keys.For(DrivingAction.Reset));
        }

        Assert.Equal(before, Dump(path));
    }

    /// <summary>
    /// Creates the table and inserts the rows in the layout that the store expects to find. Pooling
    /// is off so that disposing the connection really closes the file before the store opens it.
    /// </summary>
    private static void Write(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var create = c.CreateCommand();
        // The value column has no declared type, so SQLite applies no conversion: a long stays
        // INTEGER, a double REAL and a string TEXT.
        create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID";
        create.ExecuteNonQuery();
        foreach (var (key, type, value) in Rows)
        {
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$t", type);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Lists the table as one line of text per row, through a read-only connection so that taking
    /// the snapshot cannot change the file.
    /// </summary>
    private static List<string> Dump(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // typeof and quote expose the storage class and the exact literal, so a 5 rewritten as 5.0
        // or '5' would differ. Ordering by key makes two dumps comparable line by line.
        cmd.CommandText = "SELECT key, type, typeof(value), quote(value) FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetString(2)} {r.GetString(3)}");
        return rows;
    }
}
