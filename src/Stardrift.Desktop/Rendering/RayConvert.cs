/*
 * Turns the engine's float colours into raylib's byte colours, optionally fading alpha.
 */
using EngineColor = Stardrift.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Stardrift.Desktop.Rendering;

internal static class RayConvert
{
    public static RayColor ToRay(this EngineColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static RayColor ToRay(this EngineColor c, float alpha) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; out-of-range results clamp.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
