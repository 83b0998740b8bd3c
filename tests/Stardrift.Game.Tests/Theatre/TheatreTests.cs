/*
 * Checks the ghost theatre by playing runs in a real level and comparing the show's index with the
 * car, clock, timeline, engine and cameras. All but one of the tests open a TheatreLab, which
 * stores a run as the Grass ghost, books a show and loads the level, so playback is already
 * running when the test body starts. The show advances with physics steps while input is read in
 * frames, so tests use Steps for exact index counts and Frames to let a key or pointer take
 * effect. Because the lab's run differs from frame to frame, comparing a position or rev count
 * with the recording shows which frame is on display.
 */
using System.Numerics;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;
using Stardrift.Game.Theatre;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Theatre;

/// <summary>The ghost theatre in a real level: scrubbing, speed, pause, stepping, views, and the records it leaves alone.</summary>
public class TheatreTests
{
    /// <summary>
    /// The last index is 999, so the run lasts 999 * 0.02 = 19.98 s in the theatre.
    /// </summary>
    private const int Frames = 1000;
    /// <summary>
    /// Show time is index times 0.02 s, not the recorded TimeMs, whose marks in the lab's run lie
    /// only 16.667 apart.
    /// </summary>
    private const float FrameTime = 0.02f;

    /// <summary>
    /// Times between two frames give the earlier one: 7.31 s lies between frame 365 (7.30 s) and
    /// frame 366 (7.32 s) and shows 365. Times outside the run are clamped, so 25 s gives 999 and
    /// -3 s gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(7.31f, 365)]
    [InlineData(19.98f, 999)]
    [InlineData(25f, 999)]
    [InlineData(-3f, 0)]
    public void Scrubbing_lands_on_the_frame_recorded_at_that_time(float seconds, int frame)
    {
        using var lab = new TheatreLab();
        lab.Show.Seek(seconds);

        // No frame is run after the seek, so Seek itself has to move the car and refresh the clock
        // and timeline before it returns.
        Assert.Equal(frame, lab.Show.Index);
        Assert.Equal(lab.Personal[frame].Position, lab.Show.Car!.Transform.Position);
        Assert.Equal(lab.Personal[frame].Rotation, lab.Show.Car.Transform.Rotation);
        Assert.Equal(TimeFormat.Clock(frame * FrameTime), lab.Clock);
        Assert.Equal(frame * FrameTime, lab.Timeline.Value, 4);
    }

    [Fact]
    public void Dragging_the_timeline_scrubs_and_holds_the_show_until_let_go()
    {
        using var lab = new TheatreLab();
        var input = lab.Host.Runtime.Input;
        // Counts the gaps between frames, not the frames: 999 * 0.02 = 19.98 s, so the middle is
        // 9.99 s.
        var duration = (Frames - 1) * FrameTime;

        input.SetMouse(lab.OnTimeline(0.5f), true, false, false);
        lab.Host.Frames(1);
        var half = lab.Show.Index;
        Assert.Equal(lab.Show.Reel!.FrameAt(duration / 2f), half);
        // The range allows a few frames of slack for turning a pixel position into a time; the
        // exact middle lies between frames 499 and 500.
        Assert.InRange(half, 497, 501);
        // Held still, the show waits on the frame under the pointer.
        lab.Host.Frames(30);
        Assert.Equal(half, lab.Show.Index);

        input.SetMouse(lab.OnTimeline(0.25f), true, false, false);
        lab.Host.Frames(1);
        Assert.InRange(lab.Show.Index, 247, 251);
        // The button stays down while the pointer goes half a timeline's width past the right end.
        // The drag must keep hold and clamp to the last frame, and below, to the first.
        input.SetMouse(lab.OnTimeline(1.5f), true, false, false);
        lab.Host.Frames(1);
        Assert.Equal(Frames - 1, lab.Show.Index);
        input.SetMouse(lab.OnTimeline(-0.5f), true, false, false);
        lab.Host.Frames(1);
        Assert.Equal(0, lab.Show.Index);
        Assert.Equal(lab.Personal[0].Position, lab.Show.Car!.Transform.Position);

        // Let go, it plays on from there.
        input.SetMouse(lab.OnTimeline(-0.5f), false, false, false);
        // The drag touched the last frame on its way, yet the show must still be playing on
        // release: ten steps at normal speed from frame 0 end on frame 10.
        lab.Steps(10);
        Assert.Equal(10, lab.Show.Index);
    }

    /// <summary>
    /// The speeds are exact binary fractions, so adding them up step by step loses nothing. From
    /// frame 100, 90 steps at 0.25 make 22.5 frames and show 122; at 4 they make 360 and show 460,
    /// still short of the end.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_speed_is_frames_per_physics_step_and_the_engine_voices_the_frame_shown(float speed)
    {
        using var lab = new TheatreLab();
        lab.Show.Seek(2f);
        lab.Show.SetSpeed(speed);
        lab.Steps(90);

        Assert.True(lab.Show.Playing);
        Assert.Equal(100 + (int)(90 * speed), lab.Show.Index);
        Assert.Equal(lab.Personal[lab.Show.Index].Position, lab.Show.Car!.Transform.Position);
        Assert.Equal(TimeFormat.Clock(lab.Show.Index * FrameTime), lab.Clock);
        // Revs in the lab's run are 800 plus the index, so an engine lagging even one frame behind
        // the car would fail here.
        Assert.Equal(lab.Personal[lab.Show.Index].EngineRpm, lab.Engine.CurrentRpm);
        Assert.True(lab.EngineSource.IsPlaying);
        Assert.Equal(TheatrePlayback.SpeedName(speed), lab.Host.Object("TheatreSpeed").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Space_pauses_the_car_the_clock_and_the_engine_and_plays_on()
    {
        using var lab = new TheatreLab();
        lab.Steps(40);
        lab.Host.Play("key Space");
        // Read after the key press, because playing the key runs frames of its own and the show
        // may move before the pause takes hold.
        var paused = lab.Show.Index;
        var clock = lab.Clock;
        lab.Steps(50);

        Assert.False(lab.Show.Playing);
        Assert.Equal(paused, lab.Show.Index);
        Assert.Equal(clock, lab.Clock);
        Assert.Equal(lab.Personal[paused].Position, lab.Show.Car!.Transform.Position);
        Assert.False(lab.EngineSource.IsPlaying);
        Assert.Equal("PLAY", lab.Host.Object(TheatreInstaller.PlayButton).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);

        lab.Host.Play("key Space");
        Assert.True(lab.Show.Playing);
        var resumed = lab.Show.Index;
        // The key press that resumes may itself let a step or two pass, so the exact count starts
        // from the index read after it.
        Assert.InRange(resumed, paused, paused + 2);
        lab.Steps(5);
        Assert.Equal(resumed + 5, lab.Show.Index);
        Assert.True(lab.EngineSource.IsPlaying);
    }

    [Fact]
    public void The_show_stops_on_the_last_frame_and_plays_again_from_the_start()
    {
        using var lab = new TheatreLab(personal: TheatreLab.Run(120));
        lab.Show.SetSpeed(4f);
        // At speed 4 the 120 frames are used up after about 30 steps; the other 30 show that the
        // index stays at 119 and the show has stopped itself.
        lab.Steps(60);

        Assert.False(lab.Show.Playing);
        Assert.Equal(119, lab.Show.Index);
        Assert.Equal(TimeFormat.Clock(119 * FrameTime), lab.Clock);

        lab.Host.Click(TheatreInstaller.PlayButton);
        Assert.True(lab.Show.Playing);
        // Starting again must rewind instead of staying at 119. The upper bound of 8 leaves room
        // for two steps at speed 4 during the click.
        Assert.InRange(lab.Show.Index, 0, 8);
    }

    /// <summary>
    /// With Shift a step is 50 frames, one second at 0.02 s each. Steps that would leave the run
    /// are clamped: 20 - 50 gives 0 and 980 + 50 gives 999.
    /// </summary>
    [Theory]
    [InlineData(500, "Right", false, 501)]
    [InlineData(500, "Left", false, 499)]
    [InlineData(0, "Left", false, 0)]
    [InlineData(999, "Right", false, 999)]
    [InlineData(500, "Right", true, 550)]
    [InlineData(500, "Left", true, 450)]
    [InlineData(20, "Left", true, 0)]
    [InlineData(980, "Right", true, 999)]
    public void Left_and_Right_step_one_frame_or_with_Shift_a_second_and_pause(int from, string key, bool shift, int to)
    {
        using var lab = new TheatreLab();
        lab.Show.Pause();
        lab.Show.Seek(from * FrameTime);
        // Shift is held around the whole key script and let go afterwards, so the arrow press is
        // seen while the modifier is down.
        if (shift) lab.Host.Runtime.Input.SetKey(Key.LeftShift, true);
        lab.Host.Play("key " + key);
        lab.Host.Runtime.Input.SetKey(Key.LeftShift, false);
        // Ten more steps prove that the show stays on the frame it stepped to.
        lab.Steps(10);

        Assert.False(lab.Show.Playing);
        Assert.Equal(to, lab.Show.Index);
        Assert.Equal(lab.Personal[to].Position, lab.Show.Car!.Transform.Position);
        // Both rear wheels turn as the recorded back wheel.
        var wheel = lab.Show.Car.Transform.Find(CarTemplate.WheelBackLeft)!.Rotation;
        // A quaternion and its negative describe the same rotation, so the dot product is compared
        // by its absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(lab.Personal[to].BackRightWheel, wheel)) > 0.99999f, $"the wheel is at {wheel}");
        Assert.Equal(TimeFormat.Clock(to * FrameTime), lab.Clock);
    }

    /// <summary>
    /// Each press moves one place along 0.25, 0.5, 1, 2, 4 and stops at the ends. The mixed row
    /// runs 1, 0.5, 0.25, 0.5, 1, 2, and "=" counts as plus.
    /// </summary>
    [Theory]
    [InlineData("Up", 2f)]
    [InlineData("Up Up Up Up", 4f)]
    [InlineData("Down", 0.5f)]
    [InlineData("Down Down Down Down", 0.25f)]
    [InlineData("+", 2f)]
    [InlineData("= =", 4f)]
    [InlineData("- -", 0.25f)]
    [InlineData("Down - Up + +", 2f)]
    public void Up_Down_plus_and_minus_change_the_speed_from_a_quarter_to_four_times(string keys, float speed)
    {
        using var lab = new TheatreLab();
        Assert.Equal(1f, lab.Show.Speed);
        foreach (var key in keys.Split(' '))
        {
            // Symbols go in as typed characters, which need a frame to be read; named keys go
            // through the key script.
            if (key.Length == 1 && !char.IsLetter(key[0]))
            {
                lab.Host.Runtime.Input.AddTypedChar(key[0]);
                lab.Host.Frames(1);
            }
            else lab.Host.Play("key " + key);
        }
        Assert.Equal(speed, lab.Show.Speed);
    }

    [Fact]
    public void C_goes_from_the_follow_view_to_the_top_view_to_the_free_view_and_back()
    {
        using var lab = new TheatreLab();
        var camera = lab.Host.Scene.MainCamera!.Transform;
        lab.Steps(20);
        // Kept for the end of the test, where the follow view must return to exactly this
        // rotation.
        var followRotation = camera.Rotation;
        Assert.Equal(TheatreView.Follow, lab.Views.View);

        lab.Host.Play("key C");
        Assert.Equal(TheatreView.Top, lab.Views.View);
        lab.Steps(50);
        // Straight down over the car, wherever it has gone.
        var car = lab.Show.Car!.Transform.Position;
        // A dot product above 0.999 keeps the view within about 2.6 degrees of straight down.
        Assert.True(Vector3.Dot(camera.Forward, -Vector3.UnitY) > 0.999f, $"looking along {camera.Forward}");
        Assert.Equal(car.X, camera.Position.X, 3);
        Assert.Equal(car.Z, camera.Position.Z, 3);
        Assert.Equal("CAM: TOP", lab.Host.Object(TheatreInstaller.CameraButton).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);

        lab.Host.Play("key C");
        Assert.Equal(TheatreView.Free, lab.Views.View);
        var parked = camera.Position;
        lab.Steps(50);
        // The show has played on for 50 steps, so an unchanged position means the free view does
        // not follow the car.
        Assert.Equal(parked, camera.Position);
        // A drag that starts on the timeline scrubs the show; the view stays put.
        var input = lab.Host.Runtime.Input;
        // The press gets a frame of its own before the pointer moves, so the drag is known to have
        // begun on the timeline.
        input.SetMouse(lab.OnTimeline(0.2f), true, false, false);
        lab.Host.Frames(1);
        input.SetMouse(lab.OnTimeline(0.8f), true, false, false);
        lab.Host.Frames(20);
        input.SetMouse(lab.OnTimeline(0.8f), false, false, false);
        lab.Host.Frames(20);
        Assert.Equal(parked, camera.Position);
        // A fraction of 0.8 along the timeline is about frame 799, which proves that the drag did
        // reach the show.
        Assert.True(lab.Show.Index > 700);
        // A drag on the course moves it.
        input.SetMouse(new Vector2(640f, 300f), true, false, false);
        lab.Host.Frames(1);
        input.SetMouse(new Vector2(400f, 200f), true, false, false);
        lab.Host.Frames(30);
        input.SetMouse(new Vector2(400f, 200f), false, false, false);
        Assert.True(Vector3.Distance(parked, camera.Position) > 1f, $"the view moved {Vector3.Distance(parked, camera.Position)}");

        lab.Host.Play("key C");
        Assert.Equal(TheatreView.Follow, lab.Views.View);
        lab.Host.Frames(2);
        // The recorded yaw has grown by more than 0.6 rad since the rotation was saved, so exact
        // equality also shows that the follow view does not turn with the car.
        Assert.Equal(followRotation, camera.Rotation);
    }

    [Theory]
    [InlineData(GhostSource.Personal, "Grass-ghost", 3)]
    [InlineData(GhostSource.Record, "Grass-record", 7)]
    public void A_best_or_a_record_is_read_from_the_data_folder_and_shown_on_its_car(GhostSource source, string file, int car)
    {
        var record = TheatreLab.Run(321);
        // The callback runs before the show is booked and the level loaded, so the record and both
        // car choices are in place when the theatre reads them. Both files exist in either case,
        // and their lengths, 1000 and 321, tell which was read.
        using var lab = new TheatreLab(source, before: host =>
        {
            host.Storage.Write("Grass-record", GhostFile.ToBytes(record));
            host.Prefs.SetInt(PrefKeys.PlayerCar, 3);
            host.Prefs.SetInt(PrefKeys.GhostCarUsed, 7);
        });

        Assert.Equal(source == GhostSource.Record ? 321 : Frames, lab.Show.Reel!.Count);
        Assert.Equal(CarTemplate.Name(car), lab.Show.Car!.Name);
        Assert.Contains(lab.Host.Log, l => l.StartsWith("Watching the " + GhostSources.Title(source).ToLowerInvariant() + " of Grass", StringComparison.Ordinal));
        Assert.True(lab.Host.Storage.Exists(file));
    }

    [Fact]
    public void A_file_show_plays_the_frames_it_was_given()
    {
        var frames = TheatreLab.Run(77);
        // A plain host stores no ghost, so the 77 frames can only come from the booking.
        using var host = new Support.TestHost(firstScene: TheatreLab.Level);
        TheatreBooking.Book(host.Runtime, TheatreShow.OfFile(TheatreLab.Level, frames, "friend.ghost"));
        host.Load(TheatreLab.Level);
        host.Frames(1);

        var show = host.Get<TheatrePlayback>();
        Assert.Equal(77, show.Reel!.Count);
        Assert.Equal("GHOST FILE friend.ghost", host.Object("TheatreTitle").Transform.Find("What")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Watching_to_the_end_and_beyond_leaves_the_players_records_untouched()
    {
        var before = new List<Stardrift.Game.Platform.PreferenceEntry>();
        using var lab = new TheatreLab(GhostSource.Demo, online: true, before: host =>
        {
            host.Prefs.SetFloat(PrefKeys.Highscore(TheatreLab.Level), 60f);
            host.Prefs.SetInt(PrefKeys.Stars(TheatreLab.Level), 2);
            host.Prefs.SetInt(PrefKeys.PlayerCash, 500);
            host.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
            host.Prefs.SetString(PrefKeys.Username, "Ann");
            // The snapshot is taken after seeding but before the level loads, so a write made
            // while the theatre opens would show up as well.
            before.AddRange(((Stardrift.Game.Platform.InMemoryPreferenceStore)host.Prefs).Entries());
        });
        var ghostBefore = lab.Host.Storage.Read("Grass-ghost");

        // The demonstration drives the whole course, over the finish line, at four times the speed.
        lab.Show.SetSpeed(4f);
        lab.Host.RunUntil(() => !lab.Show.Playing, maxFrames: 60 * 60);
        Assert.Equal(lab.Show.Reel!.Last, lab.Show.Index);
        // Stepping back and playing on reaches the end a second time, in case something is stored
        // only on a repeat.
        lab.Host.Play("key Left", "key Space");
        lab.Host.Seconds(3f);

        Assert.Equal(before, ((Stardrift.Game.Platform.InMemoryPreferenceStore)lab.Host.Prefs).Entries());
        Assert.Equal(["Grass-ghost"], lab.Host.Storage.Names);
        Assert.Equal(ghostBefore, lab.Host.Storage.Read("Grass-ghost"));
        // The host is online, so an empty request list means that nothing was sent, not that
        // nothing could be.
        Assert.Empty(lab.Web.Requests);
        Assert.Null(lab.Host.Scene.FindObjectOfType<LevelClock>());
        Assert.Null(lab.Host.Scene.FindObjectOfType<RecordExchange>());
        Assert.Null(lab.Host.Scene.FindObjectOfType<GhostRecorder>());
        Assert.False(lab.Host.Object(Stardrift.Game.Scenes.LevelScene.AdButtonName).ActiveSelf);
    }

    [Fact]
    public void A_booking_opens_one_visit_of_its_level_and_no_other()
    {
        using var lab = new TheatreLab();
        Assert.NotNull(lab.Host.Scene.FindObjectOfType<TheatrePlayback>());

        // The first load used up the booking, so the same level now opens as an ordinary run.
        lab.Host.Load(TheatreLab.Level);
        lab.Host.Frames(1);
        Assert.Null(lab.Host.Scene.FindObjectOfType<TheatrePlayback>());
        Assert.NotNull(lab.Host.Scene.FindObjectOfType<LevelSetup>());

        TheatreBooking.Book(lab.Host.Runtime, new TheatreShow("Snow", GhostSource.Demo));
        // Loading another level drops the Snow booking, so the visit to Snow that follows is not a
        // show.
        lab.Host.Load(TheatreLab.Level);
        lab.Host.Load("Snow");
        lab.Host.Frames(1);
        Assert.Null(lab.Host.Scene.FindObjectOfType<TheatrePlayback>());
    }

    [Fact]
    public void Without_a_ghost_the_theatre_says_why_and_Esc_goes_back()
    {
        // The lab stores only a personal ghost, so asking for the record finds no file.
        using var lab = new TheatreLab(GhostSource.Record);

        Assert.Null(lab.Show.Reel);
        Assert.Null(lab.Show.Car);
        var message = lab.Host.Object("TheatreMessage");
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal("Nothing to watch: no world record ghost of Grass has been downloaded yet (Grass-record): race the record once",
            message.GetComponentInChildren<Label>()!.Text);
        Assert.Empty(lab.Host.Clickable(TheatreInstaller.PlayButton));
        Assert.Empty(lab.Host.Clickable(TheatreInstaller.TimelineName));

        lab.Host.Play("key Escape", "until-scene " + SceneNames.Home);
    }
}
