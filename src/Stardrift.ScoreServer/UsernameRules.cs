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

    /// <summary>null when <paramref name="name"/> is acceptable; otherwise why not, in words a player can read.</summary>
    /// <remarks>The name is judged in its composed form (<see cref="Normalised"/>), the form it is kept in.</remarks>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Please enter a username";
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
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // Format characters include zero-width and bidirectional overrides: invisible, yet they reorder a board.
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse || IsInvisible(rune.Value))
                return "Usernames cannot contain control or invisible characters";
        }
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
