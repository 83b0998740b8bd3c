using System.Runtime.InteropServices;
using Stardrift.Cli;
using Stardrift.GhostFormat;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift ghost dump FILE": a ghost file's frames as JSON, written as they are formatted.</summary>
public static class GhostCommand
{
    // A twenty-minute run is a few megabytes; anything far larger is not a ghost of ours.
    private const long MaxGhostBytes = 256L * 1024 * 1024;

    public static CommandSyntax Syntax(Action<string> file) =>
        new CommandSyntax("stardrift ghost dump", "stardrift ghost dump FILE",
                "a ghost file's frames as JSON (streamed); exit 1 and one line on a bad file, 2 on a device or pipe")
            .Arguments(file);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            stdout.Write(Syntax(_ => { }).Help);
            return 0;
        }
        if (args.Count == 0 || args[0] != "dump")
            throw new CliError(args.Count == 0
                ? "stardrift ghost: say dump FILE (see stardrift --help)"
                : $"stardrift ghost: unknown action '{args[0]}'; say dump FILE");
        string? file = null;
        CommandSyntax? syntax = null;
        syntax = Syntax(arg =>
        {
            if (file is not null) throw syntax!.Fail(syntax.Messages.UnexpectedArgument(arg));
            file = arg;
        });
        if (!syntax.Parse(args.Skip(1).ToList()))
        {
            stdout.Write(syntax.Help);
            return 0;
        }
        if (file is null) throw new CliError("stardrift ghost dump: needs FILE (see stardrift --help)");

        var frames = ReadFile("stardrift ghost dump", file);
        GhostFile.WriteJson(stdout, frames);
        stdout.WriteLine();
        return 0;
    }

    /// <summary>
    /// The frames of ghost file <paramref name="file"/> for <paramref name="command"/>. A device or a pipe
    /// has no size to check and may never end (or never start): it is refused unopened (exit 2). A file
    /// that is missing, too large or not a ghost ends with one line and exit 1.
    /// </summary>
    internal static GhostFrame[] ReadFile(string command, string file)
    {
        if (FileKind.NotRegular(file) is { } kind)
            throw new CliError($"{command}: {file} is {kind}, not a ghost file; give a file");
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
                throw Bad(command, file, Directory.Exists(file) ? "it is a folder" : "no such file");
            if (info.Length > MaxGhostBytes)
                throw Bad(command, file, $"{info.Length} bytes is far too large for a ghost file");
            return GhostFile.Read(ReadAtMost(file, MaxGhostBytes));
        }
        catch (GhostFormatException e)
        {
            throw Bad(command, file, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Bad(command, file, e.Message);
        }
    }

    /// <summary>The whole file, refused when it turns out larger than <paramref name="limit"/> (it may have grown since it was looked at).</summary>
    private static byte[] ReadAtMost(string file, long limit)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var length = stream.Length;
        if (length > limit) throw new IOException($"{length} bytes is far too large for a ghost file");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static CliError Bad(string command, string file, string why) =>
        new($"{command}: {file} is not a readable ghost file: {why}", CliError.Failure);

    /// <summary>What kind of file a path names, where the system can say without opening it.</summary>
    private static class FileKind
    {
        private const int AtCurrentDirectory = -100;
        private const uint StatxType = 0x1;
        private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
        private const int TypeMask = 0xF000;

        /// <summary>"a named pipe", "a character device"... for a path that exists and is not a regular file or folder; otherwise null.</summary>
        public static string? NotRegular(string path)
        {
            if (!OperatingSystem.IsLinux()) return null;
            Span<byte> buffer = stackalloc byte[256];
            try
            {
                if (Statx(AtCurrentDirectory, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library: the size checks and the bounded read still hold.
                return null;
            }
            return (BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask) switch
            {
                0x1000 => "a named pipe",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => null, // regular file, folder, or nothing there: the checks after say which
            };
        }

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    }
}
