/*
 * Pins the text the game shows for times: a clock to the hundredth, a record to the thousandth,
 * and a signed gap. The rows sit close to rounding limits, because a value has to be rounded
 * before it is split into minutes and seconds.
 */
using Stardrift.Game.Core;

namespace Stardrift.Game.Tests.Core;

public sealed class TimeFormatTests
{
    /// <summary>
    /// 59.999 rounds to 60.00 on the clock and carries to 1:00.00, while the record still fits it
    /// as 0:59.999. Without the carry the clock would read 0:60.00. Negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00", "0:00.000")]
    [InlineData(9.999f, "0:10.00", "0:09.999")]
    [InlineData(59.994f, "0:59.99", "0:59.994")]
    [InlineData(59.999f, "1:00.00", "0:59.999")]
    [InlineData(59.9996f, "1:00.00", "1:00.000")]
    [InlineData(65.437f, "1:05.44", "1:05.437")]
    [InlineData(65.25f, "1:05.25", "1:05.250")]
    [InlineData(600f, "10:00.00", "10:00.000")]
    [InlineData(-3f, "0:00.00", "0:00.000")]
    public void Times_show_minutes_padded_seconds_and_the_rounding_carried(float seconds, string clock, string record)
    {
        Assert.Equal(clock, TimeFormat.Clock(seconds));
        Assert.Equal(record, TimeFormat.Record(seconds));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_that_is_not_a_number_shows_dashes(float seconds)
    {
        Assert.Equal("-:--.--", TimeFormat.Clock(seconds));
        Assert.Equal("-:--.---", TimeFormat.Record(seconds));
    }

    /// <summary>
    /// The sign follows the rounded value: -0.004 becomes 0.00 and loses it, -0.006 becomes -0.01
    /// and keeps it.
    /// </summary>
    [Theory]
    [InlineData(0.35f, "+0.35")]
    [InlineData(-0.12f, "-0.12")]
    [InlineData(0f, "0.00")]
    [InlineData(0.004f, "0.00")]
    [InlineData(-0.004f, "0.00")]
    [InlineData(-0.006f, "-0.01")]
    [InlineData(12.3f, "+12.30")]
    [InlineData(59.996f, "+1:00.00")]
    [InlineData(-65.437f, "-1:05.44")]
    [InlineData(float.NaN, "-.--")]
    public void Gaps_show_their_sign_to_the_hundredth_and_level_has_none(float seconds, string gap) =>
        Assert.Equal(gap, TimeFormat.Gap(seconds));
}
