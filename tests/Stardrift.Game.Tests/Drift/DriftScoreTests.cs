using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Tests.Drift;

public sealed class DriftScoreTests
{
    private static readonly Color Orange = Color.FromBytes(255, 138, 0);
    private static readonly Color Red = Color.FromBytes(255, 0, 0);

    [Fact]
    public void Intensity_100_neither_scores_nor_banks()
    {
        using var lab = new DriftLab();
        lab.Feed(5, 150);
        lab.Feed(3, 100);
        Assert.Equal(10, lab.Drift.driftScore);
        Assert.Equal(0, lab.Drift.totalDrift);

        lab.Feed(1, 99);
        Assert.Equal(0, lab.Drift.driftScore);
        Assert.Equal(10, lab.Drift.totalDrift);
    }

    [Fact]
    public void The_popup_grows_turns_orange_from_202_and_red_from_300()
    {
        using var lab = new DriftLab();
        var popup = lab.Drift.driftScoreText!;
        Assert.False(popup.Enabled);

        lab.Feed(1, 101);
        Assert.True(popup.Enabled);
        Assert.Equal("+2", popup.Text);
        Assert.Equal(13.5f, popup.FontSize);

        lab.Feed(99, 200);
        Assert.Equal("+200", popup.Text);
        Assert.Equal(Color.White, popup.Color);
        lab.Feed(1, 200);
        Assert.Equal("+202", popup.Text);
        Assert.Equal(Orange, popup.Color);

        lab.Feed(48, 200);
        Assert.Equal("+298", popup.Text);
        Assert.Equal(Orange, popup.Color);
        lab.Feed(1, 200);
        Assert.Equal("+300", popup.Text);
        Assert.Equal(Red, popup.Color);
    }

    [Fact]
    public void The_growth_per_tick_settles_after_41_ticks_and_is_never_reset()
    {
        using var lab = new DriftLab();
        lab.Feed(40, 150);
        Assert.True(lab.Drift.increaseFont > 0.1f);
        lab.Feed(1, 150);
        var settled = lab.Drift.increaseFont;
        Assert.True(settled < 0.1f);

        lab.Feed(1, 10);
        lab.Drift.resetTotal();
        lab.Feed(30, 150);
        Assert.Equal(settled, lab.Drift.increaseFont);
    }

    [Fact]
    public void A_weak_mark_banks_the_drift_and_a_very_weak_one_also_hides_the_popup()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        lab.Feed(620, 180);
        // A long slide grows the pop-up until it passes 70, then it stays.
        Assert.InRange(drift.driftScoreText!.FontSize, 70f, 70.1f);
        lab.Feed(1, 60);
        Assert.Equal("$1,240", drift.totalDriftScoreText!.Text);
        Assert.True(drift.driftScoreText.Enabled);
        Assert.Equal("+1240", drift.driftScoreText.Text);
        Assert.Equal(Red, drift.driftScoreText.Color);

        lab.Feed(1, 24);
        Assert.False(drift.driftScoreText.Enabled);
        Assert.Equal(Color.White, drift.driftScoreText.Color);
        Assert.Equal(13f, drift.driftScoreText.FontSize);
        Assert.Equal(1240, drift.totalDrift);
    }

    [Fact]
    public void No_points_without_the_speed_permission_or_in_reverse_but_weak_marks_still_bank()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        lab.Feed(10, 200);
        drift.checkCarSpeed(false);
        lab.Feed(50, 200);
        Assert.Equal(20, drift.driftScore);
        lab.Feed(1, 30);
        Assert.Equal(20, drift.totalDrift);

        drift.checkCarSpeed(true);
        drift.allowDriftReversed = false;
        lab.Feed(50, 200);
        Assert.Equal(0, drift.driftScore);
        drift.checkReverse(false);
        lab.Feed(5, 200);
        Assert.Equal(10, drift.driftScore);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_exactly_one_demo_car_drifting_scores_nothing(int demoCars)
    {
        using var lab = new DriftLab(demoCars: demoCars);
        Assert.Equal(demoCars, lab.Drift.findDemo);
        lab.Feed(100, 200);
        lab.Feed(1, 10);
        Assert.Equal(0, lab.Drift.driftScore);
        Assert.Equal(0, lab.Drift.totalDrift);
        Assert.Equal("$0", lab.Drift.totalDriftScoreText!.Text);
    }

    [Theory]
    [InlineData(2450, 2000)]
    [InlineData(2000, 2000)]
    [InlineData(0, 0)]
    public void The_run_total_is_paid_into_the_wallet_capped_at_2000(int total, int paid)
    {
        using var lab = new DriftLab();
        var before = lab.Wallet.storePlayerCash;
        lab.Drift.totalDrift = total;
        lab.Drift.addToPlayerCash();
        Assert.Equal(before + paid, lab.Wallet.storePlayerCash);
        Assert.Equal(before + paid, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
    }

    [Fact]
    public void Reset_empties_the_popup_and_the_total_but_keeps_the_current_drift_and_the_label()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        lab.Feed(10, 200);
        lab.Feed(1, 50);
        lab.Feed(4, 200);
        drift.resetTotal();
        Assert.Equal("", drift.driftScoreText!.Text);
        Assert.Equal(0, drift.totalDrift);
        Assert.Equal(8, drift.driftScore);
        Assert.Equal("$20", drift.totalDriftScoreText!.Text);
    }
}
