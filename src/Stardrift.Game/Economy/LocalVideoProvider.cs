using Stardrift.Engine.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Economy;

/// <summary>
/// Our own rewarded videos: a full-screen overlay drawn by the game's interface over the scene that
/// asked for it, with a countdown and a close button. Closing it early is Skipped, watching it to the
/// end is Finished, and an overlay that goes with its scene before either is Failed. Test mode shows a
/// short video marked as a test.
/// </summary>
public sealed class LocalVideoProvider(Runtime runtime, bool alwaysTestMode = false) : IRewardedVideoProvider
{
    public const float VideoSeconds = 15f;
    public const float TestVideoSeconds = 5f;

    private bool initialised;
    private VideoOverlay? showing;

    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    public float Seconds => TestMode ? TestVideoSeconds : VideoSeconds;

    public void Initialise(string gameId, bool testMode)
    {
        initialised = true;
        GameId = gameId;
        TestMode = testMode || alwaysTestMode;
    }

    public bool IsReady(string placementId) =>
        initialised && !showing.Exists() && runtime.ActiveScene is { IsActivated: true };

    public void Show(string placementId, Action<VideoResult> closed)
    {
        var scene = runtime.ActiveScene;
        if (!IsReady(placementId) || scene is null)
        {
            closed(VideoResult.Failed);
            return;
        }
        showing = VideoOverlay.Build(scene, Seconds, TestMode, closed);
    }
}
