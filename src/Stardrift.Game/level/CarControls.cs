/*
 * Translates button events into flags on the player car's Dot_Truck_Controller, which reads the
 * driving flags in its next physics step. Steering and acceleration come as press and release
 * pairs, while reverse and lights toggle. Start looks up the car, and without a controller on it
 * the buttons do nothing.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Level;

/// <summary>
/// The on-screen driving buttons: turn the player's presses into the vehicle controller's control
/// flags, and show on the speedo dial whether reverse is engaged.
/// </summary>
public sealed class CarControls : GameBehaviour
{
    public const string ReverseLabel = "R";
    public const string ForwardLabel = "KPH";

    public Dot_Truck_Controller? dotTruck;
    public GameObject? car;
    public Image? SpeedCircle;
    public Image? SpeedCircleOutline;
    public Sprite? SpeedCircleImg;
    public Sprite? SpeedCircleOutlineImg;
    public Sprite? ReverseCircleImg;
    public Sprite? ReverseCircleOutlineImg;
    public Label? reverseText;

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        dotTruck = car?.GetComponent<Dot_Truck_Controller>();
    }

    /// <summary>
    /// The flag stays on until the matching Off call. If both directions are held, the controller
    /// applies turnRight last, so right wins.
    /// </summary>
    public void TurnLeft() { if (dotTruck is not null) dotTruck.turnLeft = true; }
    public void TurnLeftOff() { if (dotTruck is not null) dotTruck.turnLeft = false; }
    public void TurnRight() { if (dotTruck is not null) dotTruck.turnRight = true; }
    public void TurnRightOff() { if (dotTruck is not null) dotTruck.turnRight = false; }
    /// <summary>
    /// While set, the controller replaces the vertical axis with full torque; after release the
    /// axis drives again.
    /// </summary>
    public void Accelerate() { if (dotTruck is not null) dotTruck.accelerate = true; }
    public void AccelerateOff() { if (dotTruck is not null) dotTruck.accelerate = false; }

    public void reverseCar()
    {
        if (dotTruck is null) return;
        // The flip comes first so the dial shows the new state. The controller makes the torque
        // negative and reports to the drift score itself.
        dotTruck.reversed = !dotTruck.reversed;
        var reversed = dotTruck.reversed;
        if (SpeedCircle is not null) SpeedCircle.Sprite = reversed ? ReverseCircleImg : SpeedCircleImg;
        if (SpeedCircleOutline is not null) SpeedCircleOutline.Sprite = reversed ? ReverseCircleOutlineImg : SpeedCircleOutlineImg;
        if (reverseText is not null) reverseText.Text = reversed ? ReverseLabel : ForwardLabel;
    }

    /// <summary>Toggles the lights; on the desktop the headlamps follow the switch.</summary>
    public void carLights()
    {
        if (dotTruck is null) return;
        dotTruck.lightsOn = !dotTruck.lightsOn;
        // Both lamps copy lightsOn instead of flipping their own state, so they cannot drift
        // apart.
        if (dotTruck.left_headlight is not null) dotTruck.left_headlight.Enabled = dotTruck.lightsOn;
        if (dotTruck.right_headlight is not null) dotTruck.right_headlight.Enabled = dotTruck.lightsOn;
    }
}
