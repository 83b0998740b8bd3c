using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;
using Timer = Stardrift.Game.TimeTrial.Timer;

namespace Stardrift.Game.Level;

/// <summary>
/// Puts the player's car back on the start line with the run restarted (reset button, reset volumes,
/// the take-over from the demonstration), and rights a flipped car where it lies.
/// </summary>
public sealed class ResetPlayer : GameBehaviour
{
    /// <summary>How far an upright lifts the car so it drops back onto its wheels.</summary>
    public const float UprightLift = 5f;

    public Vector3 playerStartPos;
    public float y;
    public GameObject? car;
    public GameObject? demoCar;
    public Timer? timerScript;
    public Nos? nos;

    protected override void Start()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        demoCar = FindWithTag(CarTemplate.DemoTag) ?? car;
        if (car is not null) y = car.Transform.EulerAngles.Y;
        if (demoCar is not null) playerStartPos = demoCar.Transform.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.GameObject.CompareTag(CarTemplate.PlayerTag) || other.AttachedRigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) == true;
        if (tagged) resetPlayer();
    }

    public void resetPlayer()
    {
        timerScript?.resetTimer();
        nos?.refill();
        if (car is null) return;
        Stop(car);
        car.Transform.Rotation = MathUtil.Euler(0f, y, 0f);
        car.Transform.Position = playerStartPos;
    }

    public void uprightPlayer()
    {
        if (car is null) return;
        Stop(car);
        var t = car.Transform;
        t.Rotation = MathUtil.Euler(0f, t.EulerAngles.Y, 0f);
        t.Position += new Vector3(0f, UprightLift, 0f);
    }

    private static void Stop(GameObject car)
    {
        if (car.GetComponent<Rigidbody>() is not { } rb) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
