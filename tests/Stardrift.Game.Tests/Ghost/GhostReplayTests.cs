using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using GhostRecorder = Stardrift.Game.Ghost.Ghost;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Ghost;

/// <summary>The recorder and replayer in a small level of its own: a player car, a demo car, a camera.</summary>
public class GhostReplayTests
{
    private const string Level = "TestTrack";

    private sealed class CameraProbe : Component
    {
        public int Changes;
        public void ChangeCamera() => Changes++;
    }

    /// <summary>A car shaped like the templates: engine child, body, trim, exhaust, wheels, lamps.</summary>
    private static GameObject BuildCar()
    {
        var car = new GameObject("Car") { Tag = CarTemplate.PlayerTag };
        car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>();
        car.AddChild("EngineSound");
        var body = car.AddChild("Body");
        body.AddComponent<MeshRenderer>().Material = new Material("paint");
        body.AddComponent<BoxCollider>();
        car.AddChild("Matte_Trim").AddComponent<MeshRenderer>().Material = new Material("trim");
        car.AddChild("WildFire");
        car.AddChild("wheels");
        car.AddChild("Dust");
        car.AddChild("Interior");
        car.AddChild("Taillight");
        car.AddChild("Headlight");
        car.AddChild("Spoiler");
        foreach (var w in new[] { "Wheel_L", "Wheel_R", "Wheel_Back_L", "Wheel_Back_R" })
            car.AddChild(w).AddComponent<MeshRenderer>().Material = new Material("tyre");
        return car;
    }

    private static List<GhostShot> Path(int frames, float rpm = 1000f) => Enumerable.Range(0, frames).Select(i => new GhostShot
    {
        timeMark = i * 20f,
        posMark = new Vector3(i, 0f, 2f * i),
        rotMark = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0f, 0f),
        carSoundRPM = rpm + i,
        wheelrotMarkLeft = Quaternion.CreateFromYawPitchRoll(0f, i * 0.1f, 0f),
        wheelrotMarkRight = Quaternion.CreateFromYawPitchRoll(0f, i * 0.2f, 0f),
    }).ToList();

    private static (TestHost host, GhostRecorder ghost, CameraProbe camera) Level1(List<GhostShot>? demo, Action<TestHost>? before = null)
    {
        var host = new TestHost();
        var rt = host.Runtime;
        rt.Resources.RegisterTemplate("Car1", BuildCar);
        rt.Resources.RegisterTemplate("Car3", BuildCar);
        rt.Resources.RegisterMaterial("Ghost_Shader", () => new Material("Ghost_Shader", ShaderKind.Ghost) { Transparent = true });
        if (demo is not null)
        {
            var bytes = GhostFile.ToBytes(demo);
            rt.Resources.AddBinaryProvider(name => name == "Demos/" + Level + "Demo" ? bytes : null);
        }
        before?.Invoke(host);
        GhostRecorder ghost = null!;
        CameraProbe camera = null!;
        rt.Scenes.Register(Level, scene =>
        {
            // No ground here: the player's car is held in place.
            scene.Add(BuildCar()).GetComponent<Rigidbody>()!.IsKinematic = true;
            var demoCar = scene.Add(BuildCar());
            demoCar.Tag = CarTemplate.DemoTag;
            camera = scene.CreateObject("Demo_Camera").AddComponent<CameraProbe>();
            ghost = scene.CreateObject("GhostRecorder").AddComponent<GhostRecorder>(g =>
            {
                g.HudTop = scene.CreateObject("Top");
                g.TapToContinue = scene.CreateObject("Tap");
                g.TapToContinue.SetActive(false);
            });
        });
        host.Load(Level);
        return (host, ghost, camera);
    }

    private static void Click(TestHost host)
    {
        // A press in a frame that runs a physics step (every frame of 1/60 s after the first few does).
        host.Runtime.Input.SetMouse(Vector2.Zero, true, false, false);
        host.Frames(2);
        host.Runtime.Input.SetMouse(Vector2.Zero, false, false, false);
        host.Frames(1);
    }

    [Fact]
    public void The_demonstration_poses_the_demo_car_frame_by_frame_and_a_tap_after_the_prompt_takes_over()
    {
        var (host, ghost, camera) = Level1(Path(400));
        using var _ = host;
        Assert.Contains("Getting pre saved Demo Ghost", host.Log);
        Assert.False(host.Object("Top").ActiveSelf);
        var demo = host.Scene.FindWithTag(CarTemplate.DemoTag)!;

        host.Frames(30);
        Assert.Equal(new Vector3(ghost.ReplayIndex, 0f, 2f * ghost.ReplayIndex), demo.Transform.Position);
        var wheel = demo.Transform.Find("Wheel_Back_L")!.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0f, ghost.ReplayIndex * 0.2f, 0f), wheel)) > 0.99999f, $"{wheel} at {ghost.ReplayIndex} vs {Quaternion.CreateFromYawPitchRoll(0f, ghost.ReplayIndex * 0.2f, 0f)}");
        Assert.Equal(1000f + ghost.ReplayIndex, ghost.GetDemoSoundRpm());

        Click(host); // before allowTouch: ignored
        Assert.True(ghost.RunningDemo);
        host.RunUntil(() => host.Object("Tap").ActiveSelf, 200);
        Assert.True(host.Runtime.Time.Now >= ghost.TakeOverAt);

        Click(host);
        Assert.False(ghost.RunningDemo);
        Assert.Equal(1, camera.Changes);
        Assert.True(demo.IsDestroyed);
        Assert.True(host.Object("Top").ActiveSelf);
        Assert.False(host.Object("Tap").ActiveSelf);
    }

    [Fact]
    public void The_run_is_recorded_one_frame_per_physics_step_and_a_reset_starts_afresh()
    {
        var (host, ghost, _) = Level1(Path(10));
        using var _h = host;
        host.Seconds(2.2f);
        Click(host);
        var car = host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
        var steps0 = host.Runtime.Time.FixedStepCount;
        host.Frames(60);
        var steps = host.Runtime.Time.FixedStepCount - steps0;
        // The first step arms the recording; every later one records.
        Assert.InRange(ghost.Frames.Count, steps - 2, steps);
        // The last frame is the pose before the latest physics step moved the car.
        Assert.True(Vector3.Distance(car.Transform.Position, ghost.Frames[^1].posMark) < 0.5f);

        var first = ghost.Frames;
        ghost.StopRecordingGhost();
        host.Frames(3);
        Assert.NotSame(first, ghost.Frames);
        Assert.InRange(ghost.Frames.Count, 1, 3);
    }

    [Fact]
    public void A_personal_ghost_replays_its_poses_and_stops_at_the_last_one()
    {
        var (host, ghost, _) = Level1(Path(5), h =>
        {
            h.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
            h.Storage.Write(Level + "-ghost", GhostFile.ToBytes(Path(30)));
        });
        using var _h = host;
        Assert.Contains("Starting Personal Ghost", host.Log);
        var ghostCar = ghost.GhostCar!;
        Assert.False(ghostCar.ActiveSelf); // hidden until its first pose

        host.Seconds(2.2f);
        Click(host);
        host.Frames(10);
        Assert.True(ghostCar.ActiveSelf);
        Assert.Equal(new Vector3(ghost.ReplayIndex, 0f, 2f * ghost.ReplayIndex), ghostCar.Transform.Position);

        host.Frames(120);
        Assert.Equal(new Vector3(29f, 0f, 58f), ghostCar.Transform.Position);
        Assert.True(ghost.ReplayIndex > 29);
    }

    [Fact]
    public void The_ghost_car_is_stripped_to_a_silent_translucent_shell()
    {
        var (host, ghost, _) = Level1(Path(5), h => h.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal));
        using var _h = host;
        host.Frames(1);
        var g = ghost.GhostCar!;
        Assert.Equal(CarTemplate.GhostTag, g.Tag);
        Assert.Contains("No Local File Exist", host.Log);
        var names = g.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(["Body", "Matte_Trim", "Spoiler", "Wheel_L", "Wheel_R", "Wheel_Back_L", "Wheel_Back_R"], names);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Wheel_Back_R")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Matte_Trim")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.All(g.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        Assert.True(g.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(null, null, "Does not want to race a ghost")]
    [InlineData("ghost", null, "Does not want to race a ghost")] // no world record keys
    [InlineData("ghost", 3, "Loading Global Ghost")]
    [InlineData("none", 3, "Does not want to race a ghost")]
    public void The_race_choice_decides_the_ghost(string? choice, int? recordCar, string line)
    {
        var (host, ghost, _) = Level1(Path(5), h =>
        {
            if (choice is not null) h.Prefs.SetString(PrefKeys.PersonalOrGhost, choice);
            if (recordCar is { } car)
            {
                h.Prefs.SetFloat(PrefKeys.GhostTimeTaken, 31.5f);
                h.Prefs.SetString(PrefKeys.GhostGhostId, "Ann");
                h.Prefs.SetInt(PrefKeys.GhostCarUsed, car);
            }
        });
        using var _h = host;
        Assert.Contains(line, host.Log);
        Assert.Equal(line == "Loading Global Ghost", ghost.GhostCar is not null);
        Assert.Equal(recordCar is null ? 99999f : 31.5f, ghost.GlobalHighscore);
    }

    [Fact]
    public void Demo_sound_revs_are_zero_once_the_demonstration_ran_out_and_an_unreadable_demo_is_no_replay()
    {
        var (host, ghost, _) = Level1(Path(5));
        using var _h = host;
        host.Frames(30);
        Assert.True(ghost.IsPlayingDemo());
        Assert.Equal(0f, ghost.GetDemoSoundRpm());

        var (broken, brokenGhost, _) = Level1(demo: null);
        using var _b = broken;
        Assert.Empty(brokenGhost.DemoFrames);
        Assert.Contains(broken.Log, l => l.StartsWith("No demonstration resource"));
    }
}
