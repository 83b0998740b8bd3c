using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Preferences;

/// <summary>What the player has earned and owns: stars, best times, cars, cash, the tutorials done, the name.</summary>
public sealed class Progress(IPreferenceStore store)
{
    /// <summary>"LEVEL-Stars": the most stars won on a level.</summary>
    public PreferenceFamily<string, IntPreference> Stars { get; } = new(level => new(store, PrefKeys.Stars(level)));
    /// <summary>"LEVEL-StarsToUnlock", published by the home world; absent reads 0, so open.</summary>
    public PreferenceFamily<string, IntPreference> StarsToUnlock { get; } = new(level => new(store, PrefKeys.StarsToUnlock(level)));
    /// <summary>"LEVELhighscore": the personal best in seconds; absent while the level has none.</summary>
    public PreferenceFamily<string, FloatPreference> BestTime { get; } = new(level => new(store, PrefKeys.Highscore(level)));
    /// <summary>"LEVEL-Splits": the personal best's split times as text (see <c>BestSplits</c>).</summary>
    public PreferenceFamily<string, TextPreference> BestSplits { get; } = new(level => new(store, PrefKeys.BestSplits(level)));

    /// <summary>Stars spent on upgrades; a new player starts at -1, which leaves one for the tutorial.</summary>
    public IntPreference Spent { get; } = new(store, PrefKeys.Spent);
    /// <summary>The star total the home world last showed, so it can count up what is new.</summary>
    public IntPreference OldTotalStars { get; } = new(store, PrefKeys.OldTotalStars);
    public FlagPreference HomeTutorialDone { get; } = new(store, PrefKeys.HomeTutorial);
    public FlagPreference LevelTutorialDone { get; } = new(store, PrefKeys.LevelTutorial);
    /// <summary>The home world's time of day, in its own steps.</summary>
    public IntPreference WorldTime { get; } = new(store, PrefKeys.WorldTime);

    /// <summary>The car the player drives; car 1 while none was chosen.</summary>
    public IntPreference PlayerCar { get; } = new(store, PrefKeys.PlayerCar, 1);
    /// <summary>"Speed", "Acceleration" and "Handling": the driven car's stats as the garage handed them on.</summary>
    public CarStatsPreference CarStats { get; } = new(store);
    /// <summary>Cars bought.</summary>
    public IntPreference CarCount { get; } = new(store, PrefKeys.CarCount);
    /// <summary>A car's paint codes: "CarNColour" for the body, "CarNSpecColour" for the highlight.</summary>
    public PreferenceFamily<int, TextPreference> BodyColour { get; } = new(car => new(store, PrefKeys.CarColour(car)));
    public PreferenceFamily<int, TextPreference> SpecColour { get; } = new(car => new(store, PrefKeys.CarSpecColour(car)));
    /// <summary>The owned cars as the save document's JSON.</summary>
    public TextPreference GameData { get; } = new(store, PrefKeys.GameData);
    public IntPreference Cash { get; } = new(store, PrefKeys.PlayerCash);

    public TextPreference Username { get; } = new(store, PrefKeys.Username);
    /// <summary>Set while the name is kept only here and still has to be registered with the score service.</summary>
    public FlagPreference UsernamePending { get; } = new(store, PrefKeys.UsernamePending);
    /// <summary>Set once the player was told that the score service refused the name; said once.</summary>
    public FlagPreference UsernameRefused { get; } = new(store, PrefKeys.UsernameRefused);

    /// <summary>Time stamp of the last daily reward, and how many days in a row it was taken.</summary>
    public IntPreference DailyReward { get; } = new(store, PrefKeys.DailyReward);
    public IntPreference DailyRewardMultiplier { get; } = new(store, PrefKeys.DailyRewardMultiplier);
    /// <summary>Time stamps of the last rewarded video watched in a level and in the garage.</summary>
    public IntPreference LevelAdPlayed { get; } = new(store, PrefKeys.LevelAdPlayed);
    public IntPreference GarageAdPlayed { get; } = new(store, PrefKeys.GarageAdPlayed);

    public TextPreference Paint(int car, PaintLayer layer) => layer == PaintLayer.Specular ? SpecColour[car] : BodyColour[car];

    /// <summary>The sum of every level's stars; a level never finished counts 0.</summary>
    public int TotalStars => SumStars(LevelTable.Names);

    public int SumStars(IEnumerable<string> levels) => levels.Sum(level => Stars[level].Value);

    public int LevelsWithStars => LevelTable.Names.Count(level => Stars[level].Value > 0);

    /// <summary>Stars left for upgrades: the total less what was spent.</summary>
    public int StarsAvailable => TotalStars - Spent.Value;
}

/// <summary>The driven car's three stats, stored as three int keys and read together.</summary>
public sealed class CarStatsPreference(IPreferenceStore store)
{
    public IntPreference Speed { get; } = new(store, PrefKeys.Speed);
    public IntPreference Acceleration { get; } = new(store, PrefKeys.Acceleration);
    public IntPreference Handling { get; } = new(store, PrefKeys.Handling);

    /// <summary>"Speed" stands for all three: they are always written together.</summary>
    public bool IsSet => Speed.IsSet;

    public CarStats Value
    {
        get => new(Speed.Value, Acceleration.Value, Handling.Value);
        set
        {
            Speed.Set(value.Speed);
            Acceleration.Set(value.Acceleration);
            Handling.Set(value.Handling);
        }
    }
}
