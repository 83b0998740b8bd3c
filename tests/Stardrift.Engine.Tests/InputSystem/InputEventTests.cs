/*
 * Checks that input events arriving between frames are neither lost nor doubled on their way to
 * buttons, physics steps and device tracking. OneButton builds a scene with one button under the
 * pointer and logs its press, release and click events. Tests feed raw events into Runtime.Input
 * and then call Frame, which delivers them to the interface. Tests of Input alone need no scene or
 * frame, since its state changes as the calls are made.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.InputSystem;

public sealed class InputEventTests
{
    /// <summary>
    /// The button covers 200 by 200 units from the top left corner, so the pointer at (100, 100) is
    /// in its middle. The closing frame handles that move before a test adds its own events.
    /// </summary>
    private static (Runtime Rt, Button Button, List<string> Events) OneButton(Key hotkey = Key.None)
    {
        var rt = new Runtime();
        Button button = null!;
        rt.Scenes.Register("S", scene =>
        {
            button = scene.CreateCanvas("hud").Element("b", UiBuilder.TopLeft, Vector2.Zero, new Vector2(200, 200)).WithButton(Sprites.Box);
            button.Hotkey = hotkey;
        });
        rt.Scenes.LoadSceneNow("S");
        var events = new List<string>();
        button.OnPress.AddListener(() => events.Add("press"));
        button.OnRelease.AddListener(() => events.Add("release"));
        button.OnClick.AddListener(() => events.Add("click"));
        // Without this the mouse tests would depend on where the pointer starts.
        rt.Input.SetMousePosition(new Vector2(100, 100));
        rt.Frame(1 / 60f);
        return (rt, button, events);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_is_a_click_in_the_next_frame()
    {
        var (rt, button, events) = OneButton();
        rt.Input.PressMouseButton(0);
        rt.Input.ReleaseMouseButton(0);
        // Both edges are true together while the button counts as not held. Code that looks at the
        // held state alone would miss such a quick click.
        Assert.True(rt.Input.GetMouseButtonDown(0));
        Assert.True(rt.Input.GetMouseButtonUp(0));
        Assert.False(rt.Input.GetMouseButton(0));

        rt.Frame(1 / 60f);
        Assert.Equal(["press", "release", "click"], events);
        Assert.False(button.IsPressed);
        rt.Frame(1 / 60f);
        // The edges last for one frame. If they stayed longer, the second frame would log the
        // click again.
        Assert.False(rt.Input.GetMouseButtonDown(0));
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void A_release_then_a_new_press_in_one_frame_ends_the_old_press_and_holds_the_new_one()
    {
        var (rt, button, events) = OneButton();
        rt.Input.PressMouseButton(0);
        rt.Frame(1 / 60f);
        rt.Input.ReleaseMouseButton(0);
        rt.Input.PressMouseButton(0);
        rt.Frame(1 / 60f);
        // The release completes the first press as a click, and the second press opens a new one
        // that stays held. Handling the events in the opposite order would lose the held press.
        Assert.Equal(["press", "release", "click", "press"], events);
        Assert.True(button.IsPressed);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_works_its_button_and_reaches_the_next_physics_step()
    {
        var (rt, button, events) = OneButton(Key.Space);
        var seenInStep = false;
        rt.BeforeFixedStep += () => seenInStep |= rt.Input.GetKeyDown(Key.Space);
        rt.Input.PressKey(Key.Space);
        rt.Input.ReleaseKey(Key.Space);
        Assert.False(rt.Input.GetKey(Key.Space));

        // A short frame runs no physics step: the tap waits for the next one.
        rt.Frame(0.001f);
        // The button reacts in this frame even though no physics step ran. The key's down edge
        // must be kept separately for the steps, or the tap would be gone before one could see it.
        Assert.Equal(["press", "release", "click"], events);
        Assert.False(button.IsPressed);
        Assert.False(seenInStep);
        // At 1/30 second the frame is longer than a 0.02 step, so the waiting tap is delivered
        // here.
        rt.Frame(1 / 30f);
        Assert.True(seenInStep);
    }

    [Fact]
    public void A_key_held_by_a_pad_button_and_the_keyboard_comes_up_when_both_let_go()
    {
        var input = new Runtime().Input;
        input.PadBindings.Bind(PadButtons.South, Key.Space);
        input.PressKey(Key.Space);
        input.SetGamepad(new GamepadState(0, 0, 0, 0, PadButtons.South));
        // The pad still holds Space, so this must neither lift the key nor report an up edge. That
        // edge comes when the last holder lets go.
        input.ReleaseKey(Key.Space);
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyUp(Key.Space));
        input.SetGamepad(GamepadState.None);
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void The_last_device_follows_presses_and_takes_the_pointer_back_only_when_it_really_moves()
    {
        var input = new Runtime().Input;
        input.PadBindings.Bind(PadButtons.South, Key.Space);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        input.PressKey(Key.W);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // Two moves of 3 units are too small to count as using the mouse, so a nudged desk does
        // not take over from the keyboard.
        input.SetMousePosition(new Vector2(3, 0));
        input.SetMousePosition(new Vector2(6, 0));
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.SetMousePosition(new Vector2(6 + Input.PointerWakeDistance, 0));
        Assert.Equal(InputDevice.Pointer, input.LastDevice);

        // A resting stick inside its dead zone is not the pad in use; a pulled trigger is.
        input.SetGamepad(new GamepadState(0.1f, 0f, 0f, 0f, PadButtons.None));
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        input.SetGamepad(new GamepadState(0f, 0f, 0f, 0.5f, PadButtons.None));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // A mouse press hands control back to the pointer without any movement, unlike the small
        // moves above.
        input.PressMouseButton(0);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
    }
}
