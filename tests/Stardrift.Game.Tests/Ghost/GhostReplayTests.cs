/*
 * Checks the demonstration, the recorder and the ghost car by the scene, log and storage they
 * leave behind. Level1 builds a host, serves the demo poses, lets the test store its preferences
 * and files, then loads a level that calls GhostInstaller.Install, and Lab hands out the resulting
 * components. The run begins only with a tap after the prompt, so tests of the run first let about
 * two seconds pass and then call Click. Path derives every pose from the frame's number, so a
 * car's position tells which frame it shows.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Ghost;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Ghost;

/// <summary>
/// The demonstration, the recorder and the ghost car in a small level of their own, as the ghost
/// installer wires them: a player car, a demo car, the follow camera, the HUD groups.
/// </summary>
public class GhostReplayTests
{
    private const string Level = "TestTrack";

    /// <summary>A car shaped like the templates: engine child, body, trim, exhaust, wheels, lamps.</summary>
    private static GameObject BuildCar()
    {
        var car = new GameObject("Car") { Tag = CarTemplate.PlayerTag };
        car.AddComponent<Rigidbody>();
        car.AddComponent<BoxCollider>();
        // EngineSound, WildFire, wheels, Dust, Interior, Taillight and Headlight are here so that
        // the ghost car test can show them gone from the stripped copy.
        car.AddChild("EngineSound");
        var body = car.AddChild("Body");
        body.AddComponent<MeshRenderer>().Material = new Material("paint");
        // A second collider, below the root, so that the ghost car test covers colliders on
        // children too.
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

    /// <summary>
    /// Frames lie 20 ms apart, one physics step each, and everything grows with the number i: frame
    /// 30 is at 600 ms, at (30, 0, 60), with 1030 revs. The back wheel turns twice as fast as the
    /// front one, so a mix-up of the two shows.
    /// </summary>
    private static GhostFrame[] Path(int frames, float rpm = 1000f) => [.. Enumerable.Range(0, frames).Select(i => new GhostFrame
    {
        TimeMs = i * 20f,
        Position = new Vector3(i, 0f, 2f * i),
        Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0f, 0f),
        EngineRpm = rpm + i,
        FrontLeftWheel = Quaternion.CreateFromYawPitchRoll(0f, i * 0.1f, 0f),
        BackRightWheel = Quaternion.CreateFromYawPitchRoll(0f, i * 0.2f, 0f),
    })];

    private sealed record Lab(TestHost Host, DemoPlayback Demo, GhostRecorder Recorder, GhostReplay Replay, RecordExchange Records, FollowCamera Camera) : IDisposable
    {
        public GameObject HudTop => Host.Object("HudTop");
        public GameObject Tap => Host.Object("TapToContinue");
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// With a null demo no provider is added, so the level finds no demonstration to play.
    /// </summary>
    private static Lab Level1(GhostFrame[]? demo, Action<TestHost>? before = null)
    {
        var host = new TestHost();
        var rt = host.Runtime;
        rt.Resources.RegisterTemplate("Car1", BuildCar);
        // Car3 matches the car number that the race choice test stores with its world record.
        rt.Resources.RegisterTemplate("Car3", BuildCar);
        if (demo is not null)
        {
            var bytes = GhostFile.ToBytes(demo);
            rt.Resources.AddBinaryProvider(name => name == "Demos/" + Level + "Demo" ? bytes : null);
        }
        // This has to run before the load, because the race choice and the ghost file are taken up
        // as the level starts.
        before?.Invoke(host);
        rt.Scenes.Register(Level, scene =>
        {
            // No ground here: the player's car is held in place.
            scene.Add(BuildCar()).GetComponent<Rigidbody>()!.IsKinematic = true;
            var demoCar = scene.Add(BuildCar());
            // BuildCar tags every car as the player's, so this one must be retagged or a search
            // for the player's tag could find either car.
            demoCar.Tag = CarTemplate.DemoTag;
            var camera = scene.CreateObject("Demo_Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<FollowCamera>(c => c.TargetTag = FollowCamera.DemoMode);
            GhostInstaller.Install(TestLevel.Context(scene, TestLevel.Course(Level), camera, tapPromptShown: false));
        });
        host.Load(Level);
        // The components exist only once the level is loaded, so they are looked up last.
        return new Lab(host, host.Get<DemoPlayback>(), host.Get<GhostRecorder>(), host.Get<GhostReplay>(), host.Get<RecordExchange>(), host.Get<FollowCamera>());
    }

    /// <summary>
    /// The press is held for two frames, about 33 ms, which is longer than one 20 ms step. The
    /// release gets a frame of its own, so the next call counts as a new press.
    /// </summary>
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
        // 400 frames last 8 seconds, so the demonstration still has poses left when the prompt
        // appears.
        using var lab = Level1(Path(400));
        var (host, demo) = (lab.Host, lab.Demo);
        Assert.Contains("Getting pre saved Demo Ghost", host.Log);
        Assert.False(lab.HudTop.ActiveSelf);
        var demoCar = host.Scene.FindWithTag(CarTemplate.DemoTag)!;

        host.Frames(30);
        // The expected pose comes from demo.Index, not from a fixed number, since 30 frames of
        // 1/60 s make only about 25 steps.
        Assert.Equal(new Vector3(demo.Index, 0f, 2f * demo.Index), demoCar.Transform.Position);
        var wheel = demoCar.Transform.Find("Wheel_Back_L")!.Rotation;
        // The left back wheel takes the rotation stored for the right one. A quaternion and its
        // negative are the same rotation, hence the absolute value. One frame off would be 0.2
        // radians, a dot product of about 0.995, which fails the limit.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0f, demo.Index * 0.2f, 0f), wheel)) > 0.99999f, $"{wheel} at {demo.Index}");
        Assert.Equal(1000f + demo.Index, demo.EngineRpm);
        Assert.Equal(FollowCamera.DemoMode, lab.Camera.TargetTag);

        Click(host); // before the prompt: ignored
        Assert.True(demo.IsPlaying);
        host.RunUntil(() => lab.Tap.ActiveSelf, 200);
        Assert.True(host.Runtime.Time.Now >= demo.TakeOverAt);

        Click(host);
        Assert.False(demo.IsPlaying);
        // The follow camera is told directly, and now follows the player's car.
        Assert.Equal(FollowCamera.PlayerMode, lab.Camera.TargetTag);
        Assert.Same(host.Scene.FindWithTag(CarTemplate.PlayerTag), lab.Camera.Target);
        Assert.True(demoCar.IsDestroyed);
        Assert.True(lab.HudTop.ActiveSelf);
        Assert.False(lab.Tap.ActiveSelf);
    }

    [Fact]
    public void The_run_is_recorded_one_frame_per_physics_step_and_a_reset_starts_afresh()
    {
        using var lab = Level1(Path(10));
        var (host, recorder) = (lab.Host, lab.Recorder);
        // Long enough for the prompt to come up, so the click below is accepted. The ten demo
        // frames are used up after 0.2 s, yet the demonstration goes on until the tap.
        host.Seconds(2.2f);
        Assert.Empty(recorder.Frames); // nothing is recorded while the demonstration plays
        Click(host);
        var car = host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
        var steps0 = host.Runtime.Time.FixedStepCount;
        host.Frames(60);
        var steps = host.Runtime.Time.FixedStepCount - steps0;
        // The first step arms the recording; every later one records.
        Assert.InRange(recorder.Frames.Count, steps - 2, steps);
        // The last frame is the pose before the latest physics step moved the car.
        Assert.True(Vector3.Distance(car.Transform.Position, recorder.Frames[^1].Position) < 0.5f);

        Assert.Equal(1, recorder.Recordings);
        // About 50 frames are held by now. At most 3 after the reset means the old ones were
        // dropped, not added to.
        recorder.Rearm();
        host.Frames(3);
        Assert.Equal(2, recorder.Recordings);
        Assert.InRange(recorder.Frames.Count, 1, 3);
    }

    [Fact]
    public void Recording_stops_at_the_longest_ghost_the_service_keeps_and_says_so_once()
    {
        using var lab = Level1(Path(10));
        var (host, recorder) = (lab.Host, lab.Recorder);
        Assert.Equal(GhostFile.MaxFrames, recorder.MaxFrames);
        // 40 frames are reached after 0.8 s, which keeps the test short. The log line still names
        // the byte limit of the real maximum.
        recorder.MaxFrames = 40;
        host.Seconds(2.2f);
        Click(host);
        host.Seconds(3f); // 150 physics steps
        Assert.Equal(40, recorder.Frames.Count);
        Assert.False(recorder.Recording);
        Assert.Single(host.Log, l => l.StartsWith("Recording stopped at 40 frames: a longer ghost would be larger than the 8388608 bytes the score service keeps", StringComparison.Ordinal));

        // The finish saves what was recorded.
        recorder.Finish(30f);
        // The save runs on the file worker, so reading before it is done could find no file.
        lab.Records.Files.WaitForAll();
        Assert.Equal(40, GhostFile.Read(host.Storage.Read(Level + "-ghost")!).Length);
    }

    [Fact]
    public void A_personal_ghost_replays_its_poses_and_stops_at_the_last_one()
    {
        using var lab = Level1(Path(5), h =>
        {
            h.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
            h.Storage.Write(Level + "-ghost", GhostFile.ToBytes(Path(30)));
        });
        var (host, replay) = (lab.Host, lab.Replay);
        Assert.Contains("Starting Personal Ghost", host.Log);
        var ghostCar = replay.GhostCar!;
        Assert.False(ghostCar.ActiveSelf); // hidden until its first pose

        host.Seconds(2.2f);
        Assert.Equal(0, replay.Index); // it waits for the run
        Click(host);
        host.Frames(10);
        Assert.True(ghostCar.ActiveSelf);
        Assert.Equal(new Vector3(replay.Index, 0f, 2f * replay.Index), ghostCar.Transform.Position);
        // One frame behind the recording: both started on the same step, the ghost's first pose is frame 1.
        Assert.Equal(lab.Recorder.Frames.Count + 1, replay.Index);

        // 120 frames are about 100 steps, well past the 30 stored poses. The car stays at the last
        // one, frame 29 at (29, 0, 58), while the index runs on.
        host.Frames(120);
        Assert.Equal(new Vector3(29f, 0f, 58f), ghostCar.Transform.Position);
        Assert.True(replay.Index > 29);
    }

    [Fact]
    public void The_ghost_car_is_stripped_to_a_silent_translucent_shell()
    {
        // No ghost file is stored, so the car is built and stripped even without poses to replay.
        using var lab = Level1(Path(5), h => h.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal));
        lab.Host.Frames(1);
        var g = lab.Replay.GhostCar!;
        Assert.Equal(CarTemplate.GhostTag, g.Tag);
        Assert.Contains("No Local File Exist", lab.Host.Log);
        var names = g.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(["Body", "Matte_Trim", "Spoiler", "Wheel_L", "Wheel_R", "Wheel_Back_L", "Wheel_Back_R"], names);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Wheel_Back_R")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Ghost_Shader", g.Transform.Find("Matte_Trim")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Name);
        // Inactive objects must be included: the ghost car is hidden until its first pose, and
        // Assert.All passes on an empty list.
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
        using var lab = Level1(Path(5), h =>
        {
            if (choice is not null) h.Prefs.SetString(PrefKeys.PersonalOrGhost, choice);
            if (recordCar is { } car)
            {
                h.Prefs.SetFloat(PrefKeys.GhostTimeTaken, 31.5f);
                h.Prefs.SetString(PrefKeys.GhostGhostId, "Ann");
                h.Prefs.SetInt(PrefKeys.GhostCarUsed, car);
            }
        });
        Assert.Contains(line, lab.Host.Log);
        Assert.Equal(line == "Loading Global Ghost", lab.Replay.GhostCar is not null);
        // 99999 stands for no known record. A stored record is read whatever the race choice, so
        // the "none" row expects 31.5 too.
        Assert.Equal(recordCar is null ? 99999f : 31.5f, lab.Records.GlobalHighscore);
        // The demonstration's lines come first, as the level starts.
        Assert.True(lab.Host.Log.ToList().IndexOf("Getting pre saved Demo Ghost") < lab.Host.Log.ToList().IndexOf(line));
    }

    [Fact]
    public void Demo_sound_revs_are_zero_once_the_demonstration_ran_out_and_an_unreadable_demo_is_no_replay()
    {
        using var lab = Level1(Path(5));
        lab.Host.Frames(30);
        Assert.True(lab.Demo.IsPlaying);
        // Five frames are over after 0.1 s. The revs then drop to zero instead of holding the last
        // frame's 1004, though IsPlaying stays true until a tap.
        Assert.Equal(0f, lab.Demo.EngineRpm);

        using var broken = Level1(demo: null);
        Assert.Empty(broken.Demo.Frames);
        Assert.Contains(broken.Host.Log, l => l.StartsWith("No demonstration resource"));
    }
}
