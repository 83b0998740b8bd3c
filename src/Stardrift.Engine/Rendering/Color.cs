/*
 * Does colour arithmetic on four floats and converts to and from bytes. Both types are immutable
 * values, so each operation returns a new colour. Byte input, from hex text or from Color32,
 * enters through FromBytes, which divides by 255, and ToColor32 leads back. The arithmetic does
 * not hold results to 0..1; only the packing to bytes clamps them.
 */
using System.Globalization;

namespace Stardrift.Engine.Rendering;

/// <summary>Linear colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales the colour but keeps alpha, so dimming or brightening does not change opacity; the
    /// product of two colours multiplies alpha too.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held to
    /// 255 instead of wrapping in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Named colours of the rich-text markup, and "#RRGGBB" / "#RRGGBBAA".</summary>
    public static bool TryParse(string text, out Color color)
    {
        // A failed parse returns false and leaves white in the out value.
        color = White;
        switch (text.Trim().ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = new Color(0, 0, 1); return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "grey": case "gray": color = Grey; return true;
            case "cyan": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
        }
        var hex = text.Trim();
        if (!hex.StartsWith('#') || (hex.Length != 7 && hex.Length != 9)) return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get full opacity: "#FF8000"
        // becomes 0xFF8000FF, read below as 255, 128, 0, 255.
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
        return true;
    }
}

/// <summary>Colour with byte components, as vertex colours are stored.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
