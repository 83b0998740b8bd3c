using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Ghost;
using Stardrift.Game.Online;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Splits;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Splits;

/// <summary>
/// A straight level 200 long along +Z with splits at 40.2, 80.2 and 120.2, built by the time-trial,
/// ghost and split installers, and a player's car that the lab puts at <see cref="Speed"/> units per
/// recorded frame (frame i at z = Speed * i), so every split is passed at a frame known in advance.
/// Ghost runs are <see cref="Run"/>s: frame i at z = speed * i.
/// </summary>
public sealed class SplitLab : IDisposable
{
    public const string Level = "SplitLab";
    public const int RecordHolderCar = 7;
    public static readonly float[] SplitDistances = [40.2f, 80.2f, 120.2f];

    public SplitLab(string choice, float speed, GhostFrame[]? personalBest = null, float? personalBestTime = null, string? storedSplits = null,
        GhostFrame[]? worldRecord = null, string holder = "Ann")
    {
        Speed = speed;
        Host = new TestHost(online: true);
        Web = new ScriptedWebClient(Host.Runtime);
        Web.Answer("UploadGhost.php", "Ghost saved").Answer("SaveScore.php", "Score saved").Answer("GetScore.php", "");
        if (worldRecord is not null) Web.AnswerBytes("Ghosts/" + Level + "ghost", GhostFile.ToBytes(worldRecord), afterFrames: 2);
        Host.Runtime.Services.Set(new ScoreService(Web));
        var prefs = Host.Prefs;
        prefs.SetString(PrefKeys.PersonalOrGhost, choice);
        prefs.SetString(PrefKeys.Username, "Zed");
        if (personalBest is not null) Host.Storage.Write(Level + "-ghost", GhostFile.ToBytes(personalBest));
        if (personalBestTime is { } pb) prefs.SetFloat(PrefKeys.Highscore(Level), pb);
        if (storedSplits is not null) prefs.SetString(PrefKeys.BestSplits(Level), storedSplits);
        if (worldRecord is not null)
        {
            prefs.SetFloat(PrefKeys.GhostTimeTaken, 30f);
            prefs.SetString(PrefKeys.GhostGhostId, holder);
            prefs.SetInt(PrefKeys.GhostCarUsed, RecordHolderCar);
        }
        var resources = Host.Runtime.Resources;
        foreach (var clip in new[] { TimeTrialInstaller.FailClip, TimeTrialInstaller.FireworkClip })
        {
            if (resources.LoadClip(clip) is null) resources.RegisterClip(clip, () => new AudioClip(clip, new float[2205]));
        }
        var demo = GhostFile.ToBytes(Run(200, 0.1f));
        resources.AddBinaryProvider(name => name == "Demos/" + Level + "Demo" ? demo : null);
        resources.RegisterTemplate("Car1", () => Car(CarTemplate.PlayerTag));
        resources.RegisterTemplate("Car7", () => Car(CarTemplate.PlayerTag));
        if (!Host.Runtime.Scenes.Exists(SceneNames.Garage)) Host.Runtime.Scenes.Register(SceneNames.Garage, _ => { });
        Host.Runtime.Scenes.Register(Level, Build);
        Host.Runtime.BeforeFixedStep += PlaceCar;
        Host.Load(Level);
        Host.Frames(1);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    /// <summary>Units along +Z per recorded frame of the player's run.</summary>
    public float Speed { get; set; }
    /// <summary>The car goes no further than this along +Z.</summary>
    public float StopAt { get; set; } = float.PositiveInfinity;
    public SplitTimes Splits => Host.Get<SplitTimes>();
    public SplitPopup Popup => Splits.Popup!;
    public SplitTable Table => Splits.Table!;
    public GhostRecorder Recorder => Host.Get<GhostRecorder>();
    public RecordExchange Records => Host.Get<RecordExchange>();
    public LevelClock Clock => Host.Get<LevelClock>();
    /// <summary>The ghost raced alone, or the own best's with "both".</summary>
    public GhostReplay FirstGhost => Recorder.Replay!;
    /// <summary>The world record's ghost with "both".</summary>
    public GhostReplay SecondGhost => Recorder.SecondReplay!;
    public GameObject Player => Host.Scene.FindWithTag(CarTemplate.PlayerTag)!;

    /// <summary>Frame i of a run at z = <paramref name="speed"/> * i, <paramref name="x"/> to the side.</summary>
    public static GhostFrame[] Run(int frames, float speed, float x = 0f) => [.. Enumerable.Range(0, frames).Select(i => new GhostFrame
    {
        TimeMs = i * 20f,
        Position = new Vector3(x, 0f, speed * i),
        Rotation = Quaternion.Identity,
        FrontLeftWheel = Quaternion.Identity,
        BackRightWheel = Quaternion.Identity,
    })];

    /// <summary>Taps through the demonstration: the run is recorded from the next step on.</summary>
    public SplitLab TakeOver()
    {
        Host.RunUntil(() => Host.Object("TapToContinue").ActiveSelf, 300);
        Host.Runtime.Input.SetMouse(Vector2.Zero, true, false, false);
        Host.Frames(2);
        Host.Runtime.Input.SetMouse(Vector2.Zero, false, false, false);
        Host.Frames(1);
        return this;
    }

    /// <summary>A reset: frames until the new recording has begun.</summary>
    public SplitLab Restart()
    {
        var recordings = Recorder.Recordings;
        Clock.ResetTimer();
        Host.RunUntil(() => Recorder.Recordings > recordings, 10);
        return this;
    }

    /// <summary>Frames until the run has recorded <paramref name="frames"/> frames.</summary>
    public SplitLab RecordUntil(int frames)
    {
        Host.RunUntil(() => Recorder.Frames.Count >= frames, frames * 2 + 60);
        return this;
    }

    // The frame the recorder takes in this step is number Frames.Count: put the car where it belongs.
    private void PlaceCar()
    {
        if (Host.Runtime.ActiveScene?.FindWithTag(CarTemplate.PlayerTag) is not { } car) return;
        var recorder = Host.Runtime.ActiveScene.FindObjectOfType<GhostRecorder>();
        var z = recorder is { Recording: true } ? MathF.Min(Speed * recorder.Frames.Count, StopAt) : 0f;
        car.Transform.Position = new Vector3(0f, 0f, z);
    }

    private static GameObject Car(string tag)
    {
        var car = new GameObject("Car") { Tag = tag };
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>();
        car.AddChild("EngineSound");
        var body = car.AddChild("Body");
        body.AddComponent<MeshRenderer>().Material = new Material("paint");
        body.AddComponent<BoxCollider>();
        return car;
    }

    private static void Build(Scene scene)
    {
        scene.Add(Car(CarTemplate.PlayerTag));
        scene.Add(Car(CarTemplate.DemoTag));
        var camera = scene.CreateObject("Demo_Camera", new Vector3(0f, 60f, 60f));
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 80f; });
        camera.AddComponent<FollowCamera>(c => c.TargetTag = FollowCamera.DemoMode);
        var loading = scene.CreateObject("LoadingScreen");
        loading.AddComponent<LoadingScreen>();
        loading.AddComponent<SceneLink>();
        var course = TestLevel.Course(Level, length: 200f) with
        {
            FinishPosition = new Vector3(0f, 0f, 200f),
            Length = 200f,
            Splits = SplitDistances,
        };
        var context = TestLevel.Context(scene, course, camera, tapPromptShown: false);
        TimeTrialInstaller.Install(context);
        GhostInstaller.Install(context);
        SplitsInstaller.Install(context);
    }

    public void Dispose() => Host.Dispose();
}
