using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Home;

/// <summary>
/// The real home world in a headless host, with a score service that answers as scripted. By default
/// the player has been here before (both tutorials done); a test sets up anything else in the store.
/// </summary>
public sealed class HomeLab : IDisposable
{
    public HomeLab(Action<IPreferenceStore>? prefs = null, bool online = false, bool tutorialsDone = true, Action<ScriptedWebClient>? web = null, TestHost? host = null)
    {
        Host = host ?? new TestHost(online: online);
        Web = new ScriptedWebClient(Host.Runtime);
        web?.Invoke(Web);
        Host.Runtime.Services.Set(new ScoreService(Web));
        if (tutorialsDone)
        {
            Host.Prefs.SetInt(PrefKeys.HomeTutorial, 1);
            Host.Prefs.SetInt(LevelTutorial.DoneKey, 1);
        }
        prefs?.Invoke(Host.Prefs);
        Host.Load(SceneNames.Home);
        Host.Frames(1);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    public IPreferenceStore Prefs => Host.Prefs;
    public IReadOnlyList<string> Log => Host.Log;
    public LevelPanel Panel => Host.Get<LevelPanel>();
    public LevelCamera LevelCamera => Host.Get<LevelCamera>();
    public GameObject Car => Host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;

    public LevelPlatform Platform(string scene) => Host.Scene.FindObjectsOfType<LevelPlatform>().Single(p => p.SceneName == scene);

    /// <summary>Puts the car down on a platform (or into any trigger) and lets the physics notice.</summary>
    public HomeLab DriveOnto(GameObject target)
    {
        Place(target.Transform.Position);
        return this;
    }

    /// <summary>Back to the plaza, out of every platform.</summary>
    public HomeLab DriveAway()
    {
        Place(HomeLayout.StartPosition);
        return this;
    }

    private void Place(Vector3 at)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Car.Transform.Position = at + new Vector3(0f, 0.4f, 0f);
        Host.Frames(3);
    }

    /// <summary>Stars for some levels, as earlier runs left them.</summary>
    public static Action<IPreferenceStore> Stars(params (string Level, int Stars)[] levels) => p =>
    {
        foreach (var (level, stars) in levels) p.SetInt(PrefKeys.Stars(level), stars);
    };

    public void Dispose() => Host.Dispose();
}
