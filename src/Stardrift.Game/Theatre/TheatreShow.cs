using Stardrift.GhostFormat;

namespace Stardrift.Game.Theatre;

/// <summary>A run to watch in a level: where it comes from and, for a ghost file, its frames.</summary>
public sealed record TheatreShow(string Level, GhostSource Source)
{
    /// <summary>The frames of a <see cref="GhostSource.File"/> show, read by whoever booked it.</summary>
    public IReadOnlyList<GhostFrame>? Frames { get; init; }
    /// <summary>The file's own name, for the title of a file show.</summary>
    public string? FileName { get; init; }

    public static TheatreShow OfFile(string level, IReadOnlyList<GhostFrame> frames, string fileName) =>
        new(level, GhostSource.File) { Frames = frames, FileName = fileName };
}
