namespace Stardrift.Cli;

/// <summary>
/// The lines a command says about arguments it cannot take, each without the command's name in front.
/// The game's commands share the defaults; the score service keeps the wording its operators know.
/// </summary>
public sealed record SyntaxMessages
{
    public Func<string, string> UnknownOption { get; init; } = arg => $"unknown option '{arg}' (see stardrift --help)";
    public Func<string, string> UnexpectedArgument { get; init; } = arg => $"unexpected argument '{arg}' (see stardrift --help)";
    public Func<string, string> MissingValue { get; init; } = option => $"{option} needs a value (see stardrift --help)";
    public Func<string, string> EmptyValue { get; init; } = option => $"{option} needs a value, not an empty text (see stardrift --help)";
    public Func<string, string> TakesNoValue { get; init; } = option => $"{option} takes no value";

    public static SyntaxMessages Default { get; } = new();
}
