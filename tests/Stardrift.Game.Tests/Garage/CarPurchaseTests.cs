/*
 * Buys cars in the booted garage and checks the button, the wallet, the save and the stored
 * preferences against one another. The first test runs offline with an emptied save and tries
 * prices just above and below the cash in hand; the second plays the tutorial online up to the car
 * browser and buys two cars in a row. Both set the cash in the lab's callback, before the scene
 * boots.
 */
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;

namespace Stardrift.Game.Tests.Garage;

public sealed class CarPurchaseTests
{
    /// <summary>
    /// The rows give car 1 a price of 15400 (20000 - 4600) and car 2 one of 17990. Cash equal to
    /// the price buys and leaves 0; one dollar less, 15399, buys nothing.
    /// </summary>
    [Theory]
    [InlineData(20000, 1, true, 4600)]
    [InlineData(20000, 2, true, 2010)]
    [InlineData(20000, 3, false, 20000)]
    [InlineData(15400, 1, true, 0)]
    [InlineData(15399, 1, false, 15399)]
    [InlineData(6000, 2, false, 6000)]
    public void A_car_is_bought_only_with_the_cash_for_it_and_never_below_0(int cash, int car, bool bought, int left)
    {
        using var lab = new GarageLab(l =>
        {
            // Owns also stamps the daily reward, so that collecting one does not change the cash.
            // The save is then emptied, which leaves car 1 to be bought.
            l.Owns(1);
            l.Save.Reset();
            l.Save.Clear();
            l.Prefs.DeleteKey(PrefKeys.GameData);
            l.Prefs.SetInt(PrefKeys.PlayerCash, cash);
        }, online: false);
        lab.LeaveTitle();
        lab.Browser.SpecificCar(car);
        lab.Host.Frames(1);
        // A car the wallet cannot pay: the button greyed, the price red, and how much is missing.
        var price = Stardrift.Game.Car.Models.CarCatalogue.Get(car).Price;
        Assert.Equal(bought, lab.Host.Button("BuyButton").Interactable);
        Assert.Equal(bought ? "" : $"Not enough cash: ${price - cash:N0} more", lab.Text("BuyReason"));
        Assert.Equal(bought ? Stardrift.Game.Scenes.GarageInterface.CashGreen : Stardrift.Game.Scenes.GarageInterface.Short, lab.Host.Object("PriceText").GetComponent<Engine.UI.Label>()!.Color);
        // A greyed button cannot be clicked, so the refusal is tested on the method itself.
        if (bought) lab.Host.Click("Buy");
        else lab.Host.Get<CarPurchase>().BuyCar();
        Assert.Equal(bought, lab.Save.Owns(car));
        Assert.Equal(left, lab.Wallet.Balance);
        Assert.Equal(left, lab.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal(bought ? 1 : 0, lab.Prefs.GetInt(PrefKeys.CarCount));
        Assert.Equal(!bought, lab.Log.Contains(CarPurchase.CannotAfford));
        if (!bought) return;
        Assert.False(lab.Shown("BuyButton"));
        Assert.True(lab.Shown("Colours"));
        Assert.True(lab.Browser.KeyButton!.Interactable);
        Assert.Equal("""{"CarList":[{"carId":""" + car + ""","carColors":[],"currentColor":"","currentSpecColor":"",""" +
                     $"\"speed\":{lab.Save.Stat(car, CarStat.Speed)},\"acceleration\":{lab.Save.Stat(car, CarStat.Acceleration)},\"handling\":{lab.Save.Stat(car, CarStat.Handling)}}}]}}",
            lab.Prefs.GetString(PrefKeys.GameData));
    }

    [Fact]
    public void Each_car_bought_counts_and_the_tutorial_only_hears_of_the_first()
    {
        using var lab = new GarageLab(l => l.Prefs.SetInt(PrefKeys.PlayerCash, 60000));
        lab.TutorialToCarBrowser();
        lab.Browser.SpecificCar(2);
        lab.Host.Click("Buy");
        Assert.Equal(4, lab.Tutorial.SpeechIndex);
        lab.Host.RunUntil(() => !lab.Tutorial.Typing);
        // Line 4 makes the car actually bought the player's car.
        Assert.Equal(2, lab.Prefs.GetInt(PrefKeys.PlayerCar));

        lab.Browser.SpecificCar(3);
        lab.Host.Get<CarPurchase>().BuyCar();
        Assert.Equal(4, lab.Tutorial.SpeechIndex);
        Assert.Equal(2, lab.Prefs.GetInt(PrefKeys.CarCount));
        // 60000 - 17990 - 25880 leaves 16130; this lab is online, so whatever the wallet was paid
        // meanwhile is added.
        Assert.Equal(60000 - 17990 - 25880 + lab.Wallet.PaidOnline, lab.Wallet.Balance);
    }
}
