/*
 * Runs the chosen benches one after another in name order and turns missed goals into the exit
 * code; started with the child flag, the same program acts as a service process instead.
 */
using System.Reflection;
using Stardrift.Bench;

// Plain timed harness: every IBench in this assembly, or those whose name contains an argument.
if (args is [UploadMemoryBench.ChildFlag, var serviceDir, .. var db]) return UploadMemoryBench.RunChild(serviceDir, db.FirstOrDefault());
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();
// A filter that matches nothing exits with 1, distinct from the 2 for missed goals.
if (benches.Count == 0)
{
    Console.Error.WriteLine("no benchmark matches " + string.Join(' ', args));
    return 1;
}
var failed = 0;
foreach (var bench in benches)
{
    var report = new BenchReport(bench.Name);
    bench.Run(report);
    report.Print(Console.Out);
    if (!report.GoalsMet) failed++;
}
return failed == 0 ? 0 : 2;
