/*
 * Checks when the daily reward is offered, how much it pays and when its state is stored. Each
 * test builds a Lab, which seeds the preferences before it loads a small scene, then sets the
 * clock with At and calls CheckDailyReward. That call either shows the panel or raises Finished,
 * which MenuProbe counts as the title being left. When the panel is open, CollectReward pays the
 * wallet, stores the new stamp and multiplier, and raises Finished.
 */
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Economy;

public sealed class DailyRewardsTests
{
    /// <summary>
    /// A fixed UTC start keeps the stamps repeatable. Stamps count seconds, so a test can write an
    /// expected one as StartStamp + elapsed.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
    private static readonly int StartStamp = TimeStamp.From(Start);

    /// <summary>Counts the garage title being left.</summary>
    private sealed class MenuProbe : Component
    {
        /// <summary>
        /// A counter rather than a flag, so that leaving the title twice by mistake would show.
        /// </summary>
        public int Started;
        public void StartGame() => Started++;
    }

    private sealed class Lab : IDisposable
    {
        /// <summary>
        /// A null argument leaves its key out of the preferences altogether, which is how a first
        /// launch looks; a number is stored as it is.
        /// </summary>
        public Lab(int? lastReward = null, int? multiplier = null)
        {
            Host = new TestHost(now: Start);
            if (lastReward is { } last) Host.Prefs.SetInt(PrefKeys.DailyReward, last);
            if (multiplier is { } m) Host.Prefs.SetInt(PrefKeys.DailyRewardMultiplier, m);
            // Known opening cash makes the payouts readable: a x2 reward ends at 12000 and a x3
            // reward at 13000.
            Host.Prefs.SetInt(PrefKeys.PlayerCash, 10000);
            Host.Runtime.Scenes.Register("RewardLab", scene =>
            {
                var ui = scene.CreateCanvas("Ui");
                var panel = ui.Element("DailyRewardPanel", UiBuilder.Center, default, new(400f, 300f));
                var reward = panel.Element("Reward", UiBuilder.Center, default, new(300f, 40f)).WithLabel("");
                var title = panel.Element("Title", UiBuilder.TopCenter, default, new(300f, 40f)).WithLabel("");
                var logo = ui.Element("Logo", UiBuilder.TopCenter, default, new(300f, 100f)).WithImage(Sprites.Rounded);
                var tap = ui.Element("TapToContinue", UiBuilder.BottomCenter, default, new(300f, 40f));
                var menu = scene.CreateObject("Menu");
                var probe = menu.AddComponent<MenuProbe>();
                var success = menu.AddComponent<AudioSource>(a => a.Clip = new AudioClip("success", new float[100]));
                var cash = menu.AddComponent<AudioSource>(a => a.Clip = new AudioClip("cash", new float[100]));
                menu.AddComponent<Wallet>();
                // The callback hands the component its panel, labels and sounds. Finished is then
                // wired on the component that AddComponent returns, so the probe hears of it from
                // either a check without an offer or a collection.
                menu.AddComponent<DailyRewards>(d =>
                {
                    d.RewardPanel = panel;
                    d.RewardText = reward;
                    d.CollectText = title;
                    d.TitleLogo = logo.GameObject;
                    d.TapToContinue = tap;
                    d.SuccessSound = success;
                    d.CashSound = cash;
                }).Finished.AddListener(probe.StartGame);
            });
            Host.Load("RewardLab");
        }

        public TestHost Host { get; }
        public DailyRewards Rewards => Host.Get<DailyRewards>();
        public MenuProbe Menu => Host.Get<MenuProbe>();
        public bool PanelShown => Rewards.RewardPanel!.ActiveSelf;

        /// <summary>
        /// The offset counts from Start and not from the current clock, so At(100000) followed by
        /// At(103600) moves the time on by one hour.
        /// </summary>
        public void At(int secondsAfterStart) => Host.Clock.UtcNow = Start.AddSeconds(secondsAfterStart);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_launch_starts_the_cycle_and_grants_nothing()
    {
        using var lab = new Lab();
        lab.Rewards.CheckDailyReward();
        // With no stamp stored, the check itself writes the current time and a multiplier of 1, so
        // the next reward is measured from this launch.
        Assert.Equal(StartStamp, lab.Host.Prefs.GetInt(PrefKeys.DailyReward));
        Assert.Equal(1, lab.Host.Prefs.GetInt(PrefKeys.DailyRewardMultiplier));
        Assert.False(lab.PanelShown);
        Assert.False(lab.Rewards.TapToContinue!.ActiveSelf);
        Assert.Equal(1, lab.Menu.Started);
    }

    /// <summary>
    /// 86400 seconds are exactly 24 hours and still grant nothing; the limit is strict, so 86401 is
    /// the first second that does.
    /// </summary>
    [Theory]
    [InlineData(86400, false)]
    [InlineData(86401, true)]
    public void A_reward_needs_more_than_a_full_day(int elapsed, bool granted)
    {
        using var lab = new Lab(lastReward: StartStamp, multiplier: 1);
        lab.At(elapsed);
        lab.Rewards.CheckDailyReward();
        Assert.Equal(granted, lab.PanelShown);
        // Without a reward the title is left at once. With one, Finished has to wait until the
        // player collects.
        Assert.Equal(granted ? 0 : 1, lab.Menu.Started);
        // Nothing is stored before the reward is collected.
        Assert.Equal(StartStamp, lab.Host.Prefs.GetInt(PrefKeys.DailyReward));
    }

    /// <summary>
    /// The stored multiplier is 3. At 172799 seconds, one short of two days, it grows to 4 and
    /// offers 4 x 1000; at 172800 the streak is broken and starts again at 1 with 1000.
    /// </summary>
    [Theory]
    [InlineData(172799, 4, "+$4000")]
    [InlineData(172800, 1, "+$1000")]
    public void The_streak_grows_within_the_second_day_and_breaks_after_it(int elapsed, int multiplier, string amount)
    {
        using var lab = new Lab(lastReward: StartStamp, multiplier: 3);
        lab.At(elapsed);
        lab.Rewards.CheckDailyReward();
        Assert.Equal(amount, lab.Rewards.RewardText!.Text);
        Assert.Equal($"Daily Login Reward! (x{multiplier})", lab.Rewards.CollectText!.Text);
        Assert.Equal(1, lab.Rewards.SuccessSound!.PendingOneShots);
        lab.Rewards.CollectReward();
        Assert.Equal(multiplier, lab.Host.Prefs.GetInt(PrefKeys.DailyRewardMultiplier));
        // The new stamp is the time on the clock, not the old stamp plus one day, so the next wait
        // starts from here.
        Assert.Equal(StartStamp + elapsed, lab.Host.Prefs.GetInt(PrefKeys.DailyReward));
    }

    [Fact]
    public void From_the_seventh_day_the_reward_stays_at_7000()
    {
        using var lab = new Lab(lastReward: StartStamp, multiplier: 7);
        // 90000 seconds are 25 hours, inside the window in which the streak grows.
        lab.At(90000);
        lab.Rewards.CheckDailyReward();
        // Only the money is capped: the multiplier still goes from 7 to 8 and is shown as x8,
        // while the payout stays at 7000 instead of 8000.
        Assert.Equal("Daily Login Reward! (x8)", lab.Rewards.CollectText!.Text);
        Assert.Equal("+$7000", lab.Rewards.RewardText!.Text);
        Assert.Equal(7000, lab.Rewards.RewardMoney);
    }

    [Fact]
    public void Collecting_pays_into_the_wallet_and_leaves_the_title()
    {
        using var lab = new Lab(lastReward: StartStamp, multiplier: 1);
        lab.At(100000);
        lab.Rewards.CheckDailyReward();
        // Gives the logo time to fade out completely behind the offer; the next check expects an
        // alpha of exactly 0.
        lab.Host.Seconds(1.2f);
        Assert.Equal(0f, lab.Rewards.TitleLogo!.GetComponent<UiRect>()!.Alpha);

        lab.Rewards.CollectReward();
        // The stored multiplier 1 becomes 2, so 10000 + 2000 is in the preferences as soon as the
        // reward is collected.
        Assert.Equal(12000, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal(1, lab.Rewards.CashSound!.PendingOneShots);
        Assert.False(lab.PanelShown);
        Assert.Equal(1, lab.Menu.Started);

        // A second press of the button pays nothing more; within the next day nothing is offered.
        lab.Rewards.CollectReward();
        Assert.Equal(12000, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
        // One hour after the collection. Measured from the old stamp this would be 103600 seconds,
        // enough for another reward, so a closed panel also proves that collecting moved the
        // stamp.
        lab.At(100000 + 3600);
        lab.Rewards.CheckDailyReward();
        Assert.False(lab.PanelShown);
        // The count rises from 1 to 2 through this last check alone; the second press of
        // CollectReward must not have raised Finished again.
        Assert.Equal(2, lab.Menu.Started);
    }

    [Fact]
    public void Quitting_with_the_panel_open_loses_nothing_and_counts_nothing_twice()
    {
        // The block disposes of the first host before the next one starts. The second Lab is
        // seeded with the same stamp and multiplier that the first was just shown to have left
        // untouched, which plays the restart.
        using (var first = new Lab(lastReward: StartStamp, multiplier: 2))
        {
            first.At(90000);
            first.Rewards.CheckDailyReward();
            Assert.True(first.PanelShown);
            // The game ends here, the reward not collected.
            Assert.Equal(StartStamp, first.Host.Prefs.GetInt(PrefKeys.DailyReward));
            Assert.Equal(2, first.Host.Prefs.GetInt(PrefKeys.DailyRewardMultiplier));
        }
        using var again = new Lab(lastReward: StartStamp, multiplier: 2);
        // Still the second day, so the stored 2 grows to 3 once, not twice, and pays 10000 + 3000.
        again.At(90100);
        again.Rewards.CheckDailyReward();
        Assert.Equal("Daily Login Reward! (x3)", again.Rewards.CollectText!.Text);
        again.Rewards.CollectReward();
        Assert.Equal(3, again.Host.Prefs.GetInt(PrefKeys.DailyRewardMultiplier));
        Assert.Equal(13000, again.Host.Prefs.GetInt(PrefKeys.PlayerCash));
    }
}
