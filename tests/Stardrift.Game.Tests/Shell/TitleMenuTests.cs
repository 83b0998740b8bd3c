/*
 * Checks the garage's title screen: when it appears, what leaves it, and what the garage shows
 * behind it. Each test builds a GarageLab, whose setup callback stores cars and preferences before
 * the garage opens, because the opening reads them. The tests then leave the title by click, by
 * key or through LeaveTitle, and look at which parts are shown and what was stored.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Garage;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

public sealed class TitleMenuTests
{
    [Fact]
    public void A_first_start_shows_the_title_and_a_click_starts_the_reward_cycle_and_the_tutorial()
    {
        using var lab = new GarageLab(online: false);
        Assert.True(lab.Shown("TitleOverlay"));
        Assert.False(lab.Shown("TopBar"));
        lab.Host.Click("Click or press any key");
        Assert.True(lab.Prefs.HasKey(PrefKeys.DailyReward));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.DailyRewardMultiplier));
        Assert.Equal(-1, lab.Prefs.GetInt(PrefKeys.Spent));
        Assert.True(lab.Tutorial.IsRunning);
        // The overlay takes about a second to go after the click, so the garage's parts are looked
        // at only after that.
        lab.Host.Seconds(1.1f);
        Assert.False(lab.Shown("TitleOverlay"));
        Assert.True(lab.Shown("TopBar"));
        // With the tutorial running, the car's stats and colours stay hidden although the top bar
        // is up; the next test, which starts with two cars, finds the stats shown at once.
        Assert.False(lab.Shown("CarStats"));
        Assert.False(lab.Shown("CarColors"));
    }

    [Fact]
    public void Entered_from_the_home_world_the_title_is_skipped_once()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(2);
            // A flag good for one entry: the garage sets it back to 0 when it skips the title, so
            // the second load below shows the title again.
            l.Prefs.SetInt(PrefKeys.LoadGarage, 1);
        });
        Assert.False(lab.Shown("TitleOverlay"));
        Assert.True(lab.Shown("CarStats"));
        Assert.True(lab.Shown("Keys"));
        Assert.Equal(0, lab.Prefs.GetInt(PrefKeys.LoadGarage));
        lab.Host.Load(SceneNames.Garage);
        Assert.True(lab.Shown("TitleOverlay"));
    }

    /// <summary>
    /// Twelve hours are 43,200 seconds. Exactly that many still counts as waiting, with 0:00 left;
    /// one second more brings the offer back. After 60 seconds 43,140 are left, which is 11:59:00.
    /// The offline case is long past the wait, so only the missing connection hides the button.
    /// </summary>
    [Theory]
    // Within 12 hours of the last video the button shows the time left, greyed; offline it is not there.
    [InlineData(43201, true, true, true, "Watch a video  +$2,000")]
    [InlineData(43200, true, true, false, "Next video in 0:00")]
    [InlineData(60, true, true, false, "Next video in 11:59:00")]
    [InlineData(90000, false, false, false, null)]
    public void The_garage_video_returns_12_hours_after_the_last_and_only_online(int secondsSince, bool online, bool shown, bool usable, string? caption)
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(1);
            // Counted back from the host's own clock, the one the lab runs on, not from the
            // computer's time.
            l.Prefs.SetInt(PrefKeys.GarageAdPlayed, TimeStamp.Now(l.Host.Clock) - secondsSince);
        }, online: online);
        lab.LeaveTitle();
        Assert.Equal(shown, lab.Shown("GarageAdButton"));
        if (!shown) return;
        Assert.Equal(usable, lab.Host.Button("GarageAdButton").Interactable);
        Assert.Equal(caption, lab.Host.Object("GarageAdButton").Transform.FindDeep("Text")!.GameObject.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void With_no_video_to_show_the_offer_stays_hidden()
    {
        using var lab = new GarageLab(l => l.Owns(1), videos: new ScriptedVideoProvider { Ready = false });
        lab.LeaveTitle();
        // The one owned car matches the cases above, so the provider that is not ready is what
        // keeps the button away.
        Assert.False(lab.Shown("GarageAdButton"));
    }

    [Fact]
    public void Any_key_but_escape_leaves_the_title()
    {
        using var lab = new GarageLab(l => l.Owns(1));
        lab.Host.Play("key Escape");
        // On the title, Escape does nothing at all: it neither leaves the title nor opens the
        // settings, as it does once the title is gone.
        Assert.True(lab.Host.Get<TitleMenu>().WaitingForTap);
        Assert.False(lab.Shown("Settings"));
        lab.Host.Play("key K");
        Assert.False(lab.Host.Get<TitleMenu>().WaitingForTap);
        Assert.False(lab.Host.Get<DailyRewards>().IsOffered);
    }
}
