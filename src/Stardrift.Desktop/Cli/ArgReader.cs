using System.Globalization;

namespace Stardrift.Desktop.Cli;

/// <summary>Walks the arguments of one command: options with values ("--x V" or "--x=V") and positionals.</summary>
public sealed class ArgReader(IReadOnlyList<string> args, string command)
{
    private int index;
    private string? inlineValue;

    public string Command { get; } = command;

    /// <summary>The next argument; an option's "=value" is split off for <see cref="Value"/>.</summary>
    public bool Next(out string arg)
    {
        inlineValue = null;
        if (index >= args.Count)
        {
            arg = "";
            return false;
        }
        arg = args[index++];
        if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
        {
            inlineValue = arg[(eq + 1)..];
            arg = arg[..eq];
        }
        return true;
    }

    /// <summary>Everything after a "--": plain arguments even when they start with a dash.</summary>
    public IEnumerable<string> Rest()
    {
        while (index < args.Count) yield return args[index++];
    }

    public bool IsOption(string arg) => arg.StartsWith('-') && arg.Length > 1;

    /// <summary>The value of option <paramref name="option"/>; a missing one is a usage error.</summary>
    public string Value(string option)
    {
        if (inlineValue is { } v)
        {
            inlineValue = null;
            if (v.Length == 0) throw Missing(option);
            return v;
        }
        if (index >= args.Count || (args[index].StartsWith("--", StringComparison.Ordinal) && args[index].Length > 2))
            throw Missing(option);
        // An empty value (--data-dir "") names nothing: no option of ours takes one.
        if (args[index].Trim().Length == 0) throw new CliError($"{Command}: {option} needs a value, not an empty text (see stardrift --help)");
        return args[index++];
    }

    /// <summary>Rejects "--flag=value" on an option that takes no value.</summary>
    public void NoValue(string option)
    {
        if (inlineValue is not null) throw new CliError($"{Command}: {option} takes no value");
    }

    public int IntValue(string option, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Value(option);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new CliError(max < int.MaxValue
                ? $"{Command}: {option} needs a whole number from {min} to {max}, not '{text}'"
                : min > 0
                    ? $"{Command}: {option} needs a whole number of at least {min}, not '{text}'"
                    : $"{Command}: {option} needs a whole number, not '{text}'");
        return n;
    }

    public CliError Unknown(string arg) => IsOption(arg)
        ? new CliError($"{Command}: unknown option '{arg}' (see stardrift --help)")
        : new CliError($"{Command}: unexpected argument '{arg}' (see stardrift --help)");

    private CliError Missing(string option) => new($"{Command}: {option} needs a value (see stardrift --help)");
}
