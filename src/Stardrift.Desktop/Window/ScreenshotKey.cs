using System.Globalization;
using Raylib_cs;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Desktop.Window;

/// <summary>
/// F12: the frame as drawn (without this note) saved into the data folder's "screenshots" folder,
/// named by the local time, and a short note on screen for a few seconds saying where it went.
/// </summary>
internal sealed class ScreenshotKey(string dataFolder, Func<string, bool> save)
{
    public const string Folder = "screenshots";
    private const double NoteSeconds = 3;

    private bool wanted;
    private string note = "";
    private double noteUntil;

    /// <summary>Watches the game's own keys (the window's F12 reaches them too, and so does a script's "key F12").</summary>
    public void Watch(Runtime runtime) => runtime.AfterFrame += () =>
    {
        if (runtime.Input.GetKeyDown(Key.F12)) wanted = true;
    };

    /// <summary>After the frame is drawn, before the note: saves it if F12 came.</summary>
    public void AfterFrame(DateTime localNow, double now)
    {
        if (!wanted) return;
        wanted = false;
        var name = FileName(localNow, n => File.Exists(Path.Combine(dataFolder, Folder, n)));
        var ok = save(Path.Combine(dataFolder, Folder, name));
        note = ok ? $"Screenshot saved: {Folder}/{name}" : "The screenshot could not be saved";
        noteUntil = now + NoteSeconds;
    }

    /// <summary>"stardrift-20261231-180102.png", with "-2", "-3" ... when that second has one already.</summary>
    public static string FileName(DateTime localNow, Func<string, bool> taken)
    {
        var stem = "stardrift-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = stem + ".png";
        for (var i = 2; taken(name); i++) name = $"{stem}-{i}.png";
        return name;
    }

    public void DrawNote(double now, int screenHeight)
    {
        if (now >= noteUntil || note.Length == 0) return;
        const int size = 20;
        var width = Raylib.MeasureText(note, size);
        var y = screenHeight - 56;
        Raylib.DrawRectangleRounded(new Rectangle(16, y, width + 28, 40), 0.4f, 6, new Color(8, 10, 16, 225));
        Raylib.DrawText(note, 30, y + 10, size, new Color(235, 240, 250, 255));
    }
}
