/*
 * Checks what the garage shows of a car and what it lets the player do with it, through a
 * GarageLab that sets up the save, opens the garage and reads its labels, bars and buttons.
 * Ownership and stored choice are set in the lab's callback, before the garage opens, since they
 * decide which car it shows first. Tests that press keys or buttons leave the title before they do
 * so. The browser moves through the cars by key or by SpecificCar, and SelectCar or Enter drives
 * off, for an owned car only.
 */
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Garage;

public sealed class CarBrowserTests
{
    [Fact]
    public void A_new_player_sees_the_flagship_with_its_price_and_empty_bars_under_the_title()
    {
        using var lab = new GarageLab();
        // With no car owned the garage opens on the last of its 25 cars, not on car 1.
        Assert.Equal(25, lab.Browser.SelectedCar);
        Assert.Equal("$2,000,000", lab.Text("PriceText"));
        // The bars are still empty under the title, although a car is on show.
        Assert.All([CarStat.Speed, CarStat.Acceleration, CarStat.Handling], s => Assert.Equal(0f, lab.Fill(s)));
        Assert.False(lab.Browser.CarSet);
        Assert.True(lab.Shown("TitleOverlay"));
    }

    [Fact]
    public void A_returning_player_sees_the_stored_car_owned_with_its_upgraded_stats()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(7);
            // The upgrade is saved before the garage opens, so 23 must come from the save and not
            // from the catalogue.
            l.Save.Upgrade(7, CarStat.Handling);
        });
        lab.LeaveTitle();
        Assert.Equal(7, lab.Browser.SelectedCar);
        Assert.False(lab.Shown("BuyButton"));
        Assert.False(lab.Shown("CarPrice"));
        Assert.True(lab.Shown("Colours"));
        Assert.True(lab.Browser.KeyButton!.Interactable);
        // The expected fill comes from StatBar itself; this checks that the bar gets the upgraded
        // value, not how the fraction is worked out.
        Assert.Equal(StatBar.Fraction(23, CarStat.Handling), lab.Fill(CarStat.Handling));
        Assert.Equal("23", lab.Text("HandlingValue"));
        Assert.Equal(CarBrowser.LeanState, lab.Host.Get<GarageCharacter>().State);
    }

    /// <summary>
    /// Car 31 lies beyond the 25 there are, while car 9 exists but is not owned. Both end at car 1,
    /// and only the log line tells them apart.
    /// </summary>
    [Theory]
    [InlineData(31, "Car 31 does not exist; showing car 1")]
    [InlineData(9, "Car 9 is not owned; showing car 1")]
    public void A_stored_car_that_is_missing_or_not_owned_falls_back_to_car_1(int stored, string line)
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(1);
            l.Prefs.SetInt(PrefKeys.PlayerCar, stored);
        });
        Assert.Equal(1, lab.Browser.SelectedCar);
        Assert.Contains(line, lab.Log);
        Assert.True(lab.Browser.KeyButton!.Interactable);
    }

    [Theory]
    [InlineData(10, CarStat.Handling, 0.4f, 0.43f)]
    [InlineData(1, CarStat.Speed, 0.25f, 0.28f)]
    [InlineData(25, CarStat.Acceleration, 1f, 1f)]
    public void An_unowned_car_shows_its_catalogue_stats_between_the_bar_bounds(int car, CarStat stat, float line, float underline)
    {
        using var lab = new GarageLab(l => l.Owns(2));
        lab.LeaveTitle();
        lab.Browser.SpecificCar(car);
        Assert.Equal(line, lab.Fill(stat), 3);
        // The second bar reaches a little further than the first, as from 0.25 to 0.28, but stops
        // at 1 when the first is already full.
        Assert.Equal(underline, lab.UnderFill(stat), 3);
        Assert.True(lab.Shown("BuyButton"));
        Assert.True(lab.Shown("PaintHint"));
        // Looking at an unowned car is allowed, driving off in it is not, so the key is greyed
        // while the buy button shows.
        Assert.False(lab.Browser.KeyButton!.Interactable);
    }

    [Fact]
    public void A_stat_above_the_top_of_its_bar_shows_full()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(25);
            l.Save.Upgrade(25, CarStat.Handling);
        });
        Assert.Equal(26, lab.Save.Stat(25, CarStat.Handling));
        // 26 is more than the bar can show, so the fill is held at 1.
        Assert.Equal(1f, lab.Fill(CarStat.Handling));
    }

    [Fact]
    public void Right_steps_through_all_25_cars_and_stops_at_the_last_left_back_to_the_first()
    {
        using var lab = new GarageLab(l => l.Owns(1));
        lab.LeaveTitle();
        // 24 steps lead from car 1 to car 25. One more must stay there and not wrap round to car
        // 1.
        for (var i = 0; i < 24; i++) lab.Host.Play("key Right");
        Assert.Equal(25, lab.Browser.SelectedCar);
        lab.Host.Play("key Right");
        Assert.Equal(25, lab.Browser.SelectedCar);
        // More presses than the 24 needed, so the last six push against the first car.
        for (var i = 0; i < 30; i++) lab.Host.Play("key Left");
        Assert.Equal(1, lab.Browser.SelectedCar);
        // After all this stepping just one car carries the player's tag, so each car shown has
        // taken the place of the one before it.
        Assert.Single(lab.Host.Scene.FindGameObjectsWithTag(CarTemplate.PlayerTag));
    }

    [Fact]
    public void The_display_car_is_whole_and_stands_still_on_the_turntable()
    {
        using var lab = new GarageLab(l => l.Owns(4));
        lab.LeaveTitle();
        var car = lab.Browser.DisplayedCar!;
        Assert.True(car.Transform.Find(CarTemplates.InteriorName)!.GameObject.ActiveSelf);
        Assert.True(car.Transform.Find(CarTemplates.BodyName)!.GameObject.ActiveSelf);
        Assert.False(car.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.ActiveSelf);
        // A kinematic body is not moved by forces or gravity, so the car stays where the garage
        // puts it.
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        var height = car.Transform.Position.Y;
        // The driving keys do not drive a display car.
        lab.Host.Play("key Up 1", "key W 1");
        Assert.Equal(height, car.Transform.Position.Y, 4);
        // The driving keys must not step through the cars either.
        Assert.Equal(4, lab.Browser.SelectedCar);
    }

    [Fact]
    public void Enter_drives_off_in_an_owned_car_with_its_stats_and_refuses_an_unowned_one()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(3, 5);
            l.Save.Upgrade(5, CarStat.Speed);
        });
        lab.LeaveTitle();
        // Car 4 can be shown but not driven: the refusal writes a line and leaves the stored car
        // at 3.
        lab.Browser.SpecificCar(4);
        lab.Browser.SelectCar();
        Assert.Contains("Car 4 is not owned; it cannot be driven", lab.Log);
        Assert.Equal(3, lab.Prefs.GetInt(PrefKeys.PlayerCar));

        lab.Browser.SpecificCar(5);
        lab.Host.Play("key Enter", "until-scene Home");
        Assert.Equal(5, lab.Prefs.GetInt(PrefKeys.PlayerCar));
        // Read back through a new Progress over the same preferences, so the stats are known to be
        // stored and not just held by the garage. They include the speed upgrade saved for car 5.
        Assert.Equal(new CarStats(77, 97, 22), new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
    }
}
