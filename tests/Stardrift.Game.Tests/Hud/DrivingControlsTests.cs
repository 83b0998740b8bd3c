/*
 * Checks the driving controls and the speedometer by pressing the level's real buttons or setting
 * the car body's velocity, stepping the level, and reading the truck, the labels and the images.
 * DrivingControlsTests takes over the car first and covers steering, throttle, reverse, lights and
 * the speed number. SpeedoReportTests installs the drift system instead and checks what the speed
 * reading tells the score and the skid marks. Those rules depend on earlier speeds, so the order
 * of the samples in a row is part of the case.
 */
using Stardrift.Game.Tests.Run;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Hud;
using Stardrift.Game.Run;

namespace Stardrift.Game.Tests.Hud;

/// <summary>Stands in for the drift score: records what the controller reports about reverse.</summary>
internal sealed class ReverseLog : Component, IReverseReport
{
    /// <summary>
    /// Keeps the whole sequence, so a test can catch a repeated report as well as a wrong one.
    /// </summary>
    public readonly List<bool> reports = [];
    /// <summary>
    /// Reads as true until something is reported, then as the latest report; setting it appends and
    /// never overwrites.
    /// </summary>
    public bool AllowDriftReversed { get => reports.Count == 0 || reports[^1]; set => reports.Add(value); }
}

public class DrivingControlsTests
{
    /// <summary>
    /// A null metrics leaves the unit preference unset, which the tests use for the default, KM/H.
    /// </summary>
    private static LevelRunFixture Driving(string? metrics = null, Action<Stardrift.Game.Scenes.LevelSceneContext>? extra = null)
    {
        var f = new LevelRunFixture(prefs: h => { if (metrics is not null) h.Prefs.SetString(PrefKeys.Metrics, metrics); }, extra: extra);
        LevelRunTests.TakeOver(f);
        return f;
    }

    [Fact]
    public void Both_turn_buttons_give_full_right_lock_and_letting_go_of_right_steers_left_at_once()
    {
        using var f = Driving();
        f.Host.Button("LeftButton").Press();
        f.Host.Button("RightButton").Press();
        f.Step();
        Assert.Equal(30f, f.Truck.Steering);

        // The left button is still down, so the lock swings from 30 to -30 in one step without
        // passing a step at 0.
        f.Host.Button("RightButton").Release();
        f.Step();
        Assert.Equal(-30f, f.Truck.Steering);
        f.Host.Button("LeftButton").Release();
        f.Step();
        Assert.Equal(0f, f.Truck.Steering);
    }

    [Fact]
    public void The_pedal_is_held_throttle()
    {
        using var f = Driving();
        var pedal = f.Host.Button("AccelerateButton");
        pedal.Press();
        f.Step();
        Assert.True(f.Truck.Accelerate);
        Assert.Equal(200f, f.Truck.Motor);
        pedal.Release();
        f.Step();
        Assert.False(f.Truck.Accelerate);
        Assert.Equal(0f, f.Truck.Motor);
    }

    [Theory]
    [InlineData(null, "KM/H")]
    [InlineData("mph", "MPH")]
    public void Tapping_the_dial_toggles_reverse_on_its_own_badge_and_the_unit_stays_the_unit(string? metrics, string unit)
    {
        // ReverseLog takes the drift score's place here, so the controller's reports can be read
        // back.
        using var f = Driving(metrics, extra: l => l.Scene.CreateObject("Drift").AddComponent<ReverseLog>());
        var dial = f.Host.Button("SpeedoButton");
        var fill = f.Host.Object("SpeedCircle").GetComponent<Image>()!;
        var label = f.Host.Object("Metric").GetComponent<Label>()!;
        var badge = f.Get<DrivingControls>().ReverseIndicator!;
        f.Step();
        Assert.Equal(unit, label.Text);
        Assert.False(badge.ActiveSelf);

        dial.Click();
        f.Step();
        Assert.True(f.Truck.Reversed);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(unit, label.Text);
        Assert.Equal(LevelRunInstaller.ReverseCircleImg, fill.Sprite);
        Assert.Equal(LevelRunInstaller.ReverseCircleOutlineImg, f.Host.Object("SpeedCircleOutline").GetComponent<Image>()!.Sprite);

        dial.Click();
        f.Step(2);
        Assert.False(f.Truck.Reversed);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(unit, label.Text);
        Assert.Equal(LevelRunInstaller.SpeedCircleImg, fill.Sprite);
        // The controller tells the drift score once per change of gear.
        Assert.Equal([false, true], f.Get<ReverseLog>().reports);

        // A unit changed in the pause menu's settings shows at once.
        f.Host.Prefs.SetString(PrefKeys.Metrics, metrics == "mph" ? "kph" : "mph");
        f.Step();
        Assert.Equal(metrics == "mph" ? "KM/H" : "MPH", label.Text);
    }

    [Fact]
    public void The_lights_button_switches_the_headlamps()
    {
        using var f = Driving();
        Assert.False(f.Truck.LeftHeadlamp!.Enabled);
        // No step follows the click: the lamps must switch within the click itself.
        f.Host.Button("LightsButton").Click();
        Assert.True(f.Truck.LightsOn);
        Assert.True(f.Truck.LeftHeadlamp.Enabled);
        Assert.True(f.Truck.RightHeadlamp!.Enabled);
        f.Host.Button("LightsButton").Click();
        Assert.False(f.Truck.LightsOn);
        Assert.False(f.Truck.RightHeadlamp.Enabled);
    }

    /// <summary>
    /// The kph number is 4.5 times the speed, rounded. The mph rows fit 0.6 of that: 10 gives 45
    /// and then 27, 40 gives 180 and then 108.
    /// </summary>
    [Theory]
    // Halves go to the even neighbour: 4.5 -> 4, 13.5 -> 14, 22.5 -> 22.
    [InlineData(1f, null, "4")]
    [InlineData(3f, null, "14")]
    [InlineData(5f, null, "22")]
    [InlineData(10f, null, "45")]
    [InlineData(10f, "mph", "27")]
    [InlineData(40f, "mph", "108")]
    public void The_speed_number_in_the_chosen_unit(float speed, string? metrics, string shown)
    {
        using var f = Driving(metrics);
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        f.Step();
        Assert.Equal(shown, f.Host.Object("Speed").GetComponent<Label>()!.Text);
        // The dial's fill follows the raw speed and not the unit: 10 units/s fills a quarter in
        // both the kph and the mph row, and 40 fills it.
        Assert.Equal(speed / 40f, f.Host.Object("SpeedCircle").GetComponent<Image>()!.FillAmount, 5);
    }
}

public class SpeedoReportTests
{
    // Displayed kph for a rigid-body speed: 0 -> 0, 1 -> 4, 4 -> 18, 6 -> 27, 10 -> 45, 12 -> 54, 20 -> 90.
    [Theory]
    [InlineData(new[] { 0f, 10f, 12f, 10f, 6f, 10f }, new[] { false, false, true, true, false, false })]
    [InlineData(new[] { 12f, 20f, 10f, 4f }, new[] { true, true, true, false })]
    public void Drift_permission_needs_more_than_45_and_is_lost_under_45_but_45_itself_changes_nothing(float[] speeds, bool[] allowed)
    {
        using var f = Drifting(out var drift, out _);
        for (var i = 0; i < speeds.Length; i++)
        {
            Drive(f, speeds[i]);
            // In the first row the readings are 0, 45, 54, 45, 27, 45. The 45 keeps whatever held
            // before: off after 0, on after 54, off again after 27.
            Assert.Equal(allowed[i], drift.AllowDrift);
        }
    }

    [Theory]
    // Every step inside [10, 45); only the first of each stay below 10 or at 45 and above.
    [InlineData(new[] { 0f, 1f, 4f, 12f, 20f, 6f, 12f, 1f, 0f }, new[] { 0f, 0f, 18f, 54f, 54f, 27f, 27f, 4f, 4f })]
    [InlineData(new[] { 10f, 20f, 4f, 6f }, new[] { 45f, 45f, 18f, 27f })]
    public void The_skid_marks_hear_the_speed_band_rules(float[] speeds, float[] heard)
    {
        using var f = Drifting(out _, out var skid);
        for (var i = 0; i < speeds.Length; i++)
        {
            Drive(f, speeds[i]);
            // In the first row 4 kph after 0 is not heard, nor is 90 after 54, so the last heard
            // value stays. The second 54 comes straight after 27 and is not heard either: a dip
            // into the middle band does not make the next high reading count as new. The later 4
            // is heard, and the 0 after it is not.
            Assert.Equal(heard[i], skid.CarSpeed);
        }
    }

    [Fact]
    public void In_mph_scoring_needs_46_mph()
    {
        using var f = Drifting(out var drift, out _, "mph");
        // Puts the permission in a known off state. A reading that changes nothing could otherwise
        // pass or fail on the starting value.
        Drive(f, 0f);
        Drive(f, 17f); // 76.5 -> 76 kph -> 45 mph
        Assert.False(drift.AllowDrift);
        Drive(f, 17.1f); // 76.95 -> 77 kph -> 46 mph
        Assert.True(drift.AllowDrift);
    }

    private static LevelRunFixture Drifting(out DriftScore drift, out Skidmarks skid, string? metrics = null)
    {
        var f = new LevelRunFixture(prefs: h => { if (metrics is not null) h.Prefs.SetString(PrefKeys.Metrics, metrics); }, extra: DriftInstaller.Install);
        drift = f.Get<DriftScore>();
        skid = f.Get<Skidmarks>();
        return f;
    }

    /// <summary>
    /// Velocity is set again before every step, so a sample does not inherit what the physics made
    /// of the one before. It points along x, while the speed-number test uses z; the expected
    /// readings are the same 4.5 times the speed.
    /// </summary>
    private static void Drive(LevelRunFixture f, float speed)
    {
        f.Body.Velocity = new Vector3(speed, 0f, 0f);
        f.Step();
    }
}
