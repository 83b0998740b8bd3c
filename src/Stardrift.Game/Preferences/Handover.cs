using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Preferences;

/// <summary>
/// What one scene leaves for the next: the level's star times, the world record to race, the rival,
/// the race choice, and whether the title goes on to the garage.
/// </summary>
public sealed class Handover(IPreferenceStore store)
{
    /// <summary>"twoStar".."fiveStar": the star times of the level about to be played.</summary>
    public StarTimesPreference StarTimes { get; } = new(store);

    /// <summary>The world record of the level about to be played: its time, holder and car.</summary>
    public FloatPreference RecordTime { get; } = new(store, PrefKeys.GhostTimeTaken);
    public TextPreference RecordHolder { get; } = new(store, PrefKeys.GhostGhostId);
    public IntPreference RecordCar { get; } = new(store, PrefKeys.GhostCarUsed);
    /// <summary>The third place's time, the bar a run has to beat to enter the board.</summary>
    public FloatPreference ThirdPlaceTime { get; } = new(store, PrefKeys.ThirdPlaceGhost);

    /// <summary>Whom the player races, one of <see cref="PrefKeys.RaceChoiceValues"/>.</summary>
    public TextPreference RaceChoice { get; } = new(store, PrefKeys.PersonalOrGhost);

    /// <summary>The rival the level panel found on the ladder; absent when none.</summary>
    public IntPreference RivalRank { get; } = new(store, PrefKeys.RivalRank);
    public TextPreference RivalName { get; } = new(store, PrefKeys.RivalName);
    public IntPreference RivalCar { get; } = new(store, PrefKeys.RivalCar, 1);

    /// <summary>1 when the next title scene goes straight on to the garage.</summary>
    public IntPreference LoadGarage { get; } = new(store, PrefKeys.LoadGarage);
}

/// <summary>The four star times, stored as four float keys and read together.</summary>
public sealed class StarTimesPreference(IPreferenceStore store)
{
    public FloatPreference Two { get; } = new(store, PrefKeys.TwoStar);
    public FloatPreference Three { get; } = new(store, PrefKeys.ThreeStar);
    public FloatPreference Four { get; } = new(store, PrefKeys.FourStar);
    public FloatPreference Five { get; } = new(store, PrefKeys.FiveStar);

    public StarTimes Value
    {
        get => new(Two.Value, Three.Value, Four.Value, Five.Value);
        set
        {
            Two.Set(value.Two);
            Three.Set(value.Three);
            Four.Set(value.Four);
            Five.Set(value.Five);
        }
    }
}
