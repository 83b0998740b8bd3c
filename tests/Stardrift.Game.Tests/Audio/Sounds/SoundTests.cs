/*
 * Checks the game's sound clips as raw samples, without playing them. The clips are loaded by name
 * from a Runtime on which StardriftContent is installed, and are judged by their length, range,
 * loudness and sameness.
 */
using Stardrift.Engine.Core;
using Stardrift.Game.Audio.Sounds;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Audio.Sounds;

public sealed class SoundTests
{
    /// <summary>
    /// Static because xunit makes a new test object for each case, so the content is installed only
    /// once.
    /// </summary>
    private static readonly Runtime Runtime = MakeRuntime();

    private static Runtime MakeRuntime()
    {
        var r = new Runtime();
        StardriftContent.Install(r);
        return r;
    }

    /// <summary>
    /// Root mean square, a measure of average loudness. A full-scale square wave gives 1 and
    /// silence gives 0.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    [Theory]
    [InlineData("crash1", 0.2f, 1f)]
    [InlineData("crash2", 0.2f, 1f)]
    [InlineData("crash3", 0.1f, 0.6f)]
    [InlineData("skid", 0.9f, 1.1f)]
    [InlineData("fail", 0.1f, 0.4f)]
    [InlineData("firework", 1f, 2.5f)]
    [InlineData("cash", 0.2f, 1f)]
    [InlineData("click", 0.005f, 0.05f)]
    public void Every_sound_is_short_audible_and_in_range(string name, float minSeconds, float maxSeconds)
    {
        var clip = Runtime.Resources.LoadClip(name)!;
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Rms(clip.Samples) > 0.02f, $"{name} is nearly silent");
        // Made once, then shared.
        Assert.Same(clip, Runtime.Resources.LoadClip(name));
    }

    [Fact]
    public void The_crashes_differ_and_the_skid_loops_without_a_jump()
    {
        var crashes = new[] { "crash1", "crash2", "crash3" }.Select(n => Runtime.Resources.LoadClip(n)!).ToList();
        // Two crashes count as the same when both their sample count and their rounded loudness
        // match.
        Assert.Equal(3, crashes.Select(c => (c.Samples.Length, MathF.Round(Rms(c.Samples), 3))).Distinct().Count());
        var skid = Runtime.Resources.LoadClip("skid")!.Samples;
        // On a loop the last sample is followed by the first, and a big step between them would be
        // heard as a click.
        Assert.True(MathF.Abs(skid[^1] - skid[0]) < 0.15f);
        Assert.Equal(GameSounds.Names.Length, GameSounds.Names.Count(n => Runtime.Resources.LoadClip(n) is not null));
    }
}
