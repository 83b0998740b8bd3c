using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Which of this frame's lamps can light anything inside a box, as a bit mask in the lamps' order.
/// The shader adds nothing for a lamp whose sphere or cone misses a pixel, so a draw given only the
/// lamps that reach its box sums the same terms in the same order: the same picture, with fewer
/// lamps to loop over per pixel. Every test leans toward "reaches": a box is left out only when it
/// misses by a clear margin, so rounding on the GPU cannot bring a left-out lamp back.
/// </summary>
public sealed class LampReach
{
    /// <summary>World units a box is widened by: interpolated positions land a little off their triangle.</summary>
    private const float Slack = 0.05f;
    /// <summary>Radians a cone is widened by, for the same reason.</summary>
    private const float ConeSlack = 0.01f;

    private readonly Lamp[] lamps = new Lamp[ShaderSources.MaxLamps];
    private readonly Lamp[] before = new Lamp[ShaderSources.MaxLamps];
    private int countBefore = -1;

    public int Count { get; private set; }

    /// <summary>Changes whenever the frame's lamps differ from the last frame's: masks worked out under one version hold for all of it.</summary>
    public int Version { get; private set; }

    /// <summary>Every lamp of the frame.</summary>
    public int All => (1 << Count) - 1;

    /// <summary>Starts the frame's list.</summary>
    public void Clear() => Count = 0;

    /// <summary>Ends the frame's list.</summary>
    public void Done()
    {
        if (Count == countBefore && lamps.AsSpan(0, Count).SequenceEqual(before.AsSpan(0, Count))) return;
        lamps.AsSpan(0, Count).CopyTo(before);
        countBefore = Count;
        Version++;
    }

    /// <param name="centre">Engine space.</param>
    /// <param name="axis">The spot's direction (engine space, unit length); unused for a point lamp.</param>
    /// <param name="cosCut">Cosine of the spot's half angle, or below -1 for a point lamp (lit all round).</param>
    public void Add(Vector3 centre, float range, Vector3 axis, float cosCut)
    {
        if (Count == lamps.Length) throw new InvalidOperationException($"at most {lamps.Length} lamps");
        var halfAngle = cosCut < -1f ? MathF.PI : MathF.Acos(Math.Clamp(cosCut, -1f, 1f));
        lamps[Count++] = new Lamp(centre, range, axis, halfAngle);
    }

    /// <summary>The lamps among <paramref name="among"/> that can reach into the box.</summary>
    public int Mask(Bounds box, int among)
    {
        var mask = 0;
        for (var i = 0; i < Count; i++)
        {
            if ((among & (1 << i)) != 0 && Reaches(lamps[i], box)) mask |= 1 << i;
        }
        return mask;
    }

    public int Mask(Bounds box) => Mask(box, All);

    private static bool Reaches(in Lamp lamp, Bounds box)
    {
        var min = box.Min - new Vector3(Slack);
        var max = box.Max + new Vector3(Slack);
        var range = lamp.Range + Slack;
        if (Vector3.DistanceSquared(Vector3.Clamp(lamp.Centre, min, max), lamp.Centre) > range * range) return false;
        if (lamp.HalfAngle >= MathF.PI) return true;
        // The cone against the sphere around the box: outside by more than the sphere's angular size, it is dark there.
        var toBox = (min + max) * 0.5f - lamp.Centre;
        var radius = ((max - min) * 0.5f).Length();
        var distance = toBox.Length();
        if (distance <= radius) return true;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(toBox, lamp.Axis) / distance, -1f, 1f));
        return angle <= lamp.HalfAngle + MathF.Asin(radius / distance) + ConeSlack;
    }

    private readonly record struct Lamp(Vector3 Centre, float Range, Vector3 Axis, float HalfAngle);
}

/// <summary>Vertices <c>First</c> to <c>First + Count</c> of a merged chunk, lit by the lamps in the mask.</summary>
internal readonly record struct LampRun(int First, int Count, int Lamps);
