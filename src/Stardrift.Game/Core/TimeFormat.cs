using System.Globalization;

namespace Stardrift.Game.Core;

/// <summary>
/// How the game shows a time: minutes, two-digit seconds and hundredths on the clocks (1:05.44),
/// thousandths on the boards and record lines (1:05.437). The rounding is done once, on the whole
/// time, so 59.999 s reads 1:00.00 and never 0:60.00. Stored and sent times are not touched.
/// </summary>
public static class TimeFormat
{
    /// <summary>m:ss.ff, for the running clock and the result card.</summary>
    public static string Clock(float seconds) => Format(seconds, 100, "00");

    /// <summary>m:ss.fff, for personal bests, world records and the board.</summary>
    public static string Record(float seconds) => Format(seconds, 1000, "000");

    /// <summary>
    /// A gap between two times to the hundredth, signed: "+0.35" behind, "-0.12" ahead, "0.00" level;
    /// a minute or more as m:ss.ff ("+1:05.44").
    /// </summary>
    public static string Gap(float seconds)
    {
        if (!float.IsFinite(seconds)) return "-.--";
        var hundredths = (long)Math.Round(Math.Abs((double)seconds) * 100, MidpointRounding.AwayFromZero);
        if (hundredths == 0) return "0.00";
        var sign = seconds < 0 ? "-" : "+";
        if (hundredths >= 6000) return sign + Clock(hundredths / 100f);
        return sign + (hundredths / 100).ToString(CultureInfo.InvariantCulture) + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Format(float seconds, int unitsPerSecond, string fraction)
    {
        if (!float.IsFinite(seconds)) return "-:--." + new string('-', fraction.Length);
        var units = (long)Math.Round(Math.Max(0d, seconds) * unitsPerSecond, MidpointRounding.AwayFromZero);
        var minutes = units / (60L * unitsPerSecond);
        var rest = units % (60L * unitsPerSecond);
        var whole = rest / unitsPerSecond;
        var part = rest % unitsPerSecond;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + whole.ToString("00", CultureInfo.InvariantCulture) + "." + part.ToString(fraction, CultureInfo.InvariantCulture);
    }
}
