namespace Stardrift.Game.Driver;

/// <summary>How the built-in driver plays: the racing line, or like a new player.</summary>
public enum DriverStyle { Clean, Clumsy }

/// <summary>
/// The hands of a new player on the built-in driver's wheel: it sees what the clean driver would do,
/// but does it late (a reaction time of a quarter second or more), on keys only (full lock or none,
/// throttle, nothing or reverse), with plans that brake late and take bends wide, so it touches walls.
/// When the car will not move it backs off, and presses reset only after 3 s of being stuck.
/// Its reaction time and the lengths of its key presses come from its own seed.
/// </summary>
public sealed class ClumsyHands
{
    public const float ShortestReaction = 0.25f;
    public const float LongestReaction = 0.4f;
    /// <summary>Seconds of not moving before reset is pressed.</summary>
    public const float StuckBeforeReset = 3f;
    /// <summary>Seconds of not moving before it backs off (a person notices).</summary>
    public const float StuckBeforeBackingOff = 0.8f;
    /// <summary>Below this speed, with the throttle down, the car counts as not moving, units/s.</summary>
    public const float StuckSpeed = 0.8f;

    private readonly Random random;
    private readonly Queue<(float Vertical, float Horizontal)> seen = new();
    private float held;
    private float stuckFor;
    private float backingFor;
    private float backingSteer;

    public ClumsyHands(int seed)
    {
        random = new Random(seed);
        Reaction = ShortestReaction + 0.01f + (float)random.NextDouble() * (LongestReaction - ShortestReaction - 0.01f);
        // Each step the clean driver's wish joins the queue; what comes out is a reaction old.
        DelaySteps = (int)MathF.Ceiling(Reaction / Engine.Core.GameTime.FixedStep);
    }

    /// <summary>Seconds between seeing and doing.</summary>
    public float Reaction { get; }
    public int DelaySteps { get; }
    /// <summary>Sideways acceleration it takes bends at, units/s² (the clean driver plans for 4.6).</summary>
    public float CorneringAcceleration { get; private set; } = 6.4f;
    /// <summary>Deceleration it counts on when braking, units/s² (the clean driver counts on 3): it brakes late.</summary>
    public float BrakingDeceleration { get; private set; } = 6f;
    /// <summary>Share of the room to the wall it swings out by in a bend.</summary>
    public float WideShare { get; private set; } = 1f;
    /// <summary>Reset is wanted this step.</summary>
    public bool PressesReset { get; private set; }
    /// <summary>Times it pressed reset.</summary>
    public int Resets { get; private set; }
    /// <summary>Times it backed off something it could not drive through.</summary>
    public int BackOffs { get; private set; }

    /// <summary>
    /// The keys pressed this step, given the clean driver's wish for now, the car's speed, and whether the
    /// driver still has somewhere to go (false at a stop, where standing still is no trouble).
    /// </summary>
    public (float Vertical, float Horizontal) Step(float vertical, float horizontal, float speed, bool going, float dt)
    {
        PressesReset = false;
        seen.Enqueue((vertical, horizontal));
        var (v, h) = seen.Count > DelaySteps ? seen.Dequeue() : (0f, 0f);

        if (backingFor > 0f)
        {
            backingFor -= dt;
            stuckFor += dt;
            if (stuckFor >= StuckBeforeReset) return Reset();
            return (-1f, backingSteer);
        }
        if (going && speed < StuckSpeed && v > 0.2f)
        {
            stuckFor += dt;
            if (stuckFor >= StuckBeforeReset) return Reset();
            if (stuckFor >= StuckBeforeBackingOff && stuckFor - dt < StuckBeforeBackingOff)
            {
                // Back off with the wheel the other way, for a second or so.
                BackOffs++;
                backingFor = 0.8f + (float)random.NextDouble() * 0.6f;
                backingSteer = h > 0.1f ? -1f : h < -0.1f ? 1f : random.Next(2) == 0 ? -1f : 1f;
                return (-1f, backingSteer);
            }
        }
        else if (speed >= StuckSpeed * 2f || !going)
        {
            stuckFor = 0f;
        }

        // Keys: full lock once the wish is clear, let go once it fades.
        if (h > 0.3f) held = 1f;
        else if (h < -0.3f) held = -1f;
        else if (MathF.Abs(h) < 0.1f) held = 0f;
        var throttle = v > 0.25f ? 1f : v < -0.25f ? -1f : 0f;
        return (throttle, held);
    }

    /// <summary>
    /// Put back at the start (the run restarted: a fall, a reset): a person takes it more carefully the
    /// next time, a little closer to the clean driver's line and speeds each time.
    /// </summary>
    public void TakeMoreCare()
    {
        Restarts++;
        WideShare *= 0.5f;
        CorneringAcceleration = MathF.Max(4.6f, CorneringAcceleration - 0.6f);
        BrakingDeceleration = MathF.Max(3f, BrakingDeceleration - 1f);
    }

    /// <summary>Times the run was begun again under these hands.</summary>
    public int Restarts { get; private set; }

    private (float, float) Reset()
    {
        PressesReset = true;
        Resets++;
        stuckFor = 0f;
        backingFor = 0f;
        seen.Clear();
        held = 0f;
        return (0f, 0f);
    }
}

/// <summary>Logs each wall, barrier or prop the clumsy driver's car runs into ("Autoplay touches Barrier_12").</summary>
internal sealed class TouchLog : Engine.Core.Component
{
    public int Touches { get; private set; }

    protected override void OnCollisionEnter(Engine.Physics.Collision c)
    {
        // The ground and the road below are driven on, not touched.
        if (c.Contacts.Length == 0 || MathF.Abs(c.Contacts[0].Normal.Y) > 0.6f) return;
        Touches++;
        Runtime.Log.Write($"Autoplay touches {c.GameObject.Name}");
    }
}
