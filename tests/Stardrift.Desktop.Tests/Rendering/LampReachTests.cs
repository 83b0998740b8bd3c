/*
 * Tests the bit mask that says which lamps can light a box. Lamps are added one by one with
 * position, range, axis and cone cosine, and Mask sets a bit for each one that may reach the given
 * bounds. Fixed cases pin the limits, the bit order and the version number. A random run then
 * checks that a lamp left out really contributes nothing, using Term as the reference.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class LampReachTests
{
    /// <summary>
    /// Below any cosine, and below the -1.5 that Term uses to tell a spot from a lamp without a
    /// cone.
    /// </summary>
    private const float PointLamp = -2f;
    private static readonly Vector3 Down = -Vector3.UnitY;

    // A spot 6 up pointing down with a 39° half angle lights a disc of about 4.9 on the floor.
    [Theory]
    [InlineData("box around the lamp", 0f, 0f, 0f, 1f, PointLamp, true)]
    [InlineData("box just inside the range", 9.9f, 0f, 0f, 1f, PointLamp, true)]
    [InlineData("box a hair past the range (rounding slack)", 10.52f, 0f, 0f, 0.5f, PointLamp, true)]
    [InlineData("box clearly past the range", 11f, 0f, 0f, 0.5f, PointLamp, false)]
    [InlineData("floor under the spot", 0f, -6f, 0f, 1f, 0.777f, true)]
    [InlineData("floor just past the cone's edge, within the box's size", 5f, -6f, 0f, 0.2f, 0.777f, true)]
    [InlineData("floor well outside the cone", 8f, -6f, 0f, 0.5f, 0.777f, false)]
    [InlineData("above the spot, in range", 0f, 3f, 0f, 0.5f, 0.777f, false)]
    [InlineData("a big box reaching into the cone", 8f, -6f, 0f, 8f, 0.777f, true)]
    public void A_lamp_reaches_a_box_its_sphere_and_cone_touch(string _, float x, float y, float z, float halfSize, float cosCut, bool reaches)
    {
        var reach = new LampReach();
        reach.Add(Vector3.Zero, 10f, Down, cosCut);
        // Bounds takes a full size, hence the doubling. The slack case shows the difference: its
        // near face is at 10.52 - 0.5 = 10.02, past the range of 10 yet still reached, while a
        // face at 10.5 is not.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(2f * halfSize));
        Assert.Equal(reaches ? 1 : 0, reach.Mask(box));
    }

    [Fact]
    public void The_mask_keeps_the_lamps_order_and_only_those_asked_about()
    {
        var reach = new LampReach();
        reach.Add(new Vector3(0f, 0f, 0f), 5f, Down, PointLamp);
        reach.Add(new Vector3(100f, 0f, 0f), 5f, Down, PointLamp);
        reach.Add(new Vector3(2f, 0f, 0f), 5f, Down, PointLamp);
        var box = new Bounds(new Vector3(1f, 0f, 0f), Vector3.One);
        // The box spans 0.5 to 1.5 on X, within 5 of the lamps at 0 and 2 but far from the one at
        // 100, so bits 0 and 2 are set.
        Assert.Equal(0b101, reach.Mask(box));
        // Lamp 0 reaches the box but is not asked about, and lamp 1 is asked about but does not
        // reach it.
        Assert.Equal(0b100, reach.Mask(box, among: 0b110));
        Assert.Equal(0b111, reach.All);
    }

    [Fact]
    public void The_version_moves_only_when_the_lamps_change()
    {
        var reach = new LampReach();
        // One frame's order of calls: clear, add the lamps again, then Done. The same lamps added
        // afresh must not count as a change.
        void Frame(float x)
        {
            reach.Clear();
            reach.Add(new Vector3(x, 1f, 0f), 5f, Down, PointLamp);
            reach.Done();
        }
        Frame(0f);
        var v = reach.Version;
        Frame(0f);
        Assert.Equal(v, reach.Version);
        Frame(0.5f);
        Assert.NotEqual(v, reach.Version);
        reach.Clear();
        reach.Done();
        Assert.NotEqual(v + 1, reach.Version);
    }

    /// <summary>
    /// The point of the mask: wherever a left-out lamp is, the shader's term for it is exactly zero at
    /// every point of the box (the same maths as the fragment shader: out of range, or outside the cone).
    /// </summary>
    [Fact]
    public void A_lamp_left_out_adds_nothing_anywhere_in_the_box()
    {
        // A fixed seed repeats the same boxes and lamps on each run, so a failing round can be
        // found again.
        var rng = new Random(21);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var leftOut = 0;
        for (var round = 0; round < 3000; round++)
        {
            var centre = new Vector3(F(-10f, 10f), F(0f, 8f), F(-10f, 10f));
            var range = F(1f, 15f);
            var axis = Vector3.Normalize(new Vector3(F(-1f, 1f), F(-1f, 0.2f), F(-1f, 1f)));
            // About one lamp in three has no cone; the others have a half angle between 5° and
            // 80°.
            var cosCut = rng.Next(3) == 0 ? PointLamp : MathF.Cos(F(5f, 80f) * MathF.PI / 180f);
            var reach = new LampReach();
            reach.Add(centre, range, axis, cosCut);
            var box = new Bounds(new Vector3(F(-12f, 12f), F(-1f, 8f), F(-12f, 12f)), new Vector3(F(0.05f, 5f), F(0.01f, 5f), F(0.05f, 5f)));
            // A set bit only means the lamp may reach the box, so a kept lamp that lights nothing
            // is no error and is not checked.
            if (reach.Mask(box) != 0) continue;
            leftOut++;
            for (var k = 0; k < 40; k++)
            {
                var p = box.Min + new Vector3(F(0f, 1f), F(0f, 1f), F(0f, 1f)) * box.Size;
                // The first eight points are the box's corners, picked by the bits of k: 5 is
                // binary 101, giving max X, min Y and max Z. The remaining 32 are random points
                // inside.
                if (k < 8) p = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
                Assert.True(Term(centre, range, axis, cosCut, p) == 0f, $"round {round}: lamp at {centre} r {range} lights {p} in {box}");
            }
        }
        // Without this, a mask that kept every lamp would pass with nothing checked.
        Assert.True(leftOut > 500, $"only {leftOut} boxes were left out");
    }

    /// <summary>One lamp's share as the fragment shader works it out (without the colour and the surface's facing, never zero).</summary>
    private static float Term(Vector3 lampAt, float range, Vector3 axis, float cosCut, Vector3 p)
    {
        var d = lampAt - p;
        var dist = d.Length();
        if (dist >= range) return 0f;
        // The floor on the distance avoids dividing by zero when the point is at the lamp itself.
        var l = d / MathF.Max(dist, 1e-4f);
        var fall = 1f - dist / range;
        fall *= fall;
        var cone = 1f;
        if (cosCut > -1.5f)
        {
            var c = Vector3.Dot(-l, axis);
            // The cone fades in over the first 35% of the way from the cut to the axis. For a cut
            // of 0.777 it is full at about 0.855, half at 0.816, and exactly zero at or below
            // 0.777 thanks to the clamp.
            var e1 = cosCut + (1f - cosCut) * 0.35f;
            var t = Math.Clamp((c - cosCut) / (e1 - cosCut), 0f, 1f);
            cone = t * t * (3f - 2f * t);
        }
        return fall * cone;
    }
}
