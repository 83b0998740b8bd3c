using Stardrift.Engine.Core;
using Stardrift.Game.Audio;
using Stardrift.Game.Core;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Ghost;

/// <summary>
/// Records the player's run, one frame per physics step, from the take-over (and again from every
/// reset) until the finish, and moves the raced ghost along with it: each physics step of the run
/// records first, then advances the ghost car by one frame.
/// </summary>
public sealed class GhostRecorder : GameBehaviour
{
    private readonly List<GhostFrame> frames = [];
    private float recordTime;
    private GameObject? car;
    private GameObject? wheelFrontLeft;
    private GameObject? wheelBackRight;
    private EngineSound? engineSound;

    public DemoPlayback? Demonstration { get; set; }
    public GhostReplay? Replay { get; set; }
    /// <summary>The second ghost of the race choice "both", stepped together with <see cref="Replay"/>.</summary>
    public GhostReplay? SecondReplay { get; set; }
    /// <summary>Takes the finished run's time and frames.</summary>
    public RecordExchange? Records { get; set; }

    /// <summary>The recording in progress, or the last one; the next one starts it afresh (the finish keeps a copy).</summary>
    public IReadOnlyList<GhostFrame> Frames => frames;
    /// <summary>How many recordings began: the take-over's, then one per reset.</summary>
    public int Recordings { get; private set; }
    /// <summary>A new recording begins at the next physics step of the run.</summary>
    public bool Armed { get; set; } = true;
    /// <summary>Every physics step of the run adds a frame.</summary>
    public bool Recording { get; set; }
    /// <summary>The countdown before a run: nothing is recorded and the raced ghost waits at its start.</summary>
    public bool Holding { get; private set; }
    /// <summary>The longest recording: its ghost file is the largest the score service keeps.</summary>
    public int MaxFrames { get; set; } = GhostFile.MaxFrames;

    // A minute of driving, for a level without a demonstration to measure runs by.
    private const int TypicalRunFrames = 3000;

    protected override void Start()
    {
        // Room for a run somewhat longer than the demonstration, once: recording then allocates nothing.
        frames.Capacity = Math.Min(MaxFrames, Math.Max(Demonstration?.Frames.Count ?? 0, TypicalRunFrames) * 5 / 4);
        car = FindWithTag(CarTemplate.PlayerTag);
        if (car is null) return;
        wheelFrontLeft = car.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
        wheelBackRight = car.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
        engineSound = car.Transform.ChildCount > 0 ? car.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject.GetComponent<EngineSound>() : null;
    }

    protected override void FixedUpdate()
    {
        if (!car.Exists() || Demonstration is { RunUnderway: false } || Holding) return;
        if (Armed)
        {
            Armed = false;
            Begin();
        }
        else if (Recording)
        {
            RecordFrame();
        }
        Replay?.Advance();
        SecondReplay?.Advance();
    }

    /// <summary>Called by the clock's reset: a fresh recording and a fresh ghost replay from the next step.</summary>
    public void Rearm()
    {
        Holding = false;
        Armed = true;
    }

    /// <summary>Called by the clock when a countdown begins; <see cref="Rearm"/> at its GO ends it.</summary>
    public void Hold()
    {
        Holding = true;
        Armed = false;
        Recording = false;
        Replay?.PoseAtStart();
        SecondReplay?.PoseAtStart();
    }

    /// <summary>Called by the clock at the finish with the run's time in seconds.</summary>
    public void Finish(float runTime)
    {
        Recording = false;
        Records?.Finish(runTime, frames);
    }

    private void Begin()
    {
        Records?.NewRun();
        frames.Clear();
        Recordings++;
        Replay?.Restart();
        SecondReplay?.Restart();
        Recording = true;
        recordTime = Time.Now * 1000f;
    }

    private void RecordFrame()
    {
        if (frames.Count >= MaxFrames)
        {
            Recording = false;
            Log.Write($"Recording stopped at {frames.Count} frames: a longer ghost would be larger than the {GhostFile.MaxBytes} bytes the score service keeps");
            return;
        }
        recordTime += Time.SmoothDeltaTime * 1000f;
        var t = car!.Transform;
        frames.Add(new GhostFrame
        {
            TimeMs = recordTime,
            Position = t.Position,
            Rotation = t.Rotation,
            EngineRpm = engineSound.Exists() ? engineSound!.GetRpm() : 0f,
            FrontLeftWheel = wheelFrontLeft?.Transform.Rotation ?? t.Rotation,
            BackRightWheel = wheelBackRight?.Transform.Rotation ?? t.Rotation,
        });
    }
}
