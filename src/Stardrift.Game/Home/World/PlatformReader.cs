using Stardrift.Game.Core;
using Stardrift.Game.Courses;

namespace Stardrift.Game.Home.World;

/// <summary>Where on its world's ring road a platform's spur leaves.</summary>
public enum RingSpot { FarCorner, FarLeft, FarRight }

/// <summary>A level platform as the home world's description gives it, before it is placed.</summary>
public sealed record PlatformDescription(string SceneName, string DisplayName, Theme Theme, int StarsToUnlock, RingSpot Spot);

/// <summary>
/// Reads the home world's platform description (<see cref="DescriptionText"/> lines), one line a level
/// in level-table order: "LEVEL WORLD STARS SPOT SHOWN NAME", the spot far-corner, far-left or far-right.
/// </summary>
public static class PlatformReader
{
    private static readonly IReadOnlyDictionary<string, RingSpot> Spots = new Dictionary<string, RingSpot>
    {
        ["far-corner"] = RingSpot.FarCorner,
        ["far-left"] = RingSpot.FarLeft,
        ["far-right"] = RingSpot.FarRight,
    };

    /// <param name="levels">The level table: the platforms must be its levels, in its order.</param>
    public static IReadOnlyList<PlatformDescription> Read(string file, string text, IReadOnlyList<string> levels)
    {
        var platforms = new List<PlatformDescription>();
        foreach (var line in DescriptionText.Lines(file, text))
        {
            if (line.Values < 4) throw line.Error($"a platform takes its level, world, stars, spot (far-corner, far-left, far-right) and shown name");
            if (platforms.Count >= levels.Count) throw line.Error($"a platform for '{line.Word}' beyond the {levels.Count} levels");
            // The level table's order is the index every level walk and the level pointer use.
            if (line.Word != levels[platforms.Count]) throw line.Error($"'{line.Word}' where the level table has '{levels[platforms.Count]}'");
            platforms.Add(new PlatformDescription(line.Word, line.Rest(4), line.Name<Theme>(1, "world"), line.Count(2, "stars"), line.Choice(3, "spot", Spots)));
        }
        if (platforms.Count < levels.Count) throw new DescriptionException(file, $"no platform for '{levels[platforms.Count]}'");
        // A new player needs a level open from the start.
        if (!platforms.Any(p => p.StarsToUnlock == 0)) throw new DescriptionException(file, "no platform opens with 0 stars");
        return platforms;
    }
}
