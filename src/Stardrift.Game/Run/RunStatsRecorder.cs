using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>
/// Keeps the run figures of the player's car every physics step: the highest speed and the distance
/// driven (speed times step, so the reset's jump to the start line does not count as driving).
/// </summary>
public sealed class RunStatsRecorder : GameBehaviour
{
    private Rigidbody? body;
    private RunStats? stats;

    protected override void Start()
    {
        stats = Runtime.Services.TryGet<RunStats>();
        body = FindWithTag(CarTemplate.PlayerTag)?.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (stats is null || body is null || body.IsDestroyed) return;
        Record(stats, body.Velocity.Length(), Time.DeltaTime);
    }

    internal static void Record(RunStats stats, float speed, float dt)
    {
        if (speed > stats.MaxSpeed) stats.MaxSpeed = speed;
        stats.Distance += speed * dt;
    }
}
