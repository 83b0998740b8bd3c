/*
 * Drives whole scenes through a test host and compares the focus navigator's state with the order
 * a keys or pad player should meet. A test brings a screen up by clicks, key presses or direct
 * calls, then asks Focus for the screen name, the entry names joined by spaces and the focused
 * name. Because the order is compared as text, moving or renaming an entry breaks the expected
 * strings. Steps within a test build on one another: a dialog left open would change what the next
 * Focus call sees.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Home;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Garage;
using Stardrift.Game.Tests.Home;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Scenes;

/// <summary>Each screen's focus order as a keys or pad player walks it, and where the focus starts.</summary>
public sealed class FocusOrderTests
{
    /// <summary>
    /// The order is part of the expectation. The garage test uses the list twice, first as it
    /// stands for the body colours and then with "Spec" added to each name, so one change here
    /// alters both runs.
    /// </summary>
    private static readonly string[] Body = ["Red", "Orange", "Yellow", "Green", "Blue", "Purple", "Pink", "Brown", "White", "Silver", "Black"];
    private static readonly string[] Settings =
    [
        "KeysButton", "DisplayButton", "CloseSettings", "QualitySlider", "QualityLow", "QualityMedium", "QualityHigh", "QualityUltra",
        "MusicDown", "MusicSlider", "MusicUp", "SfxDown", "SfxSlider", "SfxUp", "KphButton", "MphButton", "ResetButton", "DeleteButton",
    ];

    private static FocusNavigator Navigator(TestHost host) => host.Runtime.Ui.Navigator;

    /// <summary>The shown screen's object, its entries in order and the focused one.</summary>
    private static (string Screen, string Entries, string? Focused) Focus(TestHost host)
    {
        // Reading the focus is not passive: it runs the game for two frames first, so that a click
        // or key press made just before can take effect. Two calls in a row advance the game by
        // four frames.
        host.Frames(2);
        var n = Navigator(host);
        // With no screen up, this gives an empty name, an empty entry string and a null focus, so
        // a comparison fails with readable values and not with an exception.
        return (n.Screen?.Name ?? "", Names(n.Screen?.Entries().Select(e => e.Name) ?? []), n.Focused?.Name);
    }

    private static string Names(IEnumerable<string> names) => string.Join(" ", names);

    [Fact]
    public void The_garage_and_its_dialogs_walk_panel_by_panel_and_start_on_the_key_or_the_safe_choice()
    {
        // One owned car and stored stars give a garage past its first-car tutorial, and running
        // offline keeps web replies out of this test.
        using var lab = new GarageLab(l =>
        {
            l.Owns(1);
            l.Prefs.SetInt("Grass-Stars", 3);
        }, online: false);
        lab.LeaveTitle();
        var garage = Focus(lab.Host);
        Assert.Equal("GarageUI", garage.Screen);
        Assert.Equal(
            Names(["QuitButton", "StarButton", "SettingsButton", "UpgradeSpeed", "UpgradeAcceleration", "UpgradeHandling", .. Body, .. Body.Select(c => c + "Spec"), "PrevButton", "NextButton", "KeyButton"]),
            garage.Entries);
        Assert.Equal("KeyButton", garage.Focused);

        // A colour picked: its purchase sits after the body colours.
        lab.Host.Click("Blue");
        Assert.Contains("Silver Black BuyPaint PaintBack RedSpec", Focus(lab.Host).Entries);
        lab.Host.Click("PaintBack");

        lab.Host.Click("UpgradeSpeed");
        var confirm = Focus(lab.Host);
        Assert.Equal(("GarageUI", "UpgradeAccept"), (confirm.Screen, confirm.Focused));
        // The joined string is searched for a slice, which proves position as well as presence:
        // accept and cancel come straight after the last upgrade and before the first body colour.
        Assert.Contains("UpgradeHandling UpgradeAccept UpgradeCancel Red", confirm.Entries);
        lab.Host.Play("key Escape");

        lab.Host.Click("StarButton");
        Assert.Equal(("StarPanel", Names(["StarClose"]), "StarClose"), Focus(lab.Host));
        lab.Host.Play("key Escape");

        lab.Host.Play("key Escape");
        var settings = Focus(lab.Host);
        Assert.Equal(("Settings", Names(Settings), "KeysButton"), settings);
        lab.Host.Click("Keys");
        // The middle entries are built from SettingsInterface.ActionNames, so a new action is
        // expected here without an edit, in that table's order. The focus starts on the first key
        // and not on the back button that leads the list.
        Assert.Equal(("KeysPage", Names(["KeysPageBack", .. SettingsInterface.ActionNames.Select(a => "Key" + a.Action), "KeysDefaults"]), "KeySteerLeft"), Focus(lab.Host));
        lab.Host.Play("key Escape");
        lab.Host.Click("Display");
        Assert.Equal(("DisplayPage", "DisplayPageBack TextSizeNormal TextSizeLarge TextSizeLarger FrameCap60 FrameCapDisplay FrameCapUncapped VSyncOn VSyncOff", "DisplayPageBack"), Focus(lab.Host));
        lab.Host.Play("key Escape");
        lab.Host.Click("DeleteButton");
        Assert.Equal(("ConfirmDelete", Names(["ConfirmDeleteYes", "ConfirmDeleteNo"]), "ConfirmDeleteNo"), Focus(lab.Host));
        // Two presses are needed: the first closes the delete question, the second the settings
        // under it.
        lab.Host.Play("key Escape", "key Escape");
        // Esc opened the settings, not a button of the garage: the focus is back on the key.
        Assert.Equal(("GarageUI", "KeyButton"), (Focus(lab.Host).Screen, Focus(lab.Host).Focused));
    }

    [Fact]
    public void Kate_asks_for_the_name_with_the_focus_in_the_name_field_and_the_first_car_starts_on_buy()
    {
        using var lab = new GarageLab();
        // The scripted replies let the typed name be accepted and saved, which the tutorial needs
        // before it goes on to the purchase.
        lab.Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        lab.LeaveTitle();
        var speech = Focus(lab.Host);
        Assert.Equal(("SpeechPanel", Names(["UsernameInput", "NextSpeech"]), "UsernameInput"), speech);
        // The navigator's focus and the UI's text input are separate states. Both must point at
        // the field, or typed letters would not reach it.
        Assert.Equal("UsernameInput", lab.Host.Runtime.Ui.FocusedInput?.Name);

        lab.Host.Play("type Ann", "click Next", "click Next");
        // Waits on the tutorial's state and not on a fixed number of frames; the buy button must
        // also be clickable before its focus is read.
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 3 && lab.Host.Clickable("Buy").Count == 1);
        Assert.Equal(("GarageUI", Names(["SettingsButton", "PrevButton", "BuyButton", "NextButton"]), "BuyButton"), Focus(lab.Host));
    }

    [Fact]
    public void The_daily_reward_is_one_button_to_collect()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(1);
            // The last reward is stamped 90000 seconds back, which is 25 hours, so a day has
            // passed and the reward is due.
            l.Prefs.SetInt(PrefKeys.DailyReward, TimeStamp.Now(l.Host.Clock) - 90000);
        }, online: false);
        lab.Host.Play("key Space");
        Assert.Equal(("DailyRewardPanel", Names(["Collect"]), "Collect"), Focus(lab.Host));
    }

    [Fact]
    public void The_pause_menu_walks_its_rows_from_resume_the_result_card_starts_on_home_and_the_level_panel_on_play_over_the_driven_car()
    {
        using var host = new TestHost();
        host.Load("Grass");
        host.Frames(5);
        host.Play("key Escape");
        Assert.Equal(("PausePanel", Names(["ResumeButton", "RestartButton", "PauseSettingsButton", "PauseHomeButton", "PauseGarageButton", "PauseQuitButton"]), "ResumeButton"), Focus(host));
        // Closes the pause menu again so that the run can go on to its result card.
        host.Play("key Escape");

        // The result card, once the run is over: its tabs, then the buttons; Home (Enter's button) first.
        host.RunUntil(() => host.Runtime.Time.FrameTime >= 2.1f);
        host.Tap(new System.Numerics.Vector2(640f, 40f));
        host.Seconds(4f);
        // The finish is called directly on the clock, so the test needs no drive round the course.
        host.Get<LevelClock>().Finished();
        host.Seconds(0.5f);
        var card = Focus(host);
        Assert.Equal(("LeaderboardTab StarsTab RetryButton GarageButton HomeButton", "HomeButton"), (card.Entries, card.Focused));

        host.Load(SceneNames.Home);
        host.Frames(5);
        var panel = host.Scene.FindObjectsOfType<LevelPanel>().First();
        // The content is set before the panel opens, as an unlocked level and not a garage, which
        // is the case that offers the play button.
        panel.ShowContent(level: true, locked: false, garage: false);
        panel.Open();
        host.Seconds(0.5f);
        var (screen, entries, focused) = Focus(host);
        // OverDriving is checked here and in the tutor test because these screens take the focus
        // while the car on the home scene is still driven.
        Assert.True(Navigator(host).Screen!.OverDriving);
        Assert.Equal(panel.Name, screen);
        Assert.EndsWith(HomeScene.PlayButtonName, entries);
        Assert.Contains(HomeScene.WatchButtonName, entries);
        Assert.Equal(HomeScene.PlayButtonName, focused);
    }

    [Fact]
    public void The_home_tutor_s_next_takes_the_focus_over_the_driven_car()
    {
        using var lab = new HomeLab(tutorialsDone: false);
        lab.Host.Seconds(0.5f);
        // A screen with one entry joins to that entry's bare name, so comparing the string with
        // the button's name also proves that nothing else can be focused.
        Assert.Equal((HomeScene.NextButtonName, HomeScene.NextButtonName), (Focus(lab.Host).Entries, Focus(lab.Host).Focused));
        Assert.True(Navigator(lab.Host).Screen!.OverDriving);
    }
}
