using Stardrift.Engine.InputSystem;
using Stardrift.Game.Level;

namespace Stardrift.Game.Tests.Level;

public class BoostTests
{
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
        f.Step(16);
        Assert.False(nos.flameGlow.ActiveSelf);
    }
}
