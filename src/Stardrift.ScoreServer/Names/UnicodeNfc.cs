using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Stardrift.ScoreServer.Names;

/// <summary>
/// Canonical decomposition and composition (NFD, NFC) from the tables in <see cref="UnicodeData"/>.
/// The service runs with invariant globalization, where <see cref="string.Normalize()"/> returns its
/// input unchanged, yet "René" typed composed and typed decomposed must be one name.
/// </summary>
internal static class UnicodeNfc
{
    // Hangul syllables decompose by arithmetic, not by table.
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    /// <summary>
    /// TCount includes the case of no trailing consonant, so TBase lies one below the first real
    /// one. NCount is 588 and SCount 11172.
    /// </summary>
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    private static readonly Tables Data = new();

    // Below U+0300 there is no mark, so such text is already composed; below U+00C0 there is no
    // accented letter either, so it is also already decomposed ("Ì" U+00CC is I and a grave).
    public static string Nfc(string text) => AllBelow(text, '\u0300') ? text : Compose(Decompose(text));

    public static string Nfd(string text) => AllBelow(text, '\u00C0') ? text : ToText(Decompose(text));

    /// <summary>
    /// A point missing from the table has class 0: it is a starter, and marks never sort across it.
    /// </summary>
    public static int CombiningClass(int codePoint) => Data.Classes.TryGetValue(codePoint, out var c) ? c : 0;

    private static bool AllBelow(string text, char limit)
    {
        foreach (var c in text)
            if (c >= limit) return false;
        return true;
    }

    private static List<int> Decompose(string text)
    {
        var points = new List<int>(text.Length + 4);
        foreach (var rune in text.EnumerateRunes()) Append(points, rune.Value);
        // Canonical order: within each run of marks, a stable sort by combining class. The run is
        // sorted whole rather than mark by mark, so a long run of marks costs n log n, not n squared.
        for (var start = 0; start < points.Count; start++)
        {
            if (CombiningClass(points[start]) == 0) continue;
            var end = start + 1;
            while (end < points.Count && CombiningClass(points[end]) != 0) end++;
            if (end - start > 1)
            {
                var run = points.GetRange(start, end - start).OrderBy(CombiningClass).ToArray();
                for (var i = 0; i < run.Length; i++) points[start + i] = run[i];
            }
            start = end;
        }
        return points;
    }

    private static void Append(List<int> points, int codePoint)
    {
        if (codePoint is >= SBase and < SBase + SCount)
        {
            // For U+D55C s is 10588: 18 leading, 0 vowel, 4 trailing, giving U+1112 U+1161 U+11AB.
            var s = codePoint - SBase;
            points.Add(LBase + s / NCount);
            points.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) points.Add(TBase + s % TCount);
            return;
        }
        if (Data.Decompositions.TryGetValue(codePoint, out var parts))
        {
            // Parts can have entries of their own, hence the recursion; it ends only if no entry
            // leads back to itself.
            foreach (var part in parts) Append(points, part);
            return;
        }
        points.Add(codePoint);
    }

    private static string Compose(List<int> points)
    {
        if (points.Count == 0) return "";
        var result = new List<int>(points.Count) { points[0] };
        var starter = 0;
        // Class of the last point kept after the starter, 0 if none. The 256 below exceeds any
        // byte class, so nothing joins until a real starter arrives.
        var lastClass = CombiningClass(points[0]);
        // A leading mark has no starter to join.
        if (lastClass != 0) lastClass = 256;
        for (var i = 1; i < points.Count; i++)
        {
            var point = points[i];
            var pointClass = CombiningClass(point);
            // Joins the starter unless a mark of the same or a higher class, or another starter, stands between.
            if ((lastClass < pointClass || lastClass == 0) && Composite(result[starter], point) is { } composite)
            {
                // lastClass stays as it was, because an absorbed point no longer stands between
                // the starter and the next mark.
                result[starter] = composite;
                continue;
            }
            if (pointClass == 0) starter = result.Count;
            lastClass = pointClass;
            result.Add(point);
        }
        return ToText(result);
    }

    private static int? Composite(int first, int second)
    {
        if (first is >= LBase and < LBase + LCount && second is >= VBase and < VBase + VCount)
            return SBase + ((first - LBase) * VCount + (second - VBase)) * TCount;
        // Only a syllable without a trailing consonant can take one: U+D558 plus U+11AB gives
        // U+D55C.
        if (first is >= SBase and < SBase + SCount && (first - SBase) % TCount == 0 && second is > TBase and < TBase + TCount)
            return first + (second - TBase);
        // A code point fits in 21 bits, so the pair packs into one long without clashes. The
        // Tables constructor must build its keys the same way.
        return Data.Compositions.TryGetValue(((long)first << 21) | (uint)second, out var composite) ? composite : null;
    }

    private static string ToText(List<int> points)
    {
        var builder = new StringBuilder(points.Count);
        foreach (var point in points) builder.Append(new Rune(point).ToString());
        return builder.ToString();
    }

    private sealed class Tables
    {
        public readonly FrozenDictionary<int, int[]> Decompositions;
        public readonly FrozenDictionary<long, int> Compositions;
        public readonly FrozenDictionary<int, byte> Classes;

        public Tables()
        {
            var decompositions = new Dictionary<int, int[]>();
            var compositions = new Dictionary<long, int>();
            var classes = new Dictionary<int, byte>();
            foreach (var entry in UnicodeData.Decompositions.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var mark = entry.IndexOfAny(['=', ':']);
                var code = Hex(entry[..mark]);
                var parts = entry[(mark + 1)..].Split(' ').Select(Hex).ToArray();
                decompositions[code] = parts;
                // Entries with '=' also compose and need two parts; those with ':' only decompose.
                if (entry[mark] == '=') compositions[((long)parts[0] << 21) | (uint)parts[1]] = code;
            }
            foreach (var range in UnicodeData.CombiningClasses.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = range.Split(' ');
                var value = byte.Parse(f[2], CultureInfo.InvariantCulture);
                // Both ends of the range are inclusive and hexadecimal, while the class is
                // decimal.
                for (var code = Hex(f[0]); code <= Hex(f[1]); code++) classes[code] = value;
            }
            Decompositions = decompositions.ToFrozenDictionary();
            Compositions = compositions.ToFrozenDictionary();
            Classes = classes.ToFrozenDictionary();
        }

        private static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
