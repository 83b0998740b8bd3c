/*
 * Checks the typed preferences against the raw store beneath them, so that a changed key, type or
 * default shows up as a failing row. Table turns one list of rows into xunit theory data and also
 * fills Reach with the accessor for each key, where the round-trip test looks its preference up by
 * name. The reflection helpers at the end let that one test handle int, float and text preferences
 * alike. The remaining tests cover flags, grouped values, families indexed by name and first-start
 * values.
 */
using Stardrift.Game.Car;
using Stardrift.Game.Courses;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Preferences;

/// <summary>The typed layer keeps the save file's keys, types and defaults exactly as they always were.</summary>
public sealed class GamePreferencesTests
{
    // Filled by the table below, so it comes first.
    private static readonly Dictionary<string, Func<GamePreferences, object>> Reach = [];

    /// <summary>Every key the layer declares: how it is reached, its text, its stored type and what an empty store reads.</summary>
    public static readonly TheoryData<string, string, PreferenceType, object> Keys = Table(
        (p => p.Progress.Stars["Grass2"], "Grass2-Stars", PreferenceType.Int, 0),
        (p => p.Progress.StarsToUnlock["Lava"], "Lava-StarsToUnlock", PreferenceType.Int, 0),
        (p => p.Progress.BestTime["Snow3"], "Snow3highscore", PreferenceType.Float, 0f),
        (p => p.Progress.BestSplits["Desert"], "Desert-Splits", PreferenceType.Text, ""),
        (p => p.Progress.Spent, "Spent", PreferenceType.Int, 0),
        (p => p.Progress.OldTotalStars, "OldTotalStars", PreferenceType.Int, 0),
        (p => p.Progress.WorldTime, "worldTime", PreferenceType.Int, 0),
        (p => p.Progress.PlayerCar, "playerCar", PreferenceType.Int, 1),
        (p => p.Progress.CarStats.Speed, "Speed", PreferenceType.Int, 0),
        (p => p.Progress.CarStats.Acceleration, "Acceleration", PreferenceType.Int, 0),
        (p => p.Progress.CarStats.Handling, "Handling", PreferenceType.Int, 0),
        (p => p.Progress.CarCount, "carCount", PreferenceType.Int, 0),
        (p => p.Progress.BodyColour[3], "Car3Colour", PreferenceType.Text, ""),
        (p => p.Progress.SpecColour[3], "Car3SpecColour", PreferenceType.Text, ""),
        (p => p.Progress.GameData, "GameData", PreferenceType.Text, ""),
        (p => p.Progress.Cash, "playerCash", PreferenceType.Int, 0),
        (p => p.Progress.Username, "Username", PreferenceType.Text, ""),
        (p => p.Progress.DailyReward, "DailyReward", PreferenceType.Int, 0),
        (p => p.Progress.DailyRewardMultiplier, "DailyRewardMultiplier", PreferenceType.Int, 0),
        (p => p.Progress.LevelAdPlayed, "LevelAdPlayed", PreferenceType.Int, 0),
        (p => p.Progress.GarageAdPlayed, "GarageAdPlayed", PreferenceType.Int, 0),
        (p => p.Handover.StarTimes.Two, "twoStar", PreferenceType.Float, 0f),
        (p => p.Handover.StarTimes.Three, "threeStar", PreferenceType.Float, 0f),
        (p => p.Handover.StarTimes.Four, "fourStar", PreferenceType.Float, 0f),
        (p => p.Handover.StarTimes.Five, "fiveStar", PreferenceType.Float, 0f),
        (p => p.Handover.RecordTime, "ghostTimeTaken", PreferenceType.Float, 0f),
        (p => p.Handover.RecordHolder, "ghostGhostID", PreferenceType.Text, ""),
        (p => p.Handover.RecordCar, "ghostCarUsed", PreferenceType.Int, 0),
        (p => p.Handover.ThirdPlaceTime, "thirdPlaceGhost", PreferenceType.Float, 0f),
        (p => p.Handover.RaceChoice, "personalOrGhost", PreferenceType.Text, ""),
        (p => p.Handover.RivalRank, "rivalRank", PreferenceType.Int, 0),
        (p => p.Handover.RivalName, "rivalName", PreferenceType.Text, ""),
        (p => p.Handover.RivalCar, "rivalCar", PreferenceType.Int, 1),
        (p => p.Handover.LoadGarage, "loadGarage", PreferenceType.Int, 0),
        (p => p.Settings.QualitySlider, "QualitySetting", PreferenceType.Float, 0f),
        (p => p.Settings.Quality, "Quality", PreferenceType.Int, 2),
        (p => p.Settings.MusicVolume, "musicVolume", PreferenceType.Float, 0f),
        (p => p.Settings.EffectsVolume, "sfxVolume", PreferenceType.Float, 0f),
        (p => p.Settings.SpeedUnit, "metrics", PreferenceType.Text, ""),
        (p => p.Settings.TextSize, "TextSize", PreferenceType.Float, 1f),
        (p => p.Settings.FrameCap, "FrameCap", PreferenceType.Int, 0),
        (p => p.Settings.VSync, "VSync", PreferenceType.Int, 1),
        (p => p.Settings.DrivingKeys[DrivingAction.TopView], "keyTopView", PreferenceType.Text, ""));

    /// <summary>Keys whose presence is the fact: written as the int 1, read by presence.</summary>
    public static readonly TheoryData<string, string> Flags = new()
    {
        { nameof(Progress.HomeTutorialDone), "homeTutorial" },
        { nameof(Progress.LevelTutorialDone), "levelTutorial" },
        { nameof(Progress.UsernamePending), "usernamePending" },
        { nameof(Progress.UsernameRefused), "usernameRefused" },
    };

    /// <summary>
    /// Splits a row in two: the accessor goes into Reach, and the key, type and default become the
    /// test case, since xunit cannot serialise a delegate as a case argument. It runs while the
    /// static fields are initialised, in the order they are written, so Reach has to exist already
    /// or the first row would fail on null.
    /// </summary>
    private static TheoryData<string, string, PreferenceType, object> Table(params (Func<GamePreferences, object> Reach, string Key, PreferenceType Type, object Default)[] rows)
    {
        var data = new TheoryData<string, string, PreferenceType, object>();
        foreach (var r in rows)
        {
            Reach[r.Key] = r.Reach;
            data.Add(r.Key, r.Key, r.Type, r.Default);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_reads_its_default_when_absent_and_round_trips_with_its_stored_type(string name, string key, PreferenceType type, object defaultValue)
    {
        var store = new InMemoryPreferenceStore();
        var preference = Reach[name](new GamePreferences(store));
        // Picks a value to write and a way to put another type under the same key. The int case
        // stores the text "7" after the int 7, which shows that even a text that would parse does
        // not count. The casts in the first arm give the switch its tuple type, to which the other
        // arms convert.
        var (value, other) = type switch
        {
            PreferenceType.Int => ((object)7, (Action)(() => store.SetString(key, "7"))),
            PreferenceType.Float => (12.5f, () => store.SetInt(key, 12)),
            _ => ("Blue", () => store.SetFloat(key, 1f)),
        };

        Assert.Equal(key, Key(preference));
        Assert.Equal(defaultValue, Read(preference));
        Assert.False(IsSet(preference));
        // Reading a default must not write it, or a key would look set after the first read.
        Assert.Empty(store.Entries());

        var heard = new List<object>();
        Listen(preference, heard);
        Write(preference, value);
        // Looks past the typed layer at the entry itself, so a float kept as a text fails here
        // even if it reads back correctly.
        Assert.Equal(new PreferenceEntry(key, type, value), Assert.Single(store.Entries()));
        Assert.Equal(value, Read(preference));
        Assert.Equal([value], heard);

        // Another type under the key (an edited file) reads as absent, as the store has it.
        other();
        Assert.Equal(defaultValue, Read(preference));

        // Clear removes the entry although its type is now the wrong one, and tells the listeners
        // the default. The write made straight to the store went unheard, so for playerCar the
        // list ends as 7 and 1.
        Clear(preference);
        Assert.Empty(store.Entries());
        Assert.Equal([value, defaultValue], heard);
    }

    /// <summary>
    /// The property is looked up by name because the theory data carries strings. Set(false) must
    /// remove the key instead of storing 0, since presence alone makes the flag true; the text
    /// "done" counts as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_is_the_int_1_while_set_and_any_stored_value_counts(string name, string key)
    {
        var store = new InMemoryPreferenceStore();
        var flag = (FlagPreference)typeof(Progress).GetProperty(name)!.GetValue(new GamePreferences(store).Progress)!;
        Assert.Equal(key, flag.Key);
        Assert.False(flag.Value);

        flag.Set(true);
        Assert.Equal(new PreferenceEntry(key, PreferenceType.Int, 1), Assert.Single(store.Entries()));
        flag.Set(false);
        Assert.Empty(store.Entries());

        store.SetString(key, "done");
        Assert.True(flag.IsSet);
        Assert.True(flag.Value);
    }

    /// <summary>
    /// One assignment writes three car keys or four star-time keys, and the values follow the
    /// constructor order: 70, 90, 18 are speed, acceleration and handling; 40, 35, 30, 25 are the
    /// times for two to five stars.
    /// </summary>
    [Fact]
    public void The_grouped_values_read_and_write_their_keys_together()
    {
        var store = new InMemoryPreferenceStore();
        var prefs = new GamePreferences(store);
        Assert.False(prefs.Progress.CarStats.IsSet);

        prefs.Progress.CarStats.Value = new CarStats(70, 90, 18);
        prefs.Handover.StarTimes.Value = new StarTimes(40f, 35f, 30f, 25f);

        Assert.Equal(
            ["Acceleration=90", "Handling=18", "Speed=70", "fiveStar=25", "fourStar=30", "threeStar=35", "twoStar=40"],
            store.Entries().Select(e => $"{e.Key}={e.Value}"));
        // A new GamePreferences over the same store shows that the values were stored and not just
        // remembered by the first object.
        Assert.Equal(new CarStats(70, 90, 18), new GamePreferences(store).Progress.CarStats.Value);
        Assert.Equal(new StarTimes(40f, 35f, 30f, 25f), new GamePreferences(store).Handover.StarTimes.Value);
    }

    /// <summary>
    /// The indexer has to return the same object for the same name. With a new object per lookup,
    /// the listener added in one call would miss the Set made through the next, and heard would
    /// stay 0. The write to Desert is not heard by Grass, yet both count in the totals: 3 + 5 = 8
    /// stars on 2 levels.
    /// </summary>
    [Fact]
    public void A_family_hands_out_one_preference_per_name_so_its_listeners_hear_every_write()
    {
        var prefs = new GamePreferences(new InMemoryPreferenceStore());
        var heard = 0;
        prefs.Progress.Stars["Grass"].Changed += _ => heard++;
        prefs.Progress.Stars["Grass"].Set(3);
        prefs.Progress.Stars["Desert"].Set(5);

        Assert.Same(prefs.Progress.Stars["Grass"], prefs.Progress.Stars["Grass"]);
        Assert.Equal(1, heard);
        Assert.Equal(8, prefs.Progress.TotalStars);
        Assert.Equal(2, prefs.Progress.LevelsWithStars);
    }

    /// <summary>
    /// A volume of 0 is a choice, not an absence, so the second SetIfAbsent must leave it. Reading
    /// with -1 as the default tells a stored 0 from a missing key.
    /// </summary>
    [Fact]
    public void A_first_start_value_goes_in_only_while_the_key_is_absent()
    {
        var store = new InMemoryPreferenceStore();
        var volume = new GamePreferences(store).Settings.MusicVolume;
        volume.SetIfAbsent(Settings.FirstStartVolume);
        volume.Set(0f);
        volume.SetIfAbsent(Settings.FirstStartVolume);
        Assert.Equal(0f, store.GetFloat("musicVolume", -1f));
    }

    /// <summary>
    /// The preference classes are reached here by member name, so Key, Value, IsSet, Set and Clear
    /// must be named alike on all of them. A missing member turns into a null reference at run
    /// time, not a compile error.
    /// </summary>
    private static string Key(object p) => (string)p.GetType().GetProperty(nameof(IntPreference.Key))!.GetValue(p)!;
    private static object Read(object p) => p.GetType().GetProperty(nameof(IntPreference.Value))!.GetValue(p)!;
    private static bool IsSet(object p) => (bool)p.GetType().GetProperty(nameof(IntPreference.IsSet))!.GetValue(p)!;
    private static void Write(object p, object value) => p.GetType().GetMethod(nameof(IntPreference.Set))!.Invoke(p, [value]);
    private static void Clear(object p) => p.GetType().GetMethod(nameof(IntPreference.Clear))!.Invoke(p, null);

    /// <summary>
    /// The Changed events pass values of different types, so each kind is subscribed in its own
    /// case and the value is boxed into the list. A preference of another kind would match no case
    /// and leave the list empty, which fails the first check on it.
    /// </summary>
    private static void Listen(object p, List<object> heard)
    {
        switch (p)
        {
            case IntPreference i: i.Changed += v => heard.Add(v); break;
            case FloatPreference f: f.Changed += v => heard.Add(v); break;
            case TextPreference t: t.Changed += v => heard.Add(v); break;
        }
    }
}
