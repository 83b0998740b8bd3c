/*
 * Each physics step turns the rigidbody's velocity into a rounded speed, shows it on the label and
 * dial, and passes it on to the drift score and the skid marks. Start finds the collaborators once
 * by scene search and tag; all of them may be missing, and then that output is skipped.
 * FixedUpdate always stores carsSpeed first, because the label, the threshold tests and
 * WriteSkidSpeed read it. Two remembered band values, greaterThan and greaterThan2, limit how
 * often the other scripts are told.
 */
using System.Globalization;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;

namespace Stardrift.Game.Level;

/// <summary>
/// The speed number and dial; also tells the drift score whether the car is fast enough to score and
/// tells the skid marks the speed band.
/// </summary>
public sealed class Speedo : GameBehaviour
{
    public const string Mph = "mph";
    public const string Kph = "kph";
    /// <summary>Units per second that fill the dial.</summary>
    public const float FullDial = 40f;

    public Label? carSpeed;
    public Image? carSpeedCircle;
    public Label? carMetric;
    public float carsSpeed;
    public Engine.Core.GameObject? car;
    public Rigidbody? rb;
    public DriftScoreManager? driftScoreManager;
    public Skidmarks? skidmarksManager;
    public bool greaterThan = true;
    public int greaterThan2 = 3;
    public float mag;

    /// <summary>
    /// NaN is unequal to every number, so the first step always writes the label, even for a speed
    /// of 0.
    /// </summary>
    private float shownSpeed = float.NaN;

    protected override void Start()
    {
        driftScoreManager = Scene.FindObjectOfType<DriftScoreManager>();
        skidmarksManager = Scene.FindObjectOfType<Skidmarks>();
        if (carMetric is not null) carMetric.Text = UsesMph ? Mph : Kph;
        car = FindWithTag(CarTemplate.PlayerTag);
        rb = car?.GetComponent<Rigidbody>();
    }

    private bool UsesMph => Prefs.GetString(PrefKeys.Metrics) == Mph;

    protected override void FixedUpdate()
    {
        mag = rb?.Velocity.Length() ?? 0f;
        // The factor is 4.5, so a velocity of 10 gives 45, and in mph the floor of 45 * 0.6, which
        // is 27.
        carsSpeed = MathF.Round(mag * 180f / 40f, MidpointRounding.ToEven);
        if (UsesMph) carsSpeed = MathF.Floor(carsSpeed * 0.6f);
        // The number only changes text when the shown speed changes: no new string every step.
        if (carSpeed is not null && carsSpeed != shownSpeed)
        {
            shownSpeed = carsSpeed;
            carSpeed.Text = carsSpeed.ToString(CultureInfo.InvariantCulture);
        }
        // The dial follows the raw velocity, so its fill does not depend on the chosen unit: 20
        // gives half a dial.
        if (carSpeedCircle is not null) carSpeedCircle.FillAmount = mag / FullDial;

        // Only a crossing sends a message, and exactly 45 changes nothing. As greaterThan starts
        // true, a car standing at the start reports false in the first step.
        if (carsSpeed > 45f && !greaterThan)
        {
            driftScoreManager?.checkCarSpeed(true);
            greaterThan = true;
        }
        else if (carsSpeed < 45f && greaterThan)
        {
            driftScoreManager?.checkCarSpeed(false);
            greaterThan = false;
        }

        if (carsSpeed < 10f)
        {
            // The start value 3 matches neither the slow band (0) nor the fast band (2), so the
            // first step in either one writes the speed.
            if (greaterThan2 != 0)
            {
                WriteSkidSpeed();
                greaterThan2 = 0;
            }
        }
        else if (carsSpeed < 45f)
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
        if (skidmarksManager is not null) skidmarksManager.carsSpeed = carsSpeed;
    }
}
