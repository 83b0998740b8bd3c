/*
 * Checks how PadReader.Read turns a raylib gamepad into the engine's GamepadState. FakePad stands
 * in for the device: a test sets its axes, held buttons and availability, then reads it once and
 * compares the result.
 */
using Raylib_cs;
using Stardrift.Desktop.Window;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Desktop.Tests.Window;

public sealed class PadReaderTests
{
    /// <summary>A pad the test holds, read the way raylib reports one.</summary>
    private sealed class FakePad : IPadDevice
    {
        public bool IsAvailable { get; set; } = true;
        /// <summary>
        /// Triggers rest at -1, so they must be set here; the default of 0 would read as half
        /// pulled. Axes not listed, such as the sticks, read 0.
        /// </summary>
        public Dictionary<GamepadAxis, float> Axes { get; } = new()
        {
            [GamepadAxis.LeftTrigger] = -1f,
            [GamepadAxis.RightTrigger] = -1f,
        };
        public HashSet<GamepadButton> Down { get; } = [];
        public float Axis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);
        public bool IsDown(GamepadButton button) => Down.Contains(button);
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, PadButtons.South)]
    [InlineData(GamepadButton.RightFaceRight, PadButtons.East)]
    [InlineData(GamepadButton.RightFaceLeft, PadButtons.West)]
    [InlineData(GamepadButton.RightFaceUp, PadButtons.North)]
    [InlineData(GamepadButton.MiddleRight, PadButtons.Start)]
    [InlineData(GamepadButton.LeftFaceLeft, PadButtons.DPadLeft)]
    public void Raylibs_buttons_read_as_the_pads_positions(GamepadButton ray, PadButtons expected)
    {
        var pad = new FakePad();
        pad.Down.Add(ray);
        // Compares the whole button set, so an extra button reported by mistake also fails.
        Assert.Equal(expected, PadReader.Read(pad).Buttons);
    }

    [Theory]
    // raylib's trigger reading (-1 released .. 1 pulled) -> the engine's 0..1
    [InlineData(-1f, false, 0f)]
    [InlineData(0f, false, 0.5f)]
    [InlineData(1f, false, 1f)]
    [InlineData(-1f, true, 1f)]   // a pad whose trigger is only a button
    public void Triggers_read_from_released_to_pulled(float raw, bool asButton, float expected)
    {
        var pad = new FakePad();
        pad.Axes[GamepadAxis.RightTrigger] = raw;
        if (asButton) pad.Down.Add(GamepadButton.RightTrigger2);
        var state = PadReader.Read(pad);
        // The range is shifted and halved, (raw + 1) / 2, so 0 gives 0.5. A held trigger button
        // gives 1 even while its axis stays at -1.
        Assert.Equal(expected, state.RightTrigger, 4);
        Assert.Equal(0f, state.LeftTrigger);
    }

    [Fact]
    public void The_stick_passes_through_and_no_pad_reads_as_none()
    {
        var pad = new FakePad();
        pad.Axes[GamepadAxis.LeftX] = -0.4f;
        pad.Axes[GamepadAxis.LeftY] = 0.2f;
        var state = PadReader.Read(pad);
        Assert.Equal((-0.4f, 0.2f), (state.LeftX, state.LeftY));
        // The stick values are still set, so None shows that an unavailable pad's axes are
        // ignored.
        pad.IsAvailable = false;
        Assert.Equal(GamepadState.None, PadReader.Read(pad));
    }
}
