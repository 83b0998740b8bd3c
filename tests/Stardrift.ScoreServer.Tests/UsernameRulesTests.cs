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
    public void Keys_match_for_names_that_read_alike(string a, string b, bool same) =>
        Assert.Equal(same, UsernameRules.Key(a) == UsernameRules.Key(b));

    private static string Text(string hex) => string.Concat(hex.Split(' ').Select(h => char.ConvertFromUtf32(Convert.ToInt32(h, 16))));

    private static string Hex(string text) => string.Join(' ', text.EnumerateRunes().Select(r => r.Value.ToString("X4")));
}
