/*
 * Checks the player's cash: its start value, its display, the pay for being online and the storing
 * of changes. WalletScene builds a host with a small scene that holds a wallet and its two labels,
 * and the tests move simulated time on and compare balance, labels and stored amount. Online pay
 * comes in ticks of 20, the first as soon as the scene is loaded, so an online balance already
 * stands 20 above the stored start. Tests of other matters run offline to keep that pay out.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Economy;

public sealed class WalletTests
{
    /// <summary>A scene holding only a wallet with its label, as a level's "AdLevel" object does.</summary>
    private static TestHost WalletScene(bool online, int? storedCash = null)
    {
        var host = new TestHost(online: online);
        // Stored before the scene loads, because the wallet takes its balance from the
        // preferences. With null nothing is stored, which makes the player a new one.
        if (storedCash is { } cash) host.Prefs.SetInt(PrefKeys.PlayerCash, cash);
        // Registered by name, so a test can load the scene again and get a new wallet on the same
        // preferences.
        host.Runtime.Scenes.Register("WalletLab", scene =>
        {
            var canvas = scene.CreateCanvas("Hud");
            var label = canvas.Element("Cash", UiBuilder.TopRight, default, new(200f, 40f)).WithLabel("");
            var tick = canvas.Element("CashTick", UiBuilder.TopRight, new(0f, 40f), new(200f, 20f)).WithLabel("");
            scene.CreateObject("AdLevel").AddComponent<Wallet>(m => (m.CashLabel, m.TickLabel) = (label, tick));
        });
        host.Load("WalletLab");
        return host;
    }

    [Fact]
    public void A_new_player_starts_with_20000()
    {
        using var host = WalletScene(online: false);
        var wallet = host.Get<Wallet>();
        Assert.Equal(20000, host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal("$20,000", wallet.CashLabel!.Text);
    }

    [Theory]
    [InlineData(1234567, "$1,234,567")]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    public void The_balance_shows_with_digit_groups(int cash, string shown)
    {
        using var host = WalletScene(online: false, storedCash: cash);
        Assert.Equal(shown, host.Get<Wallet>().CashLabel!.Text);
    }

    [Fact]
    public void Every_change_says_where_it_comes_from_and_a_spend_is_not_blurred_by_the_pay()
    {
        using var host = WalletScene(online: true, storedCash: 20000);
        var wallet = host.Get<Wallet>();
        Assert.Equal("+$20 online", wallet.TickLabel!.Text);
        // Just past the time a caption stays up, and still short of the next tick.
        host.Seconds(Wallet.TickSeconds + 0.05f);
        Assert.Equal("", wallet.TickLabel.Text);

        host.Seconds(0.5f);
        // Starts the pause in the pay. The next tick would otherwise come half a second or so
        // later and change the balance the player has just read.
        wallet.Add(-15400);
        var after = wallet.Balance;
        Assert.Equal("-$15,400", wallet.TickLabel.Text);
        // The balance the player reads right after the purchase is the old one less the price, for a while.
        host.Seconds(Wallet.PayPauseAfterSpend - 0.1f);
        Assert.Equal(after, wallet.Balance);
        // Ends a tenth of a second after the pause, so exactly one tick has come in.
        host.Seconds(0.2f);
        Assert.Equal(after + 20, wallet.Balance);
        Assert.Equal("+$20 online", wallet.TickLabel.Text);

        // A new change replaces the caption at once, without waiting for the old one to run out.
        wallet.Add(1240);
        Assert.Equal("+$1,240", wallet.TickLabel.Text);
    }

    [Fact]
    public void Online_pay_ticks_at_once_then_every_second_and_stops_after_99_ticks()
    {
        using var host = WalletScene(online: true, storedCash: 5000);
        var wallet = host.Get<Wallet>();
        Assert.Equal(5020, host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal("$5,020", wallet.CashLabel!.Text);

        // Just over a second brings the second tick, and with it 5000 + 2 * 20.
        host.Seconds(1.01f);
        Assert.Equal(5040, host.Prefs.GetInt(PrefKeys.PlayerCash));

        // 99 ticks of 20 make 1980.
        host.RunUntil(() => wallet.PaidOnline == 1980);
        Assert.Equal(5000 + 1980, host.Prefs.GetInt(PrefKeys.PlayerCash));
        // Ten further seconds would add about 200 if the ticks went on.
        host.Seconds(10f);
        Assert.Equal(1980, wallet.PaidOnline);
        Assert.Equal(5000 + 1980, wallet.Balance);
        Assert.Equal(5000 + 1980, host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal("$6,980", wallet.CashLabel.Text);
    }

    [Fact]
    public void A_change_after_the_99th_tick_stores_that_change_and_no_unseen_pay()
    {
        using var host = WalletScene(online: true, storedCash: 5000);
        var wallet = host.Get<Wallet>();
        // The 99th tick falls about 98 seconds after the first, so the pay is over by now.
        host.Seconds(110f);

        wallet.Add(1000);

        // 5000 at the start, 1980 of pay and the 1000 just added. Anything more would be pay that
        // the label never showed.
        Assert.Equal(5000 + 1980 + 1000, host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal("$7,980", wallet.CashLabel!.Text);
    }

    [Fact]
    public void Offline_there_is_no_pay_but_a_change_survives_the_next_scene()
    {
        using var host = WalletScene(online: false, storedCash: 5000);
        var wallet = host.Get<Wallet>();
        host.Seconds(3f);
        Assert.Equal(5000, wallet.Balance);

        wallet.Add(-1200);
        Assert.Equal("$3,800", wallet.CashLabel!.Text);

        host.Load("WalletLab");
        // Asks the host for the wallet again, since the one above belongs to the scene that has
        // ended.
        Assert.Equal(3800, host.Get<Wallet>().Balance);
    }
}
