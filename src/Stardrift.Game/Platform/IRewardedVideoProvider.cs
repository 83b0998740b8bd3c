namespace Stardrift.Game.Platform;

/// <summary>How a rewarded video ended, as the provider reports it.</summary>
public enum VideoResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// A rewarded-video provider (an advertising network on a phone; our own local videos on the
/// desktop). The game reaches it only through <see cref="Economy.RewardedVideos"/>.
/// </summary>
public interface IRewardedVideoProvider
{
    void Initialise(string gameId, bool testMode);

    /// <summary>A video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video; <paramref name="closed"/> is called when it closes (possibly much later).</summary>
    void Show(string placementId, Action<VideoResult> closed);
}
