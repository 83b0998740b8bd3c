using System.Globalization;
using System.Text.RegularExpressions;

namespace Stardrift.Game.Core;

/// <summary>A description file (a course, the home world's platforms) that cannot be read; the message names the file and line.</summary>
public sealed class DescriptionException : FormatException
{
    public DescriptionException(string file, int line, string problem) : base($"{file} line {line}: {problem}")
    {
        File = file;
        Line = line;
    }

    /// <summary>A fault of the whole file, such as a missing line.</summary>
    public DescriptionException(string file, string problem) : base($"{file}: {problem}") => File = file;

    public string File { get; }
    /// <summary>The line at fault, from 1; 0 when the fault is the whole file's.</summary>
    public int Line { get; }
}

/// <summary>One line of a description: its first word says what it is, the words after it are its values.</summary>
public sealed partial class DescriptionLine(string file, int line, IReadOnlyList<string> words)
{
    public string File { get; } = file;
    /// <summary>The line's number in its file, from 1.</summary>
    public int Line { get; } = line;
    public IReadOnlyList<string> Words { get; } = words;
    public string Word => Words[0];
    /// <summary>How many values follow the first word.</summary>
    public int Values => Words.Count - 1;

    public DescriptionException Error(string problem) => new(File, Line, problem);

    /// <summary>Holds the line to <paramref name="min"/>..<paramref name="max"/> values; <paramref name="takes"/> says which.</summary>
    public void Expect(int min, int max, string takes)
    {
        if (Values < min || Values > max) throw Error($"'{Word}' takes {takes}");
    }

    /// <summary>The value at <paramref name="index"/> (from 1) as a number: digits, an optional sign and decimal point, read the same in every culture.</summary>
    public float Number(int index, string what)
    {
        var text = Words[index];
        if (!DecimalPattern().IsMatch(text)) throw Error($"'{text}' is no number (the {what})");
        return float.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    public float Number(int index, string what, float absent) => index <= Values ? Number(index, what) : absent;

    public float Positive(int index, string what)
    {
        var value = Number(index, what);
        if (value <= 0f) throw Error($"the {what} must be more than 0, not {Words[index]}");
        return value;
    }

    public int Count(int index, string what)
    {
        var text = Words[index];
        if (!DigitsPattern().IsMatch(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw Error($"'{text}' is no whole number (the {what})");
        return value;
    }

    /// <summary>The value at <paramref name="index"/> as one of <paramref name="names"/>.</summary>
    public T Choice<T>(int index, string what, IReadOnlyDictionary<string, T> names)
    {
        if (names.TryGetValue(Words[index], out var value)) return value;
        throw Error($"'{Words[index]}' is no {what} ({string.Join(", ", names.Keys)})");
    }

    /// <summary>The value at <paramref name="index"/> as a name of <typeparamref name="T"/>, spelled as the game spells it.</summary>
    public T Name<T>(int index, string what) where T : struct, Enum =>
        Choice(index, what, Enum.GetValues<T>().ToDictionary(v => v.ToString(), v => v, StringComparer.Ordinal));

    /// <summary>The words from <paramref name="index"/> on, joined by single spaces.</summary>
    public string Rest(int index) => string.Join(' ', Words.Skip(index));

    [GeneratedRegex(@"^-?[0-9]+(\.[0-9]+)?$")]
    private static partial Regex DecimalPattern();

    [GeneratedRegex(@"^[0-9]+$")]
    private static partial Regex DigitsPattern();
}

/// <summary>
/// The lines of a description file: "#" starts a comment to the end of the line, words are parted by
/// spaces or tabs, and empty lines are skipped.
/// </summary>
public static class DescriptionText
{
    public static IEnumerable<DescriptionLine> Lines(string file, string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0) yield return new DescriptionLine(file, i + 1, words);
        }
    }
}
