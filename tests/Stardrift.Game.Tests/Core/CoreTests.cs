/*
 * Checks the small rules that stored data depends on: typed preference reads, preference key
 * names, nine-digit paint codes and whole-second time stamps. The store tests build their own
 * in-memory store, so no entry carries over between them. The other tests call static helpers and
 * compare the result with literal values.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Core;

public class PreferenceStoreRulesTests
{
    [Fact]
    public void Absent_keys_read_as_the_default_and_each_key_keeps_its_type()
    {
        var s = new InMemoryPreferenceStore();
        Assert.Equal(0, s.GetInt("x"));
        Assert.Equal(7, s.GetInt("x", 7));
        Assert.Equal(0f, s.GetFloat("x"));
        Assert.Equal("", s.GetString("x"));
        Assert.False(s.HasKey("x"));

        s.SetFloat("x", 1.5f);
        Assert.True(s.HasKey("x"));
        Assert.Equal(1.5f, s.GetFloat("x"));
        Assert.Equal(3, s.GetInt("x", 3)); // read with another type: the default

        s.SetInt("x", 2); // a write replaces the key, type included
        Assert.Equal(2, s.GetInt("x"));
        Assert.Equal(0f, s.GetFloat("x"));
    }

    [Fact]
    public void Delete_one_and_delete_all()
    {
        var s = new InMemoryPreferenceStore();
        s.SetInt("a", 1);
        s.SetString("b", "two");
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        Assert.True(s.HasKey("b"));
        s.DeleteAll();
        Assert.Empty(s.Entries());
    }

    [Fact]
    public void Key_families_concatenate_without_separators_where_the_game_expects_none()
    {
        // The hyphen belongs to some families and is absent from others. A key built with a
        // different separator would miss the stored entry, and the read would quietly return the
        // default.
        Assert.Equal("Grass2-Stars", PrefKeys.Stars("Grass2"));
        Assert.Equal("Grass2-StarsToUnlock", PrefKeys.StarsToUnlock("Grass2"));
        Assert.Equal("Grass2highscore", PrefKeys.Highscore("Grass2"));
        Assert.Equal("Car7Colour", PrefKeys.CarColour(7));
        Assert.Equal("Car7SpecColour", PrefKeys.CarSpecColour(7));
    }
}

public class PaintCodeTests
{
    [Theory]
    [InlineData("255255255", 255, 255, 255)]
    [InlineData("000102169", 0, 102, 169)]
    [InlineData("007000250", 7, 0, 250)]
    public void Reads_three_three_digit_components(string code, int r, int g, int b)
    {
        // The row is parsed and then formatted back, so the padding is covered too: 7, 0, 250 must
        // give "007000250", not "70250".
        Assert.True(PaintCode.TryParse(code, out var rr, out var gg, out var bb));
        Assert.Equal((r, g, b), (rr, gg, bb));
        Assert.Equal(code, PaintCode.Format(r, g, b));
    }

    /// <summary>
    /// The rows cover null, empty, one digit short, one digit over, a letter, a sign, a component
    /// above 255, and full-width digits, which char.IsDigit would accept.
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
        // 999 ms after the epoch still gives 0, where rounding would give 1.
        Assert.Equal(0, TimeStamp.From(new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc)));
        // 20,444 whole days and 12 hours: 20,444 × 86,400 + 43,200 = 1,766,404,800.
        Assert.Equal(1766404800, TimeStamp.From(new DateTime(2025, 12, 22, 12, 0, 0, DateTimeKind.Utc)));
    }
}
