using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Cameras;

/// <summary>
/// The level's orthographic camera on "Demo_Camera": watches the demonstration ("Demo"), follows the
/// player's car with a speed lead ("Player"), or hangs free over the course for panning ("Top"); the top
/// view button pauses the run under it (the "TopViewNote" line says so) and resumes it on the way back,
/// while the theatre's top view does not.
/// </summary>
public sealed class FollowCamera : GameBehaviour
{
    public const string DemoMode = "Demo";
    public const string PlayerMode = "Player";
    public const string TopMode = "Top";
    public const string TopViewPausedLine = "Top view: the run is paused";
    public const string TopViewResumedLine = "Top view closed: the run goes on";
    /// <summary>The HUD line while the top view holds the run.</summary>
    public const string PausedNoteText = "Top view: the run is paused. Tab drives on";

    public GameObject? Target { get; set; }
    public Camera? Camera { get; set; }
    public Vector3 LastPosition { get; set; }
    public float Speed { get; set; }
    private float speedTo;
    public float NextUpdate { get; set; } = 1f;
    public bool IsFinished { get; set; }
    private float posX = 5f;
    private float posY = 6f;
    private float posZ = 5f;
    public string TargetTag { get; set; } = PlayerMode;
    private Vector3 camVelocity;
    private Vector3 camSpeedOffset;
    private Vector3 camSpeedOffsetTarget;
    private Vector3 startPosition;
    private float cameraSmoothTime = 0.1f;
    private float maxCameraOffsetVelocity = 4f;
    public float ZoomOutMin { get; set; } = 1f;
    public float ZoomOutMax { get; set; } = 8f;
    /// <summary>Size change per unit of the wheel axis in the top view; above 1 where a wheel notch should do more than a tenth.</summary>
    public float WheelZoomScale { get; set; } = 1f;
    public GameObject? ResetButton { get; set; }
    public GameObject? ControlsPanel { get; set; }
    public GameObject? MoneyPanel { get; set; }
    /// <summary>Says the run stands still while the top view is up (the level's HUD line).</summary>
    public GameObject? PausedNote { get; set; }
    /// <summary>The top view button paused the run; the theatre's top view does not.</summary>
    public bool PausedForTopView { get; private set; }
    private bool flag;
    public Vector3 TargetPosition { get; set; }
    private float dragSpeed = 2f;
    private Vector3 hitPosition;
    private Vector3 currentPosition;
    private Vector3 cameraPosition;
    private bool dragging;

    /// <summary>How far a boost's kick throws the view back along the car's heading, at its start.</summary>
    public const float KickDistance = 1.6f;
    /// <summary>How much wider the view opens at a kick's start.</summary>
    public const float KickZoom = 1.8f;
    /// <summary>Seconds in which a kick dies down to half.</summary>
    public const float KickHalfLife = 0.11f;
    /// <summary>Size of the shake while the flames burn.</summary>
    public const float RumbleSize = 0.07f;
    /// <summary>A boost's kick: 1 as it fires, dying away over a few tenths of a second.</summary>
    public float KickAmount { get; private set; }
    public bool Rumbling { get; private set; }

    protected override void Start()
    {
        Target = FindWithTag(TargetTag);
        if (Target.Exists())
        {
            var c = Target!.Transform.Position;
            Transform.Position = new Vector3(c.X - posX, c.Y + posY, c.Z - posZ);
            Transform.LookAt(c);
        }
        startPosition = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (!Target.Exists()) return;
        var carPosition = Target!.Transform.Position;
        var now = Time.Now;
        if (now >= NextUpdate)
        {
            speedTo = Vector3.Distance(LastPosition, carPosition);
            NextUpdate = MathF.Floor(now) + 0.1f;
            // Creep toward the measured travel so the zoom never jumps.
            if (speedTo > Speed) Speed += (Speed + 0.001f <= speedTo) ? 0.001f : 0.0001f;
            else if (speedTo < Speed) Speed -= (Speed - 0.001f >= speedTo) ? 0.001f : 0.0001f;
        }
        LastPosition = carPosition;
    }

    // Panning and zooming the overview go on while the run stands still for it.
    protected override bool UpdatesWhilePaused => PausedForTopView;

    protected override void Update()
    {
        KickAmount *= MathF.Pow(0.5f, Time.DeltaTime / KickHalfLife);
        if (KickAmount < 1e-3f) KickAmount = 0f;
        if (IsFinished) return;
        switch (TargetTag)
        {
            case PlayerMode:
                FollowPlayer();
                break;
            case DemoMode:
                WatchDemo();
                break;
            case TopMode:
                TopView();
                break;
        }
    }

    private void FollowPlayer()
    {
        if (!Target.Exists()) return;
        var k = Math.Clamp(Speed, 0f, 0.7f);
        camSpeedOffsetTarget = Target!.Transform.Forward * (k * 20f);
        camSpeedOffset = MathUtil.SmoothDamp(camSpeedOffset, camSpeedOffsetTarget, ref camVelocity, cameraSmoothTime, maxCameraOffsetVelocity, Time.DeltaTime);
        var c = Target.Transform.Position;
        Transform.Position = new Vector3(c.X - posX, c.Y + posY, c.Z - posZ) + camSpeedOffset + BoostShake(Target.Transform.Forward);
        if (Camera is not null) Camera.OrthographicSize = k * 20f + 20f + KickAmount * KickZoom;
    }

    /// <summary>Starts a boost's kick: the car leaps ahead of the view and the view opens up, then both settle.</summary>
    public void Kick() => KickAmount = 1f;

    /// <summary>A light shake of the view while the flames burn.</summary>
    public void Rumble(bool on) => Rumbling = on;

    private Vector3 BoostShake(Vector3 heading)
    {
        var shake = -heading * (KickAmount * KickDistance);
        if (Rumbling)
        {
            var t = Time.Now;
            shake += new Vector3(MathF.Sin(t * 51f), MathF.Sin(t * 37f) * 0.5f, MathF.Cos(t * 43f)) * RumbleSize;
        }
        return shake;
    }

    private void WatchDemo()
    {
        if (!Target.Exists()) return;
        var c = Target!.Transform.Position;
        Transform.Position = new Vector3(c.X - 5f, c.Y + 6f, c.Z - 5f);
        if (Camera is not null) Camera.OrthographicSize = Math.Clamp(Speed, 0f, 0.7f) * 10f + 20f;
        Transform.LookAt(c);
    }

    private void TopView()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        if (Input.GetMouseButtonDown(0))
        {
            // A press on the interface (a button, the theatre's timeline) works that, it does not drag the view.
            dragging = !Runtime.Ui.IsPointerOverUi;
            hitPosition = pointer;
            cameraPosition = Transform.Position;
        }
        var held = Input.GetMouseButton(0) && dragging;
        if (held)
        {
            currentPosition = pointer;
            LeftMouseDrag();
            flag = true;
        }
        if (held || flag)
        {
            var dt = Runtime.Paused ? Time.UnscaledDelta : Time.DeltaTime;
            Transform.Position = MathUtil.Lerp(Transform.Position, TargetPosition, dt * dragSpeed);
            if (MathUtil.ApproximatelyEqual(Transform.Position, TargetPosition)) flag = false;
        }
        Zoom(Input.GetAxis("Mouse ScrollWheel") * WheelZoomScale);
    }

    /// <summary>Keeps the ground point under the pointer where the drag picked it up.</summary>
    public void LeftMouseDrag()
    {
        var cam = Camera ?? GetComponent<Camera>();
        if (cam is null) return;
        currentPosition.Z = cameraPosition.Y;
        hitPosition.Z = cameraPosition.Y;
        var direction = cam.ScreenToWorldPoint(currentPosition) - cam.ScreenToWorldPoint(hitPosition);
        TargetPosition = cameraPosition - direction;
    }

    public void Zoom(float increment)
    {
        var cam = Scene.MainCamera ?? Camera;
        if (cam is null) return;
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - increment, ZoomOutMin, ZoomOutMax);
    }

    public void DetachCamera()
    {
        var toTop = TargetTag != TopMode;
        TargetTag = toTop ? TopMode : PlayerMode;
        // The overview hides the controls, so the run stands still under it rather than the car
        // coasting on unseen with the clock running; the note says so.
        if (toTop && !Runtime.Paused)
        {
            Runtime.Paused = true;
            PausedForTopView = true;
            Log.Write(TopViewPausedLine);
        }
        else if (!toTop && PausedForTopView)
        {
            Runtime.Paused = false;
            PausedForTopView = false;
            Log.Write(TopViewResumedLine);
        }
        PausedNote?.SetActive(toTop && PausedForTopView);
        ControlsPanel?.SetActive(!toTop);
        ResetButton?.SetActive(!toTop);
        MoneyPanel?.SetActive(!toTop);
    }

    /// <summary>The take-over: from watching the demonstration to following the player's car, from the start view.</summary>
    public void SwitchToPlayer()
    {
        Target = FindWithTag(CarTemplate.PlayerTag);
        TargetTag = PlayerMode;
        Transform.Position = startPosition;
    }

    public void FinishedCamera(bool isFinished) => IsFinished = isFinished;
}
