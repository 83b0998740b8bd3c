using System.Collections.Frozen;
using System.Text;

namespace Stardrift.ScoreServer.Names;

/// <summary>
/// What a name looks like on a board, reduced to one text: two names with the same key are one name.
/// Case is folded, and letters of Latin, Greek and Cyrillic that look alike (and digits that look
/// like letters) fold to one Latin letter. Accents stay: "Rene" and "René" are two names.
/// </summary>
internal static class NameKey
{
    // Keys are compared after lower-casing, so each entry maps a lower-case letter. Both forms of
    // a case pair get one key, so a letter whose capital and small forms look like two different
    // Latin letters (Greek eta: H and n) follows its capital.
    private static readonly FrozenDictionary<int, char> Lookalikes = new Dictionary<int, char>
    {
        // Latin and digits: capital I, small l, one and bar are one stroke.
        ['i'] = 'l', ['1'] = 'l', ['|'] = 'l', ['0'] = 'o',
        // Greek
        ['α'] = 'a', ['β'] = 'b', ['γ'] = 'y', ['ε'] = 'e', ['ζ'] = 'z', ['η'] = 'h', ['ι'] = 'l', ['κ'] = 'k',
        ['μ'] = 'm', ['ν'] = 'n', ['ο'] = 'o', ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'y', ['χ'] = 'x', ['ω'] = 'w',
        ['ϲ'] = 'c', ['ϳ'] = 'j', ['ς'] = 'σ',
        // The micro sign is a Latin-1 twin of mu.
        ['µ'] = 'm',
        // Cyrillic
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h', ['о'] = 'o', ['р'] = 'p',
        ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['ѕ'] = 's', ['і'] = 'l', ['ј'] = 'j', ['һ'] = 'h',
        ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ӏ'] = 'l', ['ү'] = 'y', ['ɡ'] = 'g',
    }.ToFrozenDictionary();

    public static string Of(string name)
    {
        var builder = new StringBuilder(name.Length);
        // Decomposed, so a lookalike base letter folds under its accents too (Cyrillic ё is е + diaeresis).
        foreach (var rune in UnicodeNfc.Nfd(name).EnumerateRunes())
        {
            var value = rune.Value;
            // Full-width forms of ASCII.
            if (value is >= 0xFF01 and <= 0xFF5E) value -= 0xFF01 - 0x21;
            var lower = Rune.ToLowerInvariant(new Rune(value)).Value;
            if (lower == 'ß') builder.Append("ss");
            else if (Lookalikes.TryGetValue(lower, out var latin)) builder.Append(latin);
            else builder.Append(char.ConvertFromUtf32(lower));
        }
        // "rn" reads as "m" in most board fonts.
        return UnicodeNfc.Nfc(builder.Replace("rn", "m").ToString());
    }
}
