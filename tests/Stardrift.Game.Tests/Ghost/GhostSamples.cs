/*
 * Supplies repeatable sample runs for the ghost tests and compares two runs exactly. Run builds
 * the frames from a seeded generator, and AssertSame turns each pair into text with Describe and
 * compares the strings.
 */
using Stardrift.Game.Ghost;

namespace Stardrift.Game.Tests.Ghost;

internal static class GhostSamples
{
    /// <summary>A plausible run: 0.02 s steps along a curve, wheels turning, engine revving.</summary>
    public static List<GhostShot> Run(int count, int seed = 1)
    {
        // The same seed and count give the same frames. The values depend on the order of the
        // NextDouble calls below, so adding or moving one changes everything after it.
        var rng = new Random(seed);
        var frames = new List<GhostShot>(count);
        var t = 1234.5f;
        for (var i = 0; i < count; i++)
        {
            t += 20f + (float)rng.NextDouble() * 0.01f;
            frames.Add(new GhostShot
            {
                timeMark = t,
                _posMark = new WB_Vector3((float)rng.NextDouble() * 500f - 250f, (float)rng.NextDouble() * 3f, i * 0.37f),
                _rotMark = new WB_Quaternion((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()),
                carSoundRPM = 800f + (float)rng.NextDouble() * 6000f,
                _wheelRotMarkLeft = new WB_Quaternion((float)rng.NextDouble(), 0.5f, -0.25f, (float)rng.NextDouble()),
                _wheelRotMarkRight = new WB_Quaternion(-(float)rng.NextDouble(), 0.125f, (float)rng.NextDouble(), 1f),
            });
        }
        return frames;
    }

    /// <summary>Every frame field as raw bits, references as null or their components' bits.</summary>
    public static string Describe(GhostShot f)
    {
        // Hex bits keep apart what float comparison merges: 0f is 00000000 and -0f is 80000000,
        // and NaNs differ by payload.
        static string B(float v) => BitConverter.SingleToInt32Bits(v).ToString("X8");
        static string V(WB_Vector3? v) => v is null ? "null" : $"[{B(v.x)} {B(v.y)} {B(v.z)}]";
        static string Q(WB_Quaternion? q) => q is null ? "null" : $"[{B(q.w)} {B(q.x)} {B(q.y)} {B(q.z)}]";
        return $"t={B(f.timeMark)} pos={V(f._posMark)} rot={Q(f._rotMark)} flags={f.acceleration},{f.turnLeft},{f.turnRight} " +
               $"rpm={B(f.carSoundRPM)} wl={Q(f._wheelRotMarkLeft)} wr={Q(f._wheelRotMarkRight)}";
    }

    public static void AssertSame(IReadOnlyList<GhostShot> expected, IReadOnlyList<GhostShot> actual)
    {
        // Checked first, so the loop cannot run past the end of the shorter list or overlook extra
        // frames.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.Equal(Describe(expected[i]), Describe(actual[i]));
    }
}
