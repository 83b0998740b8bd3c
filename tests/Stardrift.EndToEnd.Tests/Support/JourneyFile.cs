namespace Stardrift.EndToEnd.Tests.Support;

/// <summary>
/// A journey of tests/journeys made of whole runs of the real binary: one stardrift command a line
/// ("#" starts a comment), all against one data folder that the runner adds. "{report}" stands for the
/// journey's report file and "{journeys}" for the folder of the journeys (for input scripts).
/// </summary>
public sealed class JourneyFile
{
    private JourneyFile(string name, IReadOnlyList<string[]> steps)
    {
        Name = name;
        Steps = steps;
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "journeys");

    public string Name { get; }
    public IReadOnlyList<string[]> Steps { get; }

    public static JourneyFile Load(string name)
    {
        var steps = File.ReadAllLines(Path.Combine(Folder, name + ".txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToList();
        return new JourneyFile(name, steps);
    }

    /// <summary>Runs every step in order; each must exit with 0.</summary>
    public void Run(string dataDir, string report, TimeSpan perStep)
    {
        foreach (var step in Steps)
        {
            var args = step.Select(a => a.Replace("{report}", report, StringComparison.Ordinal).Replace("{journeys}", Folder, StringComparison.Ordinal))
                .Concat(["--data-dir", dataDir]).ToList();
            var run = StardriftProcess.Run(args, timeout: perStep);
            Assert.True(run.ExitCode == 0, $"{Name}: stardrift {string.Join(' ', step)}\n{run}");
        }
    }
}
