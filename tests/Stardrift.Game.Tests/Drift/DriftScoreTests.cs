/*
 * Checks how a drift turns into points, a pop-up and a payout, by feeding mark intensities
 * straight to the score instead of driving a car. A scoring mark adds 2 to Score; a mark below 100
 * moves Score into Total, and AddToPlayerCash later pays Total into the wallet. The tests
 * therefore depend on the order of feeds, as the same mark does different things with and without
 * a pending drift. DriftLab gives them a fresh scene with one demo car unless a test asks
 * otherwise.
 */
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;

namespace Stardrift.Game.Tests.Drift;

public sealed class DriftScoreTests
{
    private static readonly Color Orange = Color.FromBytes(255, 138, 0);
    private static readonly Color Red = Color.FromBytes(255, 0, 0);

    [Fact]
    public void Intensity_100_neither_scores_nor_banks()
    {
        using var lab = new DriftLab();
        // Five marks make 10 points. The three at exactly 100 leave them pending, and the single
        // 99 banks them.
        lab.Feed(5, 150);
        lab.Feed(3, 100);
        Assert.Equal(10, lab.Drift.Score);
        Assert.Equal(0, lab.Drift.Total);

        lab.Feed(1, 99);
        Assert.Equal(0, lab.Drift.Score);
        Assert.Equal(10, lab.Drift.Total);
    }

    [Fact]
    public void The_popup_grows_turns_orange_from_202_and_red_from_300()
    {
        using var lab = new DriftLab();
        var popup = lab.Drift.ScoreText!;
        Assert.False(popup.Enabled);

        lab.Feed(1, 101);
        Assert.True(popup.Enabled);
        Assert.Equal("+2", popup.Text);
        // 13 is the size the pop-up returns to when hidden, so the first mark shows it half a
        // point larger.
        Assert.Equal(13.5f, popup.FontSize);

        // With the first mark this makes 100 marks, or 200 points, which is still white. Mark 101
        // gives 202 and orange; mark 150 gives 300 and red.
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
        // The step shrinks tick by tick and drops below 0.1 on tick 41. After that neither
        // banking, resetting the total nor 30 more ticks changes it.
        lab.Feed(40, 150);
        Assert.True(lab.Drift.FontGrowth > 0.1f);
        lab.Feed(1, 150);
        var settled = lab.Drift.FontGrowth;
        Assert.True(settled < 0.1f);

        lab.Feed(1, 10);
        lab.Drift.ResetTotal();
        lab.Feed(30, 150);
        Assert.Equal(settled, lab.Drift.FontGrowth);
    }

    [Fact]
    public void A_weak_mark_banks_the_drift_and_a_very_weak_one_also_hides_the_popup()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        // 620 marks at 2 points give 1240. The settled step is under 0.1, so the size can pass 70
        // by no more than that.
        lab.Feed(620, 180);
        // A long slide grows the pop-up until it passes 70, then it stays.
        Assert.InRange(drift.ScoreText!.FontSize, 70f, 70.1f);
        // 60 is weak enough to bank but not to hide, so the pop-up keeps its text and colour. The
        // total has a thousands separator; the pop-up has none.
        lab.Feed(1, 60);
        Assert.Equal("$1,240", drift.TotalText!.Text);
        Assert.True(drift.ScoreText.Enabled);
        Assert.Equal("+1240", drift.ScoreText.Text);
        Assert.Equal(Red, drift.ScoreText.Color);

        // Nothing is pending any more, so this mark hides and restores the pop-up while Total
        // stays at 1240.
        lab.Feed(1, 24);
        Assert.False(drift.ScoreText.Enabled);
        Assert.Equal(Color.White, drift.ScoreText.Color);
        Assert.Equal(13f, drift.ScoreText.FontSize);
        Assert.Equal(1240, drift.Total);
    }

    [Fact]
    public void No_points_without_the_speed_permission_or_in_reverse_but_weak_marks_still_bank()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        lab.Feed(10, 200);
        drift.CheckCarSpeed(false);
        lab.Feed(50, 200);
        Assert.Equal(20, drift.Score);
        // Banking ignores the speed permission, so the 20 points earned before it was withdrawn
        // are kept.
        lab.Feed(1, 30);
        Assert.Equal(20, drift.Total);

        drift.CheckCarSpeed(true);
        drift.AllowDriftReversed = false;
        lab.Feed(50, 200);
        Assert.Equal(0, drift.Score);
        // Passing false lifts the reverse block, and the next five marks score 10.
        drift.CheckReverse(false);
        lab.Feed(5, 200);
        Assert.Equal(10, drift.Score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_exactly_one_demo_car_drifting_scores_nothing(int demoCars)
    {
        using var lab = new DriftLab(demoCars: demoCars);
        Assert.Equal(demoCars, lab.Drift.DemoCount);
        lab.Feed(100, 200);
        lab.Feed(1, 10);
        Assert.Equal(0, lab.Drift.Score);
        Assert.Equal(0, lab.Drift.Total);
        Assert.Equal("$0", lab.Drift.TotalText!.Text);
    }

    [Theory]
    [InlineData(2450, 2000)]
    [InlineData(2000, 2000)]
    [InlineData(0, 0)]
    public void The_run_total_is_paid_into_the_wallet_capped_at_2000(int total, int paid)
    {
        using var lab = new DriftLab();
        // The starting balance is read rather than assumed, so only the payment is tested: a total
        // of 2450 adds 2000.
        var before = lab.Wallet.Balance;
        lab.Drift.Total = total;
        lab.Drift.AddToPlayerCash();
        Assert.Equal(before + paid, lab.Wallet.Balance);
        Assert.Equal(before + paid, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
    }

    [Fact]
    public void Reset_empties_the_popup_and_the_total_but_keeps_the_current_drift_and_the_label()
    {
        using var lab = new DriftLab();
        var drift = lab.Drift;
        // 20 points are banked by the mark of 50, then 4 more marks leave 8 pending. The reset
        // clears Total to 0 but leaves those 8 and the "$20" label.
        lab.Feed(10, 200);
        lab.Feed(1, 50);
        lab.Feed(4, 200);
        drift.ResetTotal();
        Assert.Equal("", drift.ScoreText!.Text);
        Assert.Equal(0, drift.Total);
        Assert.Equal(8, drift.Score);
        Assert.Equal("$20", drift.TotalText!.Text);
    }
}
