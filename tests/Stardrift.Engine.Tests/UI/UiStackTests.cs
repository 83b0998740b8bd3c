/*
 * Checks where UiStack puts its entries on the screen and how long it reports itself to be. A
 * canvas is built in a loaded scene, entries are added to a row or column, and their screen
 * rectangles are compared with positions worked out by hand. The anchor decides both where the
 * whole stack sits and which of its edges the offset is measured from.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.UI;

public class UiStackTests
{
    public enum Along { Row, Column }

    /// <summary>Each case: the stack's anchor and offset, its gap, the entries' sizes, and where they land on a 1280x720 screen.</summary>
    public static TheoryData<string, Along, Vector2, Vector2, float, Vector2[], ScreenRect[]> Cases => new()
    {
        {
            "a row on the top right ends at the edge, entries in reading order", Along.Row, UiBuilder.TopRight, new(-20f, 14f), 12f,
            [new(112f, 44f), new(226f, 44f), new(64f, 44f)],
            [new(834f, 14f, 112f, 44f), new(958f, 14f, 226f, 44f), new(1196f, 14f, 64f, 44f)]
        },
        {
            "a column on the top centre runs down, centred across", Along.Column, UiBuilder.TopCenter, new(0f, 124f), 12f,
            [new(340f, 58f), new(300f, 58f)],
            [new(470f, 124f, 340f, 58f), new(490f, 194f, 300f, 58f)]
        },
        {
            "a centred row is centred as a whole, entries of different heights centred on its line", Along.Row, UiBuilder.Center, Vector2.Zero, 10f,
            [new(100f, 40f), new(50f, 20f)],
            [new(560f, 340f, 100f, 40f), new(670f, 350f, 50f, 20f)]
        },
        {
            "a column on the bottom left ends at the bottom", Along.Column, UiBuilder.BottomLeft, new(30f, -28f), 5f,
            [new(200f, 40f), new(100f, 20f)],
            [new(30f, 627f, 200f, 40f), new(30f, 672f, 100f, 20f)]
        },
        {
            "one entry sits on the anchor like a placed element", Along.Row, UiBuilder.MiddleRight, new(-16f, 6f), 12f,
            [new(46f, 46f)],
            [new(1218f, 343f, 46f, 46f)]
        },
    };

    /// <summary>
    /// The scene callback runs during LoadSceneNow, so the canvas exists only after that call. It
    /// passes through a local because a lambda cannot capture an out parameter.
    /// </summary>
    private static Runtime CanvasIn(out GameObject canvas)
    {
        var rt = new Runtime();
        GameObject made = null!;
        rt.Scenes.Register("S", scene => made = scene.CreateCanvas("ui"));
        rt.Scenes.LoadSceneNow("S");
        canvas = made;
        return rt;
    }

    /// <summary>
    /// For the top right row the length is 112 + 226 + 64 plus two gaps of 12, which is 426. Its
    /// right edge is 1280 - 20 = 1260, so the first entry starts at 834. The rectangles are read
    /// after all entries are added, since each addition moves the earlier ones unless the stack
    /// starts at its anchor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Entries_land_one_after_another_aligned_by_the_anchor(string because, Along along, Vector2 anchor, Vector2 offset, float gap, Vector2[] sizes, ScreenRect[] expected)
    {
        _ = CanvasIn(out var canvas);
        var stack = along == Along.Row ? UiStack.Row(canvas, anchor, offset, gap) : UiStack.Column(canvas, anchor, offset, gap);
        var entries = sizes.Select((s, i) => stack.Add("e" + i, s)).ToList();

        Assert.True(expected.SequenceEqual(entries.Select(e => e.GetComponent<UiRect>()!.ScreenRect)), because);
        // Gaps lie only between entries, so there is one fewer than there are entries.
        Assert.Equal(sizes.Sum(s => along == Along.Row ? s.X : s.Y) + gap * (sizes.Length - 1), stack.Length);
    }

    [Fact]
    public void Room_left_before_an_entry_adds_to_the_gap_and_the_stack_grows_with_the_text_size()
    {
        var rt = CanvasIn(out var canvas);
        var stack = UiStack.Column(canvas, UiBuilder.TopLeft, new Vector2(10f, 10f), 10f);
        var first = stack.Add("first", new Vector2(100f, 20f));
        var second = stack.Space(15f).Add("second", new Vector2(100f, 20f));
        // 20 + 10 + 15 + 20: the extra room comes on top of the normal gap.
        Assert.Equal(65f, stack.Length);
        Assert.Equal(55f, second.GetComponent<UiRect>()!.ScreenRect.Y);

        // The offset, sizes and gaps all grow by 1.2, so the second entry moves from 55 to 66
        // without being added again.
        rt.Ui.Scale = 1.2f;
        var scaled = first.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal([12f, 12f, 120f, 24f], new[] { scaled.X, scaled.Y, scaled.Width, scaled.Height }.Select(v => MathF.Round(v, 3)));
        Assert.Equal(66f, second.GetComponent<UiRect>()!.ScreenRect.Y, 3);
    }
}
