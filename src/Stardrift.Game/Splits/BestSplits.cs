using System.Globalization;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Splits;

/// <summary>
/// The split times of the level's personal best, kept in the preference "LEVEL-Splits" beside its time
/// so they are there without the ghost file: the seconds of each split with a space between, "-" for a
/// split the run did not pass.
/// </summary>
public static class BestSplits
{
    private const string NotPassed = "-";

    /// <summary>The stored times, or null when there are none or they were kept for another number of splits.</summary>
    public static float?[]? Read(Progress progress, string level, int count)
    {
        var stored = progress.BestSplits[level];
        return stored.IsSet ? Parse(stored.Value, count) : null;
    }

    public static void Write(Progress progress, string level, IReadOnlyList<float?> times) => progress.BestSplits[level].Set(Format(times));

    public static string Format(IReadOnlyList<float?> times) =>
        string.Join(' ', times.Select(t => t is { } s ? s.ToString("R", CultureInfo.InvariantCulture) : NotPassed));

    public static float?[]? Parse(string text, int count)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (count == 0 || parts.Length != count) return null;
        var times = new float?[count];
        for (var i = 0; i < count; i++)
        {
            if (parts[i] == NotPassed) continue;
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0f) return null;
            times[i] = s;
        }
        return times;
    }
}
