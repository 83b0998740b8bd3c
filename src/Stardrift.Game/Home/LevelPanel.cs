using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Home;

/// <summary>
/// The home world's one level panel, on its root: the parts the platforms and the garage entrance fill
/// when the player's car drives onto them. The level content (star times, personal best, world record,
/// race choice) shows for level platforms, locked or not; the play button only while the level is open;
/// the locked part says how many stars are missing; the garage content shows at the garage.
/// </summary>
public sealed class LevelPanel : GameBehaviour
{
    public Animator? Animator { get; set; }
    public PanelToggle? Panels { get; set; }
    public Label? Title { get; set; }
    public Label? Caption { get; set; }
    public GameObject? LevelContent { get; set; }
    public Label? StarInfo { get; set; }
    public Label? PersonalBest { get; set; }
    public Label? WorldRecord { get; set; }
    public Image[] Stars { get; set; } = [];
    public Sprite? StarSelected { get; set; }
    public Sprite? StarUnselected { get; set; }
    public RaceChoice? RaceChoice { get; set; }
    /// <summary>The play button's object: the panel's part for an open level (and the garage).</summary>
    public GameObject? UnlockedPart { get; set; }
    public Button? PlayButton { get; set; }
    /// <summary>Opens the level in the ghost theatre instead of driving it.</summary>
    public Button? WatchButton { get; set; }
    public GameObject? LockedPart { get; set; }
    public Label? StarsNeeded { get; set; }
    public GameObject? GarageContent { get; set; }
    public Label? CarCount { get; set; }
    public Label? ForestStars { get; set; }
    public Label? SnowStars { get; set; }
    public Label? LavaStars { get; set; }
    public Label? DesertStars { get; set; }
    /// <summary>The player's place on the level's ladder ("Rank 1,234 of 9,091", "no rank yet"); hidden without a ladder.</summary>
    public Label? Rank { get; set; }
    /// <summary>Opens the whole board; shown with the rank.</summary>
    public Button? BoardButton { get; set; }
    public LadderBoard? Board { get; set; }

    public bool IsOpen => Animator?.GetBool(PanelToggle.DisplayedFlag) ?? false;

    public void Open() => Panels?.EnableBoolAnimator(Animator);

    public void Close() => Panels?.DisableBoolAnimator(Animator);

    /// <summary>Lights each of the five stars that is earned and darkens the others.</summary>
    public void ShowStars(IReadOnlyList<bool> earned)
    {
        for (var i = 0; i < Stars.Length && i < earned.Count; i++) Stars[i].Sprite = earned[i] ? StarSelected : StarUnselected;
    }

    /// <summary>The play and watch buttons work only once the world-record line is final.</summary>
    public void SetPlayUsable(bool usable)
    {
        if (PlayButton is not null) PlayButton.Interactable = usable;
        if (WatchButton is not null) WatchButton.Interactable = usable;
    }

    /// <summary>The ladder's lines: the rank and the board button with it, and the rival's icon; null hides them (offline, an old service).</summary>
    public void ShowLadder(string? rankLine, long? rivalRank)
    {
        if (Rank is not null)
        {
            Rank.GameObject.SetActive(rankLine is not null);
            Rank.Text = rankLine ?? "";
        }
        BoardButton?.GameObject.SetActive(rankLine is not null);
        RaceChoice?.OfferRival(rivalRank);
    }

    public void ShowContent(bool level, bool locked, bool garage)
    {
        LevelContent?.SetActive(level);
        LockedPart?.SetActive(locked);
        UnlockedPart?.SetActive(!locked);
        WatchButton?.GameObject.SetActive(level && !locked);
        GarageContent?.SetActive(garage);
    }
}
