/*
 * Covers the settings for driving keys and display, from the services that hold them to the pages
 * where a player changes them. The first tests work on DrivingKeys directly: taking a key from
 * another action, restoring the defaults and reading stored text. The others go through the
 * garage's settings by key and click, then check that the choice reaches the preferences, the
 * interface and, after a level is loaded, the steering. Caption and Held read the results as a
 * player would meet them, from a button's label and from the steering axis.
 */
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Hud;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Garage;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

/// <summary>The settings players expect beside the game's own: driving keys, the interface size, frame cap and V-sync.</summary>
public sealed class PlayerSettingsTests
{
    [Fact]
    public void A_bound_key_is_taken_from_the_action_that_had_it_and_the_defaults_come_back_whole()
    {
        using var host = new TestHost();
        var keys = host.Runtime.Services.Get<DrivingKeys>();
        // Bind replaces the action's whole list and takes the key from its former owner.
        // Accelerate starts with W and Up: it loses W here and keeps Up, and loses that to Reset
        // below, which leaves it with no key.
        keys.Bind(DrivingAction.Boost, Key.W);
        Assert.Equal([Key.W], keys.For(DrivingAction.Boost));
        Assert.Equal([Key.Up], keys.For(DrivingAction.Accelerate));
        keys.Bind(DrivingAction.Reset, Key.Up);
        Assert.Empty(keys.For(DrivingAction.Accelerate));
        Assert.Equal("\u2014", keys.Shown(DrivingAction.Accelerate));
        Assert.Equal(("W", ""), (host.Prefs.GetString("keyBoost"), host.Prefs.GetString("keyAccelerate")));
        // Escape is reserved, so Bind throws.
        Assert.Throws<ArgumentException>(() => keys.Bind(DrivingAction.Lights, Key.Escape));
        // Help gives back the text passed in only while the keys are the defaults. After a change
        // it composes the line from the bindings, with a dash for the action that has no key.
        Assert.Equal("\u2190 \u2192 steer \u00B7 \u2014 \u2193 drive \u00B7 W boost \u00B7 \u2191 reset\nTab top view \u00B7 Esc pause", keys.Help("usual"));

        keys.RestoreDefaults();
        foreach (var (action, defaults) in DrivingKeys.Defaults) Assert.Equal(defaults, keys.For(action));
        Assert.Equal("usual", keys.Help("usual"));
    }

    [Theory]
    // stored text, keys read
    [InlineData("", new Key[0])]
    [InlineData("Q", new[] { Key.Q })]
    [InlineData("Q, Nope ,Escape,F12,Q,Digit3", new[] { Key.Q, Key.Digit3 })]   // unknown, reserved and repeated names dropped
    [InlineData("7", new Key[0])]                                              // an enum number is no key name
    public void Stored_keys_read_back_without_what_this_game_cannot_bind(string stored, Key[] expected)
    {
        using var host = new TestHost();
        // The text is stored after the host is built, so the keys have to be read from the
        // preferences later than that.
        host.Prefs.SetString("keySteerLeft", stored);
        Assert.Equal(expected, host.Runtime.Services.Get<DrivingKeys>().For(DrivingAction.SteerLeft));
    }

    [Fact]
    public void A_key_rebound_in_the_settings_waits_for_the_next_key_and_drives_the_car_from_then_on()
    {
        using var lab = new GarageLab(l => l.Owns(1), online: false);
        lab.LeaveTitle();
        lab.Host.Play("key Escape", "click Keys");
        var page = lab.Host.Get<KeyBindingPanel>();
        Assert.True(page.IsOpen);
        // The first row has the focus as soon as the page opens, which is why Enter below starts
        // the change for steering left.
        Assert.Equal("KeySteerLeft", lab.Host.Runtime.Ui.Navigator.Focused?.Name);
        Assert.Equal("\u2190 / A", Caption(lab.Host, "KeySteerLeft"));

        // Enter chose the row and is not its key; while it waits, Left neither browses nor moves the focus.
        lab.Host.Play("key Enter");
        Assert.Equal(DrivingAction.SteerLeft, page.Waiting);
        Assert.Equal(KeyBindingPanel.WaitingText, Caption(lab.Host, "KeySteerLeft"));
        // Compared again once F12 and J have been pressed: a key caught by the waiting page must
        // not reach the car browser behind it.
        var car = lab.Browser.SelectedCar;
        // A reserved key is refused with a message and the page goes on waiting, so the next key
        // can still be taken.
        lab.Host.Play("key F12");
        Assert.Equal(DrivingAction.SteerLeft, page.Waiting);
        Assert.Equal("F12 is the game's own key: pick another", lab.Text("KeysStatus"));
        lab.Host.Play("key J");
        Assert.Null(page.Waiting);
        // The capture has to end together with the wait, or later keys would still be held back
        // from the rest of the game.
        Assert.False(lab.Host.Runtime.Ui.KeysCaptured);
        Assert.Equal("J", Caption(lab.Host, "KeySteerLeft"));
        Assert.Equal(car, lab.Browser.SelectedCar);

        // Esc while a key is awaited steps back out of the page and binds nothing.
        lab.Host.Play("key Tab", "key Enter", "key Escape");
        Assert.False(page.IsOpen);
        Assert.Null(page.Waiting);
        Assert.True(lab.Settings is { IsClosed: false });
        lab.Host.Play("key Escape");

        // In a level the car steers with J, not with Left any more, and the buttons show the keys.
        lab.Host.Load("Grass");
        lab.Host.Frames(3);
        Assert.Equal(0f, Held(lab.Host, Key.Left));
        Assert.Equal(-1f, Held(lab.Host, Key.J));
        var boost = lab.Host.Object("BoostButton").GetComponent<Button>()!;
        var steering = lab.Host.Object("HelpLine").GetComponent<KeyHints>()!;
        Assert.Equal((Key.Space, "Space"), (boost.Hotkey, boost.HotkeyHint));
        // Only the left key was changed, so the hint pairs J with the usual right arrow.
        Assert.StartsWith("J \u2192 steer", steering.Driving);
    }

    [Fact]
    public void The_largest_text_size_scales_every_canvas_at_once_and_bad_stored_choices_read_as_the_defaults()
    {
        using var lab = new GarageLab(l => l.Owns(1), online: false);
        lab.LeaveTitle();
        // The same rectangle is measured before and after the change, so the assert on its width
        // shows the new scale reaching a canvas that is already on screen.
        var key = lab.Host.Button("KeyButton").GetComponent<UiRect>()!;
        var before = key.DrawnRect;
        lab.Host.Play("key Escape", "click Display", "click Larger", "click Uncapped", "click Off");
        var choices = lab.Host.Runtime.Services.Get<DisplayChoices>();
        Assert.Equal((1.2f, FrameCap.Uncapped, false), (choices.TextSize, choices.FrameCap, choices.VSync));
        Assert.Equal(1.2f, lab.Host.Runtime.Ui.Scale);
        Assert.Equal(before.Width * 1.2f, key.DrawnRect.Width, 2);
        // The stored forms are a float for the text size, the number 2 for an uncapped frame rate
        // and 0 for V-sync off.
        Assert.Equal((1.2f, 2, 0), (lab.Prefs.GetFloat(DisplayChoices.TextSizeKey), lab.Prefs.GetInt(DisplayChoices.FrameCapKey), lab.Prefs.GetInt(DisplayChoices.VSyncKey)));

        // Written past the settings page, as values it does not offer: 1.7 reads as 1 and 9 as
        // Sixty. The DisplayChoices object fetched earlier gives the new answers, so it does not
        // hold on to the old ones.
        lab.Prefs.SetFloat(DisplayChoices.TextSizeKey, 1.7f);
        lab.Prefs.SetInt(DisplayChoices.FrameCapKey, 9);
        Assert.Equal((1f, FrameCap.Sixty), (choices.TextSize, choices.FrameCap));
    }

    private static string Caption(TestHost host, string button) => host.Button(button).GetComponentInChildren<Label>()!.Text;

    /// <summary>"Horizontal" after the key is held half a second; then let go until the axis is back at rest.</summary>
    private static float Held(TestHost host, Key key)
    {
        var input = host.Runtime.Input;
        input.PressKey(key);
        host.Seconds(0.5f);
        // Read before the release. Half a second is long enough for a bound key to bring the axis
        // to its end, which is why the test can ask for exactly -1.
        var axis = input.GetAxis("Horizontal");
        input.ReleaseKey(key);
        host.Seconds(1f);
        return axis;
    }
}
