namespace Stardrift.Engine.Core;

/// <summary>
/// Game time. Inside a physics step <see cref="Now"/> reads the physics clock, elsewhere the frame
/// clock, so components read "the engine time" the same way in both places.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    /// <summary>A long hitch is not caught up in full: at most this much game time per frame.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private double frameTime;
    private double fixedTime;

    /// <summary>Engine time in seconds: the physics clock during a physics step, else the frame clock.</summary>
    public float Now => InFixedStep ? (float)fixedTime : (float)frameTime;
    public double NowPrecise => InFixedStep ? fixedTime : frameTime;
    public float FrameTime => (float)frameTime;
    /// <summary>Duration of this frame; the fixed step during a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;
    public float FrameDelta { get; private set; }
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// Game time stands still: no physics steps, frames of zero game time, only the components that
    /// serve a paused game (<see cref="Component.UpdatesWhilePaused"/>) get their frame calls.
    /// </summary>
    public bool Paused { get; internal set; }

    /// <summary>The real length of this frame (capped like game time), paused or not: for menus that move while the game stands.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>The sum of <see cref="UnscaledDelta"/>: the frame clock running through pauses too (input scripts wait on it).</summary>
    public double UnscaledTime { get; private set; }

    internal void BeginFrame(float dt)
    {
        dt = Math.Clamp(dt, 0f, MaxFrameDelta);
        UnscaledDelta = dt;
        UnscaledTime += dt;
        FrameCount++;
        if (Paused)
        {
            FrameDelta = 0f;
            return;
        }
        FrameDelta = dt;
        frameTime += dt;
        // Exponential smoothing over roughly a quarter second of frames.
        SmoothDeltaTime += (dt - SmoothDeltaTime) * 0.2f;
    }

    /// <summary>True when another physics step fits before the frame clock.</summary>
    internal bool FixedStepDue => !Paused && fixedTime + FixedStep <= frameTime + 1e-7;

    internal void BeginFixedStep()
    {
        fixedTime += FixedStep;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
