/*
 * Checks how the home world prepares the player's car and store on loading: which car is driven,
 * where its stats come from, how it is painted and which keys of the last race are cleared. Two
 * sources are involved, the preference store and the SaveDocument among the host's services, and
 * the tests set them to differ in order to see which one wins. Whatever a test sets up must be in
 * place before HomeLab loads the scene, either through its prefs action or on a TestHost handed to
 * it.
 */
using Stardrift.Game.Cameras;
using Stardrift.Game.Run;
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Home;

public sealed class HomeBrainTests
{
    private static SaveDocument Document(HomeLab lab) => lab.Host.Runtime.Services.Get<SaveDocument>();

    [Fact]
    public void A_new_player_gets_car_1_in_the_garage_and_drives_it_with_its_stats()
    {
        using var lab = new HomeLab(tutorialsDone: false, online: true);

        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.PlayerCar));
        Assert.True(Document(lab).Owns(1));
        Assert.Equal(CarCatalogue.Get(1).Stats, new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
        Assert.Equal(CarCatalogue.Get(1).Stats.Speed, lab.Vehicle.MaxMotorTorque);
        Assert.Equal(PrefKeys.RaceChoiceValues.None, lab.Prefs.GetString(PrefKeys.PersonalOrGhost));
        Assert.Equal("Car1", lab.Car.Name);
        // A distance and not equality, because the car has already been under physics for a frame.
        Assert.True(Vector3.Distance(HomeLayout.StartPosition, lab.Car.Transform.Position) < 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(26)]
    [InlineData(-3)]
    [InlineData(7)] // exists, but was never bought
    public void A_car_the_player_cannot_drive_gives_way_to_car_1(int stored)
    {
        using var lab = new HomeLab(p =>
        {
            p.SetInt(PrefKeys.PlayerCar, stored);
            // Stats left from another car. They must be replaced along with the car number, or car
            // 1 would drive with 99s.
            new Stardrift.Game.Preferences.Progress(p).CarStats.Value = new CarStats(99, 99, 99);
        });

        Assert.Equal("Car1", lab.Car.Name);
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.PlayerCar));
        Assert.True(Document(lab).Owns(1));
        Assert.Equal(CarCatalogue.Get(1).Stats, new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
        Assert.Contains($"Car {stored} is not in the garage, driving car 1", lab.Log);
    }

    [Fact]
    public void An_owned_car_without_stats_drives_with_its_upgraded_stats_from_the_save_document()
    {
        var upgraded = new CarStats(84, 101, 26);
        using var host = new TestHost();
        // Bought on the bare host, before the home world loads, with no stats in the preference
        // store; the document is then the only place that knows the upgrade.
        host.Runtime.Services.Get<SaveDocument>().Purchase(12, upgraded);
        host.Prefs.SetInt(PrefKeys.PlayerCar, 12);
        using var lab = new HomeLab(host: host);

        Assert.Equal("Car12", lab.Car.Name);
        Assert.Equal(upgraded, new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
        // The first stat arrives as motor torque and the third as steering angle, so 84 and 26
        // show that the values reached the car itself and not just the store.
        Assert.Equal(84f, lab.Vehicle.MaxMotorTorque);
        Assert.Equal(26f, lab.Vehicle.MaxSteeringAngle);
    }

    [Fact]
    public void Stored_stats_of_an_owned_car_are_kept()
    {
        using var host = new TestHost();
        host.Runtime.Services.Get<SaveDocument>().Purchase(3, CarCatalogue.Get(3).Stats);
        host.Prefs.SetInt(PrefKeys.PlayerCar, 3);
        // Differs from what the purchase stored, so the result shows that the preference store
        // goes before the document when it holds stats.
        new Stardrift.Game.Preferences.Progress(host.Prefs).CarStats.Value = new CarStats(80, 95, 21);
        using var lab = new HomeLab(host: host);

        Assert.Equal(new CarStats(80, 95, 21), new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
        Assert.Equal(80f, lab.Vehicle.MaxMotorTorque);
    }

    /// <summary>
    /// A code is nine digits, three for each channel from 0 to 255: "255000000" is full red. The
    /// bad ones have eight digits, a letter, or a channel of 999.
    /// </summary>
    [Theory]
    [InlineData("255000000", "000000255", true)]
    [InlineData("25500000", "000000255", false)]
    [InlineData("2550000x0", "", false)]
    [InlineData("999000000", "", false)]
    public void The_paint_codes_are_read_safely(string body, string specular, bool bodyPainted)
    {
        using var lab = new HomeLab(p =>
        {
            p.SetString(PrefKeys.CarColour(1), body);
            if (specular.Length > 0) p.SetString(PrefKeys.CarSpecColour(1), specular);
        });
        var material = lab.Car.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>()!.Material!;

        // Compares two truths, so a malformed code fails the test if the body turns red all the
        // same.
        Assert.Equal(bodyPainted, material.GetColor(CarTemplate.ColorProperty) == new Color(1f, 0f, 0f, 1f));
        if (!bodyPainted) Assert.Contains($"Ignoring malformed paint code '{body}' in Car1Colour", lab.Log);
        // Also checked in the row with a broken body code: the two codes are read independently.
        if (specular.Length > 0) Assert.Equal(new Color(0f, 0f, 1f, 1f), material.GetColor(CarTemplate.SpecColorProperty));
    }

    [Fact]
    public void Coming_home_clears_the_record_of_the_last_visit_and_keeps_the_race_choice()
    {
        using var lab = new HomeLab(p =>
        {
            p.SetFloat(PrefKeys.GhostTimeTaken, 40f);
            p.SetString(PrefKeys.GhostGhostId, "Ann");
            p.SetInt(PrefKeys.GhostCarUsed, 4);
            p.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Ghost);
        }, online: true);

        Assert.False(lab.Prefs.HasKey(PrefKeys.GhostTimeTaken));
        Assert.False(lab.Prefs.HasKey(PrefKeys.GhostGhostId));
        Assert.False(lab.Prefs.HasKey(PrefKeys.GhostCarUsed));
        Assert.Equal(PrefKeys.RaceChoiceValues.Ghost, lab.Prefs.GetString(PrefKeys.PersonalOrGhost));
    }

    [Fact]
    public void The_car_drives_here_with_the_level_runs_controls_and_no_clock()
    {
        using var lab = new HomeLab();
        // The fly-by holds the view after loading; releasing it hands over to the driving camera
        // before the controls are tried.
        lab.LevelCamera.Release(lab.LevelCamera.Owner!);
        Assert.Null(lab.Host.Scene.FindObjectOfType<LevelClock>());
        Assert.Equal(FollowCamera.PlayerMode, lab.Host.Get<FollowCamera>().TargetTag);

        lab.Host.Button("AccelerateButton").Press();
        lab.Host.Seconds(2f);
        Assert.True(lab.Car.GetComponent<Engine.Physics.Rigidbody>()!.Velocity.Length() > 3f);

        lab.Host.Button("ResetButton").Click();
        // The car was moving at more than 3 units a second, so being within one unit of the start
        // shows that the reset moved it.
        Assert.True(Vector3.Distance(HomeLayout.StartPosition, lab.Car.Transform.Position) < 1f);
    }
}
