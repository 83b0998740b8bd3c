/*
 * Checks how a gamepad reading becomes axis values and key presses. Each test takes the input
 * object of a new Runtime, hands it a GamepadState through SetGamepad and reads axes or keys back.
 * The test that mixes pad and keys also loads a scene and runs frames; the others read straight
 * after SetGamepad.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Engine.Tests.InputSystem;

public sealed class PadMappingTests
{
    /// <summary>
    /// The expected values fit a dead zone of 0.18 on the stick and 0.06 on the triggers: (0.59 -
    /// 0.18) / 0.82 = 0.5, and (0.53 - 0.06) / 0.94 = 0.5, which taken from a full right trigger
    /// leaves 0.5.
    /// </summary>
    [Theory]
    // stick x, left trigger, right trigger -> steering, throttle
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0.05f, 0.04f, 0f, 0f)]   // inside the dead zones: at rest
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-0.59f, 0f, 0f, -0.5f, 0f)]    // past the dead zone, scaled to the full range
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, -1f)]          // the left trigger brakes and reverses
    [InlineData(0.3f, 0.53f, 1f, 0.146f, 0.5f)]
    [InlineData(2f, -1f, 3f, 1f, 1f)]          // out-of-range readings clamp
    public void The_stick_steers_and_the_triggers_drive_the_named_axes(float stickX, float lt, float rt, float steer, float throttle)
    {
        var input = new Runtime().Input;
        input.SetGamepad(new GamepadState(stickX, 0f, lt, rt, PadButtons.None));
        Assert.Equal(steer, input.GetAxis("Horizontal"), 3);
        Assert.Equal(throttle, input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void A_pad_at_rest_leaves_the_axes_to_the_keys_and_an_override_beats_both()
    {
        var rt = new Runtime();
        rt.Scenes.Register("S", _ => { });
        rt.Scenes.LoadSceneNow("S");
        rt.Input.SetGamepad(GamepadState.None);
        rt.Input.PressKey(Key.Right);
        // Half a second of frames lets the key-driven axis reach exactly 1. The pad and the
        // override below take effect without a frame.
        for (var i = 0; i < 30; i++) rt.Frame(1 / 60f);
        Assert.Equal(1f, rt.Input.GetAxis("Horizontal"));

        rt.Input.SetGamepad(new GamepadState(-1f, 0f, 0f, 0f, PadButtons.None));
        Assert.Equal(-1f, rt.Input.GetAxis("Horizontal"));
        rt.Input.SetAxisOverride("Horizontal", 0.25f);
        Assert.Equal(0.25f, rt.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Bound_buttons_press_and_release_their_keys_on_the_frames_they_change()
    {
        var input = new Runtime().Input;
        input.PadBindings.Bind(PadButtons.South, Key.Space).Bind(PadButtons.Start, Key.Escape);
        // North has no binding, so it must press nothing and do no harm beside South.
        input.SetGamepad(new GamepadState(0, 0, 0, 0, PadButtons.South | PadButtons.North));
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKey(Key.Escape));
        input.SetGamepad(new GamepadState(0, 0, 0, 0, PadButtons.Start));
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Throws<ArgumentException>(() => input.PadBindings.Bind(PadButtons.South | PadButtons.East, Key.R));
    }
}
