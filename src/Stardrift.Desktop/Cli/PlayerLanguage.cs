namespace Stardrift.Desktop.Cli;

/// <summary>The language the player's system asks for, as a table name ("de", "pt-BR"), or null for none.</summary>
public static class PlayerLanguage
{
    /// <summary>The first of LANGUAGE, LC_ALL, LC_MESSAGES and LANG that names a language, as POSIX systems look them up.</summary>
    public static string? FromEnvironment(Func<string, string?>? variable = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // LANGUAGE is a list ("de:en"); the others one locale ("de_DE.UTF-8", "sr_RS@latin").
            var value = variable(name)?.Split(':')[0];
            if (Code(value) is { } code) return code;
        }
        return null;
    }

    private static string? Code(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var end = locale.IndexOfAny(['.', '@']);
        var name = (end < 0 ? locale : locale[..end]).Replace('_', '-');
        return name is "C" or "POSIX" || name.Length < 2 ? null : name;
    }
}
