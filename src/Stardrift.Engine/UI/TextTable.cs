using System.Text;
using System.Text.RegularExpressions;

namespace Stardrift.Engine.UI;

/// <summary>
/// The texts the game shows, in one language: each of the game's own texts (its English, as the code
/// writes it) with how this language shows it. The renderer passes every label through
/// <see cref="Show"/>, so a translation is a table, not a change of the code that sets the labels.
/// </summary>
/// <remarks>
/// A table is text, one entry a line: the game's text, then a tab and this language's text (the
/// English table has the game's texts alone). "#" starts a comment line; "\n", "\t" and "\\" stand for
/// a line break, a tab and a backslash. "{0}", "{1}"... stand for what the code fills in (a number, a
/// name) and are carried over into the shown text in whatever order it puts them.
/// </remarks>
public sealed class TextTable
{
    private readonly Dictionary<string, string> exact = new(StringComparer.Ordinal);
    private readonly List<(Regex Text, string Shown)> patterns = [];
    private readonly List<string> texts = [];

    private TextTable(string language) => Language = language;

    /// <summary>The language's code, as the table's file is named ("en").</summary>
    public string Language { get; }

    /// <summary>The game's texts this table has, in table order.</summary>
    public IReadOnlyList<string> Texts => texts;

    /// <summary>A table that shows every text as the game writes it.</summary>
    public static TextTable Identity(string language) => new(language);

    /// <summary>The entries of <paramref name="table"/>; a malformed line is named with its number.</summary>
    public static TextTable Parse(string language, string table)
    {
        var t = new TextTable(language);
        var number = 0;
        foreach (var raw in table.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var tab = line.IndexOf('\t');
            var text = Unescape(tab < 0 ? line : line[..tab]);
            var shown = tab < 0 ? text : Unescape(line[(tab + 1)..]);
            if (text.Trim().Length == 0) throw new FormatException($"texts/{language} line {number}: an entry needs the game's text");
            if (t.exact.ContainsKey(text) || t.patterns.Any(p => p.Text.ToString() == Pattern(text)))
                throw new FormatException($"texts/{language} line {number}: \"{text}\" is in the table twice");
            foreach (var stray in Placeholders(shown).Except(Placeholders(text)))
                throw new FormatException($"texts/{language} line {number}: {{{stray}}} is not in the game's text");
            t.texts.Add(text);
            if (Placeholders(text).Count > 0) t.patterns.Add((new Regex(Pattern(text), RegexOptions.Singleline | RegexOptions.CultureInvariant), shown));
            else t.exact[text] = shown;
        }
        return t;
    }

    /// <summary>How this language shows <paramref name="text"/>; a text the table lacks is shown as written.</summary>
    public string Show(string text)
    {
        if (text.Length == 0) return text;
        if (exact.TryGetValue(text, out var shown)) return shown;
        foreach (var (pattern, into) in patterns)
        {
            var match = pattern.Match(text);
            if (match.Success) return Fill(into, match);
        }
        return text;
    }

    /// <summary>Whether the table has an entry for <paramref name="text"/> (exactly or with its filled-in parts).</summary>
    public bool Covers(string text) => exact.ContainsKey(text) || patterns.Any(p => p.Text.IsMatch(text));

    private static string Fill(string shown, Match match)
    {
        var text = new StringBuilder(shown.Length + 16);
        for (var i = 0; i < shown.Length; i++)
        {
            if (shown[i] == '{' && i + 2 < shown.Length && char.IsAsciiDigit(shown[i + 1]) && shown[i + 2] == '}')
            {
                text.Append(match.Groups["p" + shown[i + 1]].Value);
                i += 2;
            }
            else text.Append(shown[i]);
        }
        return text.ToString();
    }

    private static List<char> Placeholders(string text)
    {
        var found = new List<char>();
        for (var i = 0; i + 2 < text.Length; i++)
            if (text[i] == '{' && char.IsAsciiDigit(text[i + 1]) && text[i + 2] == '}') found.Add(text[i + 1]);
        return found;
    }

    /// <summary>The text as a whole-text pattern: each placeholder takes one or more characters.</summary>
    private static string Pattern(string text)
    {
        var pattern = new StringBuilder("^");
        var seen = new HashSet<char>();
        var start = 0;
        for (var i = 0; i + 2 < text.Length; i++)
        {
            if (text[i] != '{' || !char.IsAsciiDigit(text[i + 1]) || text[i + 2] != '}') continue;
            pattern.Append(Regex.Escape(text[start..i]));
            pattern.Append(seen.Add(text[i + 1]) ? $"(?<p{text[i + 1]}>.+?)" : $"\\k<p{text[i + 1]}>");
            start = i + 3;
            i += 2;
        }
        return pattern.Append(Regex.Escape(text[start..])).Append('$').ToString();
    }

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var text = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 == s.Length) { text.Append(s[i]); continue; }
            text.Append(s[++i] switch { 'n' => '\n', 't' => '\t', _ => s[i] });
        }
        return text.ToString();
    }
}
