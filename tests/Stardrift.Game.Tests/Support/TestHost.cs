using Stardrift.Game.Run;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Scripting;
using Stardrift.Engine.UI;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.TestSupport;

namespace Stardrift.Game.Tests.Support;

/// <summary>
/// Runs real scenes headlessly: in-memory preferences, a data folder in memory, fixed 1/60 s frames,
/// scripted pointer and buttons, and the captured log.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public TestHost(string firstScene = SceneNames.Garage, bool online = false, int seed = 7, IPreferenceStore? prefs = null, DateTime? now = null,
        Func<Runtime, IRewardedVideoProvider>? videos = null)
    {
        Prefs = prefs ?? new InMemoryPreferenceStore();
        Network = new FixedNetworkStatus(online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
        Clock = new ManualClock(now ?? new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc));
        Host = new GameHost(new GameHostOptions
        {
            Prefs = Prefs,
            Storage = Storage,
            Network = Network,
            FirstScene = firstScene,
            Seed = seed,
            Clock = Clock,
            Videos = videos,
        });
    }

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IPreferenceStore Prefs { get; }
    public FixedNetworkStatus Network { get; }
    public ManualClock Clock { get; }
    /// <summary>The data folder's files (ghosts), in memory.</summary>
    public InMemoryGameStorage Storage { get; } = new();
    public Scene Scene => Runtime.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    /// <summary>Boots and runs frames until <paramref name="sceneName"/> is the active scene.</summary>
    public TestHost BootInto(string sceneName, int maxFrames = 600)
    {
        Host.Boot();
        return RunUntil(() => Runtime.ActiveScene?.Name == sceneName && Runtime.ActiveScene.IsActivated, maxFrames);
    }

    /// <summary>Loads a scene directly, skipping the boot scene.</summary>
    public Scene Load(string sceneName)
    {
        Runtime.Scenes.LoadSceneNow(sceneName);
        return Scene;
    }

    public TestHost Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(FrameTime);
        return this;
    }

    public TestHost Seconds(float s) => Frames((int)MathF.Ceiling(s / FrameTime));

    public TestHost RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            Runtime.Frame(FrameTime);
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames.");
        return this;
    }

    /// <summary>Runs until a level's countdown has said GO: at once where there is none, or it is over.</summary>
    public TestHost UntilGo() => RunUntil(() => Runtime.ActiveScene?.FindObjectOfType<RunCountdown>() is not { IsCounting: true }, 400);

    /// <summary>A left-button tap at a screen point (pressed one frame, released the next).</summary>
    public TestHost Tap(Vector2? at = null)
    {
        var p = at ?? new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        Runtime.Input.SetMouse(p, true, false, false);
        Runtime.Frame(FrameTime);
        Runtime.Input.SetMouse(p, false, false, false);
        Runtime.Frame(FrameTime);
        return this;
    }

    /// <summary>
    /// Plays input-script steps ("click Buy", "type Ann", "key Escape", "wait 1") through the same player
    /// as "stardrift play --input-script": the pointer presses what a player could press.
    /// </summary>
    public TestHost Play(params string[] lines)
    {
        var player = new InputScriptPlayer(Runtime, InputScript.Parse(string.Join('\n', lines)), canScreenshot: false);
        for (var i = 0; i < 60 * 60; i++)
        {
            player.BeforeFrame();
            if (player.Failure is not null) throw new InvalidOperationException(player.Failure);
            if (player.IsFinished) return this;
            Runtime.Frame(FrameTime);
        }
        throw new TimeoutException($"The steps did not end within a minute of game time (at {player.Current?.Text}).");
    }

    /// <summary>Presses and releases the shown, enabled element with that object name or label.</summary>
    public TestHost Click(string nameOrLabel) => Play("click " + nameOrLabel);

    /// <summary>The elements a player could press under that name or label right now.</summary>
    public List<Selectable> Clickable(string nameOrLabel) => new UiDriver(Runtime).Find(nameOrLabel);

    /// <summary>An object by name, active or not.</summary>
    public GameObject Object(string name) =>
        Scene.AllObjects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed) ?? throw new InvalidOperationException($"No object named '{name}'.");

    /// <summary>The active button on an object of that name.</summary>
    public Button Button(string objectName) =>
        Scene.AllObjects.Where(o => o.Name == objectName && o.ActiveInHierarchy).Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b is not null)
        ?? throw new InvalidOperationException($"No active button named '{objectName}'.");

    public T Get<T>() where T : class => Scene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in scene {Scene.Name}.");

    public void Dispose()
    {
    }
}
