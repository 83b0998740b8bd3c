using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>Opens and closes panels through their animator flag "IsDisplayed".</summary>
public sealed class PanelToggle : GameBehaviour
{
    public const string DisplayedFlag = UiPanel.DisplayedFlag;

    public void EnableBoolAnimator(Animator? anim) => anim?.SetBool(DisplayedFlag, true);

    public void DisableBoolAnimator(Animator? anim) => anim?.SetBool(DisplayedFlag, false);
}
