using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>
/// Upgrades of the car on show: one star buys one point of speed, acceleration or handling, until the
/// stat's bar is full. An upgrade button asks for confirmation; only the chosen stat's underline stays
/// visible while it is asked.
/// </summary>
public sealed class CarUpgrades : GameBehaviour
{
    public GameObject? ConfirmDialog { get; set; }
    public Label? ConfirmText { get; set; }
    /// <summary>Stars available.</summary>
    public Label? StarNumber { get; set; }

    /// <summary>The stat of the pending upgrade.</summary>
    public CarStat? StatChosen { get; private set; }

    private CarBrowser? browser;
    private GarageTutorial? tutorial;

    public bool ConfirmOpen => ConfirmDialog is { ActiveSelf: true };

    protected override void Awake()
    {
        browser = GetComponent<CarBrowser>();
        tutorial = GetComponent<GarageTutorial>();
    }

    protected override void Start() => GetTotalStars();

    /// <summary>The star total; also shows the stars left to spend.</summary>
    public int GetTotalStars()
    {
        var total = StarBudget.Total(Prefs);
        if (StarNumber is not null) StarNumber.Text = (total - Prefs.GetInt(PrefKeys.Spent)).ToString(CultureInfo.InvariantCulture);
        return total;
    }

    /// <summary>An upgrade button: asks to confirm when a star is left, the car is owned and the stat is not full.</summary>
    public void ShowConfirm(CarStat stat)
    {
        var total = GetTotalStars();
        if (Prefs.GetInt(PrefKeys.Spent) >= total) return;
        if (browser is null || !browser.ShownCarOwned) return;
        ShowAllLines();
        ConfirmDialog?.SetActive(false);
        if (browser.Bars.TryGetValue(stat, out var bar) && !bar.IsFull)
        {
            bar.ShowLine(false);
            if (ConfirmText is not null) ConfirmText.Text = $"Upgrade {Word(stat)} for 1 star?";
            ConfirmDialog?.SetActive(true);
            // Keys and a pad go on from its accept button (browsing still closes it, as a click on the arrows does).
            if (ConfirmDialog?.GetComponentInChildren<Engine.UI.Button>() is { } accept) Runtime.Ui.Navigator.Focus(accept);
        }
        StatChosen = stat;
    }

    /// <summary>The confirmation's accept button.</summary>
    public void UpgradeCar()
    {
        if (browser is null || StatChosen is not { } stat) return;
        var car = browser.SelectedCar;
        SaveDocument.Upgrade(car, stat);
        browser.GetCarStat(car, stat);
        Prefs.SetInt(PrefKeys.Spent, Prefs.GetInt(PrefKeys.Spent) + 1);
        GetTotalStars();
        GetComponent<StarPanel>()?.GetTotalStars();
        if (!browser.CarSet)
        {
            tutorial?.FirstStatUpgraded();
            browser.CarSet = true;
        }
        HideConfirm();
    }

    /// <summary>The confirmation's cancel button; also every browse step.</summary>
    public void HideConfirm()
    {
        ConfirmDialog?.SetActive(false);
        ShowAllLines();
    }

    private void ShowAllLines()
    {
        if (browser is null) return;
        foreach (var bar in browser.Bars.Values) bar.ShowLine(true);
    }

    public static string Word(CarStat stat) => stat switch
    {
        CarStat.Speed => "speed",
        CarStat.Acceleration => "acceleration",
        _ => "handling",
    };
}
