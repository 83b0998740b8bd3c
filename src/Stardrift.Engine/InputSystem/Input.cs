using System.Numerics;

namespace Stardrift.Engine.InputSystem;

public enum Key
{
    None, Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input of one frame. Positions are screen pixels with the origin at the top left. The host writes the
/// raw state before each frame; the game reads it. Mouse buttons: 0 left (the primary pointer), 1 right, 2 middle.
/// </summary>
public sealed class Input
{
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    // Presses since the last physics step: a click in a frame that runs no step still reaches the
    // next step, whatever the frame rate.
    private readonly bool[] mouseDownSinceStep = new bool[3];
    private readonly HashSet<Key> keysDownSinceStep = [];
    private readonly HashSet<Key> keys = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysUp = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly List<char> typed = [];
    private float scroll;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>Characters typed this frame, for text inputs.</summary>
    public IReadOnlyList<char> TypedChars => typed;

    public bool GetMouseButton(int button) => mouse[button];
    /// <summary>Went down this frame; inside a physics step: since the previous physics step.</summary>
    public bool GetMouseButtonDown(int button) => InFixedStep ? mouseDownSinceStep[button] : mouseDown[button];
    public bool GetMouseButtonUp(int button) => mouseUp[button];
    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => InFixedStep ? keysDownSinceStep.Contains(key) : keysDown.Contains(key);

    /// <summary>Set by the runtime while a physics step runs.</summary>
    public bool InFixedStep { get; internal set; }
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (-1..1, from the arrow keys and WASD with a short ramp,
    /// or from an override such as the built-in driver), "Mouse ScrollWheel" (0.1 per wheel notch).
    /// </summary>
    public float GetAxis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var o)) return o;
        if (name == "Mouse ScrollWheel") return scroll * 0.1f;
        return axes.TryGetValue(name, out var v) ? v : 0f;
    }

    /// <summary>Drives an axis directly (built-in driver, scripted tests); null gives it back to the keys.</summary>
    public void SetAxisOverride(string name, float? value)
    {
        if (value is null) axisOverrides.Remove(name);
        else axisOverrides[name] = Math.Clamp(value.Value, -1f, 1f);
    }

    // Host side.

    public void SetMouse(Vector2 position, bool left, bool right, bool middle)
    {
        MouseDelta = position - MousePosition;
        MousePosition = position;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta = position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(int button, bool held) => SetButton(button, held);

    public void AddScroll(float notches) => scroll += notches;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (keys.Add(key))
            {
                keysDown.Add(key);
                keysDownSinceStep.Add(key);
            }
        }
        else if (keys.Remove(key))
        {
            keysUp.Add(key);
        }
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void AddTypedChar(char c) => typed.Add(c);

    /// <summary>Advances the keyboard axes toward the held keys; called once per frame by the runtime.</summary>
    internal void UpdateAxes(float dt)
    {
        Ramp("Horizontal", (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f), dt);
        Ramp("Vertical", (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f), dt);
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

    private void SetButton(int b, bool held)
    {
        if (held && !mouse[b])
        {
            mouseDown[b] = true;
            mouseDownSinceStep[b] = true;
        }
        if (!held && mouse[b]) mouseUp[b] = true;
        mouse[b] = held;
    }

    /// <summary>Clears the presses a physics step has seen.</summary>
    internal void EndFixedStep()
    {
        Array.Clear(mouseDownSinceStep);
        keysDownSinceStep.Clear();
    }

    /// <summary>Clears the one-frame edges after the frame ran.</summary>
    internal void EndFrame()
    {
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        keysDown.Clear();
        keysUp.Clear();
        typed.Clear();
        scroll = 0f;
        MouseDelta = Vector2.Zero;
    }
}
