using System.Globalization;
using System.Text;

namespace Stardrift.ScoreServer;

/// <summary>
/// What a player name may be. Names travel inside the comma-separated board and are shown in other
/// players' rich-text labels, so commas and markup brackets would break or recolour those boards.
/// </summary>
public static class UsernameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>null when <paramref name="name"/> is acceptable; otherwise why not, in words a player can read.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Please enter a username";
        if (name.Contains(',')) return "Usernames cannot contain commas";
        if (name.Contains('<') || name.Contains('>')) return "Usernames cannot contain < or >";
        var length = 0;
        foreach (var rune in EnumerateRunes(name))
        {
            if (rune is null) return "Usernames cannot contain control or invisible characters";
            var category = Rune.GetUnicodeCategory(rune.Value);
            // Format characters include zero-width and bidirectional overrides: invisible, yet they reorder a board.
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
                return "Usernames cannot contain control or invisible characters";
            length++;
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "Usernames cannot start or end with a space";
        if (length < MinLength) return $"Usernames need at least {MinLength} characters";
        if (length > MaxLength) return $"Usernames can have at most {MaxLength} characters";
        return null;
    }

    /// <summary>Runes of the text; null for a lone surrogate, which no encoder can carry.</summary>
    private static IEnumerable<Rune?> EnumerateRunes(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                yield return null;
                yield break;
            }
            yield return rune;
            i += used;
        }
    }
}
