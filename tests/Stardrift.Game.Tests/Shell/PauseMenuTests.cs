/*
 * Checks the pause menu over a level that is really being driven: what stands still, what resumes,
 * and where each way out leads. Driving prepares the same state for every test, with the run
 * begun, the throttle held and the car moving, so a pause has something to stop. The tests then
 * send keys and clicks through the host and compare the clock, the car, the settings or the scene
 * with what was noted before.
 */
using System.Numerics;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

public sealed class PauseMenuTests
{
    /// <summary>Grass with the run under way and the car rolling.</summary>
    private static TestHost Driving(out LevelClock clock, out Rigidbody car)
    {
        var host = new TestHost();
        // Stored before the level loads, so the level's sounds start at a known 0.5; the test of
        // the sound settings counts down from there.
        host.Prefs.SetFloat(PrefKeys.SfxVolume, 0.5f);
        host.Load("Grass");
        host.RunUntil(() => host.Runtime.Time.FrameTime >= 2.1f);
        host.Tap(new Vector2(640f, 40f)).UntilGo();
        // The override holds until it is set to null, so the throttle is still down after a resume
        // and the car drives on without new input.
        host.Runtime.Input.SetAxisOverride("Vertical", 1f);
        host.Seconds(1.5f);
        // Guards the setup: without a run under way, a clock that stands still would prove nothing
        // about the pause.
        Assert.True(host.Get<DemoPlayback>().RunUnderway);
        clock = host.Get<LevelClock>();
        car = host.Scene.FindWithTag(CarTemplate.PlayerTag)!.GetComponent<Rigidbody>()!;
        return host;
    }

    [Fact]
    public void Esc_stops_the_clock_and_the_car_until_resume_and_then_both_go_on()
    {
        using var host = Driving(out var clock, out var car);
        var menu = host.Get<PauseMenu>();
        host.Play("key Escape");
        Assert.True(menu.IsPaused);
        // Noted after the pause has taken hold, so movement in the frame that handled Escape is
        // already included and the values below can be compared exactly.
        var (elapsed, shown, position, time) = (clock.Elapsed, clock.Parts.ClockText.Text, car.Transform.Position, host.Runtime.Time.Now);

        host.Seconds(3f);
        Assert.Equal(elapsed, clock.Elapsed);
        Assert.Equal(shown, clock.Parts.ClockText.Text);
        Assert.Equal(position, car.Transform.Position);
        Assert.Equal(time, host.Runtime.Time.Now);
        // The driving buttons are below the menu: a click on the pedal's spot is the menu's.
        Assert.Empty(host.Clickable("AccelerateButton"));

        host.Click("Resume");
        Assert.False(menu.IsPaused);
        host.Seconds(1f);
        // Measured from the moment of the pause: a clock that had counted the three paused seconds
        // would show about 4 here, not 1.
        Assert.InRange(clock.Elapsed - elapsed, 0.9f, 1.1f);
        Assert.True(Vector3.Distance(position, car.Transform.Position) > 1f);
        Assert.Contains(PauseMenu.PausedLine, host.Log);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_once_and_coming_back_leaves_the_menu_up()
    {
        using var host = Driving(out _, out _);
        var menu = host.Get<PauseMenu>();
        // A single frame has to be enough for the loss of focus to be noticed.
        host.Runtime.Screen.HasFocus = false;
        host.Frames(1);
        Assert.True(menu.IsPaused);
        host.Runtime.Screen.HasFocus = true;
        host.Frames(10);
        Assert.True(menu.IsPaused);
        // The focus is back by now and Escape resumes. The further frames show that the earlier
        // loss is not acted on a second time.
        host.Play("key Escape");
        Assert.False(menu.IsPaused);
        // Still unfocused from before: only the moment of losing it pauses.
        host.Frames(10);
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void Esc_steps_back_out_of_the_shared_settings_then_out_of_the_pause()
    {
        using var host = Driving(out _, out _);
        var menu = host.Get<PauseMenu>();
        host.Play("key Escape", "click Settings");
        Assert.False(menu.SettingsPanel!.IsClosed);
        // With the settings open, the menu's own buttons cannot be clicked, although the game
        // stays paused.
        Assert.Empty(host.Clickable("Resume"));
        host.Play("click Delete all data");
        Assert.True(menu.SettingsPanel.ConfirmOpen);

        // Each Escape closes one layer: first the question about deleting, then the settings, then
        // the menu itself. The asserts after each press make sure that no press closes two.
        host.Play("key Escape");
        Assert.False(menu.SettingsPanel.ConfirmOpen);
        Assert.False(menu.SettingsPanel.IsClosed);
        host.Play("key Escape");
        Assert.True(menu.SettingsPanel.IsClosed);
        Assert.True(menu.IsPaused);
        Assert.Single(host.Clickable("Resume"));
        host.Play("key Escape");
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void The_settings_of_the_pause_set_the_units_and_the_levels_sounds_at_once()
    {
        using var host = Driving(out _, out _);
        // Fetched before the pause and kept, so the last assert shows the change arriving at the
        // source that is already playing in this level, with no reload.
        var engine = host.Get<Game.Audio.EngineSound>().GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal(0.5f, engine.Volume);
        // Two clicks down at 0.1 each take the volume from 0.5 to 0.3. The results are compared to
        // four decimals because float steps need not land exactly on 0.3.
        host.Play("key Escape", "click Settings", "click mph", "click SfxDown", "click SfxDown");
        Assert.Equal("mph", host.Prefs.GetString(PrefKeys.Metrics));
        Assert.Equal(0.3f, host.Prefs.GetFloat(PrefKeys.SfxVolume), 4);
        Assert.Equal(0.3f, engine.Volume, 4);
    }

    [Fact]
    public void Restart_puts_the_car_on_the_start_line_with_a_fresh_clock()
    {
        using var host = Driving(out var clock, out var car);
        var start = Game.Courses.CourseLibrary.Get("Grass").StartPosition;
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 2f);
        // Lets go of the throttle first; otherwise the car would drive off the start line again as
        // soon as the restart resumes the game.
        host.Runtime.Input.SetAxisOverride("Vertical", null);
        host.Play("key Escape", "click Restart");
        Assert.False(host.Runtime.Paused);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.5f, $"at {car.Transform.Position}");
        host.Frames(1);
        Assert.True(clock.Elapsed < 0.1f, $"clock at {clock.Elapsed}");
    }

    [Theory]
    [InlineData("Garage", SceneNames.Garage)]
    [InlineData("Home world", SceneNames.Home)]
    public void The_ways_out_resume_and_load_through_the_loading_screen(string button, string scene)
    {
        using var host = Driving(out _, out _);
        host.Play("key Escape", "click " + button);
        // The pause has to be over as soon as the click is handled, before the wait for the new
        // scene begins.
        Assert.False(host.Runtime.Paused);
        host.RunUntil(() => host.Scene.Name == scene && host.Scene.IsActivated, 120);
        // Straight into the garage, no title.
        if (scene == SceneNames.Garage) Assert.False(host.Get<TitleMenu>().TitleShown);
    }

    [Fact]
    public void Quit_ends_the_game_and_a_level_that_is_never_paused_writes_no_settings()
    {
        using var host = Driving(out _, out _);
        // Both checks come before Escape, so they cover a level that was driven but not paused: no
        // units stored and no quality applied.
        Assert.False(host.Prefs.HasKey(PrefKeys.Metrics));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Quality level", StringComparison.Ordinal));
        host.Play("key Escape", "click Quit game");
        // Quitting only raises a flag on the runtime, so the host can still be read and disposed.
        Assert.True(host.Runtime.QuitRequested);
    }
}
