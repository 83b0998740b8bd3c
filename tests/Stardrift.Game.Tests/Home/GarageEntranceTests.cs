/*
 * Checks the garage door of the home world and the signs over the platforms. The car is put into
 * the door's trigger through HomeLab, which lets a few frames pass so that the visit is noticed;
 * then the shared level panel and the car's brake are read. Leaving must undo both.
 */
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Home;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Home;

public sealed class GarageEntranceTests
{
    [Fact]
    public void The_garage_has_one_sign_and_every_level_platform_its_own()
    {
        using var lab = new HomeLab();
        var names = lab.Host.Scene.FindObjectsOfType<PlatformLabel>().Select(l => l.NameText!.Text).ToList();
        Assert.Single(names, n => n == "GARAGE");
        foreach (var level in LevelTable.Names) Assert.Single(names, n => n == lab.Platform(level).LevelName.ToUpperInvariant());
    }

    [Fact]
    public void The_garage_door_shows_the_cars_bought_and_the_stars_of_each_world()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Lava2", 3), ("Lava3", 5), ("Lava4", 2), ("Grass", 4))(p);
            p.SetInt(PrefKeys.CarCount, 3);
        });
        lab.DriveOnto(lab.Host.Object("GarageEntrance"));

        Assert.Equal(VehicleController.HoldBrakeTorque, lab.Vehicle.BrakeTorque);
        Assert.True(lab.Panel.IsOpen);
        Assert.True(lab.Panel.Parts.GarageContent.ActiveSelf);
        Assert.False(lab.Panel.Parts.LevelContent.ActiveSelf);
        Assert.False(lab.Panel.Parts.LockedPart.ActiveSelf);
        Assert.Equal("Unlocked 3/25 Cars", lab.Panel.Parts.CarCount.Text);
        // Stars are added up per world: 3 + 5 + 2 over the three Lava levels named above gives 10.
        Assert.Equal("10/15", lab.Panel.Parts.LavaStars.Text);
        Assert.Equal("4/15", lab.Panel.Parts.ForestStars.Text);
        Assert.Equal("0/10", lab.Panel.Parts.SnowStars.Text);

        lab.DriveAway();
        Assert.Equal(0f, lab.Vehicle.BrakeTorque);
        Assert.False(lab.Panel.IsOpen);
    }

    [Fact]
    public void No_car_bought_yet_and_two_visits_leave_the_play_button_with_the_last_visits_two_actions()
    {
        using var lab = new HomeLab();
        var door = lab.Host.Object("GarageEntrance");
        lab.DriveOnto(door).DriveAway().DriveOnto(door);
        Assert.Equal("Unlocked 0/25 Cars", lab.Panel.Parts.CarCount.Text);
        // Two after two visits, not four: the first visit's actions must be gone, or one click
        // would run them twice.
        Assert.Equal(2, lab.Panel.Parts.PlayButton.OnClick.ListenerCount);

        lab.Panel.Parts.PlayButton.Click();
        // The click leaves this mark in the store before the garage scene has loaded.
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.LoadGarage));
        lab.Host.RunUntil(() => lab.Host.Scene.Name == SceneNames.Garage, 60);
    }
}
