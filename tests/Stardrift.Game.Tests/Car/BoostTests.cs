/*
 * Checks the boost meter and its push by stepping a full level run 0.02 s at a time and reading
 * the Boost component after each step. The first class leaves the car as it is just after the
 * take-over, where the refill routine runs and the rear wheels are off the ground. The second
 * stands the car on the ground and stops the refill, so its step counts and drain are exact. Setup
 * hands back an undisposed fixture, which each test must dispose.
 */
using Stardrift.Game.Tests.Run;
using System.Numerics;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Car;

namespace Stardrift.Game.Tests.Car;

public class BoostTests
{
    private static (LevelRunFixture F, Boost Nos) Driving()
    {
        var f = new LevelRunFixture();
        LevelRunTests.TakeOver(f);
        return (f, f.Get<Boost>());
    }

    [Fact]
    public void The_meter_refills_a_fiftieth_every_three_tenths_of_a_second_and_glows_when_full()
    {
        var (f, nos) = Driving();
        using var _ = f;
        Assert.Equal(1f, nos.Fill);
        Assert.True(nos.FlameGlow!.ActiveSelf);

        // A refill tick comes every 15 steps and adds 0.02, so 150 steps give ten ticks and take
        // the meter from 0.5 to 0.7.
        nos.Fill = 0.5f;
        var ticks = 0;
        var last = nos.Fill;
        for (var i = 0; i < 150; i++)
        {
            f.Step();
            if (nos.Fill != last) ticks++;
            last = nos.Fill;
        }
        Assert.Equal(10, ticks); // 3 s
        Assert.Equal(0.7f, nos.Fill, 4);
        Assert.Equal(0.7f, nos.FlameColored!.FillAmount, 4);
        Assert.False(nos.FlameGlow.ActiveSelf);
    }

    [Fact]
    public void Boost_with_both_rear_wheels_in_the_air_pushes_nothing_and_keeps_the_flames_off()
    {
        var (f, nos) = Driving();
        using var _ = f;
        Assert.False(nos.RearLeft!.IsGrounded || nos.RearRight!.IsGrounded);
        nos.Fill = 0.5f;
        f.Runtime.Input.SetKey(Key.Space, true);
        f.Step();
        Assert.True(nos.Boosting);
        Assert.False(nos.FlameGlow!.ActiveSelf);
        // Sampled after the first boosting step. The ten steps that follow would drain about 0.1
        // on the ground, so an unchanged value shows that airborne boosting costs nothing.
        var before = nos.Fill;
        f.Step(10);
        Assert.Equal(before, nos.Fill);
        Assert.False(nos.WildfireLeft!.IsPlaying || nos.WildfireRight!.IsPlaying);
        Assert.Equal(10, nos.StartForce);

        f.Runtime.Input.SetKey(Key.Space, false);
        f.Step();
        Assert.False(nos.Boosting);
    }

    [Fact]
    public void A_reset_fills_the_meter_and_lights_the_glow_until_a_tick_finds_it_drained()
    {
        var (f, nos) = Driving();
        using var _ = f;
        nos.StartBoost();
        nos.Fill = 0.4f;
        f.Host.Button("ResetButton").Click();
        Assert.Equal(1f, nos.Fill);
        Assert.True(nos.FlameGlow!.ActiveSelf);

        // Sixteen steps are 0.32 s, just enough to include one refill tick. That tick brings the
        // meter only to 0.92, still short of full, so the glow goes out.
        nos.Fill = 0.9f; // drained by boosting before the next tick
        f.Step(16);
        Assert.False(nos.FlameGlow.ActiveSelf);
    }
}

public class BoostOnTheGroundTests
{
    /// <summary>The player's car standing on the start line, the refill routine stopped so only boosting moves the meter.</summary>
    private static (LevelRunFixture F, Boost Nos) OnTheGround()
    {
        var f = new LevelRunFixture(grounded: true);
        LevelRunTests.TakeOver(f);
        f.Host.Seconds(1f);
        var nos = f.Get<Boost>();
        // The push and the drain need the rear wheels down, so a car that has not settled fails
        // here and not later with a puzzling count.
        Assert.True(nos.RearLeft!.IsGrounded && nos.RearRight!.IsGrounded);
        nos.StopAllCoroutines();
        return (f, nos);
    }

    private static float ForwardSpeed(LevelRunFixture f) => Vector3.Dot(f.Body.Velocity, f.Car.Transform.Forward);

    [Fact]
    public void A_full_meter_lasts_91_steps_of_boost_and_pushes_the_car_forward()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        var v0 = ForwardSpeed(f);
        f.Host.Button("BoostButton").Press();
        var steps = 0;
        // The loop ends at the first step that leaves the meter unchanged; the 200 cap stops a
        // meter that never runs dry from hanging the test.
        while (steps < 200)
        {
            var before = nos.Fill;
            f.Step();
            if (nos.Fill == before) break;
            steps++;
            if (steps == 10)
            {
                Assert.True(nos.WildfireLeft!.IsPlaying && nos.WildfireRight!.IsPlaying);
                Assert.InRange(ForwardSpeed(f) - v0, 1.6f, 2.1f); // 10 units/s² for 0.2 s
            }
        }
        // Each step takes 0.01. After 90 steps rounding leaves the meter a hair above 0.1, so one
        // more step is allowed and it ends at 0.09000066.
        Assert.Equal(91, steps);
        Assert.Equal(0.09000066f, nos.Fill, 6);
        Assert.Equal(nos.Fill, nos.FlameColored!.FillAmount);
        Assert.False(nos.WildfireLeft!.IsPlaying);
    }

    [Fact]
    public void At_exactly_a_tenth_the_meter_does_not_boost()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        // The limit is strict: boosting needs more than 0.1, so the meter must stay exactly where
        // it was set.
        nos.Fill = 0.1f;
        f.Host.Button("BoostButton").Press();
        f.Step(5);
        Assert.Equal(0.1f, nos.Fill);
        Assert.False(nos.WildfireLeft!.IsPlaying);
    }

    [Fact]
    public void Letting_go_of_the_boost_drops_the_push_back_to_ten()
    {
        var (f, nos) = OnTheGround();
        using var _ = f;
        // The push starts at 10 and gains 1 per boosting step, so five steps give 15, still below
        // this raised ceiling. Pressing again after a release starts over at 11.
        nos.MaxForce = 20;
        var boost = f.Host.Button("BoostButton");
        boost.Press();
        f.Step(5);
        Assert.Equal(15, nos.StartForce);
        boost.Release();
        f.Step();
        Assert.Equal(10, nos.StartForce);
        Assert.False(nos.WildfireLeft!.IsPlaying);
        boost.Press();
        f.Step();
        Assert.Equal(11, nos.StartForce);
    }
}
