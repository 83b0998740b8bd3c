/*
 * Renders engine sound into plain buffers and judges it by measuring the samples, with sign
 * changes standing in for pitch.
 */
using Stardrift.Game.Audio;

namespace Stardrift.Game.Tests.Audio;

public class EngineSynthesisTests
{
    private static float[] Render(float rpm, float volume = 1f, float seconds = 0.5f)
    {
        // A new synth for each call carries no state over, so two renders can be compared sample
        // by sample.
        var synth = new EngineSynthesis(new EngineVoice(MaxRpm: 7000f)) { Rpm = rpm, MasterVolume = volume };
        var buffer = new float[(int)(22050 * seconds)];
        // Two buffers: the first glides from idle to the target revs.
        synth.Fill(buffer, 22050);
        synth.Fill(buffer, 22050);
        return buffer;
    }

    /// <summary>
    /// A tone changes sign about twice per cycle, so for buffers of equal length more changes mean
    /// a higher pitch. Zero counts as positive: 0.2, -0.1, 0, -0.3 gives 3.
    /// </summary>
    private static int Crossings(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void Pitch_rises_with_revs_and_output_stays_in_range()
    {
        var low = Render(1000f);
        var mid = Render(3500f);
        var high = Render(6500f);
        Assert.True(Crossings(low) < Crossings(mid) && Crossings(mid) < Crossings(high));
        Assert.All(high, v => Assert.InRange(v, -1f, 1f));
        // A silent buffer would pass the range check, so the peak is tested too.
        Assert.True(high.Max(MathF.Abs) > 0.05f);
    }

    [Fact]
    public void Negative_revs_sound_like_positive_and_zero_volume_is_silent()
    {
        Assert.Equal(Render(3000f), Render(-3000f));
        Assert.All(Render(3000f, volume: 0f), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.2f, 0.2222f)]
    [InlineData(1f, 0.2f, 1f)]
    public void Layers_cross_fade_by_rev_ratio(float ratio, float low, float high)
    {
        var g = EngineSynthesis.LayerGains(ratio);
        Assert.Equal(low, g.Low, 3);
        Assert.Equal(high, g.High, 3);
    }
}
