using System.Globalization;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// The level panel's lines, numbers always in the invariant culture. Times read like every record
/// line of the game, m:ss.fff (<see cref="TimeFormat.Record"/>).
/// </summary>
public static class PanelText
{
    public const string Loading = "Loading";
    public const string NoNet = "No Net";
    public const string Garage = "Garage";
    public const string NoRecordYet = "WR: no record yet";
    public const string NoPersonalBest = "PB: none yet";

    /// <summary>"PB: 0:59.999", "PB: 1:15.500".</summary>
    public static string PersonalBest(float seconds) => "PB: " + TimeFormat.Record(seconds);

    /// <summary>"WR: 0:45.120", "WR: 1:05.250".</summary>
    public static string WorldRecord(float seconds) => "WR: " + TimeFormat.Record(seconds);

    /// <summary>The three-, four- and five-star times, one a line.</summary>
    public static string StarInfo(float three, float four, float five) =>
        TimeFormat.Record(three) + "\n" + TimeFormat.Record(four) + "\n" + TimeFormat.Record(five);

    /// <summary>"12/20": the star total against what the level needs.</summary>
    public static string StarsNeeded(int total, int needed) =>
        total.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
}
