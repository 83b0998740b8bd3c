/*
 * Pins the arithmetic of AudioMix with fixed numbers: distance to gain, flat against positioned
 * volume, and float samples to 16-bit.
 */
using System.Numerics;
using Stardrift.Desktop.Audio;

namespace Stardrift.Desktop.Tests.Audio;

public class AudioMixTests
{
    [Fact]
    public void Sounds_fade_with_distance_from_full_near_the_listener_to_silence_far_away()
    {
        Assert.Equal(1f, AudioMix.Attenuation(0f));
        Assert.Equal(1f, AudioMix.Attenuation(AudioMix.MinDistance));
        Assert.Equal(0f, AudioMix.Attenuation(AudioMix.MaxDistance));
        Assert.Equal(0f, AudioMix.Attenuation(float.PositiveInfinity));
        // A distance that is not a number counts as near, so a bad position plays at full volume
        // and does not mute the sound.
        Assert.Equal(1f, AudioMix.Attenuation(float.NaN));
        var last = 1f;
        for (var d = AudioMix.MinDistance; d <= AudioMix.MaxDistance; d += 1f)
        {
            var a = AudioMix.Attenuation(d);
            Assert.True(a <= last + 1e-6f, $"louder at {d}");
            last = a;
        }
    }

    [Theory]
    [InlineData(0.8f, 0f, 500f, 0.8f)]
    [InlineData(0.8f, 1f, 500f, 0f)]
    [InlineData(0.8f, 0.5f, 500f, 0.4f)]
    [InlineData(0.8f, 1f, 1f, 0.8f)]
    [InlineData(3f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    public void Gain_blends_flat_and_positioned_volume(float volume, float blend, float distance, float expected)
    {
        // At 500 the attenuation is 0, so a blend of 0.5 keeps only the flat half: 0.8 * 0.5 =
        // 0.4. Volumes of 3 and -1 come out clamped to 1 and 0.
        Assert.Equal(expected, AudioMix.Gain(volume, blend, new Vector3(distance, 0, 0), Vector3.Zero), 4);
    }

    [Fact]
    public void Without_a_listener_a_positioned_sound_plays_at_its_own_volume()
    {
        Assert.Equal(0.6f, AudioMix.Gain(0.6f, 1f, new Vector3(999f, 0, 0), null), 5);
    }

    [Fact]
    public void Samples_become_16_bit_with_clipping()
    {
        var pcm = new short[5];
        AudioMix.ToPcm16([0f, 1f, -1f, 2.5f, float.NaN], pcm);
        // The scale is symmetric: -1 gives -32767, not -32768, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0 }, pcm);
    }
}
