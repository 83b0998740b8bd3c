using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Audio;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;
using Stardrift.Game.Run;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The level's demonstration: the demo car replays the level's shipped run, one frame per physics step,
/// with the driving controls hidden, until a tap after the prompt hands the car to the player.
/// </summary>
public sealed class DemoPlayback : GameBehaviour, IDemoSoundSource
{
    public IReadOnlyList<GhostFrame> Frames { get; private set; } = [];
    /// <summary>The frame the demo car shows.</summary>
    public int Index { get; private set; }
    /// <summary>The demonstration is playing: from scene start until the take-over.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Engine time in whole seconds from which a tap takes over.</summary>
    public int TakeOverAt { get; set; } = 1;

    public GameObject? HudTop { get; set; }
    public GameObject? HudLeft { get; set; }
    public GameObject? HudBottom { get; set; }
    public GameObject? TapToContinue { get; set; }
    /// <summary>Puts the player's car on the start line and restarts the clock at the take-over.</summary>
    public CarReset? CarReset { get; set; }
    public FollowCamera? Camera { get; set; }

    private long takeOverStep = -1;
    private bool promptClicked;
    private GameObject? demoCar;
    private GameObject? wheelBackLeft;
    private GameObject? wheelBackRight;
    private GameObject? wheelFrontLeft;
    private GameObject? wheelFrontRight;

    /// <summary>
    /// The player's run is under way: the take-over happened on an earlier physics step. The step of the
    /// take-over still belongs to the demonstration, so the run's first step is always the next one.
    /// </summary>
    public bool RunUnderway => !IsPlaying && Time.FixedStepCount > takeOverStep;

    public float EngineRpm => Index >= 0 && Index < Frames.Count ? Frames[Index].EngineRpm : 0f;

    protected override void Start()
    {
        Log.Write("Getting pre saved Demo Ghost");
        Frames = LoadDemo();

        // The prompt comes 1..2 s in; the controls wait for the take-over.
        TakeOverAt = (int)Time.Now + 2;
        HudTop?.SetActive(false);
        HudLeft?.SetActive(false);
        HudBottom?.SetActive(false);

        // The demo car replays, so physics must not move it as well.
        demoCar = FindWithTag(CarTemplate.DemoTag);
        if (demoCar is not null)
        {
            wheelBackLeft = demoCar.Transform.Find(CarTemplate.WheelBackLeft)?.GameObject;
            wheelBackRight = demoCar.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
            wheelFrontLeft = demoCar.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
            wheelFrontRight = demoCar.Transform.Find(CarTemplate.WheelFrontRight)?.GameObject;
            GhostReplay.MakeReplayOnly(demoCar);
        }
        IsPlaying = true;
        // The prompt is a button too: pressed, it takes over on the next physics step like a click anywhere.
        TapToContinue?.GetComponent<Engine.UI.Button>()?.OnClick.AddListener(() => promptClicked = true);
    }

    protected override void FixedUpdate()
    {
        if (!IsPlaying) return;
        if (Frames.Count > 0) Advance();
        if (Time.Now >= TakeOverAt)
        {
            TapToContinue?.SetActive(true);
            // A press on a button of the HUD (the video offer) is that button's, not the start of the run.
            if (promptClicked || (Input.GetMouseButtonDown(0) && !Runtime.Ui.IsPointerOverUi)) TakeOver();
            // The keys and a pad start too (the pad's bottom face button is Space while driving).
            else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && Runtime.Ui.ReachesKeyboard(this)) TakeOver();
        }
    }

    private void Advance()
    {
        Index++;
        if (Index >= Frames.Count || !demoCar.Exists()) return;
        // Exactly the recorded pose, no blend between frames; both rear wheels turn as the recorded
        // back wheel, both front wheels as the recorded front one.
        var f = Frames[Index];
        demoCar!.Transform.SetPositionAndRotation(f.Position, f.Rotation);
        if (wheelBackLeft is not null) wheelBackLeft.Transform.Rotation = f.BackRightWheel;
        if (wheelBackRight is not null) wheelBackRight.Transform.Rotation = f.BackRightWheel;
        if (wheelFrontLeft is not null) wheelFrontLeft.Transform.Rotation = f.FrontLeftWheel;
        if (wheelFrontRight is not null) wheelFrontRight.Transform.Rotation = f.FrontLeftWheel;
    }

    private void TakeOver()
    {
        HudTop?.SetActive(true);
        HudLeft?.SetActive(true);
        HudBottom?.SetActive(true);
        TapToContinue?.SetActive(false);
        IsPlaying = false;
        takeOverStep = Time.FixedStepCount;
        Camera?.SwitchToPlayer();
        Destroy(demoCar);
        CarReset?.ResetCar();
    }

    private IReadOnlyList<GhostFrame> LoadDemo()
    {
        var name = "Demos/" + Scene.Name + "Demo";
        var bytes = Runtime.Resources.LoadBytes(name);
        if (bytes is null)
        {
            Log.Write($"No demonstration resource {name}");
            return [];
        }
        if (GhostFile.TryRead(bytes, out var frames, out var error)) return frames!;
        Log.Write($"The demonstration {name} cannot be read: {error}");
        return [];
    }
}
