using System.Numerics;
using Stardrift.Game.Ghost;

namespace Stardrift.ScoreServer.Tests;

internal static class TestGhosts
{
    /// <summary>A ghost file as the game writes it; different <paramref name="seed"/>s give different bytes.</summary>
    public static byte[] Valid(int seed, int frames = 50)
    {
        var run = new List<GhostShot>(frames);
        for (var i = 0; i < frames; i++)
            run.Add(new GhostShot
            {
                timeMark = 1000f + 20f * i + seed,
                posMark = new Vector3(i * 0.5f, 0.25f, seed),
                rotMark = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0),
                carSoundRPM = 900f + i,
                wheelrotMarkLeft = Quaternion.Identity,
                wheelrotMarkRight = Quaternion.CreateFromYawPitchRoll(0, i * 0.1f, 0),
            });
        return GhostFile.ToBytes(run);
    }
}
