using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Desktop.Window;

/// <summary>Copies the window's mouse, keyboard and typed text into the engine's input each frame.</summary>
internal static class InputBridge
{
    private static readonly (Key Key, KeyboardKey Ray)[] Keys = BuildKeys();

    public static void Poll(Runtime runtime)
    {
        var input = runtime.Input;
        var mouse = Raylib.GetMousePosition();
        input.SetMouse(new Vector2(mouse.X, mouse.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        foreach (var (key, ray) in Keys) input.SetKey(key, Raylib.IsKeyDown(ray));
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) input.AddTypedChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddTypedChar(ch);
        }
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
