using System.Numerics;

namespace Stardrift.Engine.InputSystem;

public enum Key
{
    None, Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>What the player last played with: the game shows its on-screen controls for the pointer only.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Input of one frame. Positions are screen pixels with the origin at the top left. The host hands over
/// what happened before each frame, either as events (<see cref="PressKey"/>, <see cref="ReleaseMouseButton"/>...,
/// in the order they happened) or as the state it polled (<see cref="SetKey"/>, <see cref="SetMouse"/>);
/// the game reads it. A press and its release inside one frame both count: the frame sees the press and
/// the release (a click), while the button reads as up. Mouse buttons: 0 left (the primary pointer),
/// 1 right, 2 middle.
/// </summary>
public sealed class Input
{
    /// <summary>Pointer travel, while another device is in use, that counts as taking up the mouse again.</summary>
    public const float PointerWakeDistance = 24f;

    private const byte FromKeyboard = 1;
    private const byte FromPad = 2;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    // Presses since the last physics step: a click in a frame that runs no step still reaches the
    // next step, whatever the frame rate.
    private readonly bool[] mouseDownSinceStep = new bool[3];
    // Who holds each key: the keyboard, a pad button bound to it, or both.
    private readonly byte[] keyHolders = new byte[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] keyDownSinceStep = new bool[KeyCount];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly List<char> typed = [];
    private float scroll;
    private float pointerTravel;
    private float padSteer;
    private float padThrottle;
    private PadButtons padDown;
    private Key[] steerLeft = [Key.Left, Key.A], steerRight = [Key.Right, Key.D], throttle = [Key.Up, Key.W], brake = [Key.Down, Key.S];
    // The key each held pad button pressed, so its release lets go of that key even if the bindings changed meanwhile.
    private readonly Dictionary<PadButtons, Key> padHeldKeys = [];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Characters typed this frame, for text inputs.</summary>
    public IReadOnlyList<char> TypedChars => typed;

    /// <summary>The device of the latest press (or a pointer move, or a pad's stick or trigger).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    /// <summary>The pad as the host last read it.</summary>
    public GamepadState Pad { get; private set; }
    /// <summary>Which pad button works which key; the game sets them up.</summary>
    public PadBindings PadBindings { get; set; } = new();
    /// <summary>The pad's buttons while a menu screen is shown (the bottom face button confirms, the right one steps back); null keeps <see cref="PadBindings"/>.</summary>
    public PadBindings? MenuPadBindings { get; set; }
    /// <summary>A menu screen takes the focus moves: set by the UI each frame, read by the next pad reading.</summary>
    public bool MenuShown { get; internal set; }

    public bool GetMouseButton(int button) => mouse[button];
    /// <summary>Went down this frame; inside a physics step: since the previous physics step.</summary>
    public bool GetMouseButtonDown(int button) => InFixedStep ? mouseDownSinceStep[button] : mouseDown[button];
    public bool GetMouseButtonUp(int button) => mouseUp[button];
    public bool GetKey(Key key) => keyHolders[(int)key] != 0;
    /// <summary>A pad button went down this frame (one flag or several: any of them).</summary>
    public bool GetPadButtonDown(PadButtons buttons) => (padDown & buttons) != 0;
    public bool GetKeyDown(Key key) => InFixedStep ? keyDownSinceStep[(int)key] : keyDown[(int)key];

    /// <summary>Set by the runtime while a physics step runs.</summary>
    public bool InFixedStep { get; internal set; }
    public bool GetKeyUp(Key key) => keyUp[(int)key];

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (-1..1: from a pad's stick and triggers while they are
    /// off centre, else from the arrow keys and WASD with a short ramp, or from an override such as the
    /// built-in driver), "Mouse ScrollWheel" (0.1 per wheel notch).
    /// </summary>
    public float GetAxis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var o)) return o;
        if (name == "Mouse ScrollWheel") return scroll * 0.1f;
        if (name == "Horizontal" && padSteer != 0f) return padSteer;
        if (name == "Vertical" && padThrottle != 0f) return padThrottle;
        return axes.TryGetValue(name, out var v) ? v : 0f;
    }

    /// <summary>Drives an axis directly (built-in driver, scripted tests); null gives it back to the keys.</summary>
    public void SetAxisOverride(string name, float? value)
    {
        if (value is null) axisOverrides.Remove(name);
        else axisOverrides[name] = Math.Clamp(value.Value, -1f, 1f);
    }

    // Host side: events.

    /// <summary>A key went down. Repeats of a held key change nothing.</summary>
    public void PressKey(Key key) => Press(key, FromKeyboard);

    /// <summary>A key came up; if it went down in this same frame, the frame still sees the press.</summary>
    public void ReleaseKey(Key key) => Release(key, FromKeyboard);

    public void PressMouseButton(int button)
    {
        LastDevice = InputDevice.Pointer;
        pointerTravel = 0f;
        if (mouse[button]) return;
        mouse[button] = true;
        mouseDown[button] = true;
        mouseDownSinceStep[button] = true;
    }

    public void ReleaseMouseButton(int button)
    {
        if (!mouse[button]) return;
        mouse[button] = false;
        mouseUp[button] = true;
    }

    // Host side: polled state, turned into events.

    public void SetMouse(Vector2 position, bool left, bool right, bool middle)
    {
        SetMousePosition(position);
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta = position - MousePosition;
        MousePosition = position;
        if (LastDevice == InputDevice.Pointer) return;
        pointerTravel += MouseDelta.Length();
        if (pointerTravel >= PointerWakeDistance) LastDevice = InputDevice.Pointer;
    }

    public void SetMouseButton(int button, bool held) => SetButton(button, held);

    public void AddScroll(float notches) => scroll += notches;

    public void SetKey(Key key, bool held)
    {
        if (held) PressKey(key);
        else ReleaseKey(key);
    }

    /// <summary>
    /// The pad as read this frame (<see cref="GamepadState.None"/> when there is none): its stick and
    /// triggers drive the axes, and its bound buttons press and release their keys.
    /// </summary>
    public void SetGamepad(in GamepadState state)
    {
        var before = Pad.Buttons;
        Pad = state;
        padSteer = PadBindings.Steer(state.LeftX);
        padThrottle = PadBindings.Throttle(state.LeftTrigger, state.RightTrigger);
        padDown |= state.Buttons & ~before;
        var bindings = MenuShown && MenuPadBindings is not null ? MenuPadBindings : PadBindings;
        for (var bit = 1; bit <= (int)PadButtons.DPadRight; bit <<= 1)
        {
            var button = (PadButtons)bit;
            var now = (state.Buttons & button) != 0;
            var was = (before & button) != 0;
            if (now && !was && bindings.Keys.TryGetValue(button, out var key))
            {
                padHeldKeys[button] = key;
                Press(key, FromPad);
            }
            else if (!now && was && padHeldKeys.Remove(button, out var held))
            {
                // The key is held by the pad as long as any button pressed it.
                if (!padHeldKeys.ContainsValue(held)) Release(held, FromPad);
            }
        }
        if ((state.Buttons & ~before) != 0 || padSteer != 0f || padThrottle != 0f) UsePad();
    }

    public void AddTypedChar(char c) => typed.Add(c);

    /// <summary>
    /// The keys of the two driving axes (the arrows and WASD until the game sets the player's own):
    /// "Horizontal" from <paramref name="left"/> and <paramref name="right"/>, "Vertical" from
    /// <paramref name="down"/> and <paramref name="up"/>.
    /// </summary>
    public void SetAxisKeys(Key[] left, Key[] right, Key[] up, Key[] down)
    {
        steerLeft = [.. left];
        steerRight = [.. right];
        throttle = [.. up];
        brake = [.. down];
    }

    /// <summary>Advances the keyboard axes toward the held keys; called once per frame by the runtime.</summary>
    internal void UpdateAxes(float dt)
    {
        Ramp("Horizontal", (AnyHeld(steerRight) ? 1f : 0f) - (AnyHeld(steerLeft) ? 1f : 0f), dt);
        Ramp("Vertical", (AnyHeld(throttle) ? 1f : 0f) - (AnyHeld(brake) ? 1f : 0f), dt);
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
            if (GetKey(k)) return true;
        return false;
    }

    private void Ramp(string axis, float target, float dt)
    {
        // Keys ramp in and out at 3 units/s and snap through zero when reversed.
        axes.TryGetValue(axis, out var v);
        if (target != 0f && MathF.Sign(target) != MathF.Sign(v) && v != 0f) v = 0f;
        var step = 3f * dt;
        v = target > v ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
        axes[axis] = v;
    }

    private void Press(Key key, byte from)
    {
        if (key == Key.None) return;
        if (from == FromPad) UsePad();
        else
        {
            LastDevice = InputDevice.Keyboard;
            pointerTravel = 0f;
        }
        var i = (int)key;
        if (keyHolders[i] == 0)
        {
            keyDown[i] = true;
            keyDownSinceStep[i] = true;
        }
        keyHolders[i] |= from;
    }

    private void Release(Key key, byte from)
    {
        var i = (int)key;
        if (key == Key.None || (keyHolders[i] & from) == 0) return;
        keyHolders[i] &= (byte)~from;
        if (keyHolders[i] == 0) keyUp[i] = true;
    }

    private void UsePad()
    {
        LastDevice = InputDevice.Gamepad;
        pointerTravel = 0f;
    }

    private void SetButton(int b, bool held)
    {
        if (held) PressMouseButton(b);
        else ReleaseMouseButton(b);
    }

    /// <summary>Clears the presses a physics step has seen (also after a frame that ran none while paused).</summary>
    internal void EndFixedStep()
    {
        Array.Clear(mouseDownSinceStep);
        Array.Clear(keyDownSinceStep);
    }

    /// <summary>Clears the one-frame edges after the frame ran.</summary>
    internal void EndFrame()
    {
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        typed.Clear();
        padDown = PadButtons.None;
        scroll = 0f;
        MouseDelta = Vector2.Zero;
    }
}
