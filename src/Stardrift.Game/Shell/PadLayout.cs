using Stardrift.Engine.InputSystem;

namespace Stardrift.Game.Shell;

/// <summary>
/// The game's pad buttons, each working the key the keyboard player presses: the bottom face button
/// boosts (Space), the left one resets (R), the top one switches the lights (L), the right one the top
/// view (Tab); start pauses and steps back (Esc); the pad's arrows are the arrow keys. The stick and
/// the triggers drive through the engine's axes. While a menu is shown the bottom face button confirms
/// (Enter), the right one steps back (Esc), and the pad's arrows and shoulders move the focus.
/// </summary>
public static class PadLayout
{
    public static PadBindings Create() => new PadBindings()
        .Bind(PadButtons.South, Key.Space)
        .Bind(PadButtons.West, Key.R)
        .Bind(PadButtons.North, Key.L)
        .Bind(PadButtons.East, Key.Tab)
        .Bind(PadButtons.Start, Key.Escape)
        .Bind(PadButtons.DPadLeft, Key.Left)
        .Bind(PadButtons.DPadRight, Key.Right)
        .Bind(PadButtons.DPadUp, Key.Up)
        .Bind(PadButtons.DPadDown, Key.Down);

    /// <summary>The buttons while a menu screen is shown; the d-pad and shoulders are the focus moves.</summary>
    public static PadBindings CreateMenu() => new PadBindings()
        .Bind(PadButtons.South, Key.Enter)
        .Bind(PadButtons.East, Key.Escape)
        .Bind(PadButtons.Start, Key.Escape)
        .Bind(PadButtons.West, Key.R)
        .Bind(PadButtons.North, Key.L);
}
