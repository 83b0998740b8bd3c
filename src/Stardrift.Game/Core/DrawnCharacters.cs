namespace Stardrift.Game.Core;

/// <summary>
/// The characters the game's font draws: Latin (with Extended-A and -B), Greek, Cyrillic and the few
/// signs its own texts use. A username must keep to them, since other players see it on their boards.
/// The score service keeps the same list (a test holds the two equal).
/// </summary>
public static class DrawnCharacters
{
    /// <summary>First and last code point of each range, ascending.</summary>
    public static readonly IReadOnlyList<(int First, int Last)> Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F),
        // Greek and Coptic, without its unassigned gaps.
        (0x370, 0x377), (0x37A, 0x37F), (0x384, 0x38A), (0x38C, 0x38C), (0x38E, 0x3A1), (0x3A3, 0x3FF),
        (0x400, 0x4FF),
        (0x2013, 0x2014), (0x2018, 0x2019), (0x201C, 0x201D), (0x2022, 0x2022), (0x2026, 0x2026), (0x20AC, 0x20AC),
        (0x2190, 0x2193), (0x221E, 0x221E), (0x2605, 0x2606), (0x2713, 0x2713), (0x2717, 0x2717),
    ];

    public static bool IsDrawn(int codePoint)
    {
        foreach (var (first, last) in Ranges)
        {
            if (codePoint < first) return false;
            if (codePoint <= last) return true;
        }
        return false;
    }

    /// <summary>Every drawn code point, ascending.</summary>
    public static int[] All() => Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    /// <summary>null when the game draws every character of the name; otherwise which it cannot, by number (the character itself would not show).</summary>
    public static string? Refusal(string name)
    {
        var missing = name.EnumerateRunes().Select(r => r.Value).Where(c => !IsDrawn(c)).Distinct().ToList();
        if (missing.Count == 0) return null;
        var which = string.Join(", ", missing.Take(3).Select(c => $"U+{c:X4}")) + (missing.Count > 3 ? ", ..." : "");
        return $"Usernames cannot contain {which}: the game cannot draw {(missing.Count == 1 ? "it" : "them")}";
    }
}
