using System.Numerics;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Garage;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;

namespace Stardrift.Game.Shell;

/// <summary>
/// Plays scenes for a few frames in a private copy of the game on a background thread, so the code
/// their first frames run is compiled and its types loaded before the player goes there: the first
/// activation of a scene in a process otherwise spends 30-70 ms compiling within one frame (even a
/// ReadyToRun build compiles the generic code over value types there). The copy shares nothing with
/// the game that changes: a copy of the preferences, empty storage, no network, its own engine.
/// The first level rehearsed is also run to its finish, whose first frame would otherwise compile
/// the clock's finish, the stars, the ghost's record and the result card; the home world and the
/// garage are played again after it.
/// </summary>
public sealed class SceneRehearsal
{
    /// <summary>A scene's activation and its first steps: physics, the countdown, the HUD's first layout.</summary>
    public const int FramesPerScene = 5;

    /// <summary>A run's speed at the finish (m/s), and how far before the finish box the car is put.</summary>
    private const float FinishSpeed = 30f, FinishRunUp = 8f;

    /// <summary>Enough frames for the demonstration's prompt (2 s) and the countdown (3 s) at 60 a second.</summary>
    private const int FramesToGo = 60 * 8;

    /// <summary>The ghost's save is reported half a second after the finish; the uploads follow it.</summary>
    private const int GhostWaitFrames = 40, FramesToUpload = 600;

    /// <summary>Played again once the finish is: where a player goes from a level.</summary>
    public static readonly IReadOnlyList<string> AfterAFinish = [SceneNames.Home, SceneNames.Garage];

    private readonly List<string> rehearsed = [];
    private readonly Thread thread;

    private readonly Requests? online;

    private SceneRehearsal(IReadOnlyList<PreferenceEntry> prefs, string? language, int quality, IReadOnlyList<string> scenes, IWebClient? service)
    {
        online = service is null ? null : new Requests(service);
        thread = new Thread(() => Play(prefs, language, quality, scenes))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "scene rehearsal",
        };
    }

    /// <summary>The scenes played so far, in order.</summary>
    public IReadOnlyList<string> Rehearsed
    {
        get
        {
            lock (rehearsed) return [.. rehearsed];
        }
    }

    /// <summary>Requests the copy sent to the local service (none offline).</summary>
    public int Sent => online?.Count ?? 0;

    /// <summary>The level whose finish was rehearsed, once it is.</summary>
    public string? FinishedIn { get; private set; }

    /// <summary>The last scene is played (or the rehearsal stopped early).</summary>
    public bool IsDone => !thread.IsAlive;

    /// <summary>How long the rehearsal ran, once it is done.</summary>
    public TimeSpan? Took { get; private set; }

    /// <summary>Why the rehearsal stopped early (the game itself goes on: a scene that fails here fails again when loaded).</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Called on the rehearsal's thread when it stops early.</summary>
    public event Action<Exception>? Failed;

    /// <summary>
    /// What a player can go to from the first scene shown: the home world, the garage and a level of
    /// each world (the worlds' levels share their code), less the scene already shown.
    /// </summary>
    public static IReadOnlyList<string> ScenesAfter(string shown) =>
        [.. new[] { SceneNames.Home, SceneNames.Garage }.Concat(LevelTable.Worlds.Select(w => w.Levels[0])).Where(s => s != shown)];

    /// <summary>
    /// Starts rehearsing <paramref name="scenes"/> in turn with a copy of <paramref name="game"/>'s
    /// preferences as they are now (read here, on the caller's thread).
    /// </summary>
    /// <param name="localService">
    /// A score service that answers in memory: when the game is online, the copy is too and talks to
    /// this one (the boards, the finish's uploads), so the first requests of the game find their code
    /// compiled. Never the game's own service: the copy's runs must not reach one.
    /// </param>
    public static SceneRehearsal Start(GameHost game, IReadOnlyList<string> scenes, Action<Exception>? failed = null, IWebClient? localService = null)
    {
        var online = game.Options.Network.Reachability != NetworkReachability.NotReachable && game.Runtime.Services.TryGet<ScoreService>() is not null;
        var rehearsal = new SceneRehearsal(game.Options.Prefs.Entries(), game.Options.Language, game.Runtime.Quality.Level, [.. scenes],
            online ? localService : null);
        if (failed is not null) rehearsal.Failed += failed;
        rehearsal.thread.Start();
        return rehearsal;
    }

    /// <summary>Waits for the last scene; false when it is still playing after <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => thread.Join(timeout);

    private void Play(IReadOnlyList<PreferenceEntry> prefs, string? language, int quality, IReadOnlyList<string> scenes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var copy = new GameHost(new GameHostOptions
            {
                Prefs = Copy(prefs),
                Storage = new InMemoryGameStorage(),
                Network = new FixedNetworkStatus(online is null ? NetworkReachability.NotReachable : NetworkReachability.ViaLocalAreaNetwork),
                ConfigureServices = online is null ? null : s => s.Set(new ScoreService(online)),
                Language = language,
                Seed = 1,
            });
            copy.Runtime.Quality.Level = quality;
            ReadSaveDocument(copy);
            foreach (var name in scenes)
            {
                Rehearse(copy, name);
                if (FinishedIn is not null || !LevelTable.IsLevel(name) || !PlayFinish(copy)) continue;
                FinishedIn = name;
                // With a best time and stars the home world and the garage take paths they had not taken:
                // a new player's first return from a level would compile them.
                foreach (var after in AfterAFinish) Rehearse(copy, after);
            }
        }
        catch (Exception e)
        {
            Failure = e;
            Failed?.Invoke(e);
        }
        Took = clock.Elapsed;
    }

    private void Rehearse(GameHost copy, string name)
    {
        copy.Runtime.Scenes.LoadSceneNow(name);
        for (var i = 0; i < FramesPerScene; i++) copy.Frame(1f / 60f);
        lock (rehearsed) rehearsed.Add(name);
    }

    /// <summary>
    /// Takes over from the demonstration, waits out the countdown, then puts the car just before the
    /// finish box at a run's speed and plays until the result card is shown.
    /// </summary>
    private bool PlayFinish(GameHost copy)
    {
        var scene = copy.Runtime.ActiveScene;
        var clock = scene?.FindObjectOfType<LevelClock>();
        var finish = scene?.Find(CourseBuilder.FinishName);
        var prompt = scene?.AllObjects.FirstOrDefault(o => o.Name == "TapToContinue")?.GetComponent<Button>();
        if (scene is null || clock is null || finish is null || prompt is null) return false;

        var frames = 0;
        while (!prompt.GameObject.ActiveInHierarchy && frames++ < FramesToGo) copy.Frame(1f / 60f);
        // The press takes over on the next physics step, which starts the countdown.
        prompt.OnClick.Invoke();
        var countdown = scene.FindObjectOfType<RunCountdown>();
        while (countdown is { IsCounting: false } && frames++ < FramesToGo) copy.Frame(1f / 60f);
        while (countdown is { IsCounting: true } && frames++ < FramesToGo) copy.Frame(1f / 60f);
        if (countdown is null || frames >= FramesToGo) return false;

        if (scene.FindWithTag(CarTemplate.PlayerTag) is not { } car || car.GetComponent<Rigidbody>() is not { } body) return false;
        var forward = finish.Transform.Forward;
        car.Transform.Rotation = finish.Transform.Rotation;
        car.Transform.Position = finish.Transform.Position - forward * FinishRunUp + new Vector3(0f, 0.5f, 0f);
        body.Velocity = forward * FinishSpeed;
        body.AngularVelocity = Vector3.Zero;
        for (var i = 0; i < 60 && !clock.IsFinished; i++) copy.Frame(1f / 60f);
        if (!clock.IsFinished) return false;
        for (var i = 0; i < FramesPerScene; i++) copy.Frame(1f / 60f);
        if (online is not null) PlayUploads(copy, online);
        return true;
    }

    /// <summary>Frames until the finish's uploads (sent after the ghost's save is reported) are answered.</summary>
    private static void PlayUploads(GameHost copy, Requests requests)
    {
        var sentBefore = requests.Count;
        for (var i = 0; i < FramesToUpload; i++)
        {
            copy.Frame(1f / 60f);
            if (i < GhostWaitFrames) continue;
            if (requests.Count > sentBefore && requests.AllDone) return;
            // The answers come on the thread pool.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The save document read once: every scene reads it at creation, and a new player's first
    /// document (made in the garage) would otherwise be parsed for the first time in a scene's first
    /// frame. A copy without one gets the new player's car first.
    /// </summary>
    private static void ReadSaveDocument(GameHost copy)
    {
        var save = copy.Runtime.Services.Get<SaveDocument>();
        save.Load();
        if (save.Cars.Count > 0) return;
        save.Reset();
        save.Load();
    }

    /// <summary>The requests the copy sends, kept so the rehearsal can wait for their answers.</summary>
    private sealed class Requests(IWebClient inner) : IWebClient
    {
        private readonly List<IWebRequest> sent = [];

        public int Count
        {
            get
            {
                lock (sent) return sent.Count;
            }
        }

        public bool AllDone
        {
            get
            {
                lock (sent) return sent.TrueForAll(r => r.IsDone);
            }
        }

        public IWebRequest Get(string path, TimeSpan? timeLimit = null) => Keep(inner.Get(path, timeLimit));
        public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) => Keep(inner.PostForm(path, fields));
        public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) => Keep(inner.PostFile(path, fieldName, fileName, content));

        private IWebRequest Keep(IWebRequest request)
        {
            lock (sent) sent.Add(request);
            return request;
        }
    }

    private static InMemoryPreferenceStore Copy(IReadOnlyList<PreferenceEntry> entries)
    {
        var store = new InMemoryPreferenceStore();
        foreach (var e in entries)
        {
            switch (e.Type)
            {
                case PreferenceType.Int: store.SetInt(e.Key, (int)e.Value); break;
                case PreferenceType.Float: store.SetFloat(e.Key, (float)e.Value); break;
                default: store.SetString(e.Key, (string)e.Value); break;
            }
        }
        return store;
    }
}
