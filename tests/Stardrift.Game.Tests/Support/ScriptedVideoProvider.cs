using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Support;

/// <summary>A rewarded-video provider the test drives: it is ready when told, and each shown video ends when the test says how.</summary>
public sealed class ScriptedVideoProvider : IRewardedVideoProvider
{
    private readonly List<Action<VideoResult>> open = [];

    public bool Ready { get; set; } = true;
    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }
    public int Shown { get; private set; }
    /// <summary>The callbacks of the videos shown and not yet ended, oldest first.</summary>
    public IReadOnlyList<Action<VideoResult>> Open => open;

    public void Initialise(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => Ready;

    public void Show(string placementId, Action<VideoResult> closed)
    {
        Shown++;
        open.Add(closed);
    }

    /// <summary>Ends the oldest open video with <paramref name="result"/>.</summary>
    public void End(VideoResult result)
    {
        var closed = open[0];
        open.RemoveAt(0);
        closed(result);
    }
}
