using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Engine.UI;

/// <summary>
/// The focus of the menus without a pointer: the topmost shown <see cref="MenuScreen"/> takes the focus
/// moves from the keys and the pad alike. Arrows, the d-pad and the left stick move to the nearest
/// entry that way; Tab / Shift+Tab and the pad's shoulders walk the focus order; Enter (a pad's
/// bottom face button while a menu is shown) presses the focused button. Left and Right change a
/// focused slider. An arrow that is the hotkey of one of the screen's own buttons works that button
/// instead (the garage's browse arrows), and while a screen is shown the keys it uses reach no
/// hotkey outside it. Over a driven car (<see cref="MenuScreen.OverDriving"/>) the arrows and the
/// stick keep steering.
/// </summary>
public sealed class FocusNavigator(Runtime runtime)
{
    /// <summary>Stick travel that counts as a push toward an entry.</summary>
    public const float StickPush = 0.5f;
    /// <summary>A stick held over: the first repeat after this long, then one every <see cref="StickRepeat"/>.</summary>
    public const float StickDelay = 0.4f;
    public const float StickRepeat = 0.15f;
    /// <summary>One Left or Right on a focused slider moves it this share of its range.</summary>
    public const float SliderStep = 0.1f;

    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    private readonly List<MenuScreen> screens = [];
    private Scene? listScene;
    private int listVersion;
    private Vector2 stickDirection;
    private double stickNext;
    private ScreenRect lastRect;
    private bool enterUsed;
    // The player moved or used the focus on this screen (else it comes back to the first focus, not to where it happened to start).
    private bool chosen;

    /// <summary>The screen taking the focus moves this frame, or null (nothing shown: the keys and pad drive).</summary>
    public MenuScreen? Screen { get; private set; }
    /// <summary>The focused entry, or null.</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>Draw the focus: the player is on the keys or a pad (a pointer player gets the hover instead).</summary>
    public bool ShowFocus => Focused is not null && runtime.Input.LastDevice != InputDevice.Pointer;

    /// <summary>Shown enough to be seen and focused: active, not fading out, on the screen. A button that cannot be used now still takes the focus (shown dimmed).</summary>
    public static bool IsShown(Selectable s)
    {
        if (!s.IsActiveAndEnabled || s.GameObject.IsDestroyPending) return false;
        if (s.GetComponent<UiRect>() is not { } rect || rect.EffectiveAlpha < 0.5f) return false;
        var r = rect.DrawnRect;
        var screen = s.Runtime.Screen;
        return r.Width > 0 && r.Height > 0 && r.X < screen.Width && r.Y < screen.Height && r.X + r.Width > 0 && r.Y + r.Height > 0;
    }

    public static ScreenRect RectOf(Selectable s) => s.GetComponent<UiRect>()?.DrawnRect ?? default;

    /// <summary>Puts the focus on an entry of the shown screen (a pointer press does, so the keys go on from there).</summary>
    public void Focus(Selectable? s)
    {
        if (s is null || Screen is null || !Screen.Entries().Contains(s)) return;
        SetFocus(s);
        chosen = true;
    }

    /// <summary>Runs before the hotkeys: picks the screen, keeps the focus on something shown and takes this frame's moves.</summary>
    internal void Step(Scene scene, UiSystem ui)
    {
        var input = runtime.Input;
        enterUsed = false;
        var screen = TopScreen(scene, ui);
        input.MenuShown = screen is not null;
        if (screen != Screen)
        {
            if (Screen is not null) Screen.LastFocus = chosen ? Focused : null;
            Screen = screen;
            Focused = null;
            chosen = false;
            stickDirection = Vector2.Zero;
            if (screen is null) return;
            var first = screen.LastFocus is { } back && IsShown(back) ? back : screen.FirstFocus.FirstOrDefault(IsShown);
            var entries = screen.Entries();
            SetFocus(first is not null && entries.Contains(first) ? first : entries.FirstOrDefault());
        }
        if (screen is null) return;
        var shown = screen.Entries();
        if (shown.Count == 0) return;
        if (Focused is null || !shown.Contains(Focused)) SetFocus(Nearest(shown, lastRect.Center) ?? shown[0]);
        // A focused text input keeps the typing (Enter on a refused name leaves it ready for the next try).
        else if (Focused is TextInput typing && ui.FocusedInput is null) ui.Focus(typing);

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) Walk(shown, shift ? -1 : 1);
        if (input.GetPadButtonDown(PadButtons.RightShoulder)) Walk(shown, 1);
        if (input.GetPadButtonDown(PadButtons.LeftShoulder)) Walk(shown, -1);

        if (!screen.OverDriving)
        {
            foreach (var key in Arrows)
            {
                if (!input.GetKeyDown(key)) continue;
                // A hotkey of the screen's own works itself (the hotkeys run after this).
                if (HotkeyButton(shown, key) is not null) continue;
                Direction(shown, key, viaHotkey: false);
            }
            StickMoves(shown, input);
        }
        PadDirection(shown, input, PadButtons.DPadUp, Key.Up);
        PadDirection(shown, input, PadButtons.DPadDown, Key.Down);
        PadDirection(shown, input, PadButtons.DPadLeft, Key.Left);
        PadDirection(shown, input, PadButtons.DPadRight, Key.Right);

        if (input.GetKeyDown(Key.Enter) && Focused is Button button)
        {
            enterUsed = true;
            chosen = true;
            button.Click();
        }
    }

    /// <summary>False for a hotkey that the shown screen keeps for itself this frame.</summary>
    internal bool LetsHotkeyThrough(Button b)
    {
        if (Screen is null) return true;
        var key = b.Hotkey;
        if (key == Key.Enter && enterUsed) return false;
        var navKey = key is Key.Enter or Key.Tab || (!Screen.OverDriving && Array.IndexOf(Arrows, key) >= 0);
        return !navKey || b.GameObject.GetComponentInParent<MenuScreen>() == Screen;
    }

    private void PadDirection(List<Selectable> shown, Input input, PadButtons button, Key key)
    {
        if (input.GetPadButtonDown(button)) Direction(shown, key, viaHotkey: true);
    }

    private void StickMoves(List<Selectable> shown, Input input)
    {
        var pad = input.Pad;
        var dir = Vector2.Zero;
        if (MathF.Abs(pad.LeftX) >= StickPush || MathF.Abs(pad.LeftY) >= StickPush)
            dir = MathF.Abs(pad.LeftX) >= MathF.Abs(pad.LeftY) ? new Vector2(MathF.Sign(pad.LeftX), 0f) : new Vector2(0f, MathF.Sign(pad.LeftY));
        var now = runtime.Time.UnscaledTime;
        if (dir == Vector2.Zero)
        {
            stickDirection = Vector2.Zero;
            return;
        }
        if (dir == stickDirection && now < stickNext) return;
        stickNext = now + (dir == stickDirection ? StickRepeat : StickDelay);
        stickDirection = dir;
        var key = dir.X < 0 ? Key.Left : dir.X > 0 ? Key.Right : dir.Y < 0 ? Key.Up : Key.Down;
        Direction(shown, key, viaHotkey: true);
    }

    /// <summary>One push toward <paramref name="key"/>'s direction: a focused slider takes Left and Right, an own hotkey works its button, else the focus moves.</summary>
    private void Direction(List<Selectable> shown, Key key, bool viaHotkey)
    {
        if (Focused is Slider slider && key is Key.Left or Key.Right)
        {
            if (slider.Interactable)
                slider.Value += (key == Key.Right ? 1f : -1f) * SliderStep * (slider.MaxValue - slider.MinValue);
            return;
        }
        if (viaHotkey && HotkeyButton(shown, key) is { } b)
        {
            if (b.Interactable) b.Click();
            return;
        }
        var d = key switch
        {
            Key.Up => new Vector2(0f, -1f),
            Key.Down => new Vector2(0f, 1f),
            Key.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        if (Toward(shown, d) is not { } next) return;
        SetFocus(next);
        chosen = true;
    }

    private static Button? HotkeyButton(List<Selectable> shown, Key key)
    {
        foreach (var s in shown)
            if (s is Button { Hotkey: var k } b && k == key) return b;
        return null;
    }

    private void Walk(List<Selectable> shown, int step)
    {
        var at = Focused is null ? -1 : shown.IndexOf(Focused);
        var next = at < 0 ? 0 : ((at + step) % shown.Count + shown.Count) % shown.Count;
        SetFocus(shown[next]);
        chosen = true;
    }

    /// <summary>The nearest entry on that side: distance along the way plus twice the distance across it.</summary>
    private Selectable? Toward(List<Selectable> shown, Vector2 d)
    {
        if (Focused is null) return shown.FirstOrDefault();
        var from = RectOf(Focused);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in shown)
        {
            if (s == Focused) continue;
            var r = RectOf(s);
            var v = r.Center - from.Center;
            var along = Vector2.Dot(v, d);
            // Beyond the focused entry's own edge on that side.
            var edge = MathF.Abs(d.X) > 0 ? from.Width * 0.5f : from.Height * 0.5f;
            if (along <= edge * 0.5f) continue;
            var across = MathF.Abs(d.X * v.Y - d.Y * v.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static Selectable? Nearest(List<Selectable> shown, Vector2 p) =>
        shown.OrderBy(s => Vector2.DistanceSquared(RectOf(s).Center, p)).FirstOrDefault();

    private void SetFocus(Selectable? s)
    {
        if (Focused is TextInput old && old != s && runtime.Ui.FocusedInput == old) runtime.Ui.Focus(null);
        Focused = s;
        if (s is null) return;
        lastRect = RectOf(s);
        // Typing goes to a focused text input.
        if (s is TextInput input) runtime.Ui.Focus(input);
    }

    private MenuScreen? TopScreen(Scene scene, UiSystem ui)
    {
        if (!ReferenceEquals(scene, listScene) || listVersion != scene.ComponentVersion)
        {
            listScene = scene;
            listVersion = scene.ComponentVersion;
            screens.Clear();
            var all = scene.AllComponents;
            for (var i = 0; i < all.Count; i++)
                if (all[i] is MenuScreen m) screens.Add(m);
        }
        MenuScreen? top = null;
        var topIndex = -1;
        IReadOnlyList<UiRect>? order = null;
        foreach (var m in screens)
        {
            if (m.IsDestroyed || !m.IsActiveAndEnabled || m.GameObject.IsDestroyPending) continue;
            if (m.GetComponent<UiRect>() is { } rect && rect.EffectiveAlpha < 0.5f) continue;
            if (!ui.ReachesKeyboard(m)) continue;
            if (top is not null && m.Layer < top.Layer) continue;
            if (m.Entries().Count == 0) continue;
            order ??= ui.CollectDrawOrder(scene);
            var index = m.GetComponent<UiRect>() is { } r ? IndexOf(order, r) : -1;
            if (top is null || m.Layer > top.Layer || index > topIndex)
            {
                top = m;
                topIndex = index;
            }
        }
        return top;
    }

    private static int IndexOf(IReadOnlyList<UiRect> order, UiRect r)
    {
        for (var i = 0; i < order.Count; i++)
            if (order[i] == r) return i;
        return -1;
    }
}
