using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Game.Audio.Sounds;

/// <summary>
/// The game's short sounds, synthesised on first use: three crashes of rising weight, a looping tyre
/// squeal, the blip of a star going out, a firework, a till, a click, and the garage's engine start,
/// spray can and success chime.
/// </summary>
public static class GameSounds
{
    public const int Rate = 22050;
    public const string EngineStartClip = "engineStart";
    public const string SprayPaintClip = "sprayPaint";
    public const string SuccessClip = "success";
    public const string CashClip = "cash";

    public static readonly string[] Names = ["crash1", "crash2", "crash3", "skid", "fail", "firework", "cash", "click", EngineStartClip, SprayPaintClip, SuccessClip];

    public static void Register(Resources resources)
    {
        resources.RegisterClip("crash1", () => Crash("crash1", 0.45f, 0.35f, 0.18f, 11));
        resources.RegisterClip("crash2", () => Crash("crash2", 0.7f, 0.2f, 0.12f, 23));
        // The soft knock of a car at rest touching an obstacle.
        resources.RegisterClip("crash3", () => Crash("crash3", 0.25f, 0.6f, 0.35f, 37));
        resources.RegisterClip("skid", Skid);
        resources.RegisterClip("fail", Fail);
        resources.RegisterClip("firework", Firework);
        resources.RegisterClip("cash", Cash);
        resources.RegisterClip("click", Click);
        resources.RegisterClip(EngineStartClip, EngineStart);
        resources.RegisterClip(SprayPaintClip, SprayPaint);
        resources.RegisterClip(SuccessClip, Success);
        MusicLoops.Register(resources);
    }

    /// <summary>The starter motor whirring, the engine catching, a blip of revs settling to idle.</summary>
    public static AudioClip EngineStart()
    {
        var n = (int)(1.4f * Rate);
        var s = new float[n];
        var rng = new Noise(91);
        var phase = 0.0;
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            float v;
            if (t < 0.45f)
            {
                // Cranking: a whine pulsed by the compression strokes.
                var crank = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 7f * t);
                v = MathF.Sin(MathF.Tau * 180f * t) * 0.25f * crank + rng.Next() * 0.08f * crank;
            }
            else
            {
                var u = t - 0.45f;
                // Catches and revs up to ~3000 rpm, falls back to idle.
                var rpm = 900f + 2300f * MathF.Exp(-MathF.Pow((u - 0.18f) / 0.14f, 2f)) + 200f * MathF.Exp(-u * 2f);
                var f = rpm / 60f * 2f;
                phase += MathF.Tau * f / Rate;
                var p = (float)phase;
                var pulse = MathF.Sin(p) + 0.5f * MathF.Sin(2f * p + 0.3f) + 0.3f * MathF.Sign(MathF.Sin(p * 0.5f));
                low += (rng.Next() - low) * 0.1f;
                var env = MathF.Min(1f, u * 40f) * (0.55f + 0.45f * MathF.Exp(-u * 1.5f));
                v = (pulse * 0.3f + low * 0.3f) * env;
            }
            var fadeOut = MathF.Min(1f, (1.4f - t) * 6f);
            s[i] = Soft(v * 1.3f) * fadeOut * 0.8f;
        }
        return new AudioClip(EngineStartClip, s, Rate);
    }

    /// <summary>A rattle of the can's ball, then the hiss of the spray.</summary>
    public static AudioClip SprayPaint()
    {
        var n = (int)(0.75f * Rate);
        var s = new float[n];
        var rng = new Noise(17);
        float hp = 0f, prev = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var x = rng.Next();
            // High-passed noise for the hiss.
            hp = 0.85f * (hp + x - prev);
            prev = x;
            var hiss = t > 0.18f ? hp * MathF.Min(1f, (t - 0.18f) * 30f) * MathF.Min(1f, (0.75f - t) * 10f) : 0f;
            var rattle = 0f;
            for (var k = 0; k < 3; k++)
            {
                var at = 0.03f + k * 0.05f;
                if (t >= at) rattle += MathF.Sin(MathF.Tau * 2600f * (t - at)) * MathF.Exp(-(t - at) / 0.006f);
            }
            s[i] = Soft(hiss * 0.45f + rattle * 0.5f);
        }
        return new AudioClip(SprayPaintClip, s, Rate);
    }

    /// <summary>A rising major arpeggio with a sparkle on top.</summary>
    public static AudioClip Success()
    {
        var n = (int)(0.9f * Rate);
        var s = new float[n];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            for (var k = 0; k < notes.Length; k++) v += Bell(t, notes[k], k * 0.09f) * 0.6f;
            s[i] = Soft(v * 0.5f);
        }
        return new AudioClip(SuccessClip, s, Rate);
    }

    /// <summary>Noise burst through a low-pass: <paramref name="damp"/> 0 bright .. 1 dull; a thud under it.</summary>
    public static AudioClip Crash(string name, float seconds, float damp, float decay, uint seed)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Noise(seed);
        float lp = 0f, lp2 = 0f;
        var a = 1f - damp * 0.9f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t / decay) * MathF.Min(1f, t * 400f);
            lp += (rng.Next() - lp) * a;
            lp2 += (lp - lp2) * a;
            var thud = MathF.Sin(MathF.Tau * (70f - 30f * t / seconds) * t) * MathF.Exp(-t / (decay * 0.7f));
            // Rattles: short extra bursts after the hit.
            var rattle = (i % 2205 < 300 ? 0.5f : 0f) * MathF.Exp(-t / (decay * 2f)) * rng.Next();
            s[i] = Soft((lp2 * 1.6f + thud * 0.7f + rattle * 0.4f) * env);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>One second of tyre squeal that loops without a click: every part repeats whole in a second.</summary>
    public static AudioClip Skid()
    {
        var n = Rate;
        var s = new float[n];
        var rng = new Noise(5);
        var band = 0f;
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Squeal around 1.1 kHz wobbling at 6 Hz, over hiss band-passed from noise.
            var wobble = MathF.Sin(MathF.Tau * 6f * t) * 0.9f;
            var phase = MathF.Tau * (1100f * t) + wobble;
            var squeal = MathF.Sin(phase) * 0.5f + MathF.Sin(2f * phase) * 0.15f;
            var x = rng.Next();
            low += (x - low) * 0.35f;
            band += ((x - low) - band) * 0.5f;
            var am = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 3f * t);
            s[i] = (squeal * am + band * 0.35f) * 0.6f;
        }
        // Fade the noise seam over a few milliseconds.
        const int blend = 220;
        for (var i = 0; i < blend; i++)
        {
            var k = i / (float)blend;
            var a = s[i];
            var b = s[n - blend + i];
            s[n - blend + i] = b * (1f - k) + a * k;
        }
        return new AudioClip("skid", s, Rate);
    }

    /// <summary>A short falling low blip.</summary>
    public static AudioClip Fail()
    {
        var n = (int)(0.22f * Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 240f - 110f * t / 0.22f;
            phase += MathF.Tau * f / Rate;
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t / 0.09f);
            var v = MathF.Sin((float)phase) + 0.3f * MathF.Sign(MathF.Sin((float)phase));
            s[i] = v * env * 0.5f;
        }
        return new AudioClip("fail", s, Rate);
    }

    /// <summary>A rising whistle, a bang, and a crackle.</summary>
    public static AudioClip Firework()
    {
        var n = (int)(1.6f * Rate);
        var s = new float[n];
        var rng = new Noise(77);
        var phase = 0.0;
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            float v = 0f;
            if (t < 0.55f)
            {
                var f = 900f + 1800f * t / 0.55f;
                phase += MathF.Tau * f / Rate;
                v += MathF.Sin((float)phase) * 0.25f * (t / 0.55f);
            }
            else
            {
                var u = t - 0.55f;
                lp += (rng.Next() - lp) * 0.25f;
                var bang = lp * MathF.Exp(-u / 0.12f) * 1.4f;
                var crackle = (rng.Next() > 0.97f ? rng.Next() : 0f) * MathF.Exp(-u / 0.5f);
                v += bang + crackle * 0.8f;
            }
            s[i] = Soft(v);
        }
        return new AudioClip("firework", s, Rate);
    }

    /// <summary>Two bright bell tones and a coin rattle.</summary>
    public static AudioClip Cash()
    {
        var n = (int)(0.5f * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var v = Bell(t, 1318.5f, 0f) + Bell(t, 1975.5f, 0.08f);
            s[i] = v * 0.45f;
        }
        return new AudioClip("cash", s, Rate);
    }

    private static float Bell(float t, float f, float start)
    {
        if (t < start) return 0f;
        var u = t - start;
        var env = MathF.Min(1f, u * 600f) * MathF.Exp(-u / 0.12f);
        return (MathF.Sin(MathF.Tau * f * u) + 0.35f * MathF.Sin(MathF.Tau * f * 2.76f * u)) * env;
    }

    /// <summary>A dry 10 ms tick.</summary>
    public static AudioClip Click()
    {
        var n = (int)(0.012f * Rate);
        var s = new float[n];
        var rng = new Noise(3);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t / 0.0025f);
            s[i] = (MathF.Sin(MathF.Tau * 2400f * t) * 0.6f + rng.Next() * 0.4f) * env * 0.7f;
        }
        return new AudioClip("click", s, Rate);
    }

    private static float Soft(float x) => MathF.Tanh(x);

    /// <summary>White noise in [-1, 1] from a fixed seed, so every clip is the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }
    }
}
