/*
 * Checks the UI as a whole: which button gets the pointer or a hotkey, how rich text splits into
 * coloured runs, in which order elements are drawn and how the layout scales. Most tests build a
 * small scene in a Runtime, set the input state and then run a frame, because buttons react to
 * input only while a frame runs. InputTests adds the cases where input meets physics steps, modal
 * canvases and closed panels.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// The back button covers 0 to 200 on both axes and the front one 100 to 300, so they share the
    /// square from 100 to 200. The front one is added later and therefore lies on top. The scene
    /// callback fills both locals during LoadSceneNow.
    /// </summary>
    private static (Runtime rt, Button back, Button front) TwoOverlappingButtons()
    {
        var rt = new Runtime();
        Button back = null!, front = null!;
        rt.Scenes.Register("S", scene =>
        {
            var canvas = scene.CreateCanvas("hud");
            back = canvas.Element("back", UiBuilder.TopLeft, new Vector2(0, 0), new Vector2(200, 200)).WithButton(Sprites.Box);
            front = canvas.Element("front", UiBuilder.TopLeft, new Vector2(100, 100), new Vector2(200, 200)).WithButton(Sprites.Box);
            front.Hotkey = Key.Space;
        });
        rt.Scenes.LoadSceneNow("S");
        return (rt, back, front);
    }

    /// <summary>
    /// Input is set before the frame that is to see it. A click takes two calls, one with the
    /// button down and one with it up.
    /// </summary>
    private static void Frame(Runtime rt, Vector2 p, bool down)
    {
        rt.Input.SetMouse(p, down, false, false);
        rt.Frame(1 / 60f);
    }

    [Fact]
    public void The_topmost_button_under_the_pointer_gets_press_release_and_click()
    {
        var (rt, back, front) = TwoOverlappingButtons();
        var events = new List<string>();
        front.OnPress.AddListener(() => events.Add("press"));
        front.OnRelease.AddListener(() => events.Add("release"));
        front.OnClick.AddListener(() => events.Add("click"));
        back.OnClick.AddListener(() => events.Add("back"));

        // The point (150, 150) lies in both buttons, so a missing "back" in the list shows that
        // the press does not pass through the front one.
        Frame(rt, new Vector2(150, 150), true);
        Assert.True(front.IsPressed);
        Frame(rt, new Vector2(150, 150), false);

        Assert.Equal(["press", "release", "click"], events);
    }

    [Fact]
    public void Releasing_away_from_the_button_releases_without_a_click_and_removed_listeners_are_not_called()
    {
        var (rt, _, front) = TwoOverlappingButtons();
        var clicks = 0;
        var releases = 0;
        // The delegate is kept in a variable so that the very same one can be removed later.
        Action onClick = () => clicks++;
        front.OnClick.AddListener(onClick);
        front.OnRelease.AddListener(() => releases++);

        Frame(rt, new Vector2(150, 150), true);
        Frame(rt, new Vector2(900, 600), false);
        front.OnClick.RemoveListener(onClick);
        // Click raises a release of its own, which makes two together with the pointer's release
        // at (900, 600). The click count stays zero because the pointer let go outside the button
        // and the listener is gone by now.
        front.Click();

        Assert.Equal(0, clicks);
        Assert.Equal(2, releases);
    }

    [Fact]
    public void A_hotkey_holds_its_button_like_the_pointer_does()
    {
        var (rt, _, front) = TwoOverlappingButtons();
        rt.Input.SetKey(Key.Space, true);
        rt.Frame(1 / 60f);
        // The second frame shows that the button stays pressed while the key is held, not just in
        // the frame the key went down.
        rt.Frame(1 / 60f);
        Assert.True(front.IsPressed);
        rt.Input.SetKey(Key.Space, false);
        rt.Frame(1 / 60f);
        Assert.False(front.IsPressed);
    }

    [Fact]
    public void Hidden_buttons_catch_nothing()
    {
        var (rt, back, front) = TwoOverlappingButtons();
        // With the front button inactive, the same point must reach the back button beneath it.
        front.GameObject.SetActive(false);
        var backClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        Frame(rt, new Vector2(150, 150), true);
        Frame(rt, new Vector2(150, 150), false);
        Assert.Equal(1, backClicks);
    }

    /// <summary>
    /// Colour tags are taken out and start a new run, while the text between them is kept with its
    /// spaces. Other tags, such as the bold one, are left in as plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain" })]
    [InlineData("<color=orange>Ann</color> 12", new[] { "Ann", " 12" })]
    [InlineData("a<color=#ff0000>b<color=blue>c</color>d</color>e", new[] { "a", "b", "c", "d", "e" })]
    [InlineData("<b>not a colour</b>", new[] { "<b>not a colour</b>" })]
    public void Rich_text_splits_into_coloured_runs(string text, string[] runs)
    {
        Assert.Equal(runs, RichText.Parse(text, Color.White).Select(r => r.Text));
    }

    [Fact]
    public void Rich_text_colours_nest_and_restore()
    {
        // Each closing tag returns to the colour around it: "d" is red again after the blue "c",
        // and "e" is back to the base colour.
        var runs = RichText.Parse("a<color=red>b<color=blue>c</color>d</color>e", Color.White);
        Assert.Equal([Color.White, Color.Red, new Color(0, 0, 1), Color.Red, Color.White], runs.Select(r => r.Color));
    }

    /// <summary>
    /// Names joined in drawing order, so what comes later in the string is drawn over what comes
    /// before.
    /// </summary>
    private static string Order(Runtime rt) =>
        string.Join(" ", rt.Ui.CollectDrawOrder(rt.ActiveScene!).Select(r => r.Name));

    /// <summary>The kept draw order follows every change of the tree it was walked from.</summary>
    [Fact]
    public void The_draw_order_follows_changes_of_the_ui_tree()
    {
        var rt = new Runtime();
        GameObject hud = null!, menu = null!, a = null!, b = null!;
        rt.Scenes.Register("S", scene =>
        {
            hud = scene.CreateCanvas("hud", 1);
            a = hud.Element("a", UiBuilder.TopLeft, Vector2.Zero, new Vector2(10, 10));
            b = hud.Element("b", UiBuilder.TopLeft, Vector2.Zero, new Vector2(10, 10));
            b.Element("b1", UiBuilder.TopLeft, Vector2.Zero, new Vector2(5, 5));
            menu = scene.CreateCanvas("menu", 0);
        });
        rt.Scenes.LoadSceneNow("S");
        // The menu has sort order 0 and the hud 1, so the menu is drawn first although it was
        // created last. Within a canvas a parent comes before its children, and siblings follow
        // their order in the tree.
        Assert.Equal("menu hud a b b1", Order(rt));

        // Moving "a" to the end puts it after "b" and the whole subtree of "b", not just after "b"
        // itself.
        a.Transform.SetAsLastSibling();
        Assert.Equal("menu hud b b1 a", Order(rt));
        menu.GetComponent<Canvas>()!.SortOrder = 2;
        Assert.Equal("hud b b1 a menu", Order(rt));
        // Hidden, faded out or on its way out: skipped with everything under it, and back when shown.
        b.SetActive(false);
        Assert.Equal("hud a menu", Order(rt));
        b.SetActive(true);
        b.GetComponent<UiRect>()!.Alpha = 0f;
        Assert.Equal("hud a menu", Order(rt));
        b.GetComponent<UiRect>()!.Alpha = 1f;
        // An element added after the order was last collected must show up too, right behind its
        // parent.
        a.AddChild("late").AddComponent<UiRect>();
        Assert.Equal("hud b b1 a late menu", Order(rt));
        // The subtree changes canvas, so "b1" moves along with "b" and both now take the menu's
        // place in the sort order.
        b.Transform.SetParent(menu.Transform);
        Assert.Equal("hud a late menu b b1", Order(rt));
        // The destroyed element and its child "late" drop out at once, before the next frame has
        // run. The frame below must not change the result.
        rt.ActiveScene!.Destroy(a);
        Assert.Equal("hud menu b b1", Order(rt));
        rt.Frame(1 / 60f);
        Assert.Equal("hud menu b b1", Order(rt));
    }

    [Fact]
    public void Layout_scales_the_reference_canvas_to_the_screen()
    {
        var (rt, _, front) = TwoOverlappingButtons();
        // Twice the reference width and height, so the front button's position of 100 and size of
        // 200 both double.
        rt.Screen.Width = 2560;
        rt.Screen.Height = 1440;
        var r = front.GameObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(new ScreenRect(200, 200, 400, 400), r);
    }
}

public class InputTests
{
    /// <summary>
    /// Counts the physics steps that see the left mouse button go down.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public int Presses;
        protected internal override void FixedUpdate()
        {
            if (Runtime.Input.GetMouseButtonDown(0)) Presses++;
        }
    }

    [Fact]
    public void A_click_in_a_frame_without_a_physics_step_reaches_the_next_step_once()
    {
        var rt = new Runtime();
        StepProbe probe = null!;
        rt.Scenes.Register("S", s => probe = s.CreateObject("p").AddComponent<StepProbe>());
        rt.Scenes.LoadSceneNow("S");

        // The press and the release both happen before any step has run. The press has to be kept
        // for the first step of the second frame, and the step after it must not see it again.
        rt.Input.SetMouse(System.Numerics.Vector2.Zero, true, false, false);
        rt.Frame(0.005f); // too short for a step
        rt.Input.SetMouse(System.Numerics.Vector2.Zero, false, false, false);
        rt.Frame(0.05f); // two steps
        rt.Frame(0.05f);

        Assert.Equal(1, probe.Presses);
    }

    [Fact]
    public void Below_a_shown_modal_canvas_no_hotkey_works_and_its_own_buttons_do()
    {
        var rt = new Runtime();
        Button below = null!, onTop = null!;
        GameObject modal = null!;
        rt.Scenes.Register("S", scene =>
        {
            below = scene.CreateCanvas("hud").Element("below", UiBuilder.Center, Vector2.Zero, new Vector2(100, 100)).WithButton(Sprites.Box);
            below.Hotkey = Key.Enter;
            // Sort order 50 puts this canvas above the hud, and Modal is what cuts the hud off
            // from the keyboard.
            modal = scene.CreateCanvas("video", 50);
            modal.GetComponent<Canvas>()!.Modal = true;
            onTop = modal.Element("close", UiBuilder.TopLeft, Vector2.Zero, new Vector2(100, 100)).WithButton(Sprites.Box);
            onTop.Hotkey = Key.Escape;
        });
        rt.Scenes.LoadSceneNow("S");
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        onTop.OnClick.AddListener(() => clicks.Add("top"));

        Tap(rt, Key.Enter);
        Tap(rt, Key.Escape);
        Assert.Equal(["top"], clicks);
        Assert.False(rt.Ui.ReachesKeyboard(below));
        // Hiding the modal canvas is enough to give the hud its hotkeys back, so the same key now
        // counts.
        modal.SetActive(false);
        Tap(rt, Key.Enter);
        Assert.Equal(["top", "below"], clicks);
    }

    [Fact]
    public void A_closed_panel_takes_no_hotkey_and_an_open_one_does()
    {
        var rt = new Runtime();
        Button card = null!, faded = null!;
        GameObject panel = null!;
        rt.Scenes.Register("S", scene =>
        {
            var canvas = scene.CreateCanvas("hud");
            panel = canvas.Element("card", UiBuilder.Center, Vector2.Zero, new Vector2(300, 200));
            // The panel starts closed, which blocks the hotkeys of what lies inside it. It also
            // brings the Animator that is used below to open it.
            panel.AddComponent<UiPanel>();
            card = panel.Element("home", UiBuilder.Center, Vector2.Zero, new Vector2(100, 60)).WithButton(Sprites.Box);
            card.Hotkey = Key.Enter;
            // Faded out without a panel (the driving buttons at the keyboard): its key still works.
            var group = canvas.Element("pad", UiBuilder.BottomLeft, Vector2.Zero, new Vector2(100, 100));
            group.GetComponent<UiRect>()!.Alpha = 0f;
            faded = group.Element("upright", UiBuilder.Center, Vector2.Zero, new Vector2(50, 50)).WithButton(Sprites.Box);
            faded.Hotkey = Key.U;
        });
        rt.Scenes.LoadSceneNow("S");
        var clicks = new List<string>();
        card.OnClick.AddListener(() => clicks.Add("card"));
        faded.OnClick.AddListener(() => clicks.Add("faded"));

        Tap(rt, Key.Enter);
        Tap(rt, Key.U);
        Assert.Equal(["faded"], clicks);
        // Setting the flag opens the panel, and the Enter key that did nothing before now reaches
        // the card.
        panel.GetComponent<Animator>()!.SetBool(UiPanel.DisplayedFlag, true);
        Tap(rt, Key.Enter);
        Assert.Equal(["faded", "card"], clicks);
    }

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    private static void Tap(Runtime rt, Key key)
    {
        // Both frames are needed: the first sees the key go down, and the second lets the button
        // go, which completes the click.
        rt.Input.SetKey(key, true);
        rt.Frame(1 / 60f);
        rt.Input.SetKey(key, false);
        rt.Frame(1 / 60f);
    }
}
