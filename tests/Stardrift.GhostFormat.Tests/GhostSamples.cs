using System.Numerics;
using Stardrift.GhostFormat;

namespace Stardrift.GhostFormat.Tests;

internal static class GhostSamples
{
    /// <summary>A plausible run: 0.02 s steps along a curve, wheels turning, engine revving.</summary>
    public static GhostFrame[] Run(int count, int seed = 1)
    {
        var rng = new Random(seed);
        var frames = new GhostFrame[count];
        var t = 1234.5f;
        float R() => (float)rng.NextDouble();
        for (var i = 0; i < count; i++)
        {
            t += 20f + R() * 0.01f;
            frames[i] = new GhostFrame
            {
                TimeMs = t,
                Position = new Vector3(R() * 500f - 250f, R() * 3f, i * 0.37f),
                // Quaternion takes x, y, z, w; none of these is normalised on purpose.
                Rotation = new Quaternion(R(), R(), R(), R()),
                EngineRpm = 800f + R() * 6000f,
                FrontLeftWheel = new Quaternion(0.5f, -0.25f, R(), R()),
                BackRightWheel = new Quaternion(0.125f, R(), 1f, -R()),
            };
        }
        return frames;
    }

    /// <summary>Every frame field as raw bits, so NaN payloads and the sign of zero count.</summary>
    public static string Describe(GhostFrame f)
    {
        static string B(float v) => BitConverter.SingleToInt32Bits(v).ToString("X8");
        static string V(Vector3 v) => $"[{B(v.X)} {B(v.Y)} {B(v.Z)}]";
        static string Q(Quaternion q) => $"[{B(q.W)} {B(q.X)} {B(q.Y)} {B(q.Z)}]";
        return $"t={B(f.TimeMs)} pos={V(f.Position)} rot={Q(f.Rotation)} flags={f.Acceleration},{f.TurnLeft},{f.TurnRight} " +
               $"rpm={B(f.EngineRpm)} wl={Q(f.FrontLeftWheel)} wr={Q(f.BackRightWheel)}";
    }

    public static void AssertSame(ReadOnlySpan<GhostFrame> expected, ReadOnlySpan<GhostFrame> actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(Describe(expected[i]), Describe(actual[i]));
    }
}
