using System.Globalization;
using System.Text;
using Stardrift.ScoreServer.Names;

namespace Stardrift.ScoreServer;

/// <summary>
/// What a player name may be. Names travel inside the comma-separated board and are shown in other
/// players' rich-text labels, so commas and markup brackets would break or recolour those boards,
/// and a name must read as itself: something visible, and not a twin of another name.
/// </summary>
public static class UsernameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>Combining marks a letter may carry beyond what composes into it.</summary>
    public const int MaxMarks = 2;

    /// <summary>The most code points one character decomposes into.</summary>
    private const int MaxDecomposition = 4;

    /// <summary>null when <paramref name="name"/> is acceptable; otherwise why not, in words a player can read.</summary>
    /// <remarks>The name is judged in its composed form (<see cref="Normalised"/>), the form it is kept in.</remarks>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Please enter a username";
        // No composed name of MaxLength characters has more code points than this; checked first so
        // that a long text costs no more than reading it.
        if (name.Length > MaxLength * (MaxDecomposition + MaxMarks) * 2) return $"Usernames can have at most {MaxLength} characters";
        if (name.Contains(',')) return "Usernames cannot contain commas";
        if (name.Contains('<') || name.Contains('>')) return "Usernames cannot contain < or >";
        if (!IsWellFormed(name)) return "Usernames cannot contain control or invisible characters";
        name = UnicodeNfc.Nfc(name);
        var visible = false;
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (IsInvisible(rune.Value)) continue;
            visible |= Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
                or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;
        }
        if (!visible) return "Usernames need a visible letter or digit";
        var marks = 0;
        var first = true;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // Format characters include zero-width and bidirectional overrides: invisible, yet they reorder a board.
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse || IsInvisible(rune.Value))
                return "Usernames cannot contain control or invisible characters";
            // A no-break or thin space reads as a space, so "Ann Lee" could be registered twice.
            if (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ')
                return $"Usernames can only have plain spaces (not U+{rune.Value:X4})";
            // Marks left over after composing pile up on their letter and over the line above (or sit on nothing).
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (first) return "Usernames cannot start with an accent";
                if (++marks > MaxMarks) return $"Usernames can have at most {MaxMarks} accents on a letter";
            }
            else marks = 0;
            first = false;
            if (IsStyledLetter(rune.Value))
                return $"Usernames cannot contain letter-like symbols (U+{rune.Value:X4}): write the plain letter";
        }
        if (MixedScripts(name) is { } mixed) return mixed;
        if (DrawnCharacters.Refusal(name) is { } undrawn) return undrawn;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "Usernames cannot start or end with a space";
        if (length < MinLength) return $"Usernames need at least {MinLength} characters";
        if (length > MaxLength) return $"Usernames can have at most {MaxLength} characters";
        return null;
    }

    /// <summary>The form a name is kept and shown in: composed (NFC), so "René" typed either way is one text.</summary>
    public static string Normalised(string name) => UnicodeNfc.Nfc(name);

    /// <summary>Names with the same key read the same on a board (case, lookalike letters); one of them may be registered.</summary>
    public static string Key(string name) => NameKey.Of(name);

    /// <summary>
    /// Characters that draw nothing: Unicode's default-ignorable code points (variation selectors,
    /// the combining grapheme joiner, Hangul fillers, tags...) and the blank Braille pattern.
    /// </summary>
    private static bool IsInvisible(int c) => c is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160) or (>= 0x17B4 and <= 0x17B5)
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
        or 0x2800 or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>
    /// Mathematical alphanumerics (𝐀, 𝔞), letter-like symbols (ℓ, ℮) and number forms (Ⅰ, ⅳ): a letter
    /// or digit in another dress, which would make a second "Ann" or "Bill" of another key.
    /// </summary>
    private static bool IsStyledLetter(int c) => c is (>= 0x2100 and <= 0x218F) or (>= 0x1D400 and <= 0x1D7FF);

    private enum Script { Latin, Greek, Cyrillic, Armenian, Cherokee, Lisu }

    /// <summary>
    /// Letters of these scripts look alike (Latin a, Cyrillic а; Latin S, Cherokee Ꮪ), so one name may
    /// use only one of them: a mix is how a twin of another name is made.
    /// </summary>
    private static string? MixedScripts(string name)
    {
        Script? seen = null;
        foreach (var rune in name.EnumerateRunes())
        {
            if (!Rune.IsLetter(rune) || ScriptOf(rune.Value) is not { } script) continue;
            if (seen is null) seen = script;
            else if (seen != script) return $"Usernames cannot mix {seen} and {script} letters";
        }
        return null;
    }

    private static Script? ScriptOf(int c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or 0xAA or 0xBA or (>= 0xC0 and <= 0x2AF) or (>= 0x1D00 and <= 0x1D25)
            or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F)
            or (>= 0xFB00 and <= 0xFB06) or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A) => Script.Latin,
        (>= 0x370 and <= 0x3FF) or (>= 0x1D26 and <= 0x1D2A) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x400 and <= 0x52F) or 0x1D2B or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
        (>= 0x531 and <= 0x58F) or (>= 0xFB13 and <= 0xFB17) => Script.Armenian,
        (>= 0x13A0 and <= 0x13FF) or (>= 0xAB70 and <= 0xABBF) => Script.Cherokee,
        (>= 0xA4D0 and <= 0xA4FF) or 0x11FB0 => Script.Lisu,
        _ => null,
    };

    /// <summary>false for a lone surrogate, which no encoder can carry.</summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out _, out var used) != System.Buffers.OperationStatus.Done) return false;
            i += used;
        }
        return true;
    }
}
