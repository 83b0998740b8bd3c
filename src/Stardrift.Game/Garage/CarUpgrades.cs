using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>
/// Upgrades of the car on show: one star buys one point of speed, acceleration or handling, until the
/// stat's bar is full. An upgrade button asks for confirmation; only the chosen stat's underline stays
/// visible while it is asked. A button that cannot be used is greyed, and one line says why.
/// </summary>
public sealed class CarUpgrades : GameBehaviour
{
    public const string NoStars = "No stars to spend: earn them in the levels";
    public const string NotOwned = "Buy this car to upgrade it";

    /// <summary>The upgrade button of each stat.</summary>
    public Dictionary<CarStat, Button> Buttons { get; } = [];
    /// <summary>Says why the upgrade buttons (or some) cannot be used; empty while all can.</summary>
    public Label? Reason { get; set; }
    /// <summary>The stars-left number as it can be spent, and with none left.</summary>
    public Color StarsColour { get; set; } = Color.White;
    public Color ShortColour { get; set; } = new(1f, 0.36f, 0.3f);

    /// <summary>Stars left to spend, as last counted (the count changes only here and at scene start).</summary>
    public int Available { get; private set; }
    private bool buttonsShown;
    private readonly Dictionary<CarStat, GreyedButton> greyed = [];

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
        var total = StarBudget.Total(Progress);
        Available = total - Progress.Spent.Value;
        if (StarNumber is not null)
        {
            StarNumber.Text = Available.ToString(CultureInfo.InvariantCulture);
            StarNumber.Color = Available > 0 ? StarsColour : ShortColour;
        }
        return total;
    }

    /// <summary>Why an upgrade of the car on show cannot be had: not owned, no star left, or stats at the top of their bars.</summary>
    public string WhyNot()
    {
        if (browser is null) return "";
        if (!browser.ShownCarOwned) return NotOwned;
        if (Available <= 0) return NoStars;
        var full = Buttons.Keys.Where(s => browser.Bars.TryGetValue(s, out var bar) && bar.IsFull).ToList();
        return full.Count switch
        {
            0 => "",
            1 => Capital(Word(full[0])) + " is at its top",
            2 => Capital(Word(full[0])) + " and " + Word(full[1]) + " are at their top",
            _ => "Every stat is at its top",
        };
    }

    protected override void LateUpdate()
    {
        if (browser is null) return;
        // Counted again whenever the buttons come into view: the title menu gives a new player the tutorial's star.
        var shown = Buttons.Values.Any(b => b.IsActiveAndEnabled && b.GameObject.ActiveInHierarchy);
        if (shown && !buttonsShown) GetTotalStars();
        buttonsShown = shown;
        var owned = browser.ShownCarOwned;
        foreach (var (stat, button) in Buttons)
        {
            if (!greyed.TryGetValue(stat, out var look)) greyed[stat] = look = new GreyedButton(button);
            look.Show(owned && Available > 0 && !(browser.Bars.TryGetValue(stat, out var bar) && bar.IsFull));
        }
        if (Reason is not null)
        {
            var why = WhyNot();
            if (Reason.Text != why) Reason.Text = why;
        }
    }

    private static string Capital(string word) => char.ToUpperInvariant(word[0]) + word[1..];

    /// <summary>An upgrade button: asks to confirm when a star is left, the car is owned and the stat is not full.</summary>
    public void ShowConfirm(CarStat stat)
    {
        var total = GetTotalStars();
        if (Progress.Spent.Value >= total) return;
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
        Progress.Spent.Set(Progress.Spent.Value + 1);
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
