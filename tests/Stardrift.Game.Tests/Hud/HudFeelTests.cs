/*
 * Checks when parts of the driving interface are visible and clickable in the real Grass level.
 * Grass loads the level, waits out the opening and, unless told otherwise, taps to take over from
 * the demonstration. The tests then feed keys, mouse moves or a finished clock and compare the
 * groups' alpha with what can be clicked. Both are checked because a faded button must also stop
 * taking clicks.
 */
using System.Numerics;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Hud;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Hud;

/// <summary>The driving interface as a desktop player meets it: buttons for the mouse only, hints that follow the run, a card with nothing behind it.</summary>
public sealed class HudFeelTests
{
    /// <summary>
    /// With takeOver false the level is left on its demonstration, for tests that start the run
    /// themselves.
    /// </summary>
    private static TestHost Grass(bool takeOver = true)
    {
        var host = new TestHost();
        host.Load("Grass");
        host.RunUntil(() => host.Runtime.Time.FrameTime >= 2.1f);
        if (takeOver) host.Tap(new Vector2(640f, 40f));
        return host;
    }

    private static float Alpha(TestHost host, string name) => host.Object(name).GetComponent<UiRect>()!.Alpha;

    [Fact]
    public void The_on_screen_driving_buttons_go_once_the_keys_drive_and_come_back_with_the_mouse()
    {
        using var host = Grass();
        string[] buttons = ["Steering", "UprightButton", "AccelerateButton"];
        Assert.All(buttons, b => Assert.Equal(1f, Alpha(host, b)));
        Assert.Single(host.Clickable("AccelerateButton"));

        // W stays down until the end of the test, so the buttons return below because of the mouse
        // alone, not because the key was let go.
        host.Runtime.Input.PressKey(Key.W);
        host.Seconds(0.5f);
        Assert.All(buttons, b => Assert.Equal(0f, Alpha(host, b)));
        Assert.Empty(host.Clickable("AccelerateButton"));
        Assert.Empty(host.Clickable("LeftButton"));
        // The gauges and the buttons that show state stay: speedo, boost, reset, lights.
        Assert.Single(host.Clickable("SpeedoButton"));
        Assert.Single(host.Clickable("BoostButton"));

        // A nudge of the mouse is not taking it up; moving it is.
        host.Runtime.Input.SetMousePosition(host.Runtime.Input.MousePosition + new Vector2(5f, 0f));
        host.Seconds(0.5f);
        Assert.Equal(0f, Alpha(host, "AccelerateButton"));
        // About 63 pixels in one move, against the 5 that were ignored.
        host.Runtime.Input.SetMousePosition(host.Runtime.Input.MousePosition + new Vector2(60f, 20f));
        host.Seconds(0.5f);
        Assert.All(buttons, b => Assert.Equal(1f, Alpha(host, b)));
        host.Runtime.Input.ReleaseKey(Key.W);
    }

    [Fact]
    public void Click_to_start_leaves_the_key_hints_once_the_run_has_started()
    {
        using var host = Grass(takeOver: false);
        // The label is fetched before the tap and read again after it, so the same object must
        // change its text.
        var hints = host.Get<KeyHints>().Text!;
        Assert.Contains(LevelScene.TapToContinueText, hints.Text);
        host.Tap(new Vector2(640f, 40f));
        host.Frames(1);
        Assert.DoesNotContain(LevelScene.TapToContinueText, hints.Text);
        Assert.Equal(LevelRunInstaller.DrivingHelp, hints.Text);
    }

    [Fact]
    public void Nothing_of_the_driving_interface_shows_through_the_result_card()
    {
        using var host = Grass();
        var clock = host.Get<LevelClock>();
        // Finishing the clock directly brings up the result card without driving the course.
        clock.RunTime = 41f;
        clock.Finished();
        host.Seconds(0.5f);
        foreach (var group in new[] { "HudLeft", "HudBottom", "HelpLine" }) Assert.Equal(0f, Alpha(host, group));
        Assert.Empty(host.Clickable("SpeedoButton"));
        Assert.Single(host.Clickable("RetryButton"));

        host.Click("RetryButton");
        host.Seconds(0.5f);
        // Retry must undo the hiding as well: the groups return to full alpha and the speedometer
        // takes clicks again.
        foreach (var group in new[] { "HudLeft", "HudBottom", "HelpLine" }) Assert.Equal(1f, Alpha(host, group));
        Assert.Single(host.Clickable("SpeedoButton"));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void Enter_or_space_over_the_demonstration_starts_the_run_in_the_level(string key)
    {
        using var host = Grass(takeOver: false);
        var level = host.Scene;
        host.Play("key " + key);
        host.Seconds(1f);
        // The key must not set off anything that leaves the level or reloads it, so the scene has
        // to be the very same object.
        Assert.Same(level, host.Runtime.ActiveScene);
        Assert.False(host.Object("TapToContinue").ActiveSelf);
        Assert.Single(host.Clickable("ResetButton"));
    }
}
