/*
 * Pins the exact text of preference keys and paint codes and the whole seconds of time stamps. A
 * key that changed by one character would no longer find the value saved under it.
 */
using Stardrift.Game.Core;

namespace Stardrift.Game.Tests.Core;

public class PrefKeysTests
{
    [Fact]
    public void Key_families_concatenate_without_separators_where_the_game_expects_none()
    {
        Assert.Equal("Grass2-Stars", PrefKeys.Stars("Grass2"));
        Assert.Equal("Grass2-StarsToUnlock", PrefKeys.StarsToUnlock("Grass2"));
        Assert.Equal("Grass2highscore", PrefKeys.Highscore("Grass2"));
        Assert.Equal("Car7Colour", PrefKeys.CarColour(7));
        Assert.Equal("Car7SpecColour", PrefKeys.CarSpecColour(7));
    }
}

public class PaintCodeTests
{
    /// <summary>
    /// Components are padded to three digits, so 7, 0, 250 must come back from Format as 007000250.
    /// </summary>
    [Theory]
    [InlineData("255255255", 255, 255, 255)]
    [InlineData("000102169", 0, 102, 169)]
    [InlineData("007000250", 7, 0, 250)]
    public void Reads_three_three_digit_components(string code, int r, int g, int b)
    {
        Assert.True(PaintCode.TryParse(code, out var rr, out var gg, out var bb));
        Assert.Equal((r, g, b), (rr, gg, bb));
        Assert.Equal(code, PaintCode.Format(r, g, b));
    }

    /// <summary>
    /// Covers null, empty, wrong lengths, a letter, a sign, a component above 255 and full-width
    /// digits, which char.IsDigit would accept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("25525525")]
    [InlineData("2552552550")]
    [InlineData("25525525x")]
    [InlineData("-01255255")]
    [InlineData("256000000")]
    [InlineData("２５５２５５２５５")]
    public void Malformed_codes_are_refused(string? code)
    {
        Assert.False(PaintCode.TryParse(code, out _, out _, out _));
    }

    [Fact]
    public void Time_stamp_truncates_toward_zero()
    {
        // 999 milliseconds still count as second 0, so nothing is rounded up.
        Assert.Equal(0, TimeStamp.From(new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc)));
        Assert.Equal(1766404800, TimeStamp.From(new DateTime(2025, 12, 22, 12, 0, 0, DateTimeKind.Utc)));
    }
}
