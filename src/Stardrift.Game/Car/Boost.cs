using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;

namespace Stardrift.Game.Car;

/// <summary>
/// The player's boost: held, it pushes the car forward and shoots flames from the exhaust while a meter
/// drains; the meter creeps back on its own and is full again after a reset.
/// </summary>
public sealed class Boost : GameBehaviour
{
    public const float RefillSeconds = 0.3f;

    public Image? FlameColored { get; set; }
    public GameObject? FlameGlow { get; set; }
    private GameObject? target;
    public bool Boosting { get; set; }
    public int MaxForce { get; set; } = 10;
    public int StartForce { get; set; } = 10;
    public float Fill { get; set; } = 1f;
    public WheelCollider? RearLeft { get; set; }
    public WheelCollider? RearRight { get; set; }
    public ParticleSystem? WildfireLeft { get; set; }
    public ParticleSystem? WildfireRight { get; set; }
    /// <summary>The orange light the flames throw on the road (the exhaust's third child), lit only while they burn.</summary>
    public Light? FlameLight { get; set; }
    /// <summary>The view that kicks when the flames light and shakes while they burn.</summary>
    public FollowCamera? Camera { get; set; }
    private Rigidbody? body;

    protected override void Start()
    {
        target = FindWithTag(CarTemplate.PlayerTag);
        if (target is not null)
        {
            var exhaust = target.Transform.ChildCount > CarTemplate.ExhaustChild ? target.Transform.GetChild(CarTemplate.ExhaustChild) : null;
            WildfireLeft = exhaust is { ChildCount: > 0 } ? exhaust.GetChild(0).GameObject.GetComponent<ParticleSystem>() : null;
            WildfireRight = exhaust is { ChildCount: > 1 } ? exhaust.GetChild(1).GameObject.GetComponent<ParticleSystem>() : null;
            WildfireLeft?.Stop();
            WildfireRight?.Stop();
            FlameLight = exhaust is { ChildCount: > 2 } ? exhaust.GetChild(2).GameObject.GetComponent<Light>() : null;
            if (FlameLight is not null) FlameLight.Enabled = false;
            RearLeft = target.Transform.Find(CarTemplate.RearLeftWheel)?.GameObject.GetComponent<WheelCollider>();
            RearRight = target.Transform.Find(CarTemplate.RearRightWheel)?.GameObject.GetComponent<WheelCollider>();
            body = target.GetComponent<Rigidbody>();
        }
        Camera ??= Scene.MainCamera?.GetComponent<FollowCamera>();
        StartCoroutine(BoostRoutine());
    }

    /// <summary>The refill routine: a little every 0.3 s for the life of the scene, the first at once.</summary>
    public IEnumerator BoostRoutine()
    {
        while (true)
        {
            Fill += 0.02f;
            if (FlameColored is not null) FlameColored.FillAmount = Fill;
            FlameGlow?.SetActive(Fill > 0.99f);
            if (Fill > 1f) Fill = 1f;
            yield return new WaitForSeconds(RefillSeconds);
        }
    }

    protected override void FixedUpdate()
    {
        var grounded = RearRight?.IsGrounded == true || RearLeft?.IsGrounded == true;
        if (Boosting && Fill > 0.1f && grounded && target is not null)
        {
            body?.AddForce(target.Transform.Forward * StartForce, ForceMode.Acceleration);
            StartForce = Math.Min(StartForce + 1, MaxForce);
            Fill = MathF.Max(Fill - 0.01f, 0f);
            if (WildfireLeft?.IsPlaying != true) Camera?.Kick();
            WildfireLeft?.Play();
            WildfireRight?.Play();
            if (FlameLight is not null) FlameLight.Enabled = true;
            Camera?.Rumble(true);
            if (FlameColored is not null) FlameColored.FillAmount = Fill;
        }
        else
        {
            if (WildfireLeft?.IsPlaying == true)
            {
                WildfireLeft.Stop();
                WildfireRight?.Stop();
            }
            if (FlameLight is not null) FlameLight.Enabled = false;
            Camera?.Rumble(false);
            StartForce = 10;
        }
    }

    public void StartBoost()
    {
        Boosting = true;
        FlameGlow?.SetActive(false);
    }

    public void StopBoost() => Boosting = false;

    public void Refill()
    {
        Fill = 1f;
        FlameGlow?.SetActive(true);
    }
}
