using System.Diagnostics;

namespace Stardrift.Bench;

/// <summary>One benchmark; found by reflection, so adding a bench is adding a file.</summary>
public interface IBench
{
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures and goals of one bench run.</summary>
public sealed class BenchReport(string name)
{
    private readonly List<string> lines = [];
    public bool GoalsMet { get; private set; } = true;

    public void Figure(string label, double value, string unit) =>
        lines.Add($"  {label}: {value:0.###} {unit}");

    /// <summary>Records a goal; a missed goal makes the harness exit non-zero.</summary>
    public void Goal(string label, double value, string unit, double atLeast = double.NegativeInfinity, double atMost = double.PositiveInfinity)
    {
        var ok = value >= atLeast && value <= atMost;
        GoalsMet &= ok;
        var bound = !double.IsInfinity(atLeast) ? $">= {atLeast}" : $"<= {atMost}";
        lines.Add($"  {label}: {value:0.###} {unit} (goal {bound}) {(ok ? "ok" : "MISSED")}");
    }

    /// <summary>Median wall time of <paramref name="runs"/> runs of <paramref name="body"/>, after one warm-up.</summary>
    public static TimeSpan Median(int runs, Action body)
    {
        body();
        var times = new List<TimeSpan>(runs);
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            times.Add(sw.Elapsed);
        }
        times.Sort();
        return times[runs / 2];
    }

    public void Print(TextWriter o)
    {
        o.WriteLine($"{name}{(GoalsMet ? "" : "  [goal missed]")}");
        foreach (var l in lines) o.WriteLine(l);
    }
}
