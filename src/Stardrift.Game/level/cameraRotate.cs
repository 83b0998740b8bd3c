/*
 * Late in each frame, input changes a desired yaw, pitch and distance, and the camera is eased
 * towards them and placed behind the target. Init seeds this state from the camera's current pose
 * and must have set a target before LateUpdate does anything. The desired fields hold what the
 * input asks for, while currentDistance and the camera's own rotation hold how far the easing has
 * come. Panning is separate: it changes targetOffset, which shifts the camera without moving the
 * target.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Game.Core;

namespace Stardrift.Game.Level;

/// <summary>
/// Orbit camera for show scenes: one finger (or the left mouse button) orbits the target, two fingers
/// (or the wheel) zoom, the right mouse button pans. Screen points are kept with y up, as the orbit
/// maths expects: dragging up raises the view.
/// </summary>
public sealed class cameraRotate : GameBehaviour
{
    public const string CamTargetName = "Cam Target";

    public Transform? target;
    public Vector3 targetOffset;
    public float distance = 2f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 50f;
    public float ySpeed = 50f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public float zoomRate = 10f;
    public float zoomDampening = 5f;
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public Vector3 FirstPosition;
    public Vector3 SecondPosition;
    public Vector3 delta;
    public Vector3 lastOffset;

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
        // Without an assigned target, one is found by name or created, and moved to the point
        // distance units straight ahead. The camera already looks at that point, so taking over
        // the view causes no jump.
        if (target is null)
        {
            var go = Scene.Find(CamTargetName) ?? Scene.CreateObject(CamTargetName);
            go.Transform.Position = cam.Position + cam.Forward * distance;
            target = go.Transform;
        }
        // The configured distance is replaced by the measured one. It may lie outside the zoom
        // limits here; LateUpdate clamps the desired value and eases back into range.
        distance = Vector3.Distance(cam.Position, target.Position);
        currentDistance = distance;
        desiredDistance = distance;
        position = cam.Position;
        rotation = cam.Rotation;
        currentRotation = cam.Rotation;
        desiredRotation = cam.Rotation;
        xDeg = MathUtil.Angle(Vector3.UnitX, cam.Right);
        yDeg = MathUtil.Angle(Vector3.UnitY, cam.Up);
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        var dt = Time.DeltaTime;
        var cam = Transform;

        if (Input.TouchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            var previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var current = Vector2.Distance(a.Position, b.Position);
            // Spreading the fingers makes the difference negative and moves closer. The step grows
            // with the distance: at distance 4, a spread of 100 pixels in a 0.02 s frame with
            // zoomRate 10 gives -0.2.
            desiredDistance += (previous - current) * dt * zoomRate * 0.0025f * MathF.Abs(desiredDistance);
        }
        else if (OneFingerMove() is { } move)
        {
            // With xSpeed 50, a drag of 100 pixels turns the view 10 degrees. Yaw may grow without
            // limit, while pitch is clamped so the camera cannot tip over the poles.
            xDeg += move.X * xSpeed * 0.002f;
            yDeg -= move.Y * ySpeed * 0.002f;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
        }
        // The wheel is the desktop's pinch: a notch moves a tenth of the way in or out.
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f) desiredDistance -= wheel * zoomRate * 0.1f * MathF.Abs(desiredDistance);

        desiredRotation = MathUtil.Euler(yDeg, xDeg, 0f);
        currentRotation = cam.Rotation;
        // The easing covers a share of the remaining way, a tenth for a 0.02 s frame at
        // zoomDampening 5. The rotation is applied before the pan code, which reads the camera's
        // new Right and Up.
        rotation = MathUtil.LerpRotation(currentRotation, desiredRotation, dt * zoomDampening);
        cam.Rotation = rotation;

        if (Input.GetMouseButtonDown(1))
        {
            // The drag's start point and the offset at that moment are kept, so each later frame
            // computes the offset from the whole drag and no error builds up. A drag of 100 pixels
            // shifts by 0.3 units.
            FirstPosition = ScreenPointUp(Input.MousePosition);
            lastOffset = targetOffset;
        }
        if (Input.GetMouseButton(1))
        {
            SecondPosition = ScreenPointUp(Input.MousePosition);
            delta = SecondPosition - FirstPosition;
            targetOffset = lastOffset + cam.Right * (delta.X * 0.003f) + cam.Up * (delta.Y * 0.003f);
        }

        // Clamping comes after both zoom inputs and before the easing, so currentDistance only
        // ever heads for a permitted distance.
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, dt * zoomDampening);

        // Step back from the target along the view direction. The pan offset is subtracted, so
        // dragging right moves the camera left and the scene follows the pointer.
        position = target.Position - Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance - targetOffset;
        cam.Position = position;
    }

    /// <summary>Movement this frame of a single finger off the controls, y up; the held left mouse button counts as one.</summary>
    private Vector2? OneFingerMove()
    {
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase != Engine.InputSystem.TouchPhase.Moved || Runtime.Ui.HitTest(Scene, t.Position) is not null) return null;
            return new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y);
        }
        // The mouse counts only while no finger is down, so a touch that is also reported as a
        // mouse button cannot orbit twice.
        if (Input.TouchCount == 0 && Input.GetMouseButton(0) && Input.MouseDelta != Vector2.Zero && !Runtime.Ui.IsPointerOverUi)
            return new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y);
        return null;
    }

    private Vector3 ScreenPointUp(Vector2 p) => new(p.X, Runtime.Screen.Height - p.Y, 0f);

    public static float ClampAngle(float angle, float min, float max)
    {
        // One turn at most is taken off before the clamp: 370 becomes 10, which is within limits
        // of -80 to 80. Math.Clamp throws when min is greater than max.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
