using Stardrift.Engine.InputSystem;

namespace Stardrift.Engine.Scripting;

/// <summary>
/// What a script's pad step holds: a button by its position (South is the bottom face button), a
/// d-pad direction (Up, Down, Left, Right), the left stick pushed fully one way (StickUp ...), or a
/// trigger pulled fully.
/// </summary>
public readonly record struct PadInput(PadButtons Buttons, float StickX = 0f, float StickY = 0f, float LeftTrigger = 0f, float RightTrigger = 0f)
{
    public static IEnumerable<string> ButtonNames => Enum.GetNames<PadButtons>().Where(n => n != nameof(PadButtons.None));
    public static readonly string[] DirectionNames = ["Up", "Down", "Left", "Right", "StickUp", "StickDown", "StickLeft", "StickRight", "LeftTrigger", "RightTrigger"];

    /// <summary>Names as above, case ignored.</summary>
    public static bool TryParse(string name, out PadInput pad)
    {
        pad = name.ToLowerInvariant() switch
        {
            "up" => new PadInput(PadButtons.DPadUp),
            "down" => new PadInput(PadButtons.DPadDown),
            "left" => new PadInput(PadButtons.DPadLeft),
            "right" => new PadInput(PadButtons.DPadRight),
            "stickup" => new PadInput(PadButtons.None, StickY: -1f),
            "stickdown" => new PadInput(PadButtons.None, StickY: 1f),
            "stickleft" => new PadInput(PadButtons.None, StickX: -1f),
            "stickright" => new PadInput(PadButtons.None, StickX: 1f),
            "lefttrigger" => new PadInput(PadButtons.None, LeftTrigger: 1f),
            "righttrigger" => new PadInput(PadButtons.None, RightTrigger: 1f),
            _ => default,
        };
        if (pad != default) return true;
        if (Enum.TryParse<PadButtons>(name, ignoreCase: true, out var b) && b != PadButtons.None && Enum.IsDefined(b) && !int.TryParse(name, out _))
        {
            pad = new PadInput(b);
            return true;
        }
        return false;
    }

    /// <summary>The pad with this held on top of <paramref name="state"/>.</summary>
    public GamepadState HeldOn(GamepadState state) => state with
    {
        Buttons = state.Buttons | Buttons,
        LeftX = StickX != 0f ? StickX : state.LeftX,
        LeftY = StickY != 0f ? StickY : state.LeftY,
        LeftTrigger = LeftTrigger != 0f ? LeftTrigger : state.LeftTrigger,
        RightTrigger = RightTrigger != 0f ? RightTrigger : state.RightTrigger,
    };
}
