using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Desktop.Window;

/// <summary>
/// Hands the window's mouse, keys, typed text and pad to the engine's input each frame. raylib keeps a
/// queue of this frame's key presses, so a key tapped and let go between two frames still arrives as a
/// press and its release. The mouse buttons are only known as the state at the poll: a click shorter
/// than a frame never reaches the game.
/// </summary>
internal sealed class InputBridge
{
    private static readonly (Key Key, KeyboardKey Ray)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> ByRay = Keys.ToDictionary(k => k.Ray, k => k.Key);

    private readonly IPadDevice pad = new RaylibPad();
    private readonly List<KeyboardKey> pressed = [];
    private readonly List<int> typed = [];

    /// <summary>Every key pressed since the last poll, in order, mapped to the game or not (the window's own shortcuts).</summary>
    public IReadOnlyList<KeyboardKey> Pressed => pressed;

    /// <summary>
    /// Reads the window's input; hands it to the game unless a script plays the input, and the focus
    /// (which pauses the game when it goes) only when a person plays.
    /// </summary>
    public void Poll(Runtime runtime, bool feedGame, bool feedFocus)
    {
        pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed()) typed.Add(c);
        if (feedFocus) runtime.Screen.HasFocus = Raylib.IsWindowFocused();
        if (!feedGame) return;

        var input = runtime.Input;
        var mouse = Raylib.GetMousePosition();
        input.SetMouse(new Vector2(mouse.X, mouse.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        // Queued presses first, then the state: a key already up again was a tap within the frame.
        foreach (var ray in pressed)
        {
            if (ByRay.TryGetValue(ray, out var key)) input.PressKey(key);
        }
        foreach (var (key, ray) in Keys)
        {
            if (Raylib.IsKeyDown(ray)) input.PressKey(key);
            else input.ReleaseKey(key);
        }
        foreach (var c in typed)
        {
            if (c <= 0xFFFF) input.AddTypedChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddTypedChar(ch);
        }
        input.SetGamepad(PadReader.Read(pad));
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
