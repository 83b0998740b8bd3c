namespace Stardrift.Game.Car;

/// <summary>The numbers of the arcade drift (<see cref="DriftAssist"/>), read each physics step.</summary>
public sealed record DriftTuning
{
    /// <summary>Speed above which hard lock starts a drift, units/s.</summary>
    public float EngageSpeed { get; init; } = 12f;
    /// <summary>Share of full lock that starts a drift.</summary>
    public float EngageLock { get; init; } = 0.6f;
    /// <summary>Seconds the lock must be held before the rear lets go (a short tap only turns).</summary>
    public float EngageHold { get; init; } = 0.1f;
    /// <summary>Below this share of lock the drift ends.</summary>
    public float ReleaseLock { get; init; } = 0.35f;
    /// <summary>Below this speed a drift ends, units/s.</summary>
    public float ExitSpeed { get; init; } = 7f;
    /// <summary>Share of the rear tyres' sideways grip left in a drift.</summary>
    public float RearGrip { get; init; } = 0.4f;
    /// <summary>Sideways speed the held slide aims for at full lock, units/s.</summary>
    public float SlideSpeed { get; init; } = 12.5f;
    /// <summary>Least and most slide angle the held slide aims for, degrees.</summary>
    public float MinSlideAngle { get; init; } = 25f;
    public float MaxSlideAngle { get; init; } = 44f;
    /// <summary>Speed the slide may lose per second while the throttle is held, units/s².</summary>
    public float SpeedBleed { get; init; } = 0.6f;
    /// <summary>Most the assist pushes along the travel to keep the slide's speed, units/s².</summary>
    public float MaxPush { get; init; } = 6f;
    /// <summary>Front wheels' angle into the bend beyond their travel direction while counter-steering, degrees.</summary>
    public float CounterBias { get; init; } = 6f;
    /// <summary>Slide angle allowed in ordinary driving before the nose is pulled back, degrees.</summary>
    public float StabilityLimit { get; init; } = 8f;
}
