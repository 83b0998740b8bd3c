using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>The result card's parts as built, opened and closed by its "IsDisplayed" flag.</summary>
public sealed record ResultCardParts(Animator Animator, Image[] Stars, Label Time, Label DriftCash, Button Retry, Button Home, Button Garage);

/// <summary>The result card's ways on from a finish: a fresh run of the level, the home world, the garage.</summary>
public sealed class ResultCard : GameBehaviour
{
    public required ResultCardParts Parts { get; init; }

    /// <summary>
    /// The driving interface below the card (steering, pedal, boost, speedo, the key hints): faded out
    /// while the card is open, so none of it shows through the card or takes its clicks. Through the
    /// alpha, so the top view and the take-over keep showing and hiding these groups as they do.
    /// </summary>
    public List<GameObject> Underneath { get; } = [];

    /// <summary>The card is open (its "IsDisplayed" flag is set).</summary>
    public bool IsShown => GetComponent<Animator>()?.GetBool(UiPanel.DisplayedFlag) ?? false;

    protected override void LateUpdate()
    {
        var alpha = IsShown ? 0f : 1f;
        foreach (var go in Underneath)
        {
            if (go.GetComponent<UiRect>() is { } rect) rect.Alpha = alpha;
        }
    }
}
