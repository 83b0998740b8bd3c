using System.Text.Json;
using System.Text.Json.Serialization;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Window;

/// <summary>
/// The window as the player left it: its size in windowed mode and whether it was full screen, kept
/// in the data folder as "window.json" (beside the ghosts; not a game preference, so a reset of the
/// game's progress keeps it). A missing or unreadable file gives the default window.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxSide = 16384;

    public static readonly WindowPlacement Default = new(WindowHost.Width, WindowHost.Height, false);


    /// <summary>The same placement with a size the window can take.</summary>
    public WindowPlacement Clamped() => this with
    {
        Width = Math.Clamp(Width, MinWidth, MaxSide),
        Height = Math.Clamp(Height, MinHeight, MaxSide),
    };

    public static WindowPlacement Load(IGameStorage storage, Action<string>? log = null)
    {
        try
        {
            var bytes = storage.Read(FileName);
            if (bytes is null) return Default;
            var read = JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement);
            return read is null ? Default : read.Clamped();
        }
        catch (Exception e) when (e is JsonException or StorageException or NotSupportedException)
        {
            log?.Invoke($"{FileName} is not readable ({e.Message}); the window starts at its default size");
            return Default;
        }
    }

    public void Save(IGameStorage storage, Action<string>? log = null)
    {
        try
        {
            storage.Write(FileName, JsonSerializer.SerializeToUtf8Bytes(Clamped(), WindowPlacementJson.Default.WindowPlacement));
        }
        catch (StorageException e)
        {
            log?.Invoke($"The window's size could not be kept: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
