/*
 * A level passes through two phases, split by runningDemo. Start loads the demonstration, hides
 * the controls and prepares the ghost car; FixedUpdate then replays the demonstration until a tap
 * reaches TakeOver. After that each physics step records the player's car and moves the ghost,
 * with StartRecording opening a run whenever startRecording is set. Both replays go through
 * MoveGhost and share replayIndex, which StartRecording sets back to 0, so the ghost does not
 * continue from where the demonstration stopped.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio;
using Stardrift.Game.Core;
using Stardrift.Game.Level;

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

    public List<GhostShot> framesList = [];
    /// <summary>
    /// Null or empty means there is no run to race, and FixedUpdate then leaves the ghost alone.
    /// </summary>
    public List<GhostShot>? lastReplayList;
    public List<GhostShot>? saveReplayList;
    public List<GhostShot> demoReplayList = [];
    public GameObject? car;
    /// <summary>
    /// Counts physics steps of the current replay, not time, and keeps growing after the last
    /// frame.
    /// </summary>
    public int replayIndex;
    /// <summary>
    /// In milliseconds on the game clock: a run started at 12.5 s begins at 12500, not at 0.
    /// </summary>
    public float recordTime;
    /// <summary>
    /// A request flag: the next physics step after the demonstration clears it and begins a new
    /// recording.
    /// </summary>
    public bool startRecording = true;
    public bool recordingFrame;
    public int playerCar;
    public GameObject? theGhost;
    public GameObject? theDemo;
    public Scene? scene;
    public Label? DownloadingText;
    public GameObject? downloadingPanel;
    public Label? personalHighscoreText;
    public Label? globalHighscoreText;
    public float personalHighscore;
    public float globalHighscore;
    public bool runningDemo;
    public ResetPlayer? resetPlayer;
    public GameObject? canvasTop;
    public GameObject? canvasLeft;
    public GameObject? canvasBottom;
    public GameObject? canvasTapToContinue;
    /// <summary>
    /// A clock time in whole seconds, not a yes or no: taps count once Time.Now reaches it.
    /// </summary>
    public int allowTouch = 1;
    public EngineSound? engineAudio;
    /// <summary>
    /// Despite the names, Start puts the back right wheel here and the front left wheel in
    /// wheelRecordLeft; one wheel of each axle is enough for a replay.
    /// </summary>
    public GameObject? wheelRecordRight;
    public GameObject? wheelRecordLeft;
    public GameObject? wheelRotationBL;
    public GameObject? wheelRotationBR;
    public GameObject? wheelRotationFL;
    public GameObject? wheelRotationFR;
    public GameObject? newRecord;

    private string LevelName => scene?.Name ?? Scene.Name;

    protected override void Start()
    {
        // 1, 2. The demonstration run.
        scene = Scene;
        Log.Write("Getting pre saved Demo Ghost");
        // An empty list is fine here: the demo car just stands still.
        demoReplayList = LoadDemo();

        // 3, 4. The prompt comes 1..2 s in; the controls wait for the take-over.
        allowTouch = (int)Time.Now + 2;
        // Cutting off the fraction makes the wait vary: at 3.7 s allowTouch is 5, which is 1.3 s
        // away, while at 3.0 s it is a full 2 s.
        canvasTop?.SetActive(false);
        canvasLeft?.SetActive(false);
        canvasBottom?.SetActive(false);

        // 5, 6. The demo car replays, so physics must not move it as well.
        theDemo = FindWithTag(CarTemplate.DemoTag);
        if (theDemo is not null)
        {
            wheelRotationBL = theDemo.Transform.Find(CarTemplate.WheelBackLeft)?.GameObject;
            wheelRotationBR = theDemo.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
            wheelRotationFL = theDemo.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
            wheelRotationFR = theDemo.Transform.Find(CarTemplate.WheelFrontRight)?.GameObject;
            MakeReplayOnly(theDemo);
        }
        // Set even when the demo car or its frames are missing, so the level still waits for the
        // player's tap.
        runningDemo = true;

        // 7, 8. Best times.
        var pbKey = PrefKeys.Highscore(LevelName);
        // NoTime is far larger than a real run, so a level without a stored time can be compared
        // like any other.
        personalHighscore = Prefs.HasKey(pbKey) ? Prefs.GetFloat(pbKey) : NoTime;
        SetTimeText(personalHighscoreText, Prefs.HasKey(pbKey) ? personalHighscore : null);
        globalHighscore = Prefs.HasKey(PrefKeys.GhostTimeTaken) ? Prefs.GetFloat(PrefKeys.GhostTimeTaken) : NoTime;
        SetTimeText(globalHighscoreText, Prefs.HasKey(PrefKeys.GhostTimeTaken) ? globalHighscore : null);

        // 9, 10. The player's car and what is recorded of it.
        playerCar = Prefs.GetInt(PrefKeys.PlayerCar, 1);
        car = FindWithTag(CarTemplate.PlayerTag);
        if (car is not null)
        {
            // One front and one rear wheel are sampled, since DoLerp gives both wheels of an axle
            // the same rotation.
            wheelRecordLeft = car.Transform.Find(CarTemplate.WheelFrontLeft)?.GameObject;
            wheelRecordRight = car.Transform.Find(CarTemplate.WheelBackRight)?.GameObject;
            engineAudio = car.Transform.ChildCount > 0 ? car.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject.GetComponent<EngineSound>() : null;
        }

        // 11. The race choice.
        var choice = Prefs.GetString(PrefKeys.PersonalOrGhost);
        if (choice == PrefKeys.RaceChoice.Personal)
        {
            Log.Write("Starting Personal Ghost");
            // Built before the file is looked for; if there is none or it cannot be read, the car
            // exists but stays hidden, because only a first pose shows it.
            CreateGhost(playerCar);
            var path = Paths.File(LevelName + "-ghost");
            if (File.Exists(path)) lastReplayList = ReadGhost(path);
            else Log.Write("No Local File Exist");
        }
        else if (choice == PrefKeys.RaceChoice.Ghost && Prefs.HasKey(PrefKeys.GhostTimeTaken) && Prefs.HasKey(PrefKeys.GhostGhostId) && Prefs.HasKey(PrefKeys.GhostCarUsed))
        {
            // Reached only when time, id and car are all stored; lacking one of them, the run goes
            // on without a ghost.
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
        // The car is tested on every step because it may be gone; recording and the ghost then
        // both pause.
        if (car.Exists() && !runningDemo)
        {
            if (startRecording)
            {
                newRecord?.SetActive(false);
                startRecording = false;
                // This step only opens the recording, and the first frame is added on the next
                // one. The ghost already moves below, to its frame 1.
                StartRecording();
            }
            else if (recordingFrame)
            {
                RecordFrame();
            }
            if (lastReplayList is { Count: > 0 }) MoveGhost(lastReplayList);
            // Keeps the two phases apart, so a step never handles a tap as well.
            return;
        }
        if (!runningDemo) return;

        if (demoReplayList.Count > 0) MoveGhost(demoReplayList);
        if (Time.Now >= allowTouch)
        {
            canvasTapToContinue?.SetActive(true);
            if (Input.TouchCount > 0 || Input.GetMouseButtonDown(0)) TakeOver();
        }
    }

    /// <summary>
    /// Hands the level to the player. Clearing runningDemo sends the next step into the recording
    /// branch and makes DoLerp pose theGhost instead of the demo car, which is destroyed here.
    /// </summary>
    private void TakeOver()
    {
        canvasTop?.SetActive(true);
        canvasLeft?.SetActive(true);
        canvasBottom?.SetActive(true);
        canvasTapToContinue?.SetActive(false);
        runningDemo = false;
        Scene.Find("Demo_Camera")?.SendMessage("ChangeCamera");
        Destroy(theDemo);
        resetPlayer?.resetPlayer();
    }

    public void StartRecording()
    {
        // A new list rather than a cleared one leaves the finished run intact for whoever still
        // holds it.
        framesList = [];
        replayIndex = 0;
        recordingFrame = true;
        recordTime = Time.Now * 1000f;
    }

    public void RecordFrame()
    {
        // Adds the step's length, so 0.02 s moves the mark on by 20.
        recordTime += Time.SmoothDeltaTime * 1000f;
        // Needs a live car; FixedUpdate has checked that before it calls.
        var t = car!.Transform;
        framesList.Add(new GhostShot
        {
            timeMark = recordTime,
            posMark = t.Position,
            rotMark = t.Rotation,
            carSoundRPM = engineAudio.Exists() ? engineAudio!.getRPM() : 0f,
            wheelrotMarkRight = wheelRecordRight?.Transform.Rotation ?? t.Rotation,
            wheelrotMarkLeft = wheelRecordLeft?.Transform.Rotation ?? t.Rotation,
        });
    }

    /// <summary>
    /// Advances one frame per call and ignores timeMark, so a replay keeps its pace only if the
    /// physics step matches the one it was recorded with. Three frames give poses 1 and 2; later
    /// calls return and leave the car at the last pose, without looping.
    /// </summary>
    public void MoveGhost(List<GhostShot> theReplay)
    {
        replayIndex++;
        if (replayIndex >= theReplay.Count) return;
        DoLerp(theReplay[replayIndex - 1], theReplay[replayIndex]);
    }

    /// <summary>Poses the demo car or the ghost car exactly at frame <paramref name="b"/>.</summary>
    public void DoLerp(GhostShot a, GhostShot b)
    {
        if (runningDemo)
        {
            if (!theDemo.Exists()) return;
            theDemo!.Transform.SetPositionAndRotation(b.posMark, b.rotMark);
            // The right mark was taken from a rear wheel and the left one from a front wheel, so
            // each goes to its own axle.
            var rear = b.wheelrotMarkRight;
            var front = b.wheelrotMarkLeft;
            if (wheelRotationBL is not null) wheelRotationBL.Transform.Rotation = rear;
            if (wheelRotationBR is not null) wheelRotationBR.Transform.Rotation = rear;
            if (wheelRotationFL is not null) wheelRotationFL.Transform.Rotation = front;
            if (wheelRotationFR is not null) wheelRotationFR.Transform.Rotation = front;
            return;
        }
        if (!theGhost.Exists()) return;
        // The ghost stays hidden until its first pose, so it never flashes at the template's origin.
        if (!theGhost!.ActiveSelf) theGhost.SetActive(true);
        // The ghost takes the body pose alone; the recorded wheel rotations are used for the demo
        // car.
        theGhost.Transform.SetPositionAndRotation(b.posMark, b.rotMark);
    }

    /// <summary>Builds the translucent, silent, untouchable ghost car from a car template.</summary>
    public void CreateGhost(int carUsed)
    {
        // A repeated call keeps the ghost that is already there, so a second car is never added.
        if (Scene.FindWithTag(CarTemplate.GhostTag) is not null || theGhost.Exists()) return;
        // An unknown number or a missing template falls back to car 1, whose template must
        // therefore exist.
        if (!CarTemplate.IsCar(carUsed) || !Runtime.Resources.HasTemplate(CarTemplate.Name(carUsed)))
        {
            Log.Write($"Car {carUsed} does not exist, racing car 1");
            carUsed = 1;
        }
        var go = Runtime.Resources.BuildTemplate(CarTemplate.Name(carUsed));
        go.Tag = CarTemplate.GhostTag;
        // Switched off before it joins the scene, so it is not seen standing at the template's
        // origin. The searches below ask for inactive parts for the same reason.
        go.SetActive(false);
        Scene.Add(go);
        theGhost = go;
        MakeReplayOnly(go);
        // A ghost never touches anyone: every collider off, not only the body's.
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;

        // The engine sound is found by child position, not by name, so the order of children in
        // the car template matters.
        if (go.Transform.ChildCount > 0) Destroy(go.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject);
        // Without this material the ghost keeps the car's normal look, since Paint ignores null.
        var ghostMaterial = Runtime.Resources.HasMaterial("Ghost_Shader") ? Runtime.Resources.LoadMaterial("Ghost_Shader") : null;
        // Walks a copy of the list, because destroying children may change the original. Only
        // direct children are sorted by name, but Paint reaches every renderer below them.
        foreach (var child in go.Transform.Children.ToArray())
        {
            var name = child.GameObject.Name;
            // The first match wins and case counts: a child named "BodyInterior" is destroyed here
            // and never reaches the "Body" test. Names that match no branch stay unchanged.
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
    public void StopRecordingGhost() => startRecording = true;

    public bool playingDemo() => runningDemo;

    /// <summary>
    /// Gives 0 before the first frame is available and after the last. It has meaning only while
    /// playingDemo is true, because replayIndex later counts the ghost's frames.
    /// </summary>
    public float getDemoSoundRPM() => replayIndex >= 0 && replayIndex < demoReplayList.Count ? demoReplayList[replayIndex].carSoundRPM : 0f;

    private static void Paint(GameObject go, Material? material)
    {
        if (material is null) return;
        // Each renderer gets its own copy, so changing one part's material leaves the others and
        // the loaded one alone.
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material.Clone();
    }

    /// <summary>A replayed car is posed, not simulated.</summary>
    private static void MakeReplayOnly(GameObject go)
    {
        // Both components are looked for on the root object only. With the controller off nothing
        // drives the car, and a kinematic body ignores forces, so the replayed poses are not
        // disturbed.
        if (go.GetComponent<Dot_Truck_Controller>() is { } controller) controller.Enabled = false;
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    /// <summary>
    /// Looks up the resource by level name, so "Abc" needs "Demos/AbcDemo". A missing or unreadable
    /// one is logged and becomes an empty list, never null.
    /// </summary>
    private List<GhostShot> LoadDemo()
    {
        var name = "Demos/" + LevelName + "Demo";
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

    /// <summary>
    /// A damaged or locked file costs the player only the ghost: these errors are logged and give
    /// null. Other exceptions still pass through to Start.
    /// </summary>
    private List<GhostShot>? ReadGhost(string path)
    {
        try
        {
            return GhostFile.ReadFile(path);
        }
        catch (Exception e) when (e is GhostFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"The ghost {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>"0:" then the seconds with at least one integer digit and three decimals, or "None".</summary>
    internal static string ShowTime(float seconds) => "0:" + seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    private static void SetTimeText(Label? label, float? seconds)
    {
        // Callers pass null instead of NoTime, so the placeholder never shows as a time; 7.25
        // becomes "0:7.250".
        if (label is not null) label.Text = seconds is { } s ? ShowTime(s) : "None";
    }
}
