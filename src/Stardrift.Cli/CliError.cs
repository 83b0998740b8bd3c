namespace Stardrift.Cli;

/// <summary>A run that cannot go on, with the one line for the user and the exit code (2: bad input or environment).</summary>
public sealed class CliError : Exception
{
    public const int Usage = 2;
    public const int Failure = 1;

    public CliError(string message, int exitCode = Usage) : base(message)
    {
        ExitCode = exitCode;
        Detail = message;
    }

    private CliError(string command, string detail) : base(command + ": " + detail)
    {
        ExitCode = Usage;
        Detail = detail;
    }

    /// <summary>Bad input to <paramref name="command"/>: the line is the command's name, a colon and <paramref name="detail"/>.</summary>
    public static CliError Of(string command, string detail) => new(command, detail);

    public int ExitCode { get; }

    /// <summary>The message without the command's name in front (all of it when none was given apart).</summary>
    public string Detail { get; }
}
