using System.Globalization;

namespace Stardrift.Cli;

/// <summary>The value given to one option, with the checks the commands share.</summary>
public readonly struct OptionValue(string command, string option, string text)
{
    public string Command { get; } = command;
    public string Option { get; } = option;
    public string Text { get; } = text;

    public override string ToString() => Text;

    /// <summary>A whole number in range; otherwise a usage error naming the range.</summary>
    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw Fail(max < int.MaxValue
                ? $"{Option} needs a whole number from {min} to {max}, not '{Text}'"
                : min > 0
                    ? $"{Option} needs a whole number of at least {min}, not '{Text}'"
                    : $"{Option} needs a whole number, not '{Text}'");
        return n;
    }

    /// <summary>A usage error of this command, <paramref name="detail"/> without the command's name.</summary>
    public CliError Fail(string detail) => CliError.Of(Command, detail);
}
