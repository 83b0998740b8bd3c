using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Mathx;
using Stardrift.Game.Core;

namespace Stardrift.Game.Cameras;

/// <summary>
/// Orbit camera for show scenes: one finger (or the left mouse button) orbits the target, two fingers
/// (or the wheel) zoom, the right mouse button pans; on the keyboard A and D orbit, W and S tilt, Q
/// and E zoom. Screen points are kept with y up, as the orbit maths expects: dragging up raises the view.
/// </summary>
public sealed class OrbitCamera : GameBehaviour
{
    public const string CamTargetName = "Cam Target";

    private Transform? target;
    private Vector3 targetOffset;
    public float Distance { get; set; } = 2f;
    public float MaxDistance { get; set; } = 20f;
    public float MinDistance { get; set; } = 0.6f;
    private float xSpeed = 50f;
    private float ySpeed = 50f;
    /// <summary>Lowest and highest view angle in degrees (keeps a showroom camera above its floor).</summary>
    public float MinPitch { get; set; } = -80f;
    public float MaxPitch { get; set; } = 80f;
    /// <summary>Keyboard orbit, degrees per second.</summary>
    public float KeyOrbitSpeed { get; set; } = 70f;
    private float zoomRate = 10f;
    private float zoomDampening = 5f;
    public float HorizontalAngle { get; set; }
    private float verticalAngle;
    public float CurrentDistance { get; set; }
    public float DesiredDistance { get; set; }
    private Quaternion currentRotation = Quaternion.Identity;
    private Quaternion desiredRotation = Quaternion.Identity;
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 position;
    private Vector3 firstPosition;
    private Vector3 secondPosition;
    private Vector3 delta;
    private Vector3 lastOffset;

    private bool initialised;

    protected override void OnEnable()
    {
        // Re-enabling re-reads the pose; the first time waits for scene start.
        if (initialised) Init();
    }

    protected override void Start() => Init();

    private void Init()
    {
        initialised = true;
        var cam = Transform;
        if (target is null)
        {
            var go = Scene.Find(CamTargetName) ?? Scene.CreateObject(CamTargetName);
            go.Transform.Position = cam.Position + cam.Forward * Distance;
            target = go.Transform;
        }
        Distance = Vector3.Distance(cam.Position, target.Position);
        CurrentDistance = Distance;
        DesiredDistance = Distance;
        position = cam.Position;
        rotation = cam.Rotation;
        currentRotation = cam.Rotation;
        desiredRotation = cam.Rotation;
        // Signed angles of the start pose, so the first frame does not jump to its mirror image.
        var euler = MathUtil.ToEuler(cam.Rotation);
        HorizontalAngle = euler.Y > 180f ? euler.Y - 360f : euler.Y;
        verticalAngle = ClampAngle(euler.X > 180f ? euler.X - 360f : euler.X, MinPitch, MaxPitch);
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        var dt = Time.DeltaTime;
        var cam = Transform;

        if (PointerDrag() is { } move)
        {
            HorizontalAngle += move.X * xSpeed * 0.002f;
            verticalAngle -= move.Y * ySpeed * 0.002f;
            verticalAngle = ClampAngle(verticalAngle, MinPitch, MaxPitch);
        }
        Keys(dt);
        // The wheel is the desktop's pinch: a notch moves a tenth of the way in or out.
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f) DesiredDistance -= wheel * zoomRate * 0.1f * MathF.Abs(DesiredDistance);

        desiredRotation = MathUtil.Euler(verticalAngle, HorizontalAngle, 0f);
        currentRotation = cam.Rotation;
        rotation = MathUtil.LerpRotation(currentRotation, desiredRotation, dt * zoomDampening);
        cam.Rotation = rotation;

        if (Input.GetMouseButtonDown(1))
        {
            firstPosition = ScreenPointUp(Input.MousePosition);
            lastOffset = targetOffset;
        }
        if (Input.GetMouseButton(1))
        {
            secondPosition = ScreenPointUp(Input.MousePosition);
            delta = secondPosition - firstPosition;
            targetOffset = lastOffset + cam.Right * (delta.X * 0.003f) + cam.Up * (delta.Y * 0.003f);
        }

        DesiredDistance = Math.Clamp(DesiredDistance, MinDistance, MaxDistance);
        CurrentDistance = MathUtil.Lerp(CurrentDistance, DesiredDistance, dt * zoomDampening);

        position = target.Position - Vector3.Transform(Vector3.UnitZ, rotation) * CurrentDistance - targetOffset;
        cam.Position = position;
    }

    /// <summary>Movement this frame of the held left mouse button off the controls, y up.</summary>
    private Vector2? PointerDrag()
    {
        if (Input.GetMouseButton(0) && Input.MouseDelta != Vector2.Zero && !Runtime.Ui.IsPointerOverUi)
            return new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y);
        return null;
    }

    private void Keys(float dt)
    {
        // Letters belong to a text input that has the focus, and nothing reaches below a video.
        if (Runtime.Ui.FocusedInput is not null || !Runtime.Ui.ReachesKeyboard(this)) return;
        float Axis(Key minus, Key plus) => (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        HorizontalAngle += Axis(Key.D, Key.A) * KeyOrbitSpeed * dt;
        verticalAngle = ClampAngle(verticalAngle + Axis(Key.S, Key.W) * KeyOrbitSpeed * 0.6f * dt, MinPitch, MaxPitch);
        DesiredDistance += Axis(Key.Q, Key.E) * dt * zoomRate * 0.5f * MathF.Abs(DesiredDistance) * 0.3f;
    }

    private Vector3 ScreenPointUp(Vector2 p) => new(p.X, Runtime.Screen.Height - p.Y, 0f);

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
