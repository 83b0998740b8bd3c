/*
 * Records driven runs of the chosen levels and saves their ghosts into a folder. The shorter Run
 * supplies the process's current directory to the longer one, which parses the arguments into
 * locals through callbacks, settles the output folder, then gives DemoRecorder.RecordAll two
 * callbacks: one saves a run and returns its path, the other prints progress. The folder has to
 * exist before recording starts, because the save callback writes straight into it. A folder that
 * cannot be settled is thrown as a CliError, while a failed write or incomplete batch goes to
 * stderr and returns CliError.Failure.
 */
using Stardrift.Cli;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift record-demos [--out DIR] [--seed N] [LEVEL...]": the levels' demonstration runs, driven by the built-in driver.</summary>
public static class RecordDemosCommand
{
    /// <summary>Where the demonstrations live in the source tree, from the repository's root.</summary>
    public static readonly string RepoFolder = Path.Combine("src", "Stardrift.Game", "Ghost", "Demos");

    /// <summary>The demonstration folder of the repository that holds <paramref name="directory"/>, or null outside one.</summary>
    public static string? FindRepoFolder(string directory)
    {
        // Climbs until Parent is null at the root: from /work/game/src, the first pass tests src
        // and the second tests /work/game.
        for (var d = new DirectoryInfo(Path.GetFullPath(directory)); d is not null; d = d.Parent)
        {
            // Both files must exist; a folder with only one is passed over and the climb goes on.
            if (File.Exists(Path.Combine(d.FullName, "Stardrift.slnx")) &&
                File.Exists(Path.Combine(d.FullName, "src", "Stardrift.Game", "Stardrift.Game.csproj")))
                return Path.Combine(d.FullName, RepoFolder);
        }
        return null;
    }

    public const string Synopsis = "stardrift record-demos [--out DIR] [--seed N] [LEVEL...]";
    public const string Summary = "record the demonstration runs with the built-in driver (default: every level, into the\nrepository's src/Stardrift.Game/Ghost/Demos)";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Directory.GetCurrentDirectory());

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string workingDirectory)
    {
        string? outDir = null;
        int? seed = null;
        var levels = new List<string>();
        var r = new CommandSyntax("stardrift record-demos", Synopsis, Summary);
        r.Option("--out", "DIR", "where the demonstrations go (default: the repository's own folder)", v => outDir = v.Text)
            .Option("--seed", "N", "seed of the drives' random numbers", v => seed = v.Int())
            .Arguments(arg =>
            {
                if (!LevelTable.IsLevel(arg))
                    throw r.Fail($"'{arg}' is not a level; the levels are {string.Join(", ", LevelTable.Names)}");
                // A level named twice is kept once, at its first position.
                if (!levels.Contains(arg)) levels.Add(arg);
            });
        if (!r.Parse(args))
        {
            stdout.Write(r.Help);
            return 0;
        }

        // The demonstrations are part of the source tree: without --out only a repository checkout knows where.
        outDir ??= FindRepoFolder(workingDirectory)
                   ?? throw new CliError($"{r.Name}: {workingDirectory} is not inside the Stardrift repository; say where the demonstrations go with --out DIR");
        // A relative --out is resolved against workingDirectory, not the process's own: "out"
        // under /work becomes /work/out.
        outDir = Path.GetFullPath(outDir, workingDirectory);
        if (File.Exists(outDir)) throw new CliError($"{r.Name}: --out {outDir} is a file; give a folder");
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliError($"{r.Name}: cannot create {outDir}: {e.Message}");
        }

        // The seed is nullable, so --seed 0 counts as given; without the option the recorder keeps
        // its own default.
        var recorder = seed is { } s ? new DemoRecorder { Seed = s } : new DemoRecorder();
        DemoBatch batch;
        try
        {
            batch = recorder.RecordAll(levels.Count > 0 ? levels : LevelTable.Names, run =>
            {
                var path = Path.Combine(outDir, DemoRecorder.FileName(run.Level));
                // Replaces an existing file of the same name.
                File.WriteAllBytes(path, run.Ghost);
                return path;
            }, line =>
            {
                stdout.WriteLine(line);
                // Flushed per line so progress shows during a long recording even when the writer
                // buffers.
                stdout.Flush();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{r.Name}: cannot write into {outDir}: {e.Message}");
            return CliError.Failure;
        }

        if (!batch.AllWritten)
        {
            foreach (var f in batch.Failures) stderr.WriteLine($"{r.Name}: {f}");
            return CliError.Failure;
        }
        stdout.WriteLine($"Recorded {batch.Runs.Count} demonstrations into {outDir}");
        return 0;
    }
}
