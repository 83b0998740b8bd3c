using Stardrift.Engine.InputSystem;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Garage;

/// <summary>
/// Esc in the garage: closes the panel that is open (a confirmation, the settings, the upgrade
/// confirmation, a paint purchase, the star panel); with none open it opens the settings. Left, Right
/// and Enter are the browse and key buttons' own keys.
/// </summary>
public sealed class GarageKeys : GameBehaviour
{
    private SettingsPanel? settings;
    private CarUpgrades? upgrades;
    private PaintShop? paint;
    private StarPanel? stars;
    private TitleMenu? title;
    private Economy.DailyRewards? rewards;

    protected override void Start()
    {
        settings = GetComponent<SettingsPanel>();
        upgrades = GetComponent<CarUpgrades>();
        paint = GetComponent<PaintShop>();
        stars = GetComponent<StarPanel>();
        title = GetComponent<TitleMenu>();
        rewards = GetComponent<Economy.DailyRewards>();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || !Runtime.Ui.ReachesKeyboard(this)) return;
        if (settings is { ConfirmOpen: true }) settings.CancelConfirm();
        else if (settings is { IsClosed: false }) settings.ShowSettings();
        else if (upgrades is { ConfirmOpen: true }) upgrades.HideConfirm();
        else if (paint is { PurchasePanelOpen: true }) paint.BackColour();
        else if (stars is { IsClosed: false }) stars.ShowStars();
        else if (title is { TitleShown: true } || rewards is { IsOffered: true }) return;
        else settings?.ShowSettings();
    }
}
