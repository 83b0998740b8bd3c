using System.Numerics;
using Stardrift.GhostFormat;

namespace Stardrift.ScoreServer.Tests;

internal static class TestGhosts
{
    /// <summary>A ghost file as the game writes it; different <paramref name="seed"/>s give different bytes.</summary>
    public static byte[] Valid(int seed, int frames = 50)
    {
        // Frame 2 of seed 5 gets TimeMs 1000 + 40 + 5 = 1045.
        var run = new GhostFrame[frames];
        for (var i = 0; i < frames; i++)
            run[i] = new GhostFrame
            {
                TimeMs = 1000f + 20f * i + seed,
                Position = new Vector3(i * 0.5f, 0.25f, seed),
                Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0),
                EngineRpm = 900f + i,
                FrontLeftWheel = Quaternion.Identity,
                BackRightWheel = Quaternion.CreateFromYawPitchRoll(0, i * 0.1f, 0),
            };
        return GhostFile.ToBytes(run);
    }

    /// <summary>A ghost of a run of <paramref name="seconds"/>: one frame per physics step of 0.02 s.</summary>
    public static byte[] Run(double seconds, int seed) => Valid(seed, (int)Math.Round(seconds / 0.02));
}
