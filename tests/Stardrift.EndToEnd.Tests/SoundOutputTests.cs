/*
 * Judges sound by measuring samples, which arrive in two ways. MixFor builds a small scene in the
 * test process, steps it at 60 frames per second and gathers what SoftwareMixer puts out; Run
 * starts the real game with --audio-out, and the WAV file is read back. Sound supplies the
 * measures for both: loudness as root mean square, pitch as a rate of zero crossings. Samples
 * count as a single channel, so an index divided by the sample rate is a time in seconds.
 */
using System.Buffers.Binary;
using System.Numerics;
using Stardrift.Desktop.Audio;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Game.Audio;
using Stardrift.Game.Audio.Sounds;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// The game's sound as it would leave the speaker, measured from the software mix (--audio-out):
/// nobody on these machines can listen, so the tests do.
/// </summary>
public sealed class SoundOutputTests
{
    [Fact]
    public void The_engine_sounds_higher_at_higher_revs()
    {
        // Measures the second of the two mixed seconds, which leaves out the start of the sound.
        double Pitch(float rpm)
        {
            var synth = new EngineSynthesis(new EngineVoice(MaxRpm: 7000f, PulsesPerRevolution: 2f)) { Rpm = rpm };
            var mix = MixFor(2f, scene => scene.CreateObject("Engine").AddComponent<AudioSource>(s => { s.Generator = synth; s.Loop = true; s.Play(); }));
            return Sound.ZeroCrossingsPerSecond(mix[(mix.Length / 2)..], SoftwareMixer.SampleRate);
        }

        var idle = Pitch(1000f);
        var mid = Pitch(3000f);
        var high = Pitch(6000f);
        // At two pulses per revolution the speeds give about 33, 100 and 200 pulses a second, so
        // the steps are threefold and twofold. The bounds of 2 and 1.5 leave room because zero
        // crossings follow the pitch roughly.
        Assert.True(idle * 2 < mid && mid * 1.5 < high, $"pitch {idle:0} < {mid:0} < {high:0} Hz");
    }

    [Fact]
    public void A_crash_is_a_short_loud_transient_over_silence()
    {
        var crash = GameSounds.Crash("crash1", 0.45f, 0.35f, 0.18f, 11);
        AudioSource? source = null;
        var mix = MixFor(2f, scene => source = scene.CreateObject("Car").AddComponent<AudioSource>(), (t, _) =>
        {
            // Frame times lie about 0.0167 s apart, so just the one near 1.0 falls into this
            // window and the crash is played once. Testing for exactly 1 would hang on float
            // rounding.
            if (t is > 0.99f and < 1.01f) source!.PlayOneShot(crash);
        });

        // The windows are 0 to 0.9 s, 1.0 to 1.1 s and 1.8 to 2.0 s; the gaps keep the onset and
        // the decay out of the figures. An RMS of exactly 0 means that no sample before the crash
        // differs from zero.
        var before = Sound.Rms(mix.AsSpan(0, SoftwareMixer.SampleRate * 9 / 10));
        var hit = Sound.Rms(mix.AsSpan(SoftwareMixer.SampleRate, SoftwareMixer.SampleRate / 10));
        var after = Sound.Rms(mix.AsSpan(SoftwareMixer.SampleRate * 18 / 10));
        Assert.Equal(0, before);
        Assert.True(hit > 1000, $"crash rms {hit:0}");
        Assert.True(after < hit / 20, $"after the crash rms {after:0}, during {hit:0}");
    }

    [Fact]
    public void An_autoplay_run_is_recorded_in_step_with_game_time_and_is_silent_with_the_volumes_at_zero()
    {
        using var d = new TempDir();
        var loud = Run(d.File("loud"), d.File("loud.wav"));
        // The muted run needs a data folder of its own, because Run stores the volumes there as
        // preferences.
        var quiet = Run(d.File("quiet"), d.File("quiet.wav"), muted: true);

        var (rate, samples) = Sound.ReadWav(d.File("loud.wav"));
        Assert.Equal(SoftwareMixer.SampleRate, rate);
        // The tolerance of 0.05 s is three frames at 60 per second; sound that drifted from game
        // time would leave it during the 600 frames.
        Assert.InRange(samples.Length / (double)rate, loud - 0.05, loud + 0.05);
        Assert.True(Sound.Rms(samples) > 300, $"rms {Sound.Rms(samples):0}");

        var (_, silent) = Sound.ReadWav(d.File("quiet.wav"));
        Assert.InRange(silent.Length / (double)rate, quiet - 0.05, quiet + 0.05);
        Assert.All(silent, s => Assert.Equal(0, s));
    }

    /// <summary>
    /// Plays 600 seeded autoplay frames and returns the game's own clock from the report, to be
    /// held against the length of the WAV file. Muting has to come first, since the game is a
    /// separate process that finds the volumes in the data folder.
    /// </summary>
    private static double Run(string dataDir, string wav, bool muted = false)
    {
        if (muted)
        {
            foreach (var key in new[] { "musicVolume", "sfxVolume" })
                Assert.Equal(0, StardriftProcess.Run("prefs", "set", key, "float", "0", "--data-dir", dataDir).ExitCode);
        }
        var report = Path.Combine(dataDir, "run.json");
        var run = StardriftProcess.Run("play", "--headless", "--offline", "--scene", "Lava2", "--frames", "600", "--autoplay", "--seed", "3",
            "--data-dir", dataDir, "--audio-out", wav, "--report", report);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.GetProperty("gameTime").GetDouble();
    }

    /// <summary>Mixes <paramref name="seconds"/> of a small scene at 60 frames per second.</summary>
    private static short[] MixFor(float seconds, Action<Scene> build, Action<float, Scene>? everyFrame = null)
    {
        var runtime = new Runtime(seed: 1);
        runtime.Scenes.Register("Sound", scene =>
        {
            scene.CreateObject("Listener", Vector3.Zero).AddComponent<AudioListener>();
            build(scene);
        });
        runtime.Scenes.LoadSceneNow("Sound");
        var output = new List<short>();
        var mixer = new SoftwareMixer(samples => output.AddRange(samples.ToArray()));
        // Two seconds make 120 frames. The mixer comes last in a frame, so a sound started by
        // everyFrame is already in that frame's samples.
        for (var f = 0; f < seconds * 60; f++)
        {
            runtime.Frame(1f / 60f);
            everyFrame?.Invoke(runtime.Time.FrameTime, runtime.ActiveScene!);
            mixer.Update(runtime.ActiveScene);
        }
        return [.. output];
    }
}

internal static class Sound
{
    public static double Rms(ReadOnlySpan<short> s)
    {
        // Without this, an empty span would divide 0 by 0 and give NaN.
        if (s.Length == 0) return 0;
        double sum = 0;
        // Squares are added up as doubles because a few full-scale samples, at over a billion
        // each, would overflow an int.
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Sign changes per second, halved: a plain measure of how high a sound is.</summary>
    public static double ZeroCrossingsPerSecond(ReadOnlySpan<short> s, int rate)
    {
        var n = 0;
        // Zero counts as positive, so silence has no crossings and a wave that merely touches zero
        // from above adds none.
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        // A full wave crosses zero twice, hence the halving: 400 crossings in one second of
        // samples give 200.
        return n * rate / (double)s.Length / 2;
    }

    /// <summary>
    /// Reads at the fixed offsets of a plain 44-byte header: channels at 22, rate at 24, data
    /// length at 40. The length has to match the rest of the file, which rules out extra chunks and
    /// a header left unfinished.
    /// </summary>
    public static (int Rate, short[] Samples) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var bytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, bytes);
        var samples = new short[bytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return (rate, samples);
    }
}
