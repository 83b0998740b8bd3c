/*
 * Plays the campaign journey in an empty data folder, then proves the order of play from the
 * report alone. The log is walked once from top to bottom, carrying the latest star total, the
 * unlocked levels and the last scene, so each line is judged by what was logged before it. The
 * star requirements and the car's values come from the preferences at the end of the run.
 */
using System.Text.RegularExpressions;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Game.Core;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The campaign journey of tests/journeys, played by the real binary.</summary>
public sealed partial class CampaignJourneyTests
{
    /// <summary>
    /// Group 1 is the total and group 2 the unlocked names, parted by ", ". The pattern is anchored
    /// at both ends, so a change in the game's wording makes no line match, and the first level
    /// played then fails for want of a total.
    /// </summary>
    [GeneratedRegex(@"^Star total (\d+); unlocked: (.*); locked: (.*)$")]
    private static partial Regex StarTotalLine();

    [Fact]
    public void The_campaign_plays_every_level_from_the_home_world_unlocking_each_only_once_its_stars_are_in()
    {
        using var dir = new TempDir();
        var data = dir.File("player");
        var journey = JourneyFile.Load("campaign");
        journey.Run(data, dir.File("campaign.json"), TimeSpan.FromMinutes(8));

        var report = Report.Read(dir.File("campaign.json"));
        Assert.Equal("LevelsDone", report.Root.GetProperty("stop").GetString());
        // A missing key is tested for first, so a level never finished fails with its name and not
        // with a lookup exception.
        foreach (var level in LevelTable.Names)
            Assert.True(report.Prefs.TryGetProperty(PrefKeys.Stars(level), out var stars) && stars.GetInt32() >= 1, level + " has no stars");

        var log = report.Log;
        int? total = null;
        var unlocked = new HashSet<string>();
        var played = new List<string>();
        string? lastScene = null;
        foreach (var line in log)
        {
            if (StarTotalLine().Match(line) is { Success: true } m)
            {
                total = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                unlocked = m.Groups[2].Value.Split(", ").ToHashSet();
                // A level opens exactly when the total reaches its requirement.
                foreach (var level in LevelTable.Names)
                {
                    // The equality below works both ways: with a requirement of 5, the level must
                    // be absent from the list at 4 stars and present at 5.
                    var needs = report.Prefs.GetProperty(PrefKeys.StarsToUnlock(level)).GetInt32();
                    Assert.Equal(total >= needs, unlocked.Contains(level));
                }
            }
            else if (line.StartsWith("Autoplay plays ", StringComparison.Ordinal))
            {
                var level = line["Autoplay plays ".Length..];
                // A level played before any star total was logged fails here too.
                Assert.True(total is not null && unlocked.Contains(level), $"{level} was played while locked at {total} stars");
                played.Add(level);
            }
            else if (line.StartsWith("Scene changed to ", StringComparison.Ordinal))
            {
                var scene = line["Scene changed to ".Length..];
                // The home world comes back between two levels.
                if (LevelTable.IsLevel(scene)) Assert.Equal("Home", lastScene);
                // Kept for every scene, not just levels, so two levels in a row without Home
                // between them fail the check above.
                lastScene = scene;
            }
        }
        // A level may be played more than once for more stars, hence Distinct; both sides are
        // sorted because only the set matters here.
        Assert.Equal(LevelTable.Names.Order(), played.Distinct().Order());
        Assert.Equal("Grass", played[0]);
        // The new player's car, as the garage left it, is the one that played.
        Assert.Equal(71, report.Prefs.GetProperty(PrefKeys.Speed).GetInt32());
        Assert.Equal("000102169", report.Prefs.GetProperty(PrefKeys.CarColour(1)).GetString());
        // Every level but perhaps the last is left through the result card's way home.
        Assert.True(log.Count(l => l == "Autoplay goes home") >= played.Count - 1);
    }
}
