namespace Stardrift.ScoreServer;

/// <summary>
/// The levels the service keeps boards and ghosts for: the game's eleven time-trial levels, by scene
/// name. The service stands on its own; a test holds this list equal to the game's level table.
/// </summary>
public static class BoardLevels
{
    public static readonly IReadOnlyList<string> Names =
    [
        "Grass3", "Snow2", "Desert2", "Lava3", "Snow", "Lava4", "Grass2", "Lava2", "Desert", "Grass", "Desert3",
    ];

    public static bool IsLevel(string? name) => name is not null && Names.Contains(name, StringComparer.Ordinal);
}
