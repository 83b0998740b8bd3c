using Stardrift.Engine.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Economy;

/// <summary>
/// The one door to the rewarded-video provider for the whole run of the game: initialises it once,
/// shows one video at a time, and hands each result to its offer exactly once, or drops it with a log
/// line when the offer's scene has ended meanwhile.
/// </summary>
public sealed class RewardedVideos(IRewardedVideoProvider provider, DiagnosticLog log)
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string NotReady = "Ad Not Ready";

    private bool initialised;
    private bool showing;

    public IRewardedVideoProvider Provider => provider;
    public bool IsInitialised => initialised;
    /// <summary>A video is on screen (its result has not come yet).</summary>
    public bool IsShowing => showing;

    /// <summary>The first scene that offers videos initialises the provider with its settings.</summary>
    public void Initialise(string gameId, bool testMode)
    {
        if (initialised) return;
        initialised = true;
        provider.Initialise(gameId, testMode);
    }

    public bool IsReady => initialised && !showing && provider.IsReady(RewardedPlacement);

    /// <summary>
    /// Shows a rewarded video for <paramref name="offer"/>; false (and "Ad Not Ready" logged) when none
    /// can be shown, in which case <paramref name="closed"/> is never called.
    /// </summary>
    public bool Show(Component offer, Action<VideoResult> closed)
    {
        if (!IsReady)
        {
            log.Write(NotReady);
            return false;
        }
        showing = true;
        var answered = false;
        provider.Show(RewardedPlacement, result =>
        {
            if (answered) return;
            answered = true;
            showing = false;
            if (offer.IsDestroyed || offer.GameObject.Scene is not { } scene || scene.Runtime.ActiveScene != scene)
            {
                log.Write($"Rewarded video result {result} arrived after its scene ended; dropped");
                return;
            }
            closed(result);
        });
        return true;
    }
}
