/*
 * Moves the level camera in one of three modes chosen by tagString. FixedUpdate turns the car's
 * travel per physics step into a slowly changing speed; Update hands each frame to the player,
 * demo or top view, and the first two take their zoom from that speed. The top view ignores the
 * car and works from pointer, touch and wheel input. DetachCamera and ChangeCamera switch the
 * mode, and FinishedCamera can freeze the view.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Level;

/// <summary>
/// The level's orthographic camera on "Demo_Camera": watches the demonstration ("Demo"), follows the
/// player's car with a speed lead ("Player"), or hangs free over the course for panning ("Top").
/// </summary>
public sealed class CameraController : GameBehaviour
{
    public const string DemoMode = "Demo";
    public const string PlayerMode = "Player";
    public const string TopMode = "Top";

    public GameObject? car;
    public Camera? orthCamera;
    public Vector3 lastPosition;
    public float speed;
    public float speedTo;
    public float nextUpdate = 1f;
    public bool finished;
    public float posX = 5f;
    public float posY = 6f;
    public float posZ = 5f;
    /// <summary>
    /// Holds the mode and is also the tag Start searches for, so a demo camera needs it set before
    /// Start runs.
    /// </summary>
    public string tagString = PlayerMode;
    /// <summary>
    /// SmoothDamp's own state, carried from frame to frame; clearing it mid-run would restart the
    /// easing from rest.
    /// </summary>
    public Vector3 camVelocity;
    public Vector3 camSpeedOffset;
    public Vector3 camSpeedOffsetTarget;
    public Vector3 startPosition;
    public float cameraSmoothTime = 0.1f;
    public float maxCameraOffsetVelocity = 4f;
    /// <summary>
    /// These limits apply in zoom() only; the two car views write sizes of 20 and more directly.
    /// </summary>
    public float zoomOutMin = 1f;
    public float zoomOutMax = 8f;
    /// <summary>Size change per unit of the wheel axis in the top view; above 1 where a wheel notch should do more than a tenth.</summary>
    public float wheelZoomScale = 1f;
    public GameObject? reset;
    public GameObject? controls;
    public GameObject? money;
    public bool flag;
    public Vector3 target_position;
    public float DragSpeed = 2f;
    public Vector3 hit_position;
    public Vector3 current_position;
    public Vector3 camera_position;

    protected override void Start()
    {
        car = FindWithTag(tagString);
        if (car.Exists())
        {
            var c = car!.Transform.Position;
            Transform.Position = new Vector3(c.X - posX, c.Y + posY, c.Z - posZ);
            Transform.LookAt(c);
        }
        startPosition = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (!car.Exists()) return;
        var carPosition = car!.Transform.Position;
        var now = Time.Now;
        if (now >= nextUpdate)
        {
            // This is travel since the previous physics step, not per second, because lastPosition
            // moves on at every step.
            speedTo = Vector3.Distance(lastPosition, carPosition);
            // At 3.0 this gives 3.1, so sampling pauses until then; from 3.1 up to 4.0 the value
            // is already past and each step samples.
            nextUpdate = MathF.Floor(now) + 0.1f;
            // Creep toward the measured travel so the zoom never jumps.
            if (speedTo > speed) speed += (speed + 0.001f <= speedTo) ? 0.001f : 0.0001f;
            else if (speedTo < speed) speed -= (speed - 0.001f >= speedTo) ? 0.001f : 0.0001f;
        }
        lastPosition = carPosition;
    }

    protected override void Update()
    {
        if (finished) return;
        switch (tagString)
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
        if (!car.Exists()) return;
        // Lead and zoom both scale with k: at 0.5 the camera aims 10 units ahead with size 30, and
        // the cap of 0.7 holds them to 14 and 34.
        var k = Math.Clamp(speed, 0f, 0.7f);
        camSpeedOffsetTarget = car!.Transform.Forward * (k * 20f);
        camSpeedOffset = MathUtil.SmoothDamp(camSpeedOffset, camSpeedOffsetTarget, ref camVelocity, cameraSmoothTime, maxCameraOffsetVelocity, Time.DeltaTime);
        var c = car.Transform.Position;
        // The position is rebuilt from the car each frame, so the lead does not accumulate.
        // Rotation is left alone, which keeps the viewing angle steady while the car turns.
        Transform.Position = new Vector3(c.X - posX, c.Y + posY, c.Z - posZ) + camSpeedOffset;
        if (orthCamera is not null) orthCamera.OrthographicSize = k * 20f + 20f;
    }

    private void WatchDemo()
    {
        if (!car.Exists()) return;
        var c = car!.Transform.Position;
        Transform.Position = new Vector3(c.X - 5f, c.Y + 6f, c.Z - 5f);
        // Half the zoom range of the player view: 20 at rest, 27 at the cap.
        if (orthCamera is not null) orthCamera.OrthographicSize = Math.Clamp(speed, 0f, 0.7f) * 10f + 20f;
        Transform.LookAt(c);
    }

    private void TopView()
    {
        if (Input.TouchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            var previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var current = Vector2.Distance(a.Position, b.Position);
            // Fingers that move 30 units further apart give 3, which shrinks the size and so zooms
            // in.
            zoom((current - previous) * 0.1f);
        }
        else
        {
            var pointer = new Vector3(Input.MousePosition, 0f);
            if (Input.GetMouseButtonDown(0))
            {
                // The drag is measured from these two anchors, so they must be stored before
                // LeftMouseDrag runs in the same frame.
                hit_position = pointer;
                camera_position = Transform.Position;
            }
            var held = Input.GetMouseButton(0);
            if (held)
            {
                current_position = pointer;
                LeftMouseDrag();
                flag = true;
            }
            // The flag outlives the button, so after release the camera glides on until it reaches
            // the target.
            if (held || flag)
            {
                Transform.Position = MathUtil.Lerp(Transform.Position, target_position, Time.DeltaTime * DragSpeed);
                if (MathUtil.ApproximatelyEqual(Transform.Position, target_position)) flag = false;
            }
        }
        zoom(Input.GetAxis("Mouse ScrollWheel") * wheelZoomScale);
    }

    /// <summary>Keeps the ground point under the pointer where the drag picked it up.</summary>
    public void LeftMouseDrag()
    {
        var cam = orthCamera ?? GetComponent<Camera>();
        if (cam is null) return;
        // Both points get the same depth, so their difference comes from the pointer's movement
        // alone. Dragging 3 world units one way sets the target 3 units the other way from where
        // the camera stood at the press.
        current_position.Z = camera_position.Y;
        hit_position.Z = camera_position.Y;
        var direction = cam.ScreenToWorldPoint(current_position) - cam.ScreenToWorldPoint(hit_position);
        target_position = camera_position - direction;
    }

    public void zoom(float increment)
    {
        var cam = Scene.MainCamera ?? orthCamera;
        if (cam is null) return;
        // The clamp acts even for an increment of 0: a size of 34 left by the player view becomes
        // 8 with the default limits.
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - increment, zoomOutMin, zoomOutMax);
    }

    public void DetachCamera()
    {
        var toTop = tagString != TopMode;
        // Leaving the top view leads to the player view, even if the demo was being watched
        // before.
        tagString = toTop ? TopMode : PlayerMode;
        controls?.SetActive(!toTop);
        reset?.SetActive(!toTop);
        money?.SetActive(!toTop);
    }

    public void ChangeCamera()
    {
        car = FindWithTag(CarTemplate.PlayerTag);
        tagString = PlayerMode;
        // While a car is followed, the next Update overwrites this position; it lasts only when
        // there is no car or the view is finished.
        Transform.Position = startPosition;
    }

    public void FinishedCamera(bool isFinished) => finished = isFinished;
}
