using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>The result card's ways on from a finish: a fresh run of the level, the home world, the garage.</summary>
public sealed class ResultCard : GameBehaviour
{
    public Button? RetryButton { get; set; }
    public Button? HomeButton { get; set; }
    public Button? GarageButton { get; set; }

    /// <summary>The card is open (its "IsDisplayed" flag is set).</summary>
    public bool IsShown => GetComponent<Animator>()?.GetBool(UiPanel.DisplayedFlag) ?? false;
}
