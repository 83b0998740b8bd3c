using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Hud;

/// <summary>
/// Gives the driving buttons the player's own keys (their hotkeys and the key caps beside them), the
/// steering and pedals theirs, and the hint line its text; again whenever the keys change, so a key
/// rebound in the pause menu works as soon as the game resumes.
/// </summary>
public sealed class DrivingKeyHints : GameBehaviour
{
    public Button? Boost { get; set; }
    public Button? Reset { get; set; }
    public Button? Lights { get; set; }
    public Button? TopView { get; set; }
    public Button? Pedal { get; set; }
    public KeyHints? Hints { get; set; }
    /// <summary>The hint line for the usual keys.</summary>
    public string DefaultHelp { get; set; } = "";

    private int applied = -1;

    protected override bool UpdatesWhilePaused => true;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Keys is { } keys && keys.Version != applied) Apply();
    }

    private DrivingKeys? Keys => Runtime.Services.TryGet<DrivingKeys>();

    private void Apply()
    {
        if (Keys is not { } keys) return;
        applied = keys.Version;
        keys.Apply(Input);
        Bind(Boost, keys, DrivingAction.Boost);
        Bind(Reset, keys, DrivingAction.Reset);
        Bind(Lights, keys, DrivingAction.Lights);
        Bind(TopView, keys, DrivingAction.TopView);
        if (Pedal is not null) Pedal.HotkeyHint = keys.First(DrivingAction.Accelerate);
        if (Hints is not null) Hints.Driving = keys.Help(DefaultHelp);
    }

    private static void Bind(Button? button, DrivingKeys keys, DrivingAction action)
    {
        if (button is null) return;
        var first = keys.For(action) is [var k, ..] ? k : Engine.InputSystem.Key.None;
        button.Hotkey = first;
        button.HotkeyHint = first == Engine.InputSystem.Key.None ? null : DrivingKeys.Name(first);
    }
}
