/*
 * Paints cars in the offline garage and follows each press from the preview on the displayed body
 * to the purchase panel, the wallet, the save and the stored paint code. Returning boots a player
 * who already owns cars and leaves the title, so the tests start at the colour buttons. Presses go
 * through the buttons where these can be used; where a button is greyed or hidden the test calls
 * PaintShop directly, to show that the shop itself refuses. Body paint costs 250 and specular
 * paint 500, and the balances below follow from that.
 */
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;

namespace Stardrift.Game.Tests.Garage;

public sealed class PaintShopTests
{
    /// <summary>
    /// With no cars given the player owns car 3. The first car given is the one driven and on show,
    /// so the order matters to tests that browse with the Right key.
    /// </summary>
    private static GarageLab Returning(int cash = 10000, params int[] cars)
    {
        var lab = new GarageLab(l =>
        {
            l.Owns(cars.Length == 0 ? [3] : cars);
            l.Prefs.SetInt(PrefKeys.PlayerCash, cash);
        }, online: false);
        lab.LeaveTitle();
        return lab;
    }

    /// <summary>
    /// Reads the material of the car on show at the time of the call; after browsing it answers for
    /// another car, so a test that follows the old one must keep its body first.
    /// </summary>
    private static Color Body(GarageLab lab, string property = CarTemplate.ColorProperty) => lab.Browser.DisplayedBody!.GetColor(property);

    /// <summary>
    /// The padlock is the first child of the colour's button. ActiveSelf reads its own switch, so
    /// the answer does not depend on whether the buttons around it are shown.
    /// </summary>
    private static bool Padlocked(GarageLab lab, string colour) => lab.Host.Object(colour).Transform.GetChild(0).GameObject.ActiveSelf;

    [Fact]
    public void An_unbought_colour_previews_and_opens_its_panel_and_buying_it_stores_the_paint()
    {
        using var lab = Returning();
        lab.Host.Click("Blue");
        Assert.True(lab.Shown("PaintPanel"));
        Assert.Equal("Blue paint", lab.Text("PaintPanelTitle"));
        Assert.Equal("$250", lab.Text("PaintPrice"));
        lab.Host.Click("Buy colour");
        Assert.Equal("000102169", lab.Prefs.GetString(PrefKeys.CarColour(3)));
        Assert.Equal(["Blue"], lab.Save.Cars[0].CarColors);
        Assert.Equal("Blue", lab.Save.CurrentColour(3));
        Assert.False(Padlocked(lab, "Blue"));
        Assert.True(Padlocked(lab, "Red"));
        Assert.False(lab.Shown("PaintPanel"));
        Assert.Equal(9750, lab.Wallet.Balance);

        // The chosen colour's button is greyed out until another bought colour is chosen.
        Assert.Empty(lab.Host.Clickable("Blue"));
        lab.Host.Click("Red");
        lab.Host.Click("Buy colour");
        Assert.Equal("Red", lab.Save.CurrentColour(3));
        // Chosen again: no panel, no cost, the key written again and the colour current.
        lab.Host.Click("Blue");
        Assert.False(lab.Shown("PaintPanel"));
        Assert.Equal("000102169", lab.Prefs.GetString(PrefKeys.CarColour(3)));
        Assert.Equal("Blue", lab.Save.CurrentColour(3));
        Assert.Equal(["Blue", "Red"], lab.Save.Cars[0].CarColors);
        // Two purchases at 250 took 10000 to 9500; choosing Blue again took nothing.
        Assert.Equal(9500, lab.Wallet.Balance);
    }

    [Fact]
    public void The_fade_reaches_the_colour_in_about_27_frames()
    {
        using var lab = Returning();
        lab.Host.Click("Green");
        // The click's release frame started the fade.
        lab.Host.Frames(27);
        var c = Body(lab);
        // The tolerance of 0.01 is about 2.5 steps of 255, so the fade may still be a little short
        // of its target here.
        Assert.Equal(0f, c.R, 0.01f);
        Assert.Equal(168f / 255f, c.G, 0.01f);
        Assert.Equal(19f / 255f, c.B, 0.01f);
    }

    [Fact]
    public void A_specular_colour_is_its_own_name_and_price_and_each_panel_keeps_its_own_colour()
    {
        using var lab = Returning(cash: 10000);
        // Both panels are now open at once, each with its own pending colour, so a purchase that
        // used only the last colour pressed would store RedSpec here.
        lab.Host.Click("Pink");
        lab.Host.Click("RedSpec");
        Assert.True(lab.Shown("PaintPanel"));
        Assert.True(lab.Shown("PaintSpecPanel"));
        Assert.Equal("$500", lab.Text("PaintSpecPrice"));
        // Buying from the body panel buys the body colour pressed there, not the highlight.
        lab.Host.Click("BuyPaint");
        Assert.Equal("255000184", lab.Prefs.GetString(PrefKeys.CarColour(3)));
        Assert.False(lab.Prefs.HasKey(PrefKeys.CarSpecColour(3)));
        Assert.Equal(["Pink"], lab.Save.Cars[0].CarColors);

        lab.Host.Click("RedSpec");
        lab.Host.Click("BuySpecPaint");
        Assert.Equal("205000000", lab.Prefs.GetString(PrefKeys.CarSpecColour(3)));
        Assert.Equal(["Pink", "RedSpec"], lab.Save.Cars[0].CarColors);
        Assert.Equal("RedSpec", lab.Save.CurrentSpecColour(3));
        // Body and specular colours share the one CarColors list. Owning RedSpec must not open the
        // padlock of Red, so the names have to stay distinct.
        Assert.True(Padlocked(lab, "Red"));
        Assert.False(Padlocked(lab, "RedSpec"));
        Assert.Equal(10000 - 250 - 500, lab.Wallet.Balance);
    }

    /// <summary>
    /// Both rows are one dollar short of the price: 499 against 500 and 249 against 250.
    /// </summary>
    [Theory]
    [InlineData(499, "RedSpec", "BuySpecPaint")]
    [InlineData(249, "Red", "BuyPaint")]
    public void Too_little_cash_buys_nothing_and_leaves_the_panel_open(int cash, string colour, string buy)
    {
        using var lab = Returning(cash: cash);
        lab.Host.Click(colour);
        lab.Host.Frames(1);
        var panel = buy == "BuyPaint" ? "PaintPanel" : "PaintSpecPanel";
        Assert.False(lab.Host.Button(buy).Interactable);
        Assert.Equal("Not enough cash: $1 more", lab.Text(panel + "Reason"));
        Assert.False(lab.Shown(panel + "Title"));
        Assert.Equal(Stardrift.Game.Scenes.GarageInterface.Short, lab.Host.Object(buy == "BuyPaint" ? "PaintPrice" : "PaintSpecPrice").GetComponent<Engine.UI.Label>()!.Color);
        // The button is greyed, so the purchase is called directly; the shop must check the cash
        // again.
        lab.Paint.PurchaseTheColour(buy == "BuyPaint" ? PaintLayer.Body : PaintLayer.Specular);
        Assert.Empty(lab.Save.Cars[0].CarColors);
        Assert.Equal(cash, lab.Wallet.Balance);
        Assert.True(lab.Shown(buy == "BuyPaint" ? "PaintPanel" : "PaintSpecPanel"));
    }

    [Fact]
    public void Padlocks_are_per_car_and_an_unowned_car_only_previews()
    {
        using var lab = Returning(10000, 3, 4);
        lab.Host.Click("Orange");
        lab.Host.Click("Buy colour");
        lab.Host.Play("key Right");
        Assert.Equal(4, lab.Browser.SelectedCar);
        Assert.True(Padlocked(lab, "Orange"));
        lab.Host.Play("key Right");
        Assert.False(lab.Shown("Colours"));
        // Previewed on the car not owned: nothing stored, nothing paid.
        lab.Paint.ChangeTheCarColour("White");
        Assert.False(lab.Shown("PaintPanel"));
        Assert.False(lab.Prefs.HasKey(PrefKeys.CarColour(5)));
        Assert.Equal(9750, lab.Wallet.Balance);
    }

    [Fact]
    public void A_fade_ends_with_its_car_and_a_malformed_stored_paint_is_ignored_with_a_line()
    {
        using var lab = Returning(10000, 3, 4);
        // The code has the nine characters of a valid one but a letter among them. It is stored
        // before car 4 is shown, because browsing to that car is what reads it.
        lab.Prefs.SetString(PrefKeys.CarColour(4), "12x456789");
        lab.Host.Click("Purple");
        var faded = lab.Browser.DisplayedBody!;
        lab.Host.Play("key Right");
        var before = faded.GetColor(CarTemplate.ColorProperty);
        // Thirty frames are more than a whole fade takes, so a fade still running on the old body
        // would have changed its colour by now.
        lab.Host.Frames(30);
        Assert.Equal(before, faded.GetColor(CarTemplate.ColorProperty));
        Assert.Contains($"Ignoring malformed paint code '12x456789' in {PrefKeys.CarColour(4)}", lab.Log);
        lab.Paint.ChangeTheCarColour("Turquoise");
        Assert.Contains("There is no Body colour named 'Turquoise'; ignored", lab.Log);
    }

    [Fact]
    public void A_purchase_panel_only_buys_for_an_owned_car()
    {
        using var lab = Returning(10000, 3);
        lab.Host.Click("Silver");
        // Browsing closes the panels; a buy press reaching the shop for a car not owned buys nothing.
        lab.Host.Play("key Right");
        lab.Paint.PurchaseTheColour(PaintLayer.Body);
        // Cars[0] is car 3, the one Silver was pressed for: the late press must not paint that car
        // either.
        Assert.Empty(lab.Save.Cars[0].CarColors);
        Assert.Equal(10000, lab.Wallet.Balance);
    }
}
