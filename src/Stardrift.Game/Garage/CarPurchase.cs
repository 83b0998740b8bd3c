using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;

namespace Stardrift.Game.Garage;

/// <summary>
/// The buy button of the car on show: the price leaves the wallet, the car enters the save document
/// with its catalogue stats, and the browser shows it as owned. Judged on the wallet's balance, so
/// no purchase takes the cash below 0; a car the balance cannot pay has its button greyed, its price
/// red and a line saying how much is missing.
/// </summary>
public sealed class CarPurchase : GameBehaviour
{
    public const string CannotAfford = "I cannot afford this car";

    /// <summary>Says why the buy button cannot be used; empty while it can.</summary>
    public Label? Reason { get; set; }
    /// <summary>The price as the player can pay it, and as they cannot.</summary>
    public Color PriceColour { get; set; } = Color.White;
    public Color ShortColour { get; set; } = new(1f, 0.36f, 0.3f);

    private int shownMissing = -1;
    private GreyedButton? buyButton;

    /// <summary>"Not enough cash: $9,880 more".</summary>
    public static string ShortOf(int missing) => "Not enough cash: " + Wallet.FormatCash(missing) + " more";

    /// <summary>Cash the car on show needs beyond the balance: 0 when it can be bought, or is owned.</summary>
    public int Missing => browser is null || wallet is null || SaveDocument.Owns(browser.SelectedCar)
        ? 0
        : Math.Max(0, CarCatalogue.Get(browser.SelectedCar).Price - wallet.Balance);

    private CarBrowser? browser;
    private Wallet? wallet;
    private GarageTutorial? tutorial;

    protected override void Awake()
    {
        browser = GetComponent<CarBrowser>();
        wallet = GetComponent<Wallet>();
        tutorial = GetComponent<GarageTutorial>();
    }

    // After the frame's pay and browsing, so the button shows what a press would meet.
    protected override void LateUpdate()
    {
        var missing = Missing;
        if (missing == shownMissing) return;
        shownMissing = missing;
        if (buyButton is null && browser?.BuyObject?.GetComponent<Button>() is { } buy) buyButton = new GreyedButton(buy);
        buyButton?.Show(missing == 0);
        if (browser?.CarPrice is { } price) price.Color = missing > 0 ? ShortColour : PriceColour;
        if (Reason is not null) Reason.Text = missing > 0 ? ShortOf(missing) : "";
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
        Progress.CarCount.Set(Progress.CarCount.Value + 1);
        browser.CashSound?.PlayOneShot(browser.CashSound.Clip, 0.5f);
    }
}
