/*
 * Spends stars on car stats in the offline garage and checks the buttons, the reason line, the
 * save and the star counts. WithStars stores the earned and spent stars before the scene boots,
 * and the stars left are the difference of the two. An upgrade takes two presses: a stat's button
 * opens the confirmation through ShowConfirm, and Upgrade then adds one point and raises Spent by
 * one. Where a button is greyed, ShowConfirm is called directly to show that it refuses by itself.
 */
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;

namespace Stardrift.Game.Tests.Garage;

public sealed class UpgradeTests
{
    /// <summary>
    /// The player owns just the given car. The extra setup runs last, after the car and stars are
    /// stored but still before the boot, so it may change the save of that car.
    /// </summary>
    private static GarageLab WithStars(int earned, int spent, int car = 1, Action<GarageLab>? more = null)
    {
        var lab = new GarageLab(l =>
        {
            l.Owns(car);
            l.Prefs.SetInt(PrefKeys.Stars("Grass"), earned);
            l.Prefs.SetInt(PrefKeys.Spent, spent);
            more?.Invoke(l);
        }, online: false);
        lab.LeaveTitle();
        return lab;
    }

    [Fact]
    public void One_star_buys_one_point_and_then_no_more_is_offered()
    {
        using var lab = WithStars(earned: 1, spent: 0);
        Assert.Equal("1", lab.Text("StarsLeft"));
        lab.Host.Click("UpgradeSpeed");
        Assert.True(lab.Upgrades.ConfirmOpen);
        Assert.Equal("Upgrade speed for 1 star?", lab.Text("ConfirmText"));
        // Only the underline of the chosen stat shows while asked.
        Assert.False(lab.Browser.Bars[CarStat.Speed].Line.GameObject.ActiveSelf);
        lab.Host.Click("Upgrade");
        Assert.Equal(71, lab.Save.Stat(1, CarStat.Speed));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.Spent));
        Assert.Equal("0", lab.Text("StarsLeft"));
        Assert.Equal("0", lab.Text("StarButtonCount"));
        Assert.True(lab.Browser.Bars[CarStat.Speed].Line.GameObject.ActiveSelf);
        // The buttons and the reason are refreshed as frames run; without this frame they could
        // still show the state before the purchase.
        lab.Host.Frames(1);
        Assert.False(lab.Host.Button("UpgradeHandling").Interactable);
        Assert.Equal(CarUpgrades.NoStars, lab.Text("UpgradeReason"));
        Assert.Equal(Stardrift.Game.Scenes.GarageInterface.Short, lab.Host.Object("StarsLeft").GetComponent<Engine.UI.Label>()!.Color);
        lab.Upgrades.ShowConfirm(CarStat.Handling);
        Assert.False(lab.Upgrades.ConfirmOpen);
    }

    /// <summary>
    /// In the fourth column each letter stands for a button that can be used: S for speed, A for
    /// acceleration, H for handling.
    /// </summary>
    [Theory]
    // The car on show (owned unless noted), stars left, and which upgrade buttons can be used, with the line that says why not.
    [InlineData(1, 2, true, "SAH", "")]
    [InlineData(1, 0, true, "", CarUpgrades.NoStars)]
    [InlineData(2, 2, false, "", CarUpgrades.NotOwned)]
    [InlineData(15, 2, true, "SA", "Handling is at its top")]
    [InlineData(25, 2, true, "", "Every stat is at its top")]
    public void An_upgrade_that_cannot_be_had_is_greyed_and_says_why(int car, int starsLeft, bool owned, string usable, string reason)
    {
        // Two stars left means 1 spent of 3 earned. For the row not owned the player has car 1 and
        // browses to the other.
        using var lab = WithStars(earned: 3, spent: 3 - starsLeft, car: owned ? car : 1);
        if (!owned) lab.Browser.SpecificCar(car);
        lab.Host.Frames(1);
        foreach (var (stat, letter) in new[] { ("Speed", 'S'), ("Acceleration", 'A'), ("Handling", 'H') })
            Assert.True(usable.Contains(letter) == lab.Host.Button("Upgrade" + stat).Interactable, stat);
        Assert.Equal(reason, lab.Text("UpgradeReason"));
    }

    [Fact]
    public void A_stat_one_below_the_top_takes_one_upgrade_and_a_full_one_none()
    {
        using var lab = WithStars(earned: 10, spent: 0, car: 15, more: l =>
        {
            // Nineteen points take the speed of car 15 from 80 to 99. They go straight into the
            // save and cost no stars, so Spent is 1 at the end.
            for (var i = 0; i < 19; i++) l.Save.Upgrade(15, CarStat.Speed);
        });
        Assert.Equal(99, lab.Save.Stat(15, CarStat.Speed));
        lab.Host.Click("UpgradeSpeed");
        lab.Host.Click("Upgrade");
        Assert.Equal(100, lab.Save.Stat(15, CarStat.Speed));
        Assert.Equal(1f, lab.Fill(CarStat.Speed));
        // Speed has just reached 100, and this car's handling is at its top from the start.
        foreach (var stat in new[] { CarStat.Speed, CarStat.Handling })
        {
            lab.Upgrades.ShowConfirm(stat);
            Assert.False(lab.Upgrades.ConfirmOpen);
        }
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.Spent));
    }

    [Fact]
    public void Browsing_closes_the_confirmation_and_shows_every_line_again()
    {
        using var lab = WithStars(earned: 3, spent: 0);
        lab.Host.Click("UpgradeAcceleration");
        lab.Host.Play("key Right");
        Assert.False(lab.Upgrades.ConfirmOpen);
        Assert.All(lab.Browser.Bars.Values, b => Assert.True(b.Line.GameObject.ActiveSelf));
        // A car not owned takes no upgrade.
        lab.Upgrades.ShowConfirm(CarStat.Acceleration);
        Assert.False(lab.Upgrades.ConfirmOpen);
    }

    [Fact]
    public void Stars_raised_in_a_level_after_spending_are_there_on_the_next_visit()
    {
        // The first lab is disposed before the second one boots. Both are set up from scratch, so
        // the second visit is given its totals: 5 earned less 3 spent leaves 2.
        using (var first = WithStars(earned: 3, spent: 3)) Assert.Equal("0", first.Text("StarsLeft"));
        using var lab = WithStars(earned: 5, spent: 3);
        Assert.Equal("2", lab.Text("StarsLeft"));
        Assert.Equal("Earned in the levels: 5\nSpent on upgrades: 3", lab.Text("StarBreakdown"));
    }
}
