/*
 * Runs the boost meter, fillPercent, which two loops share. FixedUpdate spends it while nosing is
 * set and a rear wheel touches the ground, and the addNos coroutine, started once by Start,
 * refills it in small steps even during a boost. StartNos and StopNos only mark the button as held
 * or released; refill fills the meter at once when ResetPlayer restarts the run.
 */
using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Level;

/// <summary>
/// The player's boost: held, it pushes the car forward and shoots flames from the exhaust while a meter
/// drains; the meter creeps back on its own and is full again after a reset.
/// </summary>
public sealed class Nos : GameBehaviour
{
    /// <summary>
    /// At 0.02 a step, an empty meter needs 50 steps, about 15 seconds.
    /// </summary>
    public const float RefillSeconds = 0.3f;

    public Image? flameColored;
    public GameObject? flameGlow;
    public GameObject? car;
    public bool nosing;
    public int maxForce = 10;
    public int startForce = 10;
    public float fillPercent = 1f;
    public WheelCollider? rearLeft;
    public WheelCollider? rearRight;
    public ParticleSystem? wildfireLeft;
    public ParticleSystem? wildfireRight;
    public Rigidbody? carRB;

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        if (car is not null)
        {
            // The count is checked first because a car may have too few children for the exhaust
            // index; the flames then stay null and are skipped.
            var exhaust = car.Transform.ChildCount > CarTemplate.ExhaustChild ? car.Transform.GetChild(CarTemplate.ExhaustChild) : null;
            wildfireLeft = exhaust is { ChildCount: > 0 } ? exhaust.GetChild(0).GameObject.GetComponent<ParticleSystem>() : null;
            wildfireRight = exhaust is { ChildCount: > 1 } ? exhaust.GetChild(1).GameObject.GetComponent<ParticleSystem>() : null;
            wildfireLeft?.Stop();
            wildfireRight?.Stop();
            rearLeft = car.Transform.Find(CarTemplate.RearLeftWheel)?.GameObject.GetComponent<WheelCollider>();
            rearRight = car.Transform.Find(CarTemplate.RearRightWheel)?.GameObject.GetComponent<WheelCollider>();
            carRB = car.GetComponent<Rigidbody>();
        }
        StartCoroutine(addNos());
    }

    /// <summary>The refill routine: a little every 0.3 s for the life of the scene, the first at once.</summary>
    public IEnumerator addNos()
    {
        while (true)
        {
            fillPercent += 0.02f;
            if (flameColored is not null) flameColored.FillAmount = fillPercent;
            flameGlow?.SetActive(fillPercent > 0.99f);
            // A full meter steps to 1.02 and is cut back to 1, so waiting longer stores no extra
            // boost.
            if (fillPercent > 1f) fillPercent = 1f;
            yield return new WaitForSeconds(RefillSeconds);
        }
    }

    protected override void FixedUpdate()
    {
        var grounded = rearRight?.IsGrounded == true || rearLeft?.IsGrounded == true;
        // The boost cuts out at a tenth, not at empty: a full meter lasts about 90 physics steps,
        // plus what the refill adds meanwhile.
        if (nosing && fillPercent > 0.1f && grounded && car is not null)
        {
            // Acceleration mode leaves mass out, so the mass the controller derives from the
            // acceleration setting does not change the push.
            carRB?.AddForce(car.Transform.Forward * startForce, ForceMode.Acceleration);
            // Ramps by 1 per step up to maxForce; with both at 10 it stays at 10, while a maxForce
            // of 12 would give 10, 11, 12.
            startForce = Math.Min(startForce + 1, maxForce);
            fillPercent = MathF.Max(fillPercent - 0.01f, 0f);
            wildfireLeft?.Play();
            wildfireRight?.Play();
            if (flameColored is not null) flameColored.FillAmount = fillPercent;
        }
        else
        {
            if (wildfireLeft?.IsPlaying == true)
            {
                wildfireLeft.Stop();
                wildfireRight?.Stop();
            }
            startForce = 10;
        }
    }

    public void StartNos()
    {
        nosing = true;
        // Goes dark at the press; addNos lights it again if the meter is still above 0.99 at its
        // next step.
        flameGlow?.SetActive(false);
    }

    public void StopNos() => nosing = false;

    public void refill()
    {
        // The flame image is not touched here; it follows at the next addNos step, within about
        // 0.3 s.
        fillPercent = 1f;
        flameGlow?.SetActive(true);
    }
}
