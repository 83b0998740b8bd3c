using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// The Windows build is a windowed program, so no console opens behind the game; started from a
/// console (cmd, PowerShell, a terminal) it writes its help, messages and tool output there instead.
/// Output sent to a pipe or a file already has its handles and is left alone.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Call before anything touches <see cref="Console"/>: its writers read the handles once.</summary>
    public static void Attach()
    {
        var output = GetStdHandle(StdOutput);
        var error = GetStdHandle(StdError);
        if (Usable(output) && Usable(error)) return;
        if (!AttachConsole(AttachParentProcess)) return; // started from the desktop: no console at all
        var console = CreateFileW("CONOUT$", GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
        if (!Usable(console)) return;
        // Only what had nowhere to go is sent to the console; a redirected stream stays redirected.
        SetStdHandle(StdOutput, Usable(output) ? output : console);
        SetStdHandle(StdError, Usable(error) ? error : console);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
