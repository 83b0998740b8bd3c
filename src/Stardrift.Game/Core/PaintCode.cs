using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Core;

/// <summary>Nine decimal digits RRRGGGBBB, three components 000..255.</summary>
public static class PaintCode
{
    /// <summary>Reads a paint code; false for a code that is short, long, non-decimal or out of range.</summary>
    public static bool TryParse(string? code, out int red, out int green, out int blue)
    {
        red = green = blue = 0;
        if (code is null || code.Length != 9) return false;
        foreach (var ch in code)
        {
            if (ch is < '0' or > '9') return false;
        }
        red = int.Parse(code.AsSpan(0, 3));
        green = int.Parse(code.AsSpan(3, 3));
        blue = int.Parse(code.AsSpan(6, 3));
        return red <= 255 && green <= 255 && blue <= 255;
    }

    public static bool TryParseColor(string? code, out Color color)
    {
        color = Color.White;
        if (!TryParse(code, out var r, out var g, out var b)) return false;
        color = new Color(r / 255f, g / 255f, b / 255f, 1f);
        return true;
    }

    public static string Format(int red, int green, int blue) => $"{red:000}{green:000}{blue:000}";

    /// <summary>The colour (r/255, g/255, b/255, a/255) of components on a 0..255 scale.</summary>
    public static Color HexColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
