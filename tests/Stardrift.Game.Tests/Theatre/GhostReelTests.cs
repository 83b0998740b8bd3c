/*
 * Checks how GhostReel maps seconds to frames and back: frame i belongs to i * 0.02 s, whatever
 * its TimeMs mark says. The marks built here are 16.667 ms apart, so a reel that trusted them
 * would fail.
 */
using Stardrift.Game.Theatre;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Theatre;

public class GhostReelTests
{
    // Marks that run slow, as a recording at 60 frames a second writes them: the reel goes by steps.
    private static GhostReel Reel(int frames) => new([.. Enumerable.Range(0, frames).Select(i => new GhostFrame { TimeMs = 2000f + i * 16.667f })]);

    /// <summary>
    /// Times round down, with a little slack just below a step: 0.0199 s already gives frame 1,
    /// 1.039 s still 51. Out-of-range times clamp to 0 or 999, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.0197f, 0)]
    [InlineData(0.0199f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(0.06f, 3)]
    [InlineData(1f, 50)]
    [InlineData(1.039f, 51)]
    [InlineData(19.98f, 999)]
    [InlineData(20f, 999)]
    [InlineData(3600f, 999)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 999)]
    public void A_time_finds_the_frame_recorded_then(float seconds, int frame)
    {
        Assert.Equal(frame, Reel(1000).FrameAt(seconds));
    }

    [Fact]
    public void Every_frame_is_found_again_at_its_own_time()
    {
        var reel = Reel(60_000);
        // 59,999 steps of 0.02 s.
        Assert.Equal(1199.98f, reel.Duration, 3);
        for (var i = 0; i < reel.Count; i++)
        {
            if (reel.FrameAt(reel.TimeAt(i)) != i) Assert.Fail($"frame {i} at {reel.TimeAt(i)} s is found as {reel.FrameAt(reel.TimeAt(i))}");
        }
    }

    [Fact]
    public void A_single_frame_is_the_whole_run()
    {
        var reel = Reel(1);
        Assert.Equal(0f, reel.Duration);
        Assert.Equal(0, reel.FrameAt(5f));
        Assert.Throws<ArgumentException>(() => new GhostReel([]));
    }
}
