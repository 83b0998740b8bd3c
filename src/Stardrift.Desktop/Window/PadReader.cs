using Raylib_cs;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Desktop.Window;

/// <summary>A gamepad as the window sees it: raylib's first pad, or a stand-in in tests.</summary>
public interface IPadDevice
{
    bool IsAvailable { get; }
    /// <summary>raylib's reading: sticks -1..1, triggers -1 (released) .. 1 (pulled).</summary>
    float Axis(GamepadAxis axis);
    bool IsDown(GamepadButton button);
}

/// <summary>Turns raylib's pad reading into the engine's: buttons by position, triggers 0..1.</summary>
public static class PadReader
{
    private static readonly (GamepadButton Ray, PadButtons Pad)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButtons.South),
        (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.RightFaceLeft, PadButtons.West),
        (GamepadButton.RightFaceUp, PadButtons.North),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
        (GamepadButton.LeftFaceUp, PadButtons.DPadUp),
        (GamepadButton.LeftFaceDown, PadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButtons.DPadRight),
    ];

    public static GamepadState Read(IPadDevice pad)
    {
        if (!pad.IsAvailable) return GamepadState.None;
        var buttons = PadButtons.None;
        foreach (var (ray, bit) in Buttons)
        {
            if (pad.IsDown(ray)) buttons |= bit;
        }
        return new GamepadState(
            pad.Axis(GamepadAxis.LeftX),
            pad.Axis(GamepadAxis.LeftY),
            Trigger(pad, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2),
            Trigger(pad, GamepadAxis.RightTrigger, GamepadButton.RightTrigger2),
            buttons);
    }

    // Some pads report their triggers only as buttons: a pressed one is a full pull.
    private static float Trigger(IPadDevice pad, GamepadAxis axis, GamepadButton asButton)
    {
        var pulled = Math.Clamp((pad.Axis(axis) + 1f) * 0.5f, 0f, 1f);
        return pad.IsDown(asButton) ? 1f : pulled;
    }
}

/// <summary>The first pad raylib knows of.</summary>
internal sealed class RaylibPad : IPadDevice
{
    private const int MaxPads = 4;
    private int index;

    public bool IsAvailable
    {
        get
        {
            if (Raylib.IsGamepadAvailable(index)) return true;
            for (var i = 0; i < MaxPads; i++)
            {
                if (!Raylib.IsGamepadAvailable(i)) continue;
                index = i;
                return true;
            }
            return false;
        }
    }

    public float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(index, axis);
    public bool IsDown(GamepadButton button) => Raylib.IsGamepadButtonDown(index, button);
}
