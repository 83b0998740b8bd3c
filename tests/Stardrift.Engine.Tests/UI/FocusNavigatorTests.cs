/*
 * Checks how keys, gamepad and pointer move the focus among the buttons of a menu screen, and who
 * receives Enter, hotkeys and steering meanwhile. Each test makes a Lab, whose constructor loads
 * the scene and runs one frame, so that the focus has settled before the first input. The test
 * then feeds input, runs frames, and compares the focused name and the list of clicks. A press and
 * its release get a frame each, as a button still held from one frame to the next would not count
 * as a new press.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.UI;

public sealed class FocusNavigatorTests
{
    /// <summary>
    /// A menu screen of four buttons in a square (A B over C D), a button outside any screen whose hotkey
    /// is Enter, and a dialog (Yes, No) that B opens and Yes closes.
    /// </summary>
    private sealed class Lab
    {
        public Runtime Runtime { get; } = new();
        public List<string> Clicks { get; } = [];
        public Dictionary<string, Button> Buttons { get; } = [];
        public MenuScreen Screen { get; private set; } = null!;
        public GameObject Dialog { get; private set; } = null!;
        public GameObject Menu { get; private set; } = null!;

        /// <summary>
        /// The extra callback runs while the scene is being built, so what it adds to the menu is
        /// there before the first frame gives out the focus.
        /// </summary>
        public Lab(bool overDriving = false, Action<GameObject>? extra = null)
        {
            Runtime.Scenes.Register("S", scene =>
            {
                Menu = scene.CreateCanvas("Menu");
                Screen = Menu.AddComponent<MenuScreen>(m => m.OverDriving = overDriving);
                Add(Menu, "A", 100, 100);
                Add(Menu, "B", 400, 110);
                Add(Menu, "C", 100, 300);
                Add(Menu, "D", 400, 300);
                var hidden = Add(Menu, "Hidden", 700, 100);
                hidden.GameObject.SetActive(false);
                // The inactive button stands first in the list on purpose: the focus has to pass
                // over it and start on C.
                Screen.FirstFocus.AddRange([hidden, Buttons["C"]]);
                extra?.Invoke(Menu);

                var hud = scene.CreateCanvas("Hud", -1);
                // Sits on a canvas without a MenuScreen, so the focus cannot reach it. Its Enter
                // hotkey shows whether a press leaks past the menu.
                Add(hud, "Outside", 900, 600).Hotkey = Key.Enter;

                var dialogCanvas = scene.CreateCanvas("DialogCanvas", 10);
                Dialog = dialogCanvas.Fill("Dialog");
                // The inner Add runs inside the callback, so "No" is created before "Yes" and gets
                // the dialog's first focus.
                Dialog.AddComponent<MenuScreen>(m => m.FirstFocus.Add(Add(Dialog, "No", 700, 400)));
                Add(Dialog, "Yes", 400, 400);
                // The dialog starts closed. From here on B's and Yes's clicks open and close it.
                Dialog.SetActive(false);
                Buttons["B"].OnClick.AddListener(() => Dialog.SetActive(true));
                Buttons["Yes"].OnClick.AddListener(() => Dialog.SetActive(false));
            });
            Runtime.Scenes.LoadSceneNow("S");
            Frame();
        }

        /// <summary>
        /// Files the button under its name, which is also what a click records; using a name twice
        /// would replace the earlier button in the dictionary.
        /// </summary>
        public Button Add(GameObject parent, string name, float x, float y)
        {
            var b = parent.Element(name, UiBuilder.TopLeft, new Vector2(x, y), new Vector2(200f, 60f)).WithButton(Sprites.Rounded, caption: name);
            b.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        /// <summary>
        /// Null when nothing has the focus.
        /// </summary>
        public string? Focused => Runtime.Ui.Navigator.Focused?.Name;

        public void Frame() => Runtime.Frame(1f / 60f);

        /// <summary>
        /// Shift goes down before the key so that one frame sees both. The second frame sees the
        /// release, which makes the next Tap of the same key a new press.
        /// </summary>
        public void Tap(Key key, bool shift = false)
        {
            if (shift) Runtime.Input.PressKey(Key.LeftShift);
            Runtime.Input.PressKey(key);
            Frame();
            Runtime.Input.ReleaseKey(key);
            Runtime.Input.ReleaseKey(Key.LeftShift);
            Frame();
        }

        /// <summary>
        /// The frame with an empty state lets go of the buttons, so two calls in a row count as two
        /// presses.
        /// </summary>
        public void Pad(PadButtons buttons)
        {
            Runtime.Input.SetGamepad(new GamepadState(0f, 0f, 0f, 0f, buttons));
            Frame();
            Runtime.Input.SetGamepad(GamepadState.None);
            Frame();
        }

        public void FocusOn(string name) => Runtime.Ui.Navigator.Focus(Buttons[name]);
    }

    [Fact]
    public void The_focus_starts_on_the_first_shown_first_focus_and_walks_the_reading_order_with_Tab_and_the_shoulders()
    {
        var lab = new Lab();
        var seen = new List<string?> { lab.Focused };
        // From C, Tab goes to D, wraps round to A and goes on to B; Shift+Tab then steps back to
        // A. The shoulder buttons below repeat one step each way.
        foreach (var (key, shift) in new[] { (Key.Tab, false), (Key.Tab, false), (Key.Tab, false), (Key.Tab, true) })
        {
            lab.Tap(key, shift);
            seen.Add(lab.Focused);
        }
        lab.Pad(PadButtons.RightShoulder);
        seen.Add(lab.Focused);
        lab.Pad(PadButtons.LeftShoulder);
        seen.Add(lab.Focused);
        // B sits a little lower than A but in the same row; the walk wraps at both ends.
        Assert.Equal(["C", "D", "A", "B", "A", "B", "A"], seen);
        // The inactive button is no entry, and neither is the one on the other canvas.
        Assert.Equal(["A", "B", "C", "D"], lab.Screen.Entries().Select(e => e.Name));
    }

    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("A", Key.Down, "C")]
    [InlineData("D", Key.Up, "B")]
    [InlineData("D", Key.Left, "C")]
    [InlineData("B", Key.Down, "D")]
    [InlineData("A", Key.Up, "A")]      // nothing above: the focus stays
    [InlineData("C", Key.Left, "C")]
    public void Arrows_and_the_dpad_move_to_the_nearest_entry_that_way(string from, Key key, string to)
    {
        foreach (var pad in new[] { false, true })
        {
            // A new Lab for each round, since the focus left by the arrow key would otherwise
            // carry over into the d-pad round.
            var lab = new Lab();
            lab.FocusOn(from);
            if (pad)
            {
                lab.Pad(key switch { Key.Up => PadButtons.DPadUp, Key.Down => PadButtons.DPadDown, Key.Left => PadButtons.DPadLeft, _ => PadButtons.DPadRight });
            }
            else
            {
                lab.Tap(key);
            }
            Assert.Equal(to, lab.Focused);
            // Moving the focus must not press anything on the way.
            Assert.Empty(lab.Clicks);
        }
    }

    [Fact]
    public void Enter_presses_the_focused_button_only_and_a_disabled_one_takes_the_focus_but_not_the_press()
    {
        var lab = new Lab();
        lab.FocusOn("A");
        lab.Tap(Key.Enter);
        Assert.Equal(["A"], lab.Clicks);

        // A button that is not interactable stays an entry, so the focus can rest on it while
        // Enter does nothing.
        lab.Buttons["D"].Interactable = false;
        lab.FocusOn("D");
        Assert.Equal("D", lab.Focused);
        lab.Tap(Key.Enter);
        // Not D, and not the Enter of the button outside the screen either.
        Assert.Equal(["A"], lab.Clicks);

        // No screen shown: Enter is the outside button's hotkey again.
        lab.Menu.SetActive(false);
        // Gives the navigator a frame to notice that its screen has gone; until then Enter would
        // still count as the menu's.
        lab.Frame();
        Assert.Null(lab.Runtime.Ui.Navigator.Screen);
        lab.Tap(Key.Enter);
        Assert.Equal(["A", "Outside"], lab.Clicks);
    }

    [Fact]
    public void A_dialog_over_the_screen_keeps_the_focus_and_gives_it_back_to_the_button_that_opened_it()
    {
        var lab = new Lab();
        // The focus starts on C, so Up leads to A and Right from there to B.
        lab.Tap(Key.Up);
        lab.Tap(Key.Right);
        Assert.Equal("B", lab.Focused);
        // Enter clicks B, whose listener shows the dialog, and the focus is on "No" by the end of
        // the Tap's two frames.
        lab.Tap(Key.Enter);
        Assert.Equal("No", lab.Focused);
        // The moves stay in the dialog.
        lab.Tap(Key.Down);
        Assert.Equal("No", lab.Focused);
        // "Yes" lies 300 px to the left in the same row, so this move stays inside the dialog as
        // well.
        lab.Tap(Key.Left);
        Assert.Equal("Yes", lab.Focused);
        lab.Tap(Key.Enter);
        lab.Frame();
        Assert.Equal(["B", "Yes"], lab.Clicks);
        Assert.Equal("B", lab.Focused);
    }

    [Fact]
    public void A_focused_entry_that_goes_away_hands_the_focus_to_the_nearest_one()
    {
        var lab = new Lab();
        lab.FocusOn("D");
        lab.Buttons["D"].GameObject.SetActive(false);
        // The focus is handed on by the next frame, not by SetActive itself.
        lab.Frame();
        // B is 190 px away, C 300.
        Assert.Equal("B", lab.Focused);
    }

    [Fact]
    public void Over_a_driven_car_the_arrows_and_the_stick_steer_while_tab_and_the_dpad_move_the_focus()
    {
        var lab = new Lab(overDriving: true);
        lab.Runtime.Input.PressKey(Key.Right);
        for (var i = 0; i < 20; i++) lab.Frame();
        lab.Runtime.Input.ReleaseKey(Key.Right);
        // No frame has run since the release, so the axis still has the value built up over the 20
        // frames with the key held.
        Assert.True(lab.Runtime.Input.GetAxis("Horizontal") > 0.5f);
        lab.Runtime.Input.SetGamepad(new GamepadState(1f, 0f, 0f, 0f, PadButtons.None));
        for (var i = 0; i < 40; i++) lab.Frame();
        Assert.Equal(1f, lab.Runtime.Input.GetAxis("Horizontal"));
        lab.Runtime.Input.SetGamepad(GamepadState.None);
        // D lies to the right of C, so if the arrow or the stick had moved the focus it would not
        // be on C any more.
        Assert.Equal("C", lab.Focused);

        lab.Pad(PadButtons.DPadRight);
        Assert.Equal("D", lab.Focused);
        lab.Tap(Key.Tab);
        Assert.Equal("A", lab.Focused);
    }

    [Fact]
    public void An_arrow_that_is_the_hotkey_of_one_of_the_screen_s_buttons_works_it_by_key_dpad_and_stick()
    {
        var lab = new Lab();
        var next = lab.Add(lab.Menu, "Next", 700, 300);
        // From C, Right would normally move to D. The hotkey takes precedence, so the key works
        // this button and the focus stays.
        next.Hotkey = Key.Right;
        lab.FocusOn("C");
        lab.Tap(Key.Right);
        lab.Pad(PadButtons.DPadRight);
        lab.Runtime.Input.SetGamepad(new GamepadState(1f, 0f, 0f, 0f, PadButtons.None));
        lab.Frame();
        lab.Runtime.Input.SetGamepad(GamepadState.None);
        lab.Frame();
        // One click each for the arrow key, the d-pad and the stick.
        Assert.Equal(["Next", "Next", "Next"], lab.Clicks);
        Assert.Equal("C", lab.Focused);
        // Up is nobody's hotkey: it moves.
        lab.Tap(Key.Up);
        Assert.Equal("A", lab.Focused);
    }

    [Fact]
    public void The_pad_confirms_and_steps_back_through_the_menu_bindings_only_while_a_menu_is_shown()
    {
        var lab = new Lab();
        var input = lab.Runtime.Input;
        // The two sets give the same buttons different keys, so the key that arrives tells which
        // set was in force.
        input.PadBindings = new PadBindings().Bind(PadButtons.South, Key.Space).Bind(PadButtons.East, Key.Tab);
        input.MenuPadBindings = new PadBindings().Bind(PadButtons.South, Key.Enter).Bind(PadButtons.East, Key.Escape);
        var escapes = 0;
        // GetKeyDown holds for the frame of the press, so counting after each frame gives one for
        // each Escape.
        lab.Runtime.AfterFrame += () => { if (input.GetKeyDown(Key.Escape)) escapes++; };

        lab.Pad(PadButtons.South);
        lab.Pad(PadButtons.East);
        Assert.Equal(["C"], lab.Clicks);
        Assert.Equal(1, escapes);
        // East means Tab in the driving set and would have moved the focus on to D.
        Assert.Equal("C", lab.Focused);

        // Driving: the bottom button is Space again; held over a menu that opens, its release still lets go of Space.
        lab.Menu.SetActive(false);
        lab.Frame();
        input.SetGamepad(new GamepadState(0f, 0f, 0f, 0f, PadButtons.South));
        lab.Frame();
        Assert.True(input.GetKey(Key.Space));
        // South is still held while the bindings in force change from Space to Enter. The release
        // has to go to the key that was pressed, or Space would stay down.
        lab.Menu.SetActive(true);
        lab.Frame();
        input.SetGamepad(GamepadState.None);
        lab.Frame();
        Assert.False(input.GetKey(Key.Space));
        Assert.False(input.GetKey(Key.Enter));
        // The button held since before the menu opened has not pressed the focused C either: the
        // only click is the one from the start.
        Assert.Equal(["C"], lab.Clicks);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_a_held_stick_repeats_after_a_pause()
    {
        Slider slider = null!;
        // The callback runs inside the Lab constructor, so slider is set by the time the lines
        // below use it.
        var lab = new Lab(extra: menu =>
        {
            slider = menu.Element("Volume", UiBuilder.TopLeft, new Vector2(100f, 500f), new Vector2(400f, 30f)).AddComponent<Slider>();
            slider.SetValueWithoutNotify(0.5f);
        });
        lab.Runtime.Ui.Navigator.Focus(slider);
        lab.Tap(Key.Right);
        // One press moves the value by 0.1, from 0.5 to 0.6. The two to the left that follow bring
        // it to 0.4.
        Assert.Equal(0.6f, slider.Value, 4);
        lab.Tap(Key.Left);
        lab.Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 4);

        // Held right for 0.6 s: one step at once, the next after 0.4 s, one more 0.15 s later.
        lab.Runtime.Input.SetGamepad(new GamepadState(1f, 0f, 0f, 0f, PadButtons.None));
        // 36 frames are 0.6 s, with steps at 0, 0.4 and 0.55 s. The next would come at 0.7 s, so
        // three steps take 0.4 to 0.7.
        for (var i = 0; i < 36; i++) lab.Frame();
        lab.Runtime.Input.SetGamepad(GamepadState.None);
        lab.Frame();
        Assert.Equal(0.7f, slider.Value, 4);
        Assert.Equal("Volume", lab.Focused);
    }

    [Fact]
    public void A_pointer_press_moves_the_focus_and_the_focus_shows_only_to_a_keys_or_pad_player()
    {
        var lab = new Lab();
        var navigator = lab.Runtime.Ui.Navigator;
        // C already has the focus here, but it is not shown until a key or the pad is used.
        Assert.False(navigator.ShowFocus);
        // The rectangle comes from the last layout, which the constructor's frame has already run.
        var at = lab.Buttons["D"].GetComponent<UiRect>()!.DrawnRect.Center;
        lab.Runtime.Input.SetMouse(at, true, false, false);
        lab.Frame();
        lab.Runtime.Input.SetMouse(at, false, false, false);
        lab.Frame();
        Assert.Equal("D", lab.Focused);
        // The pointer moved the focus to D without making it visible. The arrow press below moves
        // on from D, so the player continues from where the click was.
        Assert.False(navigator.ShowFocus);
        lab.Tap(Key.Left);
        Assert.Equal("C", lab.Focused);
        Assert.True(navigator.ShowFocus);
    }
}
