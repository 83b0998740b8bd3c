using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Which of the frame's lamps stand still, and those lamps as one set whatever the frame's order:
/// a lamp stands still when nothing with a body carries it (a car's lamps never do) and it has not
/// changed for <see cref="SettleFrames"/> frames. The frame's lamps are its nearest to the camera's
/// focus, so as the view moves a lamp drops out and comes back: a set seen lately is handed back as
/// the same array, so what was baked for it is found by reference.
/// </summary>
public sealed class StillLamps
{
    public const int SettleFrames = 15;
    /// <summary>Sets remembered: a camera going back and forth between views meets only a few.</summary>
    public const int Remembered = 8;

    private readonly Dictionary<Light, Watch> watched = [];
    private readonly List<Light> unseen = [];
    private readonly List<StillLamp> frameStill = [];
    // Sets of still lamps seen lately, the latest last.
    private readonly List<StillLamp[]> recent = [];
    private int frame;

    /// <summary>The frame's lamps (bits in its order) that stand still.</summary>
    public int Mask { get; private set; }

    /// <summary>The frame's still lamps in one order (by place): the same lamps, the same array.</summary>
    public StillLamp[] Set { get; private set; } = [];

    /// <summary>Frames <see cref="Set"/> has been the same.</summary>
    public int SetFrames { get; private set; }

    /// <summary>Some lamp of the frame is not carried by a body: it could stand still.</summary>
    public bool AnyUncarried { get; private set; }

    /// <summary>Looks at the frame's lamps, in its order (engine space, as the shader lights with them).</summary>
    public void Frame(ReadOnlySpan<Light> frameLights, ReadOnlySpan<StillLamp> frameLamps)
    {
        frame++;
        Mask = 0;
        frameStill.Clear();
        var uncarried = false;
        for (var i = 0; i < frameLamps.Length; i++)
        {
            var light = frameLights[i];
            if (!watched.TryGetValue(light, out var w))
            {
                w = new Watch { Carried = light.GameObject.GetComponentInParent<Rigidbody>() is not null, Lamp = frameLamps[i] };
                watched[light] = w;
            }
            w.Seen = frame;
            if (w.Lamp != frameLamps[i])
            {
                w.Lamp = frameLamps[i];
                w.Stable = 0;
            }
            else
            {
                w.Stable++;
            }
            uncarried |= !w.Carried;
            if (w.Carried || w.Stable < SettleFrames) continue;
            Mask |= 1 << i;
            frameStill.Add(frameLamps[i]);
        }
        AnyUncarried = uncarried;
        if (frame % 60 == 0) ForgetUnseen();
        frameStill.Sort(static (a, b) => Order(a).CompareTo(Order(b)));
        SetFrames++;
        if (frameStill.SequenceEqual(Set)) return;
        SetFrames = 0;
        var known = recent.FindIndex(r => frameStill.SequenceEqual(r));
        var set = known >= 0 ? recent[known] : [.. frameStill];
        if (known >= 0) recent.RemoveAt(known);
        recent.Add(set);
        if (recent.Count > Remembered) recent.RemoveAt(0);
        Set = set;
    }

    /// <summary>Forgets every lamp and set (a new scene).</summary>
    public void Clear()
    {
        watched.Clear();
        recent.Clear();
        Set = [];
        Mask = 0;
        SetFrames = 0;
        AnyUncarried = false;
    }

    private static (float, float, float, float) Order(StillLamp l) => (l.Centre.X, l.Centre.Y, l.Centre.Z, l.Range);

    private void ForgetUnseen()
    {
        unseen.Clear();
        foreach (var (light, w) in watched)
        {
            if (w.Seen != frame) unseen.Add(light);
        }
        foreach (var light in unseen) watched.Remove(light);
    }

    private sealed class Watch
    {
        public bool Carried;
        public StillLamp Lamp;
        public int Stable;
        public int Seen;
    }
}
