using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stardrift.Desktop.Window;

/// <summary>
/// Keeps the native libraries' own printing off the terminal: raylib's warnings and errors are
/// queued for the game's log file, and the sound library's "cannot find card" chatter on a machine
/// without a sound card is dropped. C callbacks carry no state of ours, so the queue is static;
/// the window drains it once per frame.
/// </summary>
internal static unsafe class NativeLog
{
    private static readonly ConcurrentQueue<string> Lines = new();

    public static void Install()
    {
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SilenceAlsa();
    }

    /// <summary>Hands the queued lines to <paramref name="write"/>, oldest first.</summary>
    public static void Drain(Action<string> write)
    {
        while (Lines.TryDequeue(out var line)) write(line);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || Lines.Count > 1000) return;
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        Lines.Enqueue("raylib " + ((TraceLogLevel)level).ToString().ToLowerInvariant() + ": " + message);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no chatter.
        }
    }
}
