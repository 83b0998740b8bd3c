using Stardrift.Engine.Core;
using Stardrift.Engine.Scripting;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Hud;

/// <summary>The driving interface at every text size: the buttons grow with the text, and none may come to lie over another.</summary>
public sealed class DrivingButtonsLayoutTests
{
    // The middle of the screen rights the car; the other buttons lie over its edges by design.
    private const string Backdrop = "UprightButton";

    public static TheoryData<string, float> Cases()
    {
        var cases = new TheoryData<string, float>();
        foreach (var scene in new[] { SceneNames.Home, "Grass" })
            foreach (var size in DisplayChoices.TextSizes) cases.Add(scene, size);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_driving_button_lies_over_another(string scene, float textSize)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.TextSize, textSize);
        prefs.SetInt(PrefKeys.HomeTutorial, 1);
        using var host = new TestHost(prefs: prefs);
        host.Load(scene);
        // Past the home world's fly-by and a level's click to start.
        host.Seconds(1f).Tap().Seconds(1f).Tap().Seconds(1f);

        var buttons = host.Scene.FindObjectsOfType<Selectable>().Where(UiDriver.IsUsable).ToList();
        Assert.Contains(buttons, b => b.Name == "ResetButton");
        if (scene == SceneNames.Home) Assert.Contains(buttons, b => b.Name == "GarageButton");
        var driver = new UiDriver(host.Runtime);
        foreach (var b in buttons) Assert.True(driver.CoveredBy(b) is null, $"{b.Name} is covered by {driver.CoveredBy(b)}");
        var placed = buttons.Where(b => b.Name != Backdrop).Select(b => (b.Name, Rect: b.GetComponent<UiRect>()!.DrawnRect)).ToList();
        var overlaps = (from a in placed from b in placed
                        where string.CompareOrdinal(a.Name, b.Name) < 0 && Overlap(a.Rect, b.Rect)
                        select $"{a.Name} and {b.Name}").ToList();
        Assert.Empty(overlaps);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
