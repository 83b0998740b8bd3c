using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Home;

/// <summary>The level panel's parts as its builder made them, by area: the card, the level's lines, the locked part, the play and watch buttons, the ladder, the garage's lines.</summary>
public sealed record LevelPanelParts
{
    public required Animator Animator { get; init; }
    public required PanelToggle Panels { get; init; }
    public required Label Title { get; init; }
    public required Label Caption { get; init; }
    public required GameObject LevelContent { get; init; }
    public required Label StarInfo { get; init; }
    public required Label PersonalBest { get; init; }
    public required Label WorldRecord { get; init; }
    /// <summary>The personal best's five stars, star one first.</summary>
    public required Image[] Stars { get; init; }
    public required Sprite StarSelected { get; init; }
    public required Sprite StarUnselected { get; init; }
    public required RaceChoice RaceChoice { get; init; }
    /// <summary>The play button's object: the panel's part for an open level (and the garage).</summary>
    public required GameObject UnlockedPart { get; init; }
    public required Button PlayButton { get; init; }
    /// <summary>Opens the level in the ghost theatre instead of driving it.</summary>
    public required Button WatchButton { get; init; }
    public required GameObject LockedPart { get; init; }
    public required Label StarsNeeded { get; init; }
    /// <summary>The player's place on the level's ladder ("Rank 1,234 of 9,091", "no rank yet"); hidden without a ladder.</summary>
    public required Label Rank { get; init; }
    /// <summary>Opens the whole board; shown with the rank.</summary>
    public required Button BoardButton { get; init; }
    public required GameObject GarageContent { get; init; }
    public required Label CarCount { get; init; }
    public required Label ForestStars { get; init; }
    public required Label SnowStars { get; init; }
    public required Label LavaStars { get; init; }
    public required Label DesertStars { get; init; }
}

/// <summary>
/// The home world's one level panel, on its root: the parts the platforms and the garage entrance fill
/// when the player's car drives onto them. The level content (star times, personal best, world record,
/// race choice) shows for level platforms, locked or not; the play button only while the level is open;
/// the locked part says how many stars are missing; the garage content shows at the garage.
/// </summary>
public sealed class LevelPanel : GameBehaviour
{
    public required LevelPanelParts Parts { get; init; }
    /// <summary>The ladder's whole board, which the board button opens.</summary>
    public required LadderBoard Board { get; init; }

    public bool IsOpen => Parts.Animator.GetBool(PanelToggle.DisplayedFlag);

    public void Open() => Parts.Panels.EnableBoolAnimator(Parts.Animator);

    public void Close() => Parts.Panels.DisableBoolAnimator(Parts.Animator);

    /// <summary>Lights each of the five stars that is earned and darkens the others.</summary>
    public void ShowStars(IReadOnlyList<bool> earned)
    {
        var stars = Parts.Stars;
        for (var i = 0; i < stars.Length && i < earned.Count; i++) stars[i].Sprite = earned[i] ? Parts.StarSelected : Parts.StarUnselected;
    }

    /// <summary>The play and watch buttons work only once the world-record line is final.</summary>
    public void SetPlayUsable(bool usable)
    {
        Parts.PlayButton.Interactable = usable;
        Parts.WatchButton.Interactable = usable;
    }

    /// <summary>The ladder's lines: the rank and the board button with it, and the rival's icon; null hides them (offline, an old service).</summary>
    public void ShowLadder(string? rankLine, long? rivalRank)
    {
        Parts.Rank.GameObject.SetActive(rankLine is not null);
        Parts.Rank.Text = rankLine ?? "";
        Parts.BoardButton.GameObject.SetActive(rankLine is not null);
        Parts.RaceChoice.OfferRival(rivalRank);
    }

    public void ShowContent(bool level, bool locked, bool garage)
    {
        Parts.LevelContent.SetActive(level);
        Parts.LockedPart.SetActive(locked);
        Parts.UnlockedPart.SetActive(!locked);
        Parts.WatchButton.GameObject.SetActive(level && !locked);
        Parts.GarageContent.SetActive(garage);
    }
}
