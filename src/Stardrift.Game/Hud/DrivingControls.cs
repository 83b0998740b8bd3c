using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Core;

namespace Stardrift.Game.Hud;

/// <summary>
/// The on-screen driving buttons: turn the player's presses into the vehicle controller's control
/// flags, and show on the speedo dial whether reverse is engaged (the dial's colour and its own
/// reverse badge; the unit under the number is the speedo's and never changes with the gear).
/// </summary>
public sealed class DrivingControls : GameBehaviour
{
    public const string ReverseLabel = "REVERSE";

    private VehicleController? controller;
    private GameObject? car;
    public Image? SpeedCircle { get; set; }
    public Image? SpeedCircleOutline { get; set; }
    public Sprite? SpeedCircleImg { get; set; }
    public Sprite? SpeedCircleOutlineImg { get; set; }
    public Sprite? ReverseCircleImg { get; set; }
    public Sprite? ReverseCircleOutlineImg { get; set; }
    /// <summary>The badge on the dial that is shown only in reverse.</summary>
    public GameObject? ReverseIndicator { get; set; }

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        controller = car?.GetComponent<VehicleController>();
        ReverseIndicator?.SetActive(controller?.Reversed ?? false);
    }

    public void TurnLeft() { if (controller is not null) controller.TurnLeft = true; }
    public void TurnLeftOff() { if (controller is not null) controller.TurnLeft = false; }
    public void TurnRight() { if (controller is not null) controller.TurnRight = true; }
    public void TurnRightOff() { if (controller is not null) controller.TurnRight = false; }
    public void Accelerate() { if (controller is not null) controller.Accelerate = true; }
    public void AccelerateOff() { if (controller is not null) controller.Accelerate = false; }

    public void ToggleReverse()
    {
        if (controller is null) return;
        controller.Reversed = !controller.Reversed;
        var reversed = controller.Reversed;
        if (SpeedCircle is not null) SpeedCircle.Sprite = reversed ? ReverseCircleImg : SpeedCircleImg;
        if (SpeedCircleOutline is not null) SpeedCircleOutline.Sprite = reversed ? ReverseCircleOutlineImg : SpeedCircleOutlineImg;
        ReverseIndicator?.SetActive(reversed);
    }

    /// <summary>Toggles the lights; on the desktop the headlamps follow the switch.</summary>
    public void ToggleLights()
    {
        if (controller is null) return;
        controller.LightsOn = !controller.LightsOn;
        if (controller.LeftHeadlamp is not null) controller.LeftHeadlamp.Enabled = controller.LightsOn;
        if (controller.RightHeadlamp is not null) controller.RightHeadlamp.Enabled = controller.LightsOn;
    }
}
