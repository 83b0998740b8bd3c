/*
 * Compares UnicodeNfc with Unicode's published test data in two passes. DerivedAge.txt first gives
 * the set of characters that the tables' version knows. The first pass runs the lines of the
 * conformance file made only of those characters; the second takes each known character that had
 * no line of its own and expects it to stay unchanged. Mismatches are collected and reported
 * together at the end, and both loops stop early once more than twenty have piled up.
 */
using System.Diagnostics;
using System.Globalization;
using Stardrift.ScoreServer.Names;

namespace Stardrift.ScoreServer.Tests.Names;

/// <summary>
/// The service's own NFC and NFD against Unicode's conformance file (Debian's unicode-data package),
/// for every character of the Unicode version the tables were made from.
/// </summary>
public sealed class NormalisationConformanceTests
{
    internal const string Folder = "/usr/share/unicode";

    [NormalisationDataFact]
    public void Composition_and_decomposition_match_the_conformance_file()
    {
        var known = KnownCodePoints();
        var listed = new HashSet<int>();
        var failures = new List<string>();
        var checkedLines = 0;
        foreach (var line in NormalisationDataFactAttribute.ReadTest())
        {
            if (line.Length == 0 || line[0] is '#' or '@') continue;
            var columns = line.Split(';').Take(5).Select(Points).ToArray();
            // Noted before the version check below. Only a source of a single character counts, as
            // a sequence says nothing about its characters taken alone.
            if (columns[0].Length == 1) listed.Add(columns[0][0]);
            // A line of characters newer than the tables tests the tables' version, not the code.
            if (!columns.All(c => c.All(known.Contains))) continue;
            checkedLines++;
            // The columns are source, NFC, NFD, NFKC and NFKD. For U+212B, c2 and c4 are 00C5, and
            // c3 and c5 are 0041 030A. Compatibility forms can differ from the source for good, so
            // c4 and c5 are only compared with each other.
            var (c1, c2, c3, c4, c5) = (Text(columns[0]), Text(columns[1]), Text(columns[2]), Text(columns[3]), Text(columns[4]));
            Expect(c2, UnicodeNfc.Nfc, c1, c2, c3);
            Expect(c4, UnicodeNfc.Nfc, c4, c5);
            Expect(c3, UnicodeNfc.Nfd, c1, c2, c3);
            Expect(c5, UnicodeNfc.Nfd, c4, c5);
            if (failures.Count > 20) break;
        }
        // Every other character is its own NFC and NFD.
        foreach (var point in known)
        {
            // DerivedAge.txt lists the surrogates as well, and ConvertFromUtf32 throws for them.
            if (listed.Contains(point) || point is >= 0xD800 and <= 0xDFFF) continue;
            var x = char.ConvertFromUtf32(point);
            Expect(x, UnicodeNfc.Nfc, x);
            Expect(x, UnicodeNfc.Nfd, x);
            if (failures.Count > 20) break;
        }
        // Without this floor, a file that was empty or skipped almost entirely would pass with no
        // failures.
        Assert.True(checkedLines > 15_000, $"only {checkedLines} lines of the conformance file were for Unicode {UnicodeData.Version}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        void Expect(string expected, Func<string, string> form, params string[] inputs)
        {
            foreach (var input in inputs)
                if (form(input) is var got && got != expected)
                    failures.Add($"{form.Method.Name}({Hex(input)}) = {Hex(got)}, not {Hex(expected)}");
        }
    }

    /// <summary>Code points assigned in the tables' Unicode version, from DerivedAge.txt.</summary>
    private static HashSet<int> KnownCodePoints()
    {
        var version = Version.Parse(UnicodeData.Version);
        var known = new HashSet<int>();
        foreach (var line in File.ReadLines(Path.Combine(Folder, "DerivedAge.txt")))
        {
            var data = line.Split('#')[0];
            if (data.Trim().Length == 0) continue;
            var fields = data.Split(';', StringSplitOptions.TrimEntries);
            // Versions are compared as numbers, so 10.0 comes after 9.0, which a comparison of
            // text would get wrong.
            if (Version.Parse(fields[1]) > version) continue;
            // "0000..001F" gives 0 to 31, both ends included; a lone "00AD" is a range of one.
            var range = fields[0].Split("..");
            var first = Code(range[0]);
            var last = range.Length > 1 ? Code(range[1]) : first;
            for (var point = first; point <= last; point++) known.Add(point);
        }
        return known;
    }

    private static int[] Points(string column) =>
        column.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Code).ToArray();

    private static int Code(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static string Text(int[] points) => string.Concat(points.Select(char.ConvertFromUtf32));

    /// <summary>
    /// Goes by runes, so a surrogate pair prints as one code point, in the notation of the
    /// conformance file.
    /// </summary>
    private static string Hex(string text) => string.Join(' ', text.EnumerateRunes().Select(r => r.Value.ToString("X4")));
}

/// <summary>Runs when Unicode's data files are on the machine (test.sh installs them as root).</summary>
public sealed class NormalisationDataFactAttribute : FactAttribute
{
    private static readonly string Plain = Path.Combine(NormalisationConformanceTests.Folder, "NormalizationTest.txt");

    /// <summary>
    /// The test reads both files, so either one missing skips it; the conformance file may be plain
    /// or compressed.
    /// </summary>
    public NormalisationDataFactAttribute()
    {
        if (!File.Exists(Plain) && !File.Exists(Plain + ".bz2"))
            Skip = $"{Plain} is missing (apt-get install unicode-data)";
        else if (!File.Exists(Path.Combine(NormalisationConformanceTests.Folder, "DerivedAge.txt")))
            Skip = $"{NormalisationConformanceTests.Folder}/DerivedAge.txt is missing (apt-get install unicode-data)";
    }

    /// <summary>The file's lines; Debian ships it compressed.</summary>
    public static IEnumerable<string> ReadTest()
    {
        if (File.Exists(Plain)) return File.ReadLines(Plain);
        using var bzcat = Process.Start(new ProcessStartInfo("bzcat", [Plain + ".bz2"]) { RedirectStandardOutput = true })!;
        // The output is read to its end before the wait, since bzcat would block on a full pipe.
        // Collecting the lines also lets the exit code be checked before any is used.
        var lines = new List<string>();
        while (bzcat.StandardOutput.ReadLine() is { } line) lines.Add(line);
        bzcat.WaitForExit();
        Assert.Equal(0, bzcat.ExitCode);
        return lines;
    }
}
