namespace Stardrift.Engine.InputSystem;

/// <summary>A pad's buttons by position (south is the bottom face button: A on one layout, cross on another).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    DPadUp = 1 << 8,
    DPadDown = 1 << 9,
    DPadLeft = 1 << 10,
    DPadRight = 1 << 11,
}

/// <summary>
/// One reading of a gamepad, as the host hands it over each frame: the left stick (-1..1, +X right,
/// +Y down), both triggers (0 released .. 1 fully pulled) and the held buttons.
/// </summary>
public readonly record struct GamepadState(float LeftX, float LeftY, float LeftTrigger, float RightTrigger, PadButtons Buttons)
{
    /// <summary>No pad: nothing held, sticks centred.</summary>
    public static readonly GamepadState None = default;
}

/// <summary>
/// How a pad drives the game: the left stick steers ("Horizontal"), the right trigger is the throttle and
/// the left one the brake and reverse (together "Vertical"), and each bound button works like its key,
/// so everything a key does (a button's hotkey, a menu's Esc) a pad button does too.
/// </summary>
public sealed class PadBindings
{
    /// <summary>Stick travel that counts as centred; the rest is scaled to the full range.</summary>
    public const float StickDeadZone = 0.18f;
    /// <summary>Trigger travel that counts as released.</summary>
    public const float TriggerDeadZone = 0.06f;

    private readonly Dictionary<PadButtons, Key> keys = [];

    public IReadOnlyDictionary<PadButtons, Key> Keys => keys;

    /// <summary>Binds one button (a single flag) to a key; <see cref="Key.None"/> unbinds it.</summary>
    public PadBindings Bind(PadButtons button, Key key)
    {
        if (button == PadButtons.None || (button & (button - 1)) != 0)
            throw new ArgumentException("Bind one button at a time.", nameof(button));
        if (key == Key.None) keys.Remove(button);
        else keys[button] = key;
        return this;
    }

    /// <summary>The steering a stick position gives: the dead zone cut out, the rest scaled to -1..1.</summary>
    public static float Steer(float stickX) => Scale(stickX, StickDeadZone);

    /// <summary>Throttle minus brake, each with its dead zone cut out.</summary>
    public static float Throttle(float leftTrigger, float rightTrigger) =>
        Scale(Math.Clamp(rightTrigger, 0f, 1f), TriggerDeadZone) - Scale(Math.Clamp(leftTrigger, 0f, 1f), TriggerDeadZone);

    private static float Scale(float v, float deadZone)
    {
        if (!float.IsFinite(v)) return 0f;
        v = Math.Clamp(v, -1f, 1f);
        var a = MathF.Abs(v);
        return a <= deadZone ? 0f : MathF.Sign(v) * (a - deadZone) / (1f - deadZone);
    }
}
