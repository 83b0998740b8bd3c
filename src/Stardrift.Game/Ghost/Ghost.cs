/*
 * Runs a level in two phases, told apart by RunningDemo. Start loads the demonstration, hides the
 * HUD and, if the preferences ask for it, builds a ghost car to race. FixedUpdate then poses the
 * demo car until a tap calls TakeOver; after that each step either restarts the recording or adds
 * a frame to it, and moves the ghost. Both replays pass through MoveGhost and DoLerp and share
 * ReplayIndex, so StartRecording must zero it before the ghost's run begins. StopRecordingGhost
 * only raises ArmRecording, and the next physics step does the restart.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The level's recorder and replayer: plays the demonstration on the demo car until the player taps,
/// records the player's run one frame per physics step, and moves a translucent ghost car along the
/// chosen earlier run.
/// </summary>
public sealed partial class Ghost : GameBehaviour, IDemoSoundSource
{
    /// <summary>Stands for "no time known".</summary>
    public const float NoTime = 99999f;

    public List<GhostShot> Frames { get; set; } = [];
    /// <summary>
    /// Null or empty means there is nothing to race; the ghost car, if one was built, then stays
    /// hidden because DoLerp is not reached.
    /// </summary>
    public List<GhostShot>? GhostFrames { get; set; }
    private List<GhostShot>? savedFrames;
    public List<GhostShot> DemoFrames { get; set; } = [];
    private GameObject? car;
    /// <summary>
    /// Shared by the demonstration and the ghost. It counts physics steps, not seconds, and keeps
    /// rising past the last frame.
    /// </summary>
    public int ReplayIndex { get; set; }
    /// <summary>
    /// Milliseconds. It is seeded from the game clock, so only differences between time marks
    /// measure a run.
    /// </summary>
    private float recordTime;
    /// <summary>
    /// Starts true so that the first step after the take-over begins a recording without anyone
    /// asking for it.
    /// </summary>
    public bool ArmRecording { get; set; } = true;
    public bool Recording { get; set; }
    private int playerCar;
    public GameObject? GhostCar { get; set; }
    private GameObject? demoCar;
    private Scene? scene;
    public Label? DownloadingText { get; set; }
    public GameObject? DownloadingPanel { get; set; }
    public Label? PersonalHighscoreText { get; set; }
    public Label? GlobalHighscoreText { get; set; }
    public float PersonalHighscore { get; set; }
    public float GlobalHighscore { get; set; }
    /// <summary>
    /// Chooses the branch in FixedUpdate and also which car DoLerp poses.
    /// </summary>
    public bool RunningDemo { get; set; }
    public CarReset? CarReset { get; set; }
    public GameObject? HudTop { get; set; }
    public GameObject? HudLeft { get; set; }
    public GameObject? HudBottom { get; set; }
    public GameObject? TapToContinue { get; set; }
    /// <summary>
    /// In seconds of game time; Start replaces this default.
    /// </summary>
    public int TakeOverAt { get; set; } = 1;
    private EngineSound? engineSound;
    /// <summary>
    /// Despite the name, this is the back right wheel; its rotation goes into wheelrotMarkRight and
    /// is replayed on both rear wheels.
    /// </summary>
    private GameObject? wheelRecordRight;
    /// <summary>
    /// The front left wheel, whose rotation goes into wheelrotMarkLeft and is replayed on both
    /// front wheels, steering included.
    /// </summary>
    private GameObject? wheelRecordLeft;
    private GameObject? wheelRotationBL;
    private GameObject? wheelRotationBR;
    private GameObject? wheelRotationFL;
    private GameObject? wheelRotationFR;
    public GameObject? NewRecordBadge { get; set; }

    /// <summary>
    /// Falls back to the component's own scene until Start has filled the field. The name is part
    /// of the keys for the highscore, the local ghost and the demonstration, so renaming a level
    /// detaches its saved data.
    /// </summary>
    private string LevelName => scene?.Name ?? Scene.Name;

    protected override void Start()
    {
        // 1, 2. The demonstration run.
        scene = Scene;
        Log.Write("Getting pre saved Demo Ghost");
        DemoFrames = LoadDemo();

        // 3, 4. The prompt comes 1..2 s in; the controls wait for the take-over.
        TakeOverAt = (int)Time.Now + 2;
        HudTop?.SetActive(false);
        HudLeft?.SetActive(false);
        HudBottom?.SetActive(false);

        // 5, 6. The demo car replays, so physics must not move it as well.
        demoCar = FindWithTag(CarTemplate.DemoTag);
        if (demoCar is not null)
        {
            wheelRotationBL = demoCar.Transform.Find(CarTemplate.WheelBackLeft)?.GameObject;
            wheelRotationBR = demoCar.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
            wheelRotationFL = demoCar.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
            wheelRotationFR = demoCar.Transform.Find(CarTemplate.WheelFrontRight)?.GameObject;
            MakeReplayOnly(demoCar);
        }
        RunningDemo = true;

        // 7, 8. Best times.
        var pbKey = PrefKeys.Highscore(LevelName);
        // NoTime is a large number, so any real time compares as faster, while the label gets null
        // and shows "None" instead of 99999.
        PersonalHighscore = Prefs.HasKey(pbKey) ? Prefs.GetFloat(pbKey) : NoTime;
        SetTimeText(PersonalHighscoreText, Prefs.HasKey(pbKey) ? PersonalHighscore : null);
        GlobalHighscore = Prefs.HasKey(PrefKeys.GhostTimeTaken) ? Prefs.GetFloat(PrefKeys.GhostTimeTaken) : NoTime;
        SetTimeText(GlobalHighscoreText, Prefs.HasKey(PrefKeys.GhostTimeTaken) ? GlobalHighscore : null);

        // 9, 10. The player's car and what is recorded of it.
        playerCar = Prefs.GetInt(PrefKeys.PlayerCar, 1);
        car = FindWithTag(CarTemplate.PlayerTag);
        if (car is not null)
        {
            wheelRecordLeft = car.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
            wheelRecordRight = car.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
            engineSound = car.Transform.ChildCount > 0 ? car.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject.GetComponent<EngineSound>() : null;
        }

        // 11. The race choice.
        var choice = Prefs.GetString(PrefKeys.PersonalOrGhost);
        // A personal ghost is built from the car selected now; the car used for the saved run is
        // not looked up.
        if (choice == PrefKeys.RaceChoiceValues.Personal)
        {
            Log.Write("Starting Personal Ghost");
            CreateGhost(playerCar);
            var name = LevelName + "-ghost";
            // An unreadable file gives null, which leaves the level playable with a ghost car that
            // never appears.
            if (Storage.Exists(name)) GhostFrames = ReadGhost(name);
            else Log.Write("No Local File Exist");
        }
        else if (choice == PrefKeys.RaceChoiceValues.Ghost && Prefs.HasKey(PrefKeys.GhostTimeTaken) && Prefs.HasKey(PrefKeys.GhostGhostId) && Prefs.HasKey(PrefKeys.GhostCarUsed))
        {
            Log.Write("Loading Global Ghost");
            CreateGhost(Prefs.GetInt(PrefKeys.GhostCarUsed));
            StartCoroutine(DownloadFile());
        }
        else
        {
            Log.Write("Does not want to race a ghost");
        }
    }

    protected override void FixedUpdate()
    {
        // Without a player car nothing is recorded and no ghost moves, but the demonstration below
        // can still run.
        if (car.Exists() && !RunningDemo)
        {
            // The arming step only resets the state; the first frame is recorded one step later.
            // The ghost already moves in this step, since ReplayIndex was just zeroed.
            if (ArmRecording)
            {
                NewRecordBadge?.SetActive(false);
                ArmRecording = false;
                StartRecording();
            }
            else if (Recording)
            {
                RecordFrame();
            }
            if (GhostFrames is { Count: > 0 }) MoveGhost(GhostFrames);
            return;
        }
        if (!RunningDemo) return;

        if (DemoFrames.Count > 0) MoveGhost(DemoFrames);
        // Tested whether or not a demonstration was found, so a level without one can still be
        // started by a tap.
        if (Time.Now >= TakeOverAt)
        {
            TapToContinue?.SetActive(true);
            if (Input.TouchCount > 0 || Input.GetMouseButtonDown(0)) TakeOver();
        }
    }

    private void TakeOver()
    {
        HudTop?.SetActive(true);
        HudLeft?.SetActive(true);
        HudBottom?.SetActive(true);
        TapToContinue?.SetActive(false);
        // Must be cleared for FixedUpdate to enter the recording branch and for DoLerp to turn
        // from the demo car to the ghost car.
        RunningDemo = false;
        Scene.Find("Demo_Camera")?.SendMessage("ChangeCamera");
        Destroy(demoCar);
        CarReset?.ResetCar();
    }

    public void StartRecording()
    {
        // A new list instead of Clear, so whoever still holds the finished run's list keeps its
        // frames.
        Frames = [];
        ReplayIndex = 0;
        Recording = true;
        // At 12.5 s this gives 12500; a first step of 0.02 s then marks its frame 12520.
        recordTime = Time.Now * 1000f;
    }

    /// <summary>
    /// Needs a live player car, which FixedUpdate checks before calling. Missing wheels fall back
    /// to the body's rotation and a missing engine sound to 0, so each frame is complete.
    /// </summary>
    public void RecordFrame()
    {
        recordTime += Time.SmoothDeltaTime * 1000f;
        var t = car!.Transform;
        Frames.Add(new GhostShot
        {
            timeMark = recordTime,
            posMark = t.Position,
            rotMark = t.Rotation,
            carSoundRPM = engineSound.Exists() ? engineSound!.GetRpm() : 0f,
            wheelrotMarkRight = wheelRecordRight?.Transform.Rotation ?? t.Rotation,
            wheelrotMarkLeft = wheelRecordLeft?.Transform.Rotation ?? t.Rotation,
        });
    }

    public void MoveGhost(List<GhostShot> theReplay)
    {
        // Raised before use, so the first pose is frame 1 and frame 0 serves only as its
        // predecessor. With three frames, two calls pose frames 1 and 2 and later calls return
        // early, leaving the car at its last pose.
        ReplayIndex++;
        if (ReplayIndex >= theReplay.Count) return;
        DoLerp(theReplay[ReplayIndex - 1], theReplay[ReplayIndex]);
    }

    /// <summary>Poses the demo car or the ghost car exactly at frame <paramref name="b"/>.</summary>
    public void DoLerp(GhostShot a, GhostShot b)
    {
        if (RunningDemo)
        {
            // The demo car may be absent from the scene or already destroyed by TakeOver.
            if (!demoCar.Exists()) return;
            demoCar!.Transform.SetPositionAndRotation(b.posMark, b.rotMark);
            var rear = b.wheelrotMarkRight;
            var front = b.wheelrotMarkLeft;
            if (wheelRotationBL is not null) wheelRotationBL.Transform.Rotation = rear;
            if (wheelRotationBR is not null) wheelRotationBR.Transform.Rotation = rear;
            if (wheelRotationFL is not null) wheelRotationFL.Transform.Rotation = front;
            if (wheelRotationFR is not null) wheelRotationFR.Transform.Rotation = front;
            return;
        }
        if (!GhostCar.Exists()) return;
        // The ghost stays hidden until its first pose, so it never flashes at the template's origin.
        if (!GhostCar!.ActiveSelf) GhostCar.SetActive(true);
        GhostCar.Transform.SetPositionAndRotation(b.posMark, b.rotMark);
    }

    /// <summary>Builds the translucent, silent, untouchable ghost car from a car template.</summary>
    public void CreateGhost(int carUsed)
    {
        // At most one ghost per scene: a second call leaves the existing one untouched, even if it
        // asks for another car.
        if (Scene.FindWithTag(CarTemplate.GhostTag) is not null || GhostCar.Exists()) return;
        if (!CarTemplate.IsCar(carUsed) || !Runtime.Resources.HasTemplate(CarTemplate.Name(carUsed)))
        {
            Log.Write($"Car {carUsed} does not exist, racing car 1");
            carUsed = 1;
        }
        var go = Runtime.Resources.BuildTemplate(CarTemplate.Name(carUsed));
        go.Tag = CarTemplate.GhostTag;
        // Made inactive before it joins the scene, so the template is not seen at its origin;
        // DoLerp switches it on.
        go.SetActive(false);
        Scene.Add(go);
        GhostCar = go;
        MakeReplayOnly(go);
        // A ghost never touches anyone: every collider off, not only the body's.
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;

        if (go.Transform.ChildCount > 0) Destroy(go.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject);
        // Without this material the ghost keeps the template's own look, because Paint does
        // nothing when given null.
        var ghostMaterial = Runtime.Resources.HasMaterial("Ghost_Shader") ? Runtime.Resources.LoadMaterial("Ghost_Shader") : null;
        // Walks a copy of the child list, since children are destroyed inside the loop.
        foreach (var child in go.Transform.Children.ToArray())
        {
            var name = child.GameObject.Name;
            // The order of these tests matters: a name holding both "Interior" and "Body" is
            // removed here and does not reach the painting branch. Children that match no branch
            // stay as they are.
            if (name is "Dust" or "wheels" or "WildFire" || name.Contains("Interior") || name.Contains("break"))
            {
                Destroy(child.GameObject);
            }
            else if (name.Contains("Body"))
            {
                if (child.GameObject.GetComponent<Collider>() is { } col) col.Enabled = false;
                Paint(child.GameObject, ghostMaterial);
            }
            else if (name.Contains("Taillight") || name.Contains("Headlight"))
            {
                Destroy(child.GameObject);
            }
            else if (name.Contains("Matte") || name is "Wheel_Back_L" or "Wheel_Back_R" or "Wheel_L" or "Wheel_R")
            {
                Paint(child.GameObject, ghostMaterial);
            }
        }
    }

    /// <summary>Called by the clock's reset: a fresh recording and a fresh replay on the next step.</summary>
    public void StopRecordingGhost() => ArmRecording = true;

    public bool IsPlayingDemo() => RunningDemo;

    /// <summary>
    /// Gives 0 once the demonstration has run out or when none was loaded, so the index is never
    /// used out of range.
    /// </summary>
    public float GetDemoSoundRpm() => ReplayIndex >= 0 && ReplayIndex < DemoFrames.Count ? DemoFrames[ReplayIndex].carSoundRPM : 0f;

    private static void Paint(GameObject go, Material? material)
    {
        if (material is null) return;
        // Each renderer gets its own clone, so changing one part's material leaves the others
        // alone.
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material.Clone();
    }

    /// <summary>A replayed car is posed, not simulated.</summary>
    private static void MakeReplayOnly(GameObject go)
    {
        // The controller stops driving and the kinematic body ignores forces, so neither works
        // against the poses set by DoLerp.
        if (go.GetComponent<VehicleController>() is { } controller) controller.Enabled = false;
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    private List<GhostShot> LoadDemo()
    {
        var name = "Demos/" + LevelName + "Demo";
        var bytes = Runtime.Resources.LoadBytes(name);
        if (bytes is null)
        {
            Log.Write($"No demonstration resource {name}");
            return [];
        }
        // TryRead reports a bad resource instead of throwing, so a damaged demonstration ends as
        // an empty list and not as a failed Start. Frames are non-null whenever it returns true.
        if (GhostFile.TryRead(bytes, out var frames, out var error)) return frames!;
        Log.Write($"The demonstration {name} cannot be read: {error}");
        return [];
    }

    private List<GhostShot>? ReadGhost(string name)
    {
        try
        {
            var bytes = Storage.Read(name);
            return bytes is null ? null : GhostFile.Read(bytes);
        }
        catch (Exception e) when (e is GhostFormatException or StorageException)
        {
            // Only format and storage errors are turned into "no ghost"; other exceptions pass on
            // to the caller.
            Log.Write($"The ghost {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>"0:" then the seconds with at least one integer digit and three decimals, or "None".</summary>
    internal static string ShowTime(float seconds) => "0:" + seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    private static void SetTimeText(Label? label, float? seconds)
    {
        if (label is not null) label.Text = seconds is { } s ? ShowTime(s) : "None";
    }
}
