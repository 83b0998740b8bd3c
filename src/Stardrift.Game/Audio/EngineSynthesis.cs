using Stardrift.Engine.Audio;

namespace Stardrift.Game.Audio;

/// <summary>The character of one car's engine: how it sounds across its rev range.</summary>
public sealed record EngineVoice(
    /// <summary>Revs at which the top layer is reached.</summary>
    float MaxRpm = 7000f,
    /// <summary>Floor of the sound's revs: a car at rest still idles.</summary>
    float IdleRpm = 850f,
    /// <summary>Firing pulses per crank revolution (cylinders / 2 for a four-stroke).</summary>
    float PulsesPerRevolution = 2f,
    /// <summary>0 smooth .. 1 raspy (odd harmonics and noise).</summary>
    float Roughness = 0.35f,
    /// <summary>Brightness of the top layer, 0..1.</summary>
    float Brightness = 0.5f);

/// <summary>
/// Layered engine loops following an RPM value: a low, a mid and a high loop, each one engine cycle
/// of a waveform, played at a pitch proportional to the revs and cross-faded by revs ÷ maximum revs.
/// </summary>
public sealed class EngineSynthesis : IAudioGenerator
{
    private const int TableSize = 512;
    private readonly float[][] layers;
    private readonly double[] phase = new double[3];
    private readonly EngineVoice voice;
    private float smoothedRpm;
    private uint noise = 0x2545F491u;
    private float noiseLow;

    public EngineSynthesis(EngineVoice voice)
    {
        this.voice = voice;
        layers = [BuildLoop(0.15f, voice.Roughness), BuildLoop(0.45f, voice.Roughness * 0.8f), BuildLoop(0.6f + 0.4f * voice.Brightness, voice.Roughness * 0.6f)];
        smoothedRpm = voice.IdleRpm;
    }

    /// <summary>Current engine revs, written every frame by the game.</summary>
    public float Rpm { get; set; }
    /// <summary>Overall volume 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
    public EngineVoice Voice => voice;

    /// <summary>Volume of each layer at a rev ratio: low fades out by 0.5, mid peaks at 0.5, high comes in above 0.4.</summary>
    public static (float Low, float Mid, float High) LayerGains(float ratio)
    {
        var r = Math.Clamp(ratio, 0f, 1.2f);
        var low = Math.Clamp(1f - r / 0.5f, 0f, 1f);
        var mid = Math.Clamp(1f - MathF.Abs(r - 0.5f) / 0.4f, 0f, 1f);
        var high = Math.Clamp((r - 0.4f) / 0.45f, 0f, 1f);
        return (0.2f + 0.8f * low, mid, high);
    }

    public void Fill(Span<float> buffer, int sampleRate)
    {
        var target = MathF.Max(voice.IdleRpm, MathF.Abs(Rpm));
        var start = smoothedRpm;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Glide across the buffer so rev changes do not click.
            var rpm = start + (target - start) * ((i + 1f) / buffer.Length);
            var ratio = rpm / voice.MaxRpm;
            var (gl, gm, gh) = LayerGains(ratio);
            var freq = rpm / 60f * voice.PulsesPerRevolution;
            var s = Sample(0, freq * 0.5f, sampleRate) * gl + Sample(1, freq, sampleRate) * gm + Sample(2, freq * 1.5f, sampleRate) * gh;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            noiseLow += ((noise & 0xFFFF) / 32768f - 1f - noiseLow) * 0.08f;
            s += noiseLow * voice.Roughness * 0.25f * (0.3f + ratio);
            buffer[i] = Math.Clamp(s * 0.35f * MasterVolume, -1f, 1f);
        }
        smoothedRpm = target;
    }

    private float Sample(int layer, float freq, int sampleRate)
    {
        var p = phase[layer] + freq / sampleRate;
        p -= Math.Floor(p);
        phase[layer] = p;
        var table = layers[layer];
        var x = (float)(p * TableSize);
        var i0 = (int)x;
        var frac = x - i0;
        return table[i0 % TableSize] * (1f - frac) + table[(i0 + 1) % TableSize] * frac;
    }

    /// <summary>One firing cycle: a decaying pulse with harmonics; brighter loops keep more of them.</summary>
    // Optimised at its first call: its long loop at the first tier is recompiled mid-loop on the frame thread.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildLoop(float brightness, float roughness)
    {
        var t = new float[TableSize];
        var max = 0f;
        for (var i = 0; i < TableSize; i++)
        {
            var x = i / (float)TableSize;
            var v = 0f;
            for (var h = 1; h <= 12; h++)
            {
                var amp = MathF.Pow(brightness, h - 1) / h;
                if (h % 2 == 1) amp *= 1f + roughness;
                v += amp * MathF.Sin(2f * MathF.PI * h * x + h * 0.7f);
            }
            // The firing pulse: a sharp attack each cycle.
            v += 0.6f * MathF.Exp(-x * 9f) * (1f + roughness);
            t[i] = v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        // No DC offset, unit peak.
        var mean = t.Average();
        for (var i = 0; i < TableSize; i++) t[i] = (t[i] - mean) / (max + 1e-6f);
        return t;
    }
}
