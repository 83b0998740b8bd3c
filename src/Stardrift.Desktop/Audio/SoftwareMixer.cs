using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Audio;

/// <summary>
/// Mixes the scene's sounds in software, in step with game time, into a sink (the --audio-out WAV):
/// clips with their pitch and loop, queued one-shots, and generator streams (the engine sound), each
/// at the gain the device output would give it. It stands in for the device, so a machine without a
/// speaker can still have its sound checked.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int SampleRate = 22050;
    public const int MaxVoices = 24;

    private readonly Action<ReadOnlySpan<short>> sink;
    private readonly VoiceTracker<Voice> voices = new();
    private readonly List<Voice> oneShots = [];
    private readonly (AudioClip Clip, float Volume)[] drain = new (AudioClip, float)[16];
    private float[] mix = new float[2048];
    private float[] scratch = new float[2048];
    private short[] pcm = new short[2048];
    private double renderedUntil;

    public SoftwareMixer(Action<ReadOnlySpan<short>> sink) => this.sink = sink;

    /// <summary>Samples mixed so far.</summary>
    public long Samples { get; private set; }

    public void Update(Scene? scene)
    {
        voices.BeginFrame();
        var now = scene?.Runtime.Time.FrameTime ?? renderedUntil;
        var target = (long)Math.Floor(now * SampleRate);
        var count = (int)Math.Clamp(target - Samples, 0, SampleRate);
        if (scene is not null) Follow(scene);
        Render(count);
        renderedUntil = now;
    }

    private void Follow(Scene scene)
    {
        var listener = AudioMix.Listener(scene);
        var comps = scene.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not AudioSource s || s.IsDestroyed) continue;
            var v = voices.Follow(s);
            v.Gain = AudioMix.Gain(s, listener);
            v.Pitch = AudioMix.Pitch(s);
            v.Generator = s.Generator;
            v.Loop = s.Loop;
            var audible = s.IsActiveAndEnabled && s.IsPlaying;
            if (!ReferenceEquals(v.Clip, s.Clip) || s.PlayCount != v.PlayCount)
            {
                v.Clip = s.Clip;
                v.PlayCount = s.PlayCount;
                v.Position = 0;
            }
            v.Audible = audible;

            var n = s.PendingOneShots > 0 ? s.DrainOneShots(drain) : 0;
            for (var k = 0; k < n; k++)
            {
                if (!s.IsActiveAndEnabled || oneShots.Count >= MaxVoices) break;
                oneShots.Add(new Voice { Clip = drain[k].Clip, Gain = v.Gain * drain[k].Volume, Pitch = v.Pitch, Audible = true });
            }
        }
        voices.LetGoOfUnfollowed();
    }

    private void Render(int count)
    {
        if (count <= 0) return;
        if (mix.Length < count)
        {
            mix = new float[count];
            scratch = new float[count];
            pcm = new short[count];
        }
        var output = mix.AsSpan(0, count);
        output.Clear();
        foreach (var v in voices.Voices)
        {
            if (!v.Audible || v.Gain <= 0f) continue;
            if (v.Generator is { } generator)
            {
                // The generator makes its own pitch from the revs it is fed.
                var buffer = scratch.AsSpan(0, count);
                generator.Fill(buffer, SampleRate);
                for (var i = 0; i < count; i++) output[i] += buffer[i] * v.Gain;
            }
            else if (v.Clip is not null)
            {
                v.Audible = MixClip(v, output) || v.Loop;
            }
        }
        for (var k = oneShots.Count - 1; k >= 0; k--)
        {
            if (!MixClip(oneShots[k], output)) oneShots.RemoveAt(k);
        }
        var samples = pcm.AsSpan(0, count);
        AudioMix.ToPcm16(output, samples);
        sink(samples);
        Samples += count;
    }

    /// <summary>Adds the clip from its play position at its pitch; false once a non-looping clip has ended.</summary>
    private static bool MixClip(Voice v, Span<float> output)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        if (data.Length == 0) return false;
        // Clip samples to advance per output sample: a 44100 Hz clip at pitch 1 moves by 2, a
        // 22050 Hz clip at pitch 0.5 by 0.5.
        var step = v.Pitch * clip.SampleRate / SampleRate;
        for (var i = 0; i < output.Length; i++)
        {
            if (v.Position >= data.Length)
            {
                if (!v.Loop) return false;
                // The remainder keeps the overshoot, so the loop stays in time: position 1000.5 in
                // 1000 samples becomes 0.5.
                v.Position %= data.Length;
            }
            var at = (int)v.Position;
            var frac = (float)(v.Position - at);
            // Interpolates between neighbours: position 2.25 between 0.4 and 0.8 gives 0.5. Past
            // the last sample a loop blends into its first one, other clips into silence.
            var next = at + 1 < data.Length ? data[at + 1] : v.Loop ? data[0] : 0f;
            output[i] += (data[at] + (next - data[at]) * frac) * v.Gain;
            v.Position += step;
        }
        return v.Position < data.Length || v.Loop;
    }

    /// <summary>
    /// Nothing to free here; the sink stays with the caller.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Voice : TrackedVoice
    {
        public IAudioGenerator? Generator;
        /// <summary>
        /// Measured in samples of the clip, not of the output, with a fraction for the
        /// interpolation.
        /// </summary>
        public double Position;
        public float Gain;
        public float Pitch = 1f;
        public bool Loop;
        public bool Audible;
    }
}
