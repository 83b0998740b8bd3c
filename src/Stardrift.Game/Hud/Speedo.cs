using System.Globalization;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;

namespace Stardrift.Game.Hud;

/// <summary>
/// The speed number and dial; also tells the drift score whether the car is fast enough to score and
/// tells the skid marks the speed band.
/// </summary>
public sealed class Speedo : GameBehaviour
{
    /// <summary>The stored units ("metrics").</summary>
    public const string Mph = "mph";
    public const string Kph = "kph";
    /// <summary>How the dial names them, in the capitals of the HUD's other captions.</summary>
    public const string MphLabel = "MPH";
    public const string KphLabel = "KM/H";
    /// <summary>Units per second that fill the dial.</summary>
    public const float FullDial = 40f;

    public Label? SpeedText { get; set; }
    public Image? SpeedDial { get; set; }
    public Label? UnitText { get; set; }
    private float carSpeed;
    private Engine.Core.GameObject? car;
    private Rigidbody? body;
    private DriftScore? driftScore;
    private Skidmarks? skidmarks;
    private bool greaterThan = true;
    private int greaterThan2 = 3;
    private float speed;

    private float shownSpeed = float.NaN;

    protected override void Start()
    {
        driftScore = Scene.FindObjectOfType<DriftScore>();
        skidmarks = Scene.FindObjectOfType<Skidmarks>();
        car = FindWithTag(CarTemplate.PlayerTag);
        body = car?.GetComponent<Rigidbody>();
    }

    private bool UsesMph => Settings.SpeedUnit.Value == Mph;

    protected override void FixedUpdate()
    {
        speed = body?.Velocity.Length() ?? 0f;
        carSpeed = MathF.Round(speed * 180f / 40f, MidpointRounding.ToEven);
        var mph = UsesMph;
        if (mph) carSpeed = MathF.Floor(carSpeed * 0.6f);
        // The pause menu's settings may change the unit in the middle of a run.
        if (UnitText is not null) UnitText.Text = mph ? MphLabel : KphLabel;
        // The number only changes text when the shown speed changes: no new string every step.
        if (SpeedText is not null && carSpeed != shownSpeed)
        {
            shownSpeed = carSpeed;
            SpeedText.Text = carSpeed.ToString(CultureInfo.InvariantCulture);
        }
        if (SpeedDial is not null) SpeedDial.FillAmount = speed / FullDial;

        if (carSpeed > 45f && !greaterThan)
        {
            driftScore?.CheckCarSpeed(true);
            greaterThan = true;
        }
        else if (carSpeed < 45f && greaterThan)
        {
            driftScore?.CheckCarSpeed(false);
            greaterThan = false;
        }

        if (carSpeed < 10f)
        {
            if (greaterThan2 != 0)
            {
                WriteSkidSpeed();
                greaterThan2 = 0;
            }
        }
        else if (carSpeed < 45f)
        {
            WriteSkidSpeed();
        }
        else if (greaterThan2 != 2)
        {
            WriteSkidSpeed();
            greaterThan2 = 2;
        }
    }

    private void WriteSkidSpeed()
    {
        if (skidmarks is not null) skidmarks.CarSpeed = carSpeed;
    }
}
