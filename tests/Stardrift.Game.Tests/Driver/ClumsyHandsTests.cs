/*
 * Feeds ClumsyHands a clean driver's wishes step by step and checks the key presses that come
 * back. Nothing but the hands is built: wishes, speed and step length are plain arguments, so time
 * is the number of calls times Step. The tests cover the delayed reaction, the way out when stuck,
 * and the seed that sets the reaction time.
 */
using Stardrift.Game.Driver;

namespace Stardrift.Game.Tests.Driver;

public sealed class ClumsyHandsTests
{
    private const float Step = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void A_wish_is_acted_on_a_reaction_later_on_keys_only(int seed)
    {
        var hands = new ClumsyHands(seed);
        Assert.InRange(hands.Reaction, ClumsyHands.ShortestReaction, ClumsyHands.LongestReaction);
        // One entry per step, so index times Step is the time of a press.
        var pressed = new List<(float V, float H)>();
        // Rolling along; after 0.1 s the clean driver wants a little right lock and some throttle.
        for (var t = 0f; t < 1f; t += Step) pressed.Add(hands.Step(t < 0.1f ? 0f : 0.6f, t < 0.1f ? 0f : 0.45f, 10f, true, Step));

        // If the hands never steer this is -1, which makes a negative time and fails the next
        // check.
        var first = pressed.FindIndex(p => p.H != 0f);
        Assert.True(first * Step >= 0.1f + ClumsyHands.ShortestReaction - 1e-3f, $"steered after {first * Step - 0.1f:0.00} s");
        Assert.All(pressed, p => Assert.Contains(p.H, new[] { -1f, 0f, 1f }));
        Assert.All(pressed, p => Assert.Contains(p.V, new[] { -1f, 0f, 1f }));
        // The wishes 0.6 and 0.45, held to the end, come out as both keys fully pressed.
        Assert.Equal((1f, 1f), pressed[^1]);
    }

    [Fact]
    public void A_stuck_car_is_backed_off_first_and_reset_only_after_3_s()
    {
        var hands = new ClumsyHands(5);
        float? backedAt = null, resetAt = null;
        for (var t = 0f; t < 5f && resetAt is null; t += Step)
        {
            var (v, _) = hands.Step(1f, 0f, 0f, true, Step);
            // Keeps the first time only, as later steps may back off again.
            if (v < 0f) backedAt ??= t;
            if (hands.PressesReset) resetAt = t;
        }
        Assert.NotNull(backedAt);
        Assert.True(backedAt < 1.5f, $"backed off after {backedAt:0.00} s");
        Assert.NotNull(resetAt);
        // t is the time before the step, so a reset after exactly the stuck time is noted one Step
        // early.
        Assert.InRange(resetAt!.Value, ClumsyHands.StuckBeforeReset - Step, ClumsyHands.StuckBeforeReset + 0.5f);
        Assert.Equal(1, hands.Resets);
    }

    [Fact]
    public void Standing_at_a_stop_or_moving_never_presses_reset()
    {
        var hands = new ClumsyHands(5);
        // The same zero speed as for the stuck car, but with the flag false, and for longer than a
        // stuck car needs before its reset.
        for (var t = 0f; t < 6f; t += Step) hands.Step(1f, 0f, 0f, false, Step);
        // The same hands go on, so time spent standing must not count towards a reset here.
        for (var t = 0f; t < 6f; t += Step) hands.Step(1f, 0f, 5f, true, Step);
        Assert.Equal(0, hands.Resets);
    }

    [Fact]
    public void The_same_seed_gives_the_same_hands_and_another_seed_other_hands()
    {
        Assert.Equal(new ClumsyHands(3).Reaction, new ClumsyHands(3).Reaction);
        Assert.NotEqual(new ClumsyHands(3).Reaction, new ClumsyHands(4).Reaction);
    }
}
