using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Theatre;

/// <summary>Which run the level panel's "Watch" shows: the one the race choice points at, if the data folder has it.</summary>
public static class TheatreChoice
{
    /// <summary>
    /// The world record when the record is raced and has been downloaded; else the personal best; else
    /// a downloaded record; else the demonstration, which every level has.
    /// </summary>
    public static GhostSource For(string level, string raceChoice, IGameStorage storage)
    {
        var record = storage.Exists(GhostSources.FileName(level, GhostSource.Record));
        if (raceChoice == PrefKeys.RaceChoiceValues.Ghost && record) return GhostSource.Record;
        if (storage.Exists(GhostSources.FileName(level, GhostSource.Personal))) return GhostSource.Personal;
        return record ? GhostSource.Record : GhostSource.Demo;
    }
}
