namespace Stardrift.Desktop.Cli;

/// <summary>A run that cannot go on, with the message for the player and the exit code (2: bad input or environment).</summary>
public sealed class CliError(string message, int exitCode = CliError.Usage) : Exception(message)
{
    public const int Usage = 2;
    public const int Failure = 1;

    public int ExitCode { get; } = exitCode;
}
