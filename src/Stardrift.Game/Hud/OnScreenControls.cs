using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Hud;

/// <summary>
/// The on-screen driving buttons (steering arrows, pedal, the upright pad) are for the pointer: they fade
/// out once the player drives with the keys or a pad and come back when the mouse is taken up again.
/// A faded button catches no pointer. They fade through their alpha, so a tutorial that hides or shows
/// them keeps its say.
/// </summary>
public sealed class OnScreenControls : GameBehaviour
{
    public const float FadeSeconds = 0.25f;

    public List<GameObject> Controls { get; } = [];

    /// <summary>The pointer is the last device used.</summary>
    public bool Wanted => Input.LastDevice == InputDevice.Pointer;

    protected override void Update()
    {
        var target = Wanted ? 1f : 0f;
        var step = Time.FrameDelta / FadeSeconds;
        foreach (var go in Controls)
        {
            if (go.GetComponent<UiRect>() is not { } rect) continue;
            rect.Alpha = target > rect.Alpha ? MathF.Min(target, rect.Alpha + step) : MathF.Max(target, rect.Alpha - step);
        }
    }
}
