/*
 * Feeds StillLamps a list of lights and their lamp values each frame and checks which ones it
 * reports as standing still. Mask has one bit per position in that frame's list, while Set holds
 * the still lamps themselves and does not depend on the order. A lamp joins after holding its
 * value for SettleFrames frames, unless a Rigidbody above it carries it.
 */
using System.Numerics;
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Tests.Rendering;

public class StillLampsTests
{
    private readonly Scene scene;

    public StillLampsTests()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("T", _ => { });
        scene = runtime.Scenes.LoadSceneNow("T");
    }

    private Light Lamp(string name, GameObject? parent = null) =>
        (parent is null ? scene.CreateObject(name) : parent.AddChild(name)).AddComponent<Light>();

    /// <summary>
    /// Only x varies, so two lamps made with the same x are equal and count as unmoved.
    /// </summary>
    private static StillLamp At(float x) => new(new Vector3(x, 3f, 0f), 8f, Vector3.One, -Vector3.UnitY, -2f);

    /// <summary>
    /// Lights and lamp values go in as two arrays matched by index, and that index is the lamp's
    /// bit in Mask.
    /// </summary>
    private static void Frames(StillLamps still, int n, params (Light Light, StillLamp Lamp)[] lamps)
    {
        for (var i = 0; i < n; i++) still.Frame(lamps.Select(l => l.Light).ToArray(), lamps.Select(l => l.Lamp).ToArray());
    }

    [Fact]
    public void A_lamp_stands_still_once_it_has_held_and_one_a_body_carries_never_does()
    {
        var car = scene.CreateObject("Car");
        car.AddComponent<Rigidbody>();
        var room = Lamp("Room");
        var head = Lamp("Headlight", car);
        var still = new StillLamps();

        // One frame short of settling nothing is still, though AnyUncarried already sees the room
        // lamp. The next frame sets bit 1, the room's place in the list; bit 0, the headlight,
        // stays clear.
        Frames(still, StillLamps.SettleFrames - 1, (head, At(5f)), (room, At(0f)));
        Assert.Equal(0, still.Mask);
        Assert.True(still.AnyUncarried);
        Frames(still, 1, (head, At(5f)), (room, At(0f)));
        Assert.Equal(0b10, still.Mask);
        Assert.Equal([At(0f)], still.Set);

        // Moved: it settles again from the start.
        Frames(still, 1, (head, At(5f)), (room, At(1f)));
        Assert.Equal(0, still.Mask);
        Assert.Empty(still.Set);
        Frames(still, StillLamps.SettleFrames * 4, (head, At(5f)), (room, At(1f)));
        Assert.Equal(0b10, still.Mask);

        var carOnly = new StillLamps();
        Frames(carOnly, 100, (head, At(5f)));
        Assert.Equal(0, carOnly.Mask);
        Assert.False(carOnly.AnyUncarried);
    }

    [Fact]
    public void The_same_lamps_in_any_order_are_the_same_set_and_a_set_seen_lately_comes_back_as_itself()
    {
        var a = Lamp("A");
        var b = Lamp("B");
        var still = new StillLamps();
        Frames(still, StillLamps.SettleFrames, (a, At(0f)), (b, At(2f)));
        var both = still.Set;
        Assert.Equal([At(0f), At(2f)], both);

        // The camera turns: the frame's order changes, the set does not.
        Frames(still, 5, (b, At(2f)), (a, At(0f)));
        Assert.Same(both, still.Set);
        Assert.Equal(0b11, still.Mask);
        Assert.True(still.SetFrames >= 5);

        // B drops out of the frame's nearest, then comes back.
        Frames(still, 10, (a, At(0f)));
        Assert.Equal([At(0f)], still.Set);
        // The frame in which the set changes counts as 0, so ten frames give 9.
        Assert.Equal(9, still.SetFrames);
        Frames(still, 1, (a, At(0f)), (b, At(2f)));
        // B needs no new settling after ten frames away, and the very same Set object returns, so
        // work keyed on it can be reused.
        Assert.Same(both, still.Set);
        Assert.Equal(0, still.SetFrames);
    }
}
