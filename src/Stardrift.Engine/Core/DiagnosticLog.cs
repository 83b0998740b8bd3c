namespace Stardrift.Engine.Core;

/// <summary>The game's fixed diagnostic lines, captured in order (tests and the run report read them).</summary>
public sealed class DiagnosticLog
{
    private readonly List<string> lines = [];

    /// <summary>Called for every line as it is written (console, log file).</summary>
    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Older lines are dropped beyond this many, so a long session cannot grow without bound.</summary>
    public int Capacity { get; set; } = 20000;

    public void Write(string line)
    {
        if (lines.Count >= Capacity) lines.RemoveRange(0, Capacity / 4);
        lines.Add(line);
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);
    public bool Any(Func<string, bool> predicate) => lines.Any(predicate);
    public void Clear() => lines.Clear();
}
