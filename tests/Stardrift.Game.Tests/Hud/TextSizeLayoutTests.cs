using Stardrift.Engine.Core;
using Stardrift.Engine.Scripting;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Hud;

/// <summary>The interface at every text size: it grows with the text, and nothing may come to lie over another button or past the screen.</summary>
public sealed class TextSizeLayoutTests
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

    private static TestHost Host(string scene, float textSize)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.TextSize, textSize);
        prefs.SetInt(PrefKeys.HomeTutorial, 1);
        var host = new TestHost(prefs: prefs);
        host.Load(scene);
        return host;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_driving_button_lies_over_another(string scene, float textSize)
    {
        using var host = Host(scene, textSize);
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

    [Theory]
    [InlineData(1f)]
    [InlineData(1.1f)]
    [InlineData(1.2f)]
    public void The_result_card_and_the_panels_beside_it_stay_on_the_screen(float textSize)
    {
        using var host = Host("Grass", textSize);
        host.Seconds(2.1f).Tap(new System.Numerics.Vector2(640f, 40f)).UntilGo();
        var clock = host.Get<Stardrift.Game.Run.LevelClock>();
        clock.RunTime = 41f;
        clock.Finished();
        host.Seconds(1.5f);

        var screen = host.Runtime.Screen;
        var card = host.Object("EndPanel").GetComponent<UiRect>()!;
        foreach (var name in new[] { "EndPanel", "SplitTable", "WorldRecordBoard" })
        {
            var r = host.Object(name).GetComponent<UiRect>()!.DrawnRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, $"{name} at {textSize}: {r}");
        }
        // It still grows past the normal size as far as it fits, and not at all at the normal size.
        if (textSize == 1f) Assert.Equal(1f, card.CanvasScale, 3);
        else Assert.InRange(card.CanvasScale, 1.01f, textSize);
        Assert.Single(host.Clickable("HomeButton"));
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
