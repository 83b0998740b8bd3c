using Stardrift.Game.Ghost;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift ghost dump FILE": a ghost file's frames as JSON.</summary>
public static class GhostCommand
{
    // A twenty-minute run is a few megabytes; anything far larger is not a ghost of ours.
    private const long MaxGhostBytes = 256L * 1024 * 1024;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0 || args[0] != "dump")
            throw new CliError(args.Count == 0
                ? "stardrift ghost: say dump FILE (see stardrift --help)"
                : $"stardrift ghost: unknown action '{args[0]}'; say dump FILE");
        var r = new ArgReader(args.Skip(1).ToList(), "stardrift ghost dump");
        string? file = null;
        while (r.Next(out var arg))
        {
            if (r.IsOption(arg) || file is not null) throw r.Unknown(arg);
            file = arg;
        }
        if (file is null) throw new CliError("stardrift ghost dump: needs FILE (see stardrift --help)");

        List<GhostShot> frames;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                return Bad(stderr, file, Directory.Exists(file) ? "it is a folder" : "no such file");
            if (info.Length > MaxGhostBytes)
                return Bad(stderr, file, $"{info.Length} bytes is far too large for a ghost file");
            frames = GhostFile.Read(File.ReadAllBytes(file));
        }
        catch (GhostFormatException e)
        {
            return Bad(stderr, file, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Bad(stderr, file, e.Message);
        }
        stdout.WriteLine(GhostFile.DumpJson(frames));
        return 0;
    }

    private static int Bad(TextWriter stderr, string file, string why)
    {
        stderr.WriteLine($"stardrift ghost dump: {file} is not a readable ghost file: {why}");
        return CliError.Failure;
    }
}
