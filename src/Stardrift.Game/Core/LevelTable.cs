namespace Stardrift.Game.Core;

/// <summary>The eleven time-trial levels. Their names are also their scene names and key prefixes.</summary>
public static class LevelTable
{
    /// <summary>Fixed order; every walk over all levels uses it.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Grass3", "Snow2", "Desert2", "Lava3", "Snow", "Lava4", "Grass2", "Lava2", "Desert", "Grass", "Desert3",
    ];

    /// <summary>The four worlds with their levels, in the order the world status walks them.</summary>
    public static readonly IReadOnlyList<(string World, string[] Levels)> Worlds =
    [
        ("grass", ["Grass", "Grass2", "Grass3"]),
        ("snow", ["Snow", "Snow2"]),
        ("lava", ["Lava2", "Lava3", "Lava4"]),
        ("desert", ["Desert", "Desert2", "Desert3"]),
    ];

    public static bool IsLevel(string? name) => name is not null && Names.Contains(name, StringComparer.Ordinal);
}
