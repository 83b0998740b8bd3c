/*
 * Checks the boost meter: how it refills, when it drains, and what the push and the flames do
 * meanwhile. BoostTests uses the plain fixture, where the rear wheels hang in the air, so boosting
 * spends nothing and refilling can be watched alone. BoostOnTheGroundTests stands the car on the
 * ground and stops the refill, so that draining can be counted step by step. A step is 0.02 s,
 * which turns the step counts below into times.
 */
using System.Numerics;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Level;

namespace Stardrift.Game.Tests.Level;

public class BoostTests
{
    /// <summary>
    /// Returns the fixture with its meter; the caller owns the fixture and disposes it through the
    /// discard-named using.
    /// </summary>
    private static (LevelRunFixture F, Nos Nos) Driving()
    {
        var f = new LevelRunFixture();
        LevelRunTests.TakeOver(f);
        return (f, f.Get<Nos>());
    }

    [Fact]
    public void The_meter_refills_a_fiftieth_every_three_tenths_of_a_second_and_glows_when_full()
    {
        var (f, nos) = Driving();
        using var _ = f;
        Assert.Equal(1f, nos.fillPercent);
        Assert.True(nos.flameGlow!.ActiveSelf);

        nos.fillPercent = 0.5f;
        var ticks = 0;
        var last = nos.fillPercent;
        for (var i = 0; i < 150; i++)
        {
            f.Step();
            // Counts changes, not steps: 150 steps are 3 s, which hold ten refills of 0.02, taking
            // 0.5 to 0.7.
            if (nos.fillPercent != last) ticks++;
            last = nos.fillPercent;
        }
        Assert.Equal(10, ticks); // 3 s
        Assert.Equal(0.7f, nos.fillPercent, 4);
        Assert.Equal(0.7f, nos.flameColored!.FillAmount, 4);
        Assert.False(nos.flameGlow.ActiveSelf);
    }

    [Fact]
    public void Boost_with_both_rear_wheels_in_the_air_pushes_nothing_and_keeps_the_flames_off()
    {
        var (f, nos) = Driving();
        using var _ = f;
        Assert.False(nos.rearLeft!.IsGrounded || nos.rearRight!.IsGrounded);
        nos.fillPercent = 0.5f;
        f.Runtime.Input.SetKey(Key.Space, true);
        f.Step();
        Assert.True(nos.nosing);
        Assert.False(nos.flameGlow!.ActiveSelf);
        var before = nos.fillPercent;
        f.Step(10);
        Assert.Equal(before, nos.fillPercent);
        Assert.False(nos.wildfireLeft!.IsPlaying || nos.wildfireRight!.IsPlaying);
        // The push is still at its starting 10: held boost without ground contact does not build
        // it up.
        Assert.Equal(10, nos.startForce);

        f.Runtime.Input.SetKey(Key.Space, false);
        f.Step();
        Assert.False(nos.nosing);
    }

    [Fact]
    public void A_reset_fills_the_meter_and_lights_the_glow_until_a_tick_finds_it_drained()
    {
        var (f, nos) = Driving();
        using var _ = f;
        nos.StartNos();
        nos.fillPercent = 0.4f;
        f.Host.Button("ResetButton").Click();
        Assert.Equal(1f, nos.fillPercent);
        Assert.True(nos.flameGlow!.ActiveSelf);

        nos.fillPercent = 0.9f; // drained by boosting before the next tick
        // 16 steps are 0.32 s, just over the 0.3 s refill period, so a tick is sure to fall within
        // them. It finds the meter short of full and puts the glow out.
        f.Step(16);
        Assert.False(nos.flameGlow.ActiveSelf);
    }
}

public class BoostOnTheGroundTests
{
    /// <summary>The player's car standing on the start line, the refill routine stopped so only boosting moves the meter.</summary>
    private static (LevelRunFixture F, Nos Nos) OnTheGround()
    {
        var f = new LevelRunFixture(grounded: true);
        LevelRunTests.TakeOver(f);
        // Lets the car settle on its wheels; the ground contact asserted below is needed for any
        // boost.
        f.Host.Seconds(1f);
        var nos = f.Get<Nos>();
        Assert.True(nos.rearLeft!.IsGrounded && nos.rearRight!.IsGrounded);
        nos.StopAllCoroutines();
        return (f, nos);
    }

    /// <summary>
    /// Only the part along the car's nose, so bouncing or sliding does not count as push.
    /// </summary>
    private static float ForwardSpeed(LevelRunFixture f) => Vector3.Dot(f.Body.Velocity, f.Car.Transform.Forward);

    [Fact]
    public void A_full_meter_lasts_91_steps_of_boost_and_pushes_the_car_forward()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        var v0 = ForwardSpeed(f);
        f.Host.Button("BoostButton").Press();
        var steps = 0;
        // The loop ends at the first step that leaves the meter unchanged. The cap of 200 turns a
        // meter that never stops draining into a failed count instead of an endless loop.
        while (steps < 200)
        {
            var before = nos.fillPercent;
            f.Step();
            if (nos.fillPercent == before) break;
            steps++;
            if (steps == 10)
            {
                Assert.True(nos.wildfireLeft!.IsPlaying && nos.wildfireRight!.IsPlaying);
                Assert.InRange(ForwardSpeed(f) - v0, 1.6f, 2.1f); // 10 units/s² for 0.2 s
            }
        }
        Assert.Equal(91, steps);
        // Steps of 0.01 carry a small float error: after 90 the meter holds about 0.1000007, still
        // above a tenth, so a 91st step is allowed and leaves 0.09.
        Assert.Equal(0.09000066f, nos.fillPercent, 6);
        Assert.Equal(nos.fillPercent, nos.flameColored!.FillAmount);
        Assert.False(nos.wildfireLeft!.IsPlaying);
    }

    [Fact]
    public void At_exactly_a_tenth_the_meter_does_not_boost()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        // Set directly, the value carries no such error, so it shows that the limit itself is
        // excluded.
        nos.fillPercent = 0.1f;
        f.Host.Button("BoostButton").Press();
        f.Step(5);
        Assert.Equal(0.1f, nos.fillPercent);
        Assert.False(nos.wildfireLeft!.IsPlaying);
    }

    [Fact]
    public void Letting_go_of_the_boost_drops_the_push_back_to_ten()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        // Leaves room above 10 for the push to grow by one a step: five steps reach 15, and after
        // letting go the next press starts again at 11.
        nos.maxForce = 20;
        var boost = f.Host.Button("BoostButton");
        boost.Press();
        f.Step(5);
        Assert.Equal(15, nos.startForce);
        boost.Release();
        f.Step();
        Assert.Equal(10, nos.startForce);
        Assert.False(nos.wildfireLeft!.IsPlaying);
        boost.Press();
        f.Step();
        Assert.Equal(11, nos.startForce);
    }
}
