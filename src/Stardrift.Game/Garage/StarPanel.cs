using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Garage;

/// <summary>
/// The star panel of the garage: the stars left to spend, opened from the star counter in place of
/// the car's detail, stat and colour panels. Opening it closes the settings.
/// </summary>
public sealed class StarPanel : GameBehaviour
{
    public Label? StarNumber { get; set; }
    public GameObject? CarDetails { get; set; }
    public GameObject? CarStatsPanel { get; set; }
    public GameObject? ColourPanel { get; set; }
    /// <summary>The panel itself.</summary>
    public GameObject? Panel { get; set; }
    public Label? Breakdown { get; set; }

    /// <summary>True while the panel is closed.</summary>
    public bool IsClosed { get; private set; } = true;

    private SettingsPanel? settings;

    protected override void Start()
    {
        settings = GetComponent<SettingsPanel>();
        GetTotalStars();
    }

    public void GetTotalStars()
    {
        var available = StarBudget.Available(Progress);
        if (StarNumber is not null) StarNumber.Text = available.ToString(CultureInfo.InvariantCulture);
        if (Breakdown is not null)
        {
            var total = StarBudget.Total(Progress);
            Breakdown.Text = $"Earned in the levels: {total}\nSpent on upgrades: {Progress.Spent.Value}";
        }
    }

    /// <summary>The star button: opens or closes the panel.</summary>
    public void ShowStars()
    {
        if (IsClosed)
        {
            settings?.HideSettings();
            CarDetails?.SetActive(false);
            CarStatsPanel?.SetActive(false);
            ColourPanel?.SetActive(false);
            GetTotalStars();
            Panel?.SetActive(true);
            IsClosed = false;
        }
        else
        {
            CarDetails?.SetActive(true);
            CarStatsPanel?.SetActive(true);
            ColourPanel?.SetActive(true);
            Panel?.SetActive(false);
            IsClosed = true;
        }
    }

    /// <summary>The settings panel closes this one when it opens; the detail panels are its business then.</summary>
    public void HideStars()
    {
        IsClosed = true;
        Panel?.SetActive(false);
    }
}
