using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Ghost;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Run;

/// <summary>
/// A straight level with what the clock meets: "Brain", the player's car (a sliding box) and a demo car,
/// the camera, the HUD and overlay canvases, the loading screen and a finish trigger across the road.
/// The drift and time-trial installers add their parts to it as a level scene builder does.
/// </summary>
public sealed class ClockLab : IDisposable
{
    public const string Level = "ClockLab";
    public static readonly Vector3 FinishPoint = new(0f, 0.5f, 40f);

    public ClockLab(StarTimes? stars = null, Action<IPreferenceStore>? prefs = null)
    {
        Host = new TestHost();
        Course = TestLevel.Course(Level, stars ?? new StarTimes(40f, 35f, 30f, 25f));
        Host.Prefs.SetFloat(PrefKeys.MusicVolume, 0.4f);
        prefs?.Invoke(Host.Prefs);
        // The level's sounds, when the game's content does not provide them.
        foreach (var clip in new[] { TimeTrialInstaller.FailClip, TimeTrialInstaller.FireworkClip })
        {
            if (Host.Runtime.Resources.LoadClip(clip) is null) Host.Runtime.Resources.RegisterClip(clip, () => new AudioClip(clip, new float[2205]));
        }
        if (!Host.Runtime.Scenes.Exists(SceneNames.Garage)) Host.Runtime.Scenes.Register(SceneNames.Garage, _ => { });
        Host.Runtime.Scenes.Register(Level, Build);
        Host.Load(Level);
        Host.Frames(1);
    }

    public TestHost Host { get; }
    public CourseDefinition Course { get; }
    public LevelClock Timer => Host.Get<LevelClock>();
    public DriftScore Drift => Host.Get<DriftScore>();
    public GhostRecorder Recorder => Host.Get<GhostRecorder>();
    public RecordExchange Records => Host.Get<RecordExchange>();
    public Wallet Wallet => Host.Get<Wallet>();
    public GameObject Player => Host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
    public GameObject Demo => Host.Scene.FindWithTag(CarTemplate.DemoTag)!;
    public VehicleController Truck => Player.GetComponent<VehicleController>()!;
    public Animator EndPanel => Host.Object("EndPanel").GetComponent<Animator>()!;
    public ResultCard Card => Host.Get<ResultCard>();
    public bool EndPanelShown => EndPanel.GetBool(UiPanel.DisplayedFlag);

    private void Build(Scene scene)
    {
        var brain = scene.CreateObject("Brain");
        var camera = scene.CreateObject("Demo_Camera", new Vector3(0f, 30f, -10f));
        camera.AddComponent<Camera>();
        camera.AddComponent<FollowCamera>();

        AddCar(scene, "PlayerCar", CarTemplate.PlayerTag, new Vector3(0f, 0.5f, 0f)).AddComponent<VehicleController>();
        AddCar(scene, "DemoCar", CarTemplate.DemoTag, new Vector3(3f, 0.5f, 0f));

        // The ghost parts the clock talks to, without the ghost installer's HUD.
        var ghosts = scene.CreateObject("GhostRecorder");
        var demonstration = ghosts.AddComponent<DemoPlayback>();
        var replay = ghosts.AddComponent<GhostReplay>();
        var records = ghosts.AddComponent<RecordExchange>(r => r.Replay = replay);
        var recorder = ghosts.AddComponent<GhostRecorder>(r => (r.Demonstration, r.Replay, r.Records) = (demonstration, replay, records));

        var finish = scene.CreateObject("Finish", FinishPoint);
        finish.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(12f, 4f, 2f); });

        var loading = scene.CreateObject("LoadingScreen");
        loading.AddComponent<LoadingScreen>();
        loading.AddComponent<SceneLink>();

        var context = TestLevel.Context(scene, Course, camera, brain, finish);
        DriftInstaller.Install(context);
        TimeTrialInstaller.Install(context);
        brain.GetComponent<LevelClock>()!.LinkGhost(recorder);
    }

    private static GameObject AddCar(Scene scene, string name, string tag, Vector3 at)
    {
        var car = scene.CreateObject(name, at);
        car.Tag = tag;
        car.AddComponent<Rigidbody>(rb => { rb.UseGravity = false; rb.Mass = 100f; });
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.7f, 0.8f, 3.9f));
        return car;
    }

    /// <summary>Ends the run at exactly <paramref name="seconds"/> on the clock.</summary>
    public void FinishAt(float seconds)
    {
        Timer.RunTime = seconds;
        Timer.Finished();
    }

    /// <summary>Slides a car through the finish trigger along +Z.</summary>
    public void DriveThroughFinish(GameObject car, float speed = 20f)
    {
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
        Host.RunUntil(() => car.Transform.Position.Z > FinishPoint.Z + 6f, maxFrames: 600);
    }

    public void Dispose() => Host.Dispose();
}
