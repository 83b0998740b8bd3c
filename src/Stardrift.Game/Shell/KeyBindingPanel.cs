using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>
/// The settings' page of driving keys: a row per action showing its keys; pressing a row's button
/// waits for the next key and makes it that action's key (taken from any other action), and "Restore
/// defaults" gives every action its usual keys back. While a key is awaited the menus leave the keys
/// alone; Esc steps back out of the page instead of being bound.
/// </summary>
public sealed class KeyBindingPanel : GameBehaviour
{
    public const string WaitingText = "Press a key\u2026";
    public const string ReservedText = "{0} is the game's own key: pick another";

    public GameObject? Panel { get; set; }
    public Dictionary<DrivingAction, Button> Rows { get; } = [];
    public Label? Status { get; set; }

    /// <summary>The action waiting for its key, or null.</summary>
    public DrivingAction? Waiting { get; private set; }

    private bool fresh;

    protected override bool UpdatesWhilePaused => true;

    private DrivingKeys? Keys => Runtime.Services.TryGet<DrivingKeys>();

    public bool IsOpen => Panel is { ActiveSelf: true };

    public void Open()
    {
        Panel?.SetActive(true);
        Show();
    }

    public void Close()
    {
        StopWaiting();
        Panel?.SetActive(false);
    }

    public void Rebind(DrivingAction action)
    {
        Waiting = action;
        // The press that chose the row is not the key.
        fresh = true;
        Runtime.Ui.KeysCaptured = true;
        SetStatus("");
        Show();
    }

    public void RestoreDefaults()
    {
        StopWaiting();
        Keys?.RestoreDefaults();
        Show();
    }

    protected override void Update()
    {
        if (Waiting is not { } action) return;
        if (fresh)
        {
            fresh = false;
            return;
        }
        if (!IsOpen || !IsActiveAndEnabled)
        {
            StopWaiting();
            return;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            // Esc is the way back out (the settings' own step back closes the page).
            if (key is Key.None or Key.Escape || !Input.GetKeyDown(key)) continue;
            if (!DrivingKeys.CanBind(key))
            {
                SetStatus(string.Format(ReservedText, DrivingKeys.Name(key)));
                return;
            }
            Keys?.Bind(action, key);
            StopWaiting();
            Show();
            return;
        }
    }

    protected override void OnDisable() => StopWaiting();

    private void StopWaiting()
    {
        if (Waiting is null) return;
        Waiting = null;
        if (Runtime.Ui.KeysCaptured) Runtime.Ui.KeysCaptured = false;
        Show();
    }

    private void SetStatus(string text)
    {
        if (Status is not null) Status.Text = text;
    }

    private void Show()
    {
        if (Keys is not { } keys) return;
        foreach (var (action, button) in Rows)
        {
            if (button.GetComponentInChildren<Label>() is { } label) label.Text = Waiting == action ? WaitingText : keys.Shown(action);
        }
    }
}
