namespace Stardrift.ScoreServer.Tests;

/// <summary>The composed form and the key of a name, on the cases where normalisation goes wrong most often.</summary>
public sealed class UsernameRulesTests
{
    /// <summary>Input and its NFC form, code points in hex.</summary>
    public static TheoryData<string, string> Composed => new()
    {
        { "0052 0065 006E 0065 0301", "0052 0065 006E 00E9" }, // Rene + acute
        { "0041 030A", "00C5" },
        { "212B", "00C5" }, // angstrom sign: a singleton, never composed back
        { "2126", "03A9" }, // ohm sign
        { "0065 0302 0323", "1EC7" }, // marks out of canonical order
        { "0065 0323 0302", "1EC7" },
        { "1100 1161 11A8", "AC01" }, // Hangul jamo
        { "AC00 11A8", "AC01" },
        { "0958", "0915 093C" }, // excluded from composition
        { "1E9B 0323", "1E9B 0323" },
        { "0301 0061", "0301 0061" }, // a leading mark joins nothing
        { "0061 0301 0301", "00E1 0301" }, // the second acute is blocked by the first
        { "00C5 0301", "01FA" },
        { "0344", "0308 0301" },
        { "0F73", "0F71 0F72" },
        { "1FEE", "0385" },
        { "0071 0307 0323", "0071 0323 0307" },
        { "1D15E", "1D157 1D165" }, // outside the BMP
        { "0041 006E 006E", "0041 006E 006E" },
    };

    [Theory, MemberData(nameof(Composed))]
    public void Names_are_composed_as_unicode_says(string input, string composed)
    {
        Assert.Equal(composed, Hex(UsernameRules.Normalised(Text(input))));
        // Composing again changes nothing.
        Assert.Equal(composed, Hex(UsernameRules.Normalised(Text(composed))));
    }

    [Theory]
    [InlineData("Ann", "ann", true)]
    [InlineData("Ann", "\u0410\u043D\u043D", false)] // Cyrillic small en looks like a small-caps H, not n
    [InlineData("Hans", "\u0397ans", true)] // Greek capital eta
    [InlineData("Zo\u00EB", "Zo\u0451", true)] // Cyrillic io: ie with diaeresis
    [InlineData("Strasse", "Stra\u00DFe", true)]
    [InlineData("Rene", "Ren\u00E9", false)] // accents stay
    [InlineData("Ann", "Anne", false)]
    [InlineData("Bill", "B1ll", true)]
    [InlineData("Modern", "Modem", true)]
    [InlineData("\u00CCvan", "\u00CCv\u0430n", true)] // a Latin-1 accented letter against a text with a Cyrillic a
    [InlineData("\u00B5ax", "\u039Cax", true)] // micro sign and Greek capital mu
    public void Keys_match_for_names_that_read_alike(string a, string b, bool same) =>
        Assert.Equal(same, UsernameRules.Key(a) == UsernameRules.Key(b));

    /// <summary>Names of every script and block the game draws, which must stay registrable.</summary>
    [Theory]
    [InlineData("\u0141ukasz")] // Latin Extended-A
    [InlineData("Dvo\u0159\u00E1k")]
    [InlineData("\u01C4emal")] // Latin Extended-B
    [InlineData("\u0395\u03BB\u03AD\u03BD\u03B7")] // Greek
    [InlineData("\u0418\u0432\u0430\u043D 7")] // Cyrillic and a digit
    [InlineData("Zo\u00EB & Co")]
    [InlineData("Rene\u0301")] // composes into a drawn letter
    [InlineData("\u2605Ann\u2605")]
    public void Names_in_drawn_scripts_are_taken(string name) => Assert.Null(UsernameRules.Refusal(name));

    [Fact]
    public void The_service_takes_exactly_the_characters_the_game_draws()
    {
        Assert.Equal(Stardrift.Game.Core.DrawnCharacters.Ranges, ScoreServer.Names.DrawnCharacters.Ranges);
        // The edges of the blocks and the gaps of Greek.
        int[] drawn = [0x20, 0x7E, 0xA0, 0x100, 0x24F, 0x370, 0x38C, 0x3A3, 0x3FF, 0x400, 0x4FF, 0x2026, 0x2605, 0x2717];
        int[] undrawn = [0x1F, 0x7F, 0x9F, 0x250, 0x300, 0x378, 0x38B, 0x3A2, 0x500, 0x1E00, 0x2000, 0x2113, 0x2718, 0x1D400];
        Assert.All(drawn, c => Assert.True(ScoreServer.Names.DrawnCharacters.IsDrawn(c), $"U+{c:X4}"));
        Assert.All(undrawn, c => Assert.False(ScoreServer.Names.DrawnCharacters.IsDrawn(c), $"U+{c:X4}"));
    }

    private static string Text(string hex) => string.Concat(hex.Split(' ').Select(h => char.ConvertFromUtf32(Convert.ToInt32(h, 16))));

    private static string Hex(string text) => string.Join(' ', text.EnumerateRunes().Select(r => r.Value.ToString("X4")));
}
