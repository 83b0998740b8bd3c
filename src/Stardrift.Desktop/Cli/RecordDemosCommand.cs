/*
 * Records demonstration runs of the chosen levels and writes each as a ghost file into one folder.
 * Run settles the arguments and the target folder first, so a wrong level or an unusable folder
 * ends the command before any driving starts. DemoRecorder then drives the levels and calls back
 * here to save each run and to print its progress lines. Bad arguments throw CliError, while a
 * failed recording or write returns a failure code.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift record-demos [--out DIR] [--seed N] [LEVEL...]": the levels' demonstration runs, driven by the built-in driver.</summary>
public static class RecordDemosCommand
{
    /// <summary>Where the demonstrations live in the source tree, from the repository's root.</summary>
    public static readonly string RepoFolder = Path.Combine("src", "Stardrift.Game", "Content", "Demos");

    /// <summary>The demonstration folder of the repository that holds <paramref name="directory"/>, or null outside one.</summary>
    public static string? FindRepoFolder(string directory)
    {
        // Climbs from the given folder to the root and stops at the first folder holding both the
        // solution and the game project. The demonstration folder itself is not checked, so it may
        // not exist yet.
        for (var d = new DirectoryInfo(Path.GetFullPath(directory)); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Stardrift.slnx")) &&
                File.Exists(Path.Combine(d.FullName, "src", "Stardrift.Game", "Stardrift.Game.csproj")))
                return Path.Combine(d.FullName, RepoFolder);
        }
        return null;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Directory.GetCurrentDirectory());

    /// <summary>
    /// Takes the working directory as a parameter, so the repository search and a relative --out
    /// don't depend on the process's current folder.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string workingDirectory)
    {
        var r = new ArgReader(args, "stardrift record-demos");
        string? outDir = null;
        int? seed = null;
        var levels = new List<string>();
        while (r.Next(out var arg))
        {
            if (arg == "--out") outDir = r.Value(arg);
            else if (arg == "--seed") seed = r.IntValue(arg);
            else if (r.IsOption(arg)) throw r.Unknown(arg);
            else if (!LevelTable.IsLevel(arg))
                throw new CliError($"{r.Command}: '{arg}' is not a level; the levels are {string.Join(", ", LevelTable.Names)}");
            else if (!levels.Contains(arg)) levels.Add(arg);
        }

        // The demonstrations are part of the source tree: without --out only a repository checkout knows where.
        outDir ??= FindRepoFolder(workingDirectory)
                   ?? throw new CliError($"{r.Command}: {workingDirectory} is not inside the Stardrift repository; say where the demonstrations go with --out DIR");
        // A relative --out is resolved against workingDirectory, which must itself be an absolute
        // path; an absolute --out stays as it is.
        outDir = Path.GetFullPath(outDir, workingDirectory);
        // Checked ahead of CreateDirectory, which would fail on an existing file with a less
        // helpful message.
        if (File.Exists(outDir)) throw new CliError($"{r.Command}: --out {outDir} is a file; give a folder");
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliError($"{r.Command}: cannot create {outDir}: {e.Message}");
        }

        // Without --seed the recorder keeps its own default seed; 0 is a seed like any other,
        // hence the nullable.
        var recorder = seed is { } s ? new DemoRecorder { Seed = s } : new DemoRecorder();
        DemoBatch batch;
        try
        {
            // The first callback stores one run's ghost bytes and returns the path; the second
            // flushes after each line so that progress shows at once during a long recording.
            batch = recorder.RecordAll(levels.Count > 0 ? levels : LevelTable.Names, run =>
            {
                var path = Path.Combine(outDir, DemoRecorder.FileName(run.Level));
                File.WriteAllBytes(path, run.Ghost);
                return path;
            }, line =>
            {
                stdout.WriteLine(line);
                stdout.Flush();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{r.Command}: cannot write into {outDir}: {e.Message}");
            return CliError.Failure;
        }

        if (!batch.AllWritten)
        {
            foreach (var f in batch.Failures) stderr.WriteLine($"{r.Command}: {f}");
            return CliError.Failure;
        }
        stdout.WriteLine($"Recorded {batch.Runs.Count} demonstrations into {outDir}");
        return 0;
    }
}
