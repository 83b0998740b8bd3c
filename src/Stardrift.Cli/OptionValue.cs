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

    /// <summary>A number in range; otherwise a usage error naming the range.</summary>
    public float Float(float min, float max)
    {
        if (!float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
            throw Fail($"{Option} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{Text}'");
        return f;
    }

    /// <summary>A usage error of this command, <paramref name="detail"/> without the command's name.</summary>
    public CliError Fail(string detail) => CliError.Of(Command, detail);
}
