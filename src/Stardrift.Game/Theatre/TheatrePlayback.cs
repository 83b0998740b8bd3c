using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Theatre;

/// <summary>
/// The theatre's show: a car of the player's (or the record holder's) model posed at one recorded frame
/// at a time, played and paused, faster or slower, scrubbed and stepped; the clock shows the run's time
/// at the frame shown and the engine sound voices that frame's revs. The speed moves the frame on by
/// that many frames per physics step (a quarter at 0.25x), so a show runs the same on every machine.
/// Nothing here writes the player's records: the theatre has no clock, no recorder, no record exchange.
/// </summary>
public sealed class TheatrePlayback : GameBehaviour, IDemoSoundSource
{
    public static readonly IReadOnlyList<float> Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    private const int NormalSpeed = 2;

    /// <summary>What is watched; set when the scene is built.</summary>
    public TheatreShow? Show { get; set; }
    public Label? ClockText { get; set; }
    public Label? TimeText { get; set; }
    public Label? FrameText { get; set; }
    public Label? SpeedText { get; set; }
    public Label? PlayCaption { get; set; }
    public Slider? Timeline { get; set; }
    /// <summary>The line that says why there is nothing to watch, and its panel.</summary>
    public Label? Message { get; set; }
    public GameObject? MessagePanel { get; set; }
    /// <summary>Play, step, speed and the timeline: hidden when there is nothing to watch.</summary>
    public GameObject? Controls { get; set; }

    /// <summary>The run watched; null when there is none to watch.</summary>
    public GhostReel? Reel { get; private set; }
    public GameObject? Car { get; private set; }
    /// <summary>The frame shown.</summary>
    public int Index { get; private set; }
    public bool Playing { get; private set; }
    public float Speed => Speeds[speedIndex];

    private int speedIndex = NormalSpeed;
    // Where the show is between frames: at 0.25x a frame lasts four steps.
    private double cursor;
    private Transform? wheelBackLeft;
    private Transform? wheelBackRight;
    private Transform? wheelFrontLeft;
    private Transform? wheelFrontRight;
    private EngineSound? engine;

    /// <summary>The revs recorded at the frame shown; a file from elsewhere may hold no number there.</summary>
    public float EngineRpm => Reel is not null && float.IsFinite(Reel[Index].EngineRpm) ? Reel[Index].EngineRpm : 0f;
    /// <summary>The car's engine sound takes its revs from the show, never from the (posed) wheels.</summary>
    bool IDemoSoundSource.IsPlaying => Reel is not null;

    protected override void Awake()
    {
        // The car must be in the scene before anything looks for it at scene start (camera, engine sound).
        // A personal best saved on the level's last visit may still be on its way to the disk.
        Runtime.Services.TryGet<GhostFileWork>()?.WaitForAll();
        string? problem = "no run was chosen";
        var frames = Show is null ? null : TheatreGhosts.Load(Show, Storage, Runtime.Resources, out problem);
        if (frames is null)
        {
            Log.Write("Nothing to watch: " + problem);
            if (Message is not null) Message.Text = "Nothing to watch: " + problem;
            MessagePanel?.SetActive(true);
            Controls?.SetActive(false);
            return;
        }
        Reel = new GhostReel(frames);
        Car = BuildCar(CarModel());
        if (Timeline is not null)
        {
            Timeline.MinValue = 0f;
            Timeline.MaxValue = Reel.Duration;
            Timeline.OnValueChanged.AddListener(Seek);
        }
        Log.Write($"Watching the {GhostSources.Title(Show!.Source).ToLowerInvariant()} of {Show.Level}: {Reel.Count} frames, {TimeFormat.Record(Reel.Duration)}");
        MoveTo(0);
        Playing = true;
        ShowPlayState();
        ShowSpeed();
    }

    protected override void FixedUpdate()
    {
        // While the timeline is held the pointer says where the show is.
        if (Reel is null || !Playing || Timeline is { IsPressed: true }) return;
        cursor = Math.Min(cursor + Speed, Reel.Last);
        ShowFrame((int)cursor);
        if (Index == Reel.Last) Pause();
    }

    protected override void Update()
    {
        // "+" and "-" as typed, beside the Up and Down keys; "=" is the plus key without Shift.
        foreach (var ch in Input.TypedChars)
        {
            if (ch is '+' or '=') Faster();
            else if (ch == '-') Slower();
        }
    }

    public void TogglePlay()
    {
        if (Playing) Pause();
        else Play();
    }

    /// <summary>Plays on from the frame shown; from the start once the run is over.</summary>
    public void Play()
    {
        if (Reel is null) return;
        if (Index == Reel.Last) MoveTo(0);
        Playing = true;
        if (engine?.GetComponent<AudioSource>() is { IsPlaying: false } source && engine.MasterVolume > 0f) source.Play();
        ShowPlayState();
    }

    public void Pause()
    {
        Playing = false;
        // A frozen car makes no sound.
        engine?.GetComponent<AudioSource>()?.Stop();
        ShowPlayState();
    }

    public void Faster() => SetSpeed(speedIndex + 1);

    public void Slower() => SetSpeed(speedIndex - 1);

    /// <summary>One of <see cref="Speeds"/>; others are refused.</summary>
    public void SetSpeed(float speed)
    {
        var i = Speeds.ToList().IndexOf(speed);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "the theatre plays at 0.25x, 0.5x, 1x, 2x or 4x");
        SetSpeed(i);
    }

    private void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Count - 1);
        ShowSpeed();
    }

    /// <summary>Pauses and shows the frame <paramref name="frames"/> on (or back), within the run.</summary>
    public void Step(int frames)
    {
        if (Reel is null) return;
        Pause();
        MoveTo(Index + frames);
    }

    /// <summary>One frame on; with Shift held, a second on.</summary>
    public void StepForward() => Step(ShiftHeld ? FramesPerSecond : 1);

    /// <summary>One frame back; with Shift held, a second back.</summary>
    public void StepBack() => Step(ShiftHeld ? -FramesPerSecond : -1);

    /// <summary>Shows the frame recorded <paramref name="seconds"/> into the run (the timeline's drag).</summary>
    public void Seek(float seconds)
    {
        if (Reel is null) return;
        MoveTo(Reel.FrameAt(seconds));
    }

    private static int FramesPerSecond => (int)MathF.Round(1f / GhostReel.FrameTime);

    private bool ShiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    /// <summary>The show goes on from the very start of frame <paramref name="index"/> (kept within the run).</summary>
    private void MoveTo(int index)
    {
        cursor = Math.Clamp(index, 0, Reel!.Last);
        ShowFrame((int)cursor);
    }

    private void ShowFrame(int index)
    {
        if (Reel is null) return;
        Index = index;
        Pose(Reel[Index]);
        var time = Reel.TimeAt(Index);
        if (ClockText is not null) ClockText.Text = TimeFormat.Clock(time);
        if (TimeText is not null) TimeText.Text = TimeFormat.Clock(time) + " / " + TimeFormat.Clock(Reel.Duration);
        if (FrameText is not null) FrameText.Text = $"frame {Index + 1} / {Reel.Count}";
        Timeline?.SetValueWithoutNotify(time);
    }

    // Exactly the recorded pose, as the demonstration shows it: both rear wheels turn as the recorded
    // back wheel, both front wheels as the recorded front one.
    private void Pose(in GhostFrame f)
    {
        if (!Car.Exists()) return;
        Car!.Transform.SetPositionAndRotation(f.Position, f.Rotation);
        if (wheelBackLeft is not null) wheelBackLeft.Rotation = f.BackRightWheel;
        if (wheelBackRight is not null) wheelBackRight.Rotation = f.BackRightWheel;
        if (wheelFrontLeft is not null) wheelFrontLeft.Rotation = f.FrontLeftWheel;
        if (wheelFrontRight is not null) wheelFrontRight.Rotation = f.FrontLeftWheel;
    }

    private void ShowPlayState()
    {
        if (PlayCaption is not null) PlayCaption.Text = Playing ? "PAUSE" : "PLAY";
    }

    private void ShowSpeed()
    {
        if (SpeedText is not null) SpeedText.Text = SpeedName(Speed);
    }

    public static string SpeedName(float speed) => speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";

    /// <summary>The record holder's car for a world record, the player's own otherwise.</summary>
    private int CarModel()
    {
        var car = Progress.PlayerCar.Value;
        if (Show?.Source == GhostSource.Record && Handover.RecordCar.IsSet) car = Handover.RecordCar.Value;
        if (CarTemplate.IsCar(car) && Runtime.Resources.HasTemplate(CarTemplate.Name(car))) return car;
        Log.Write($"Car {car} does not exist, showing car 1");
        return 1;
    }

    /// <summary>A whole car, posed rather than driven, that touches nothing; the boost flames stay off.</summary>
    private GameObject BuildCar(int model)
    {
        var first = Reel![0];
        var car = Instantiate(CarTemplate.Name(model), first.Position, first.Rotation);
        GhostReplay.MakeReplayOnly(car);
        foreach (var c in car.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        if (car.Transform.ChildCount > CarTemplate.ExhaustChild) car.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.SetActive(false);
        wheelBackLeft = car.Transform.Find(CarTemplate.WheelBackLeft);
        wheelBackRight = car.Transform.Find(CarTemplate.WheelBackRight);
        wheelFrontLeft = car.Transform.Find(CarTemplate.WheelFrontLeft);
        wheelFrontRight = car.Transform.Find(CarTemplate.WheelFrontRight);
        engine = car.Transform.ChildCount > 0 ? car.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject.GetComponent<EngineSound>() : null;
        return car;
    }
}
