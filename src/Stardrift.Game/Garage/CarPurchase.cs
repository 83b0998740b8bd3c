using Stardrift.Game.Content.Cars;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;

namespace Stardrift.Game.Garage;

/// <summary>
/// The buy button of the car on show: the price leaves the wallet, the car enters the save document
/// with its catalogue stats, and the browser shows it as owned. Judged on the wallet's balance, so
/// no purchase takes the cash below 0.
/// </summary>
public sealed class CarPurchase : GameBehaviour
{
    public const string CannotAfford = "I cannot afford this car";

    private CarBrowser? browser;
    private Wallet? wallet;
    private GarageTutorial? tutorial;

    protected override void Awake()
    {
        browser = GetComponent<CarBrowser>();
        wallet = GetComponent<Wallet>();
        tutorial = GetComponent<GarageTutorial>();
    }

    public void BuyCar()
    {
        if (browser is null || wallet is null) return;
        var car = browser.SelectedCar;
        if (SaveDocument.Owns(car)) return;
        var model = CarCatalogue.Get(car);
        if (wallet.Balance < model.Price)
        {
            Log.Write(CannotAfford);
            return;
        }
        if (!browser.CarSet) tutorial?.FirstCarBought(car);
        wallet.Add(-model.Price);
        SaveDocument.Purchase(car, model.Stats);
        browser.OwnedCar();
        Prefs.SetInt(PrefKeys.CarCount, Prefs.GetInt(PrefKeys.CarCount) + 1);
        browser.CashSound?.PlayOneShot(browser.CashSound.Clip, 0.5f);
    }
}
