using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Garage;

/// <summary>Stars earned in the levels are what upgrades cost: the total, less "Spent", is what is left.</summary>
public static class StarBudget
{
    /// <summary>The sum of every level's "{level}-Stars"; a level never finished counts 0.</summary>
    public static int Total(Progress progress) => progress.TotalStars;

    /// <summary>A new player's "Spent" of -1 leaves one star for the tutorial's upgrade.</summary>
    public static int Available(Progress progress) => progress.StarsAvailable;
}
