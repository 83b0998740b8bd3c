using Stardrift.Game.Core;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Home;

/// <summary>The star total and the unlock rule every part of the game applies.</summary>
public static class StarProgress
{
    public const int StarsPerLevel = 5;
    public static int MaxStars => LevelTable.Names.Count * StarsPerLevel;

    /// <summary>Sum of "{level}-Stars" over the level table (absent reads 0).</summary>
    public static int Total(Progress progress) => progress.TotalStars;

    /// <summary>"{level}-StarsToUnlock"; absent reads 0, so a level the home world never published counts as open.</summary>
    public static int Requirement(Progress progress, string level) => progress.StarsToUnlock[level].Value;

    public static bool IsUnlocked(Progress progress, string level, int total) => total >= Requirement(progress, level);

    /// <summary>Stars collected over some levels.</summary>
    public static int Sum(Progress progress, IEnumerable<string> levels) => progress.SumStars(levels);

    /// <summary>Levels that have stars stored.</summary>
    public static int LevelsWithStars(Progress progress) => progress.LevelsWithStars;
}
