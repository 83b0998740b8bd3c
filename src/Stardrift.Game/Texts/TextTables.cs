using Stardrift.Engine.UI;

namespace Stardrift.Game.Texts;

/// <summary>
/// The tables of shown texts, one a language, shipped inside the game assembly as "Texts/" + code
/// (the files beside this one: en.txt, and a translation is one more file). English is the game's
/// own; a language without a table is shown in English.
/// </summary>
public static class TextTables
{
    public const string English = "en";

    /// <summary>The languages that have a table.</summary>
    public static IEnumerable<string> Languages() =>
        typeof(TextTables).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Texts/", StringComparison.Ordinal))
            .Select(n => n["Texts/".Length..])
            .Order(StringComparer.Ordinal);

    /// <summary>The table of <paramref name="language"/> ("de", "pt-BR"...), else of its main language ("pt"), else English's.</summary>
    public static TextTable For(string? language)
    {
        foreach (var code in Candidates(language))
            if (Load(code) is { } table) return table;
        return Load(English) ?? TextTable.Identity(English);
    }

    public static TextTable? Load(string language)
    {
        using var stream = typeof(TextTables).Assembly.GetManifestResourceStream("Texts/" + language);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return TextTable.Parse(language, reader.ReadToEnd());
    }

    private static IEnumerable<string> Candidates(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) yield break;
        yield return language;
        if (language.IndexOf('-') is var dash and > 0) yield return language[..dash];
    }
}
