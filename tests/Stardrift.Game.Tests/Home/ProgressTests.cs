/*
 * Checks how stars turn into open levels, from the requirement table down to what the home world
 * shows. Most tests build a HomeLab with chosen star counts, which starts the home scene, and then
 * read the result back from preferences, platforms, LevelUnlock objects and WorldStatus texts. The
 * table itself is checked without a scene, and one test uses a bare TestHost so that no
 * requirement has been published beforehand. Stars have to be given to the lab's constructor,
 * because the scene works out its open levels as it starts.
 */
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;

namespace Stardrift.Game.Tests.Home;

public sealed class ProgressTests
{
    [Fact]
    public void The_requirement_table_gives_a_new_player_a_level_every_world_by_half_the_stars_and_the_last_needs_most()
    {
        var table = HomeLayout.Levels;
        Assert.Equal(LevelTable.Names, table.Select(l => l.SceneName));
        Assert.Contains(table, l => l.StarsToUnlock == 0);
        // Integer division rounds down, so a maximum of 55, as the top strip shows, gives 27. Each
        // world's cheapest level must cost no more than this, while the dearest level of the table
        // must cost more.
        var half = StarProgress.MaxStars / 2;
        foreach (var (world, levels) in LevelTable.Worlds)
            Assert.True(table.Where(l => levels.Contains(l.SceneName)).Min(l => l.StarsToUnlock) <= half, world);
        Assert.True(table.Max(l => l.StarsToUnlock) > half);
        // Three stars on every level played so far always open the next one.
        var ladder = table.Select(l => l.StarsToUnlock).Order().ToList();
        // Sorted by cost, level k can count on three stars from each of the k levels before it.
        // The first must therefore be free, the second may cost at most 3 and the third at most 6.
        // A dearer step could strand a player who earns just three stars everywhere.
        for (var k = 0; k < ladder.Count; k++) Assert.True(ladder[k] <= 3 * k, $"level {k + 1} of the ladder needs {ladder[k]}");
    }

    [Fact]
    public void The_home_world_publishes_every_requirement_when_it_is_created()
    {
        using var lab = new HomeLab();
        foreach (var spot in HomeLayout.Levels) Assert.Equal(spot.StarsToUnlock, lab.Prefs.GetInt(PrefKeys.StarsToUnlock(spot.SceneName)));
    }

    [Fact]
    public void A_new_player_has_only_the_first_level_open_and_the_rest_greyed_out()
    {
        using var lab = new HomeLab();
        foreach (var unlock in lab.Host.Scene.FindObjectsOfType<LevelUnlock>(includeInactive: true))
        {
            // One flag drives all the checks: the first level must be unlocked with both children
            // active and a white pad, and every other level must show the opposite in each of
            // them.
            var open = unlock.LevelName == HomeLayout.FirstLevel.SceneName;
            Assert.Equal(open, unlock.IsUnlocked);
            Assert.Equal(open, unlock.Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(open, unlock.Transform.GetChild(1).GameObject.ActiveSelf);
            var colour = unlock.Pad!.Material!.GetColor("_Color");
            Assert.Equal(open ? Color.White : LevelUnlock.LockedColour, colour);
        }
        // The loop compares pads with the constant itself and would pass for any colour, so the
        // literal values are pinned here: about 0.435 for each channel and 0.616 for alpha.
        Assert.Equal(new Color(111f / 255f, 111f / 255f, 111f / 255f, 157f / 255f), LevelUnlock.LockedColour);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    public void A_star_total_equal_to_the_requirement_unlocks(int total, bool lava2Open)
    {
        // Grass takes up to five stars and Snow the rest, so 8 becomes 5 + 3 and 9 becomes 5 + 4.
        // Lava2 opens at exactly 9, which fails if the comparison is changed from "at least" to
        // "more than".
        using var lab = new HomeLab(HomeLab.Stars(("Grass", Math.Min(total, 5)), ("Snow", Math.Max(0, total - 5))));
        Assert.Equal(lava2Open, lab.Platform("Lava2").Unlocked);
        Assert.Equal(lava2Open, lab.Host.Scene.FindObjectsOfType<LevelUnlock>().Single(u => u.LevelName == "Lava2").IsUnlocked);
    }

    [Fact]
    public void An_absent_requirement_counts_as_open()
    {
        // A HomeLab would publish all requirements on creation, so only the bare host can show
        // what a missing key does.
        using var host = new Support.TestHost();
        Assert.True(StarProgress.IsUnlocked(new Stardrift.Game.Preferences.Progress(host.Prefs), "Desert3", 0));
        // Once a requirement of 30 is stored, 29 stars fall one short, which shows that the open
        // result above came from the missing key and not from the level.
        host.Prefs.SetInt(PrefKeys.StarsToUnlock("Desert3"), 30);
        Assert.False(StarProgress.IsUnlocked(new Stardrift.Game.Preferences.Progress(host.Prefs), "Desert3", 29));
    }

    [Fact]
    public void The_world_lines_count_only_unlocked_levels()
    {
        // Lava4 has two stars stored but stays locked, so they count towards the total of 19 and
        // not towards its world: Lava shows 3 + 5 = 8 out of 10, not 10 out of 15.
        using var lab = new HomeLab(HomeLab.Stars(("Grass", 4), ("Snow", 5), ("Lava2", 3), ("Lava3", 5), ("Lava4", 2)));
        var status = lab.Host.Get<WorldStatus>();
        // 19 stars: Grass, Grass2 open; Snow open, Snow2 not; Lava2 and Lava3 open, Lava4 not; Desert open.
        Assert.Equal("4 out of 10 stars collected.", status.GrassStatus);
        Assert.Equal("5 out of 5 stars collected.", status.SnowStatus);
        Assert.Equal("8 out of 10 stars collected.", status.LavaStatus);
        Assert.Equal("0 out of 10 stars collected.", status.DesertStatus);
    }

    [Fact]
    public void A_world_without_an_open_level_says_so()
    {
        using var lab = new HomeLab();
        var status = lab.Host.Get<WorldStatus>();
        Assert.Equal("0 out of 5 stars collected.", status.GrassStatus);
        Assert.Equal(WorldStatus.NoLevelsUnlocked, status.SnowStatus);
        Assert.Equal(WorldStatus.NoLevelsUnlocked, status.LavaStatus);
        // Only the start of the log line is compared. It fixes the total, the unlocked list and
        // the format of a locked entry, a name with its requirement in brackets, and leaves the
        // later entries free.
        Assert.Contains(lab.Log, l => l.StartsWith("Star total 0; unlocked: Grass; locked: Grass3 (27), ", StringComparison.Ordinal));
    }

    [Fact]
    public void Driving_into_a_world_shows_its_line_for_five_seconds_counted_from_the_first_entry()
    {
        using var lab = new HomeLab();
        var snow = lab.Host.Object("Snow");
        var panel = lab.Host.Object(Stardrift.Game.Scenes.HomeScene.WorldStatusName);
        lab.DriveOnto(snow);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(WorldStatus.NoLevelsUnlocked, snow.GetComponent<WorldStatusArea>()!.StatusText!.Text);

        lab.Host.Seconds(2f);
        // Entering again must not restart the clock. The waits make 4.9 seconds and the drive
        // supplies the rest of the five; a restarted clock would still have about two seconds to
        // run, and the panel would be showing.
        lab.DriveAway().DriveOnto(snow);
        lab.Host.Seconds(2.9f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_star_total_shows_on_the_top_strip()
    {
        using var lab = new HomeLab(HomeLab.Stars(("Grass", 4), ("Snow", 3)));
        Assert.Equal("7 / 55", lab.Host.Scene.FindObjectsOfType<StarTotal>(includeInactive: true).Single().Text!.Text);
    }
}
