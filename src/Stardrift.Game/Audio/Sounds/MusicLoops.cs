using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Game.Audio.Sounds;

/// <summary>
/// The music: a few short loops made in code like the engine sound, each a whole number of bars so
/// it repeats without a seam: a chord pad, a bass line, a plucked lead and a soft beat.
/// </summary>
public static class MusicLoops
{
    public const int Rate = GameSounds.Rate;

    /// <summary>Name, tempo, and four chords (root note as a MIDI number, minor or major).</summary>
    private static readonly (string Name, float Bpm, (int Root, bool Minor)[] Chords, int Seed)[] Songs =
    [
        ("music_neon", 104f, [(57, true), (53, false), (48, false), (55, false)], 3),
        ("music_cruise", 92f, [(50, true), (58, false), (53, false), (57, false)], 7),
        ("music_sunset", 116f, [(52, true), (48, false), (55, false), (50, false)], 11),
    ];

    public static IReadOnlyList<string> Names { get; } = Songs.Select(s => s.Name).ToArray();

    public static void Register(Resources resources)
    {
        foreach (var song in Songs)
        {
            var s = song;
            resources.RegisterClip(s.Name, () => Build(s.Name, s.Bpm, s.Chords, s.Seed));
        }
    }

    public static AudioClip Build(string name, float bpm, (int Root, bool Minor)[] chords, int seed)
    {
        var beat = 60f / bpm;
        var barSamples = (int)MathF.Round(beat * 4f * Rate);
        var n = barSamples * chords.Length;
        var s = new float[n];
        var rng = new Random(seed);
        // A lead figure of eighth notes drawn once from the chord tones.
        var figure = new int[8];
        for (var i = 0; i < figure.Length; i++) figure[i] = rng.Next(0, 4);

        for (var bar = 0; bar < chords.Length; bar++)
        {
            var (root, minor) = chords[bar];
            int[] tones = [0, minor ? 3 : 4, 7, 12];
            var start = bar * barSamples;
            for (var i = 0; i < barSamples; i++)
            {
                var t = i / (float)Rate;
                var inBeat = t % beat;
                var beatIndex = (int)(t / beat);
                var v = 0f;
                // Pad: the chord, softly swelling through the bar.
                var swell = 0.6f + 0.4f * MathF.Sin(MathF.PI * t / (beat * 4f));
                foreach (var tone in tones[..3]) v += Saw(Hz(root + 12 + tone), t) * 0.05f * swell;
                // Bass on every beat, the root, the fifth on the fourth beat.
                var bassNote = root - 12 + (beatIndex == 3 ? 7 : 0);
                v += MathF.Sin(MathF.Tau * Hz(bassNote) * t) * 0.28f * MathF.Exp(-inBeat / (beat * 0.6f));
                // Lead: eighth notes of chord tones, plucked.
                var eighth = beat / 2f;
                var k = (int)(t / eighth) % figure.Length;
                var inEighth = t % eighth;
                v += Square(Hz(root + 24 + tones[figure[k]]), t) * 0.05f * MathF.Exp(-inEighth / 0.09f);
                // Beat: a kick on 1 and 3, a tick on every eighth.
                if (beatIndex % 2 == 0) v += MathF.Sin(MathF.Tau * (55f + 60f * MathF.Exp(-inBeat * 40f)) * inBeat) * 0.35f * MathF.Exp(-inBeat / 0.12f);
                v += (float)(rng.NextDouble() * 2.0 - 1.0) * 0.04f * MathF.Exp(-inEighth / 0.015f);
                s[start + i] = MathF.Tanh(v * 1.2f) * 0.8f;
            }
        }
        return new AudioClip(name, s, Rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Saw(float f, float t)
    {
        var p = f * t;
        return 2f * (p - MathF.Floor(p + 0.5f));
    }

    private static float Square(float f, float t) => MathF.Sin(MathF.Tau * f * t) > 0f ? 1f : -1f;
}
