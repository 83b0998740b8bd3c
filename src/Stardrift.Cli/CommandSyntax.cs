using System.Globalization;
using System.Text;

namespace Stardrift.Cli;

/// <summary>
/// What one command takes: its options, each with its help line and what it does with its value, and
/// its plain arguments. Both "--opt value" and "--opt=value" are read, "--help" (or "-h") anywhere
/// asks for the help made from the same table, "--" ends the options. The first wrong argument ends
/// the parse with one line (<see cref="CliError"/>).
/// </summary>
public sealed class CommandSyntax(string name, string synopsis, string summary)
{
    private readonly List<OptionRule> options = [];
    private readonly List<string> notes = [];
    private Action<string>? arguments;

    /// <summary>The command as messages name it, e.g. "stardrift play".</summary>
    public string Name { get; } = name;

    /// <summary>How it is called, e.g. "stardrift [play] [options]"; several lines for several forms.</summary>
    public string Synopsis { get; } = synopsis;

    public string Summary { get; } = summary;

    public SyntaxMessages Messages { get; init; } = SyntaxMessages.Default;

    public IReadOnlyList<OptionRule> Options => options;

    /// <summary>An option with a value ("--frames N"); <paramref name="help"/> may run over several lines.</summary>
    public CommandSyntax Option(string option, string valueName, string help, Action<OptionValue> take)
    {
        Add(new OptionRule(option, valueName, help, take));
        return this;
    }

    /// <summary>An option without a value ("--headless"); "--headless=yes" is refused.</summary>
    public CommandSyntax Flag(string option, string help, Action take)
    {
        Add(new OptionRule(option, null, help, _ => take()));
        return this;
    }

    /// <summary>What to do with each plain argument; without it a plain argument is unexpected.</summary>
    public CommandSyntax Arguments(Action<string> take)
    {
        arguments = take;
        return this;
    }

    /// <summary>Keeps <paramref name="option"/> out of the help: it is read only to be refused with a better line than "unknown".</summary>
    public CommandSyntax Hide(string option)
    {
        var i = options.FindIndex(o => o.Name == option);
        if (i < 0) throw new InvalidOperationException($"{Name} has no option {option}");
        options[i] = options[i] with { Hidden = true };
        return this;
    }

    /// <summary>A line of help shown after the options.</summary>
    public CommandSyntax Note(string line)
    {
        notes.Add(line);
        return this;
    }

    /// <summary>A usage error of this command, <paramref name="detail"/> without the command's name.</summary>
    public CliError Fail(string detail) => CliError.Of(Name, detail);

    /// <summary>Whether <paramref name="args"/> ask for the help, without reading anything else.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg == "--") return false;
            if (arg is "--help" or "-h") return true;
        }
        return false;
    }

    /// <summary>Reads <paramref name="args"/> in order; false when the help was asked for (nothing was taken then).</summary>
    public bool Parse(IReadOnlyList<string> args)
    {
        if (AsksForHelp(args)) return false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                for (i++; i < args.Count; i++) TakeArgument(args[i]);
                break;
            }
            if (!IsOption(arg))
            {
                TakeArgument(arg);
                continue;
            }
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var rule = Find(arg) ?? throw Fail(Messages.UnknownOption(arg));
            if (rule.ValueName is null)
            {
                if (inline is not null) throw Fail(Messages.TakesNoValue(arg));
                rule.Take(new OptionValue(Name, arg, ""));
                continue;
            }
            string value;
            if (inline is not null)
            {
                if (inline.Length == 0) throw Fail(Messages.MissingValue(arg));
                value = inline;
            }
            else
            {
                if (i + 1 >= args.Count || LooksLikeOption(args[i + 1])) throw Fail(Messages.MissingValue(arg));
                value = args[++i];
            }
            // An empty value (--data-dir "") names nothing: no option of ours takes one.
            if (value.Trim().Length == 0) throw Fail(Messages.EmptyValue(arg));
            rule.Take(new OptionValue(Name, arg, value));
        }
        return true;
    }

    /// <summary>The command's own help: how it is called, what it does, its options.</summary>
    public string Help
    {
        get
        {
            var text = new StringBuilder();
            var lines = Synopsis.Split('\n');
            text.Append("usage: ").AppendLine(lines[0]);
            foreach (var more in lines.Skip(1)) text.Append("       ").AppendLine(more);
            foreach (var line in Summary.Split('\n')) text.Append("  ").AppendLine(line);
            text.AppendLine();
            text.AppendLine("options:");
            text.Append(OptionsHelp);
            return text.ToString().TrimEnd() + Environment.NewLine;
        }
    }

    /// <summary>The options, one a line with its help beside it, and the notes after them.</summary>
    public string OptionsHelp
    {
        get
        {
            var text = new StringBuilder();
            var shown = options.Where(o => !o.Hidden).Append(new OptionRule("--help", null, "this text", _ => { })).ToList();
            var width = Math.Min(24, shown.Max(s => s.Label.Length) + 4);
            foreach (var s in shown)
            {
                var help = s.Help.Split('\n');
                var left = "  " + s.Label;
                // A label too long for the column stands on a line of its own.
                if (left.Length >= width) text.AppendLine(left).Append(' ', width).AppendLine(help[0]);
                else text.Append(left.PadRight(width)).AppendLine(help[0]);
                foreach (var more in help.Skip(1)) text.Append(' ', width).AppendLine(more);
            }
            foreach (var note in notes) text.AppendLine(note);
            return text.ToString();
        }
    }

    private void Add(OptionRule rule)
    {
        if (Find(rule.Name) is not null) throw new InvalidOperationException($"{Name} has two options {rule.Name}");
        options.Add(rule);
    }

    private OptionRule? Find(string option) => options.FirstOrDefault(o => o.Name == option);

    private void TakeArgument(string arg)
    {
        if (arguments is null) throw Fail(IsOption(arg) ? Messages.UnknownOption(arg) : Messages.UnexpectedArgument(arg));
        arguments(arg);
    }

    /// <summary>"-x" and "--x" are options; a negative number ("-5") is a plain argument.</summary>
    private static bool IsOption(string arg) =>
        arg.StartsWith('-') && arg.Length > 1 && !double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    // The next argument is the value unless it is plainly the next option ("--frames --headless").
    private static bool LooksLikeOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2;
}

/// <summary>One option of a command: its name, the name of its value (null: it takes none), its help.</summary>
public sealed record OptionRule(string Name, string? ValueName, string Help, Action<OptionValue> Take)
{
    public bool Hidden { get; init; }

    public string Label => ValueName is null ? Name : Name + " " + ValueName;
}
