using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Home;

/// <summary>The star total and the unlock rule every part of the game applies.</summary>
public static class StarProgress
{
    public const int StarsPerLevel = 5;
    public static int MaxStars => LevelTable.Names.Count * StarsPerLevel;

    /// <summary>Sum of "{level}-Stars" over the level table (absent reads 0).</summary>
    public static int Total(IPreferenceStore prefs) => LevelTable.Names.Sum(level => prefs.GetInt(PrefKeys.Stars(level)));

    /// <summary>"{level}-StarsToUnlock"; absent reads 0, so a level the home world never published counts as open.</summary>
    public static int Requirement(IPreferenceStore prefs, string level) => prefs.GetInt(PrefKeys.StarsToUnlock(level));

    public static bool IsUnlocked(IPreferenceStore prefs, string level, int total) => total >= Requirement(prefs, level);

    /// <summary>Stars collected over some levels.</summary>
    public static int Sum(IPreferenceStore prefs, IEnumerable<string> levels) => levels.Sum(level => prefs.GetInt(PrefKeys.Stars(level)));

    /// <summary>Levels that have stars stored.</summary>
    public static int LevelsWithStars(IPreferenceStore prefs) => LevelTable.Names.Count(level => prefs.GetInt(PrefKeys.Stars(level)) > 0);
}
