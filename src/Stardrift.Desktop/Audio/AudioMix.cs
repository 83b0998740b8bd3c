using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;

namespace Stardrift.Desktop.Audio;

/// <summary>How loud a source is heard: its volume, faded with distance by its spatial blend.</summary>
public static class AudioMix
{
    /// <summary>Full volume up to this distance from the listener.</summary>
    public const float MinDistance = 2f;
    /// <summary>Silent beyond this distance.</summary>
    public const float MaxDistance = 120f;

    /// <summary>Inverse-distance roll-off between the two distances, faded to zero at the far end.</summary>
    public static float Attenuation(float distance)
    {
        if (!(distance > MinDistance)) return 1f;
        if (distance >= MaxDistance) return 0f;
        var inverse = MinDistance / distance;
        var edge = 1f - (distance - MinDistance) / (MaxDistance - MinDistance);
        return inverse * MathF.Min(1f, edge * 4f);
    }

    /// <summary>Where the scene's listener stands, if it has one.</summary>
    public static Vector3? Listener(Scene scene) => scene.FindObjectOfType<AudioListener>() is { } l ? l.Transform.Position : null;

    public static float Gain(AudioSource s, Vector3? listener) => Gain(s.Volume, s.SpatialBlend, s.Transform.Position, listener);

    /// <summary>The pitch a source plays at, held to what the backends can play.</summary>
    public static float Pitch(AudioSource s) => Math.Clamp(s.Pitch, 0.1f, 4f);

    public static float Gain(float volume, float spatialBlend, Vector3 source, Vector3? listener)
    {
        var v = Math.Clamp(volume, 0f, 1f);
        var blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0f || listener is null) return v;
        var a = Attenuation(Vector3.Distance(source, listener.Value));
        return v * (1f - blend + blend * a);
    }

    /// <summary>Float samples in -1..1 to signed 16-bit, clipping what lies outside.</summary>
    public static void ToPcm16(ReadOnlySpan<float> from, Span<short> to)
    {
        var n = Math.Min(from.Length, to.Length);
        for (var i = 0; i < n; i++)
        {
            var s = from[i];
            if (float.IsNaN(s)) s = 0f;
            to[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
        }
    }
}
