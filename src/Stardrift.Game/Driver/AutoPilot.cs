using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Run;

namespace Stardrift.Game.Driver;

/// <summary>
/// A line for the built-in driver: a course's centre line, or a route that ends where the car should
/// stop (a platform of the home world). <paramref name="Room"/> is the distance from the line to the
/// walls either side (0: no walls to speak of).
/// </summary>
public sealed record DriveLine(IReadOnlyList<Vector3> Points, bool StopAtEnd = false, float Room = 0f)
{
    /// <summary>A course's centre line, with the room to its barriers.</summary>
    public static DriveLine Of(CourseDefinition course) => new(course.CenterLine, Room: course.RoadWidth * 0.5f + course.VergeWidth);
}

/// <summary>
/// The built-in driver. Hooked to the runtime's physics steps, it taps to end a level's demonstration
/// and then drives the car tagged "Player" along the course's centre line through the same analogue
/// axes a keyboard feeds ("Vertical", "Horizontal"): pure-pursuit steering toward a point ahead, and a
/// speed planned from the curvature ahead, braking by reversing the throttle before tight bends.
/// </summary>
public sealed class AutoPilot
{
    /// <summary>Sideways acceleration the planner allows in a bend, units/s².</summary>
    public float CorneringAcceleration { get; set; } = 4.6f;
    /// <summary>Deceleration the planner counts on when braking with reversed throttle, units/s².</summary>
    public float BrakingDeceleration { get; set; } = 3f;
    /// <summary>Highest speed it drives at, units/s.</summary>
    public float CruiseSpeed { get; set; } = 30f;
    /// <summary>Physics steps between two taps while the demonstration runs.</summary>
    public int TapInterval { get; set; } = 25;
    /// <summary>Tight bends are drifted; set before a level loads.</summary>
    public bool Drifts { get; set; } = true;

    /// <summary>Slowest speed of the approach to a stop, so the car reaches the end before it halts.</summary>
    public const float CreepSpeed = 2.5f;
    /// <summary>Least share of full throttle a pace may ask for.</summary>
    public const float SlowestPace = 0.1f;
    /// <summary>Half the width of a car: how far its side is from the line it drives.</summary>
    private const float CarHalfWidth = 0.85f;

    /// <summary>Share of full throttle it uses, <see cref="SlowestPace"/> to 1.</summary>
    public float Pace { get; set; } = 1f;
    /// <summary>A new player's hands on the wheel; null drives clean. Set before a level loads.</summary>
    public ClumsyHands? Hands { get; set; }

    private readonly Runtime runtime;
    private readonly Func<Scene, DriveLine?> lineOf;
    private bool stopAtEnd;
    private CoursePlan? plan;
    private DriftLine? drift;
    private Scene? planScene;
    private bool attached;
    private GameObject? car;
    private bool? sceneRecordsStats;
    private bool pressed;
    private bool resetPressed;
    private int demoSteps;
    private float room;
    private Vector3? lastPosition;
    private LevelClock? finished;

    /// <param name="courseOf">The course of a level scene, or null where there is nothing to drive.</param>
    public AutoPilot(Runtime runtime, Func<Scene, CourseDefinition?> courseOf)
        : this(runtime, (Func<Scene, DriveLine?>)(scene => courseOf(scene) is { } course ? DriveLine.Of(course) : null))
    {
    }

    /// <param name="lineOf">The line to drive in a scene, or null where there is nothing to drive (yet).</param>
    public AutoPilot(Runtime runtime, Func<Scene, DriveLine?> lineOf)
    {
        this.runtime = runtime;
        this.lineOf = lineOf;
    }

    /// <summary>Asks for the scene's line again at the next step (a new route, or one that is ready now).</summary>
    public void Replan() => planScene = null;

    /// <summary>Distance along the centre line the car has reached, units.</summary>
    public float Progress { get; private set; }
    /// <summary>The car passed the end of the centre line.</summary>
    public bool ReachedEnd { get; private set; }
    /// <summary>Speed the planner wanted in the last step.</summary>
    public float TargetSpeed { get; private set; }
    /// <summary>The driver held a drift in the last step.</summary>
    public bool Drifting { get; private set; }

    public void Attach()
    {
        if (attached) return;
        attached = true;
        runtime.BeforeFixedStep += Step;
        runtime.AfterFrame += ReleaseTap;
    }

    public void Detach()
    {
        if (!attached) return;
        attached = false;
        runtime.BeforeFixedStep -= Step;
        runtime.AfterFrame -= ReleaseTap;
        runtime.Input.SetAxisOverride("Vertical", null);
        runtime.Input.SetAxisOverride("Horizontal", null);
    }

    private void Step()
    {
        var scene = runtime.ActiveScene;
        if (scene is null) return;
        if (scene != planScene)
        {
            planScene = scene;
            var line = lineOf(scene);
            plan = line is null ? null : new CoursePlan(line.Points);
            stopAtEnd = line?.StopAtEnd ?? false;
            room = line?.Room ?? 0f;
            // A new player does not drift on purpose.
            drift = plan is null || !Drifts || stopAtEnd || Hands is not null ? null : new DriftLine(plan, DriftLine.Find(plan));
            lastPosition = null;
            finished = null;
            Progress = 0f;
            ReachedEnd = false;
            demoSteps = 0;
            car = null;
            sceneRecordsStats = null;
            if (plan is null)
            {
                // Nothing to drive here: the keys have the axes back.
                runtime.Input.SetAxisOverride("Vertical", null);
                runtime.Input.SetAxisOverride("Horizontal", null);
            }
        }
        if (scene.FindWithTag(CarTemplate.DemoTag) is not null)
        {
            // The demonstration ends with a tap in a frame that runs a physics step: press now.
            runtime.Input.SetAxisOverride("Vertical", 0f);
            runtime.Input.SetAxisOverride("Horizontal", 0f);
            if (demoSteps++ % TapInterval == 0) Tap();
            return;
        }
        if (plan is null) return;
        if (!car.Exists()) car = scene.FindWithTag(CarTemplate.PlayerTag);
        var body = car?.GetComponent<Rigidbody>();
        if (car is null || body is null) return;
        var controller = car.GetComponent<VehicleController>();
        if (Hands is not null && car.GetComponent<TouchLog>() is null) car.AddComponent<TouchLog>();
        // Put back at the start (a reset, a fall into a reset volume): find the car on the line again.
        if (lastPosition is { } last && Vector3.Distance(last, car.Transform.Position) > 8f)
        {
            var was = Progress;
            Progress = plan.Locate(car.Transform.Position, float.NaN);
            if (Progress < was - 8f) Hands?.TakeMoreCare();
        }
        Drive(plan, car.Transform, body, controller?.LockAt(Vector3.Dot(body.Velocity, car.Transform.Forward)) ?? 20f);
        lastPosition = car.Transform.Position;
        // The level's own recorder keeps the run figures; without one the driver does.
        sceneRecordsStats ??= scene.FindObjectOfType<RunStatsRecorder>() is not null;
        if (sceneRecordsStats == false && runtime.Services.TryGet<RunStats>() is { } stats)
        {
            RunStatsRecorder.Record(stats, body.Velocity.Length(), GameTime.FixedStep);
        }
    }

    private void Tap()
    {
        var centre = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
        runtime.Input.SetMouse(centre, true, false, false);
        pressed = true;
    }

    private void ReleaseTap()
    {
        if (resetPressed)
        {
            resetPressed = false;
            runtime.Input.ReleaseKey(ResetKey);
        }
        if (!pressed) return;
        pressed = false;
        runtime.Input.SetMouse(runtime.Input.MousePosition, false, false, false);
    }

    /// <summary>The key of the reset button, in a level and in the home world.</summary>
    public const Engine.InputSystem.Key ResetKey = Engine.InputSystem.Key.R;

    private void Drive(CoursePlan course, Transform car, Rigidbody body, float maxSteer)
    {
        var position = car.Position;
        var velocity = body.Velocity;
        var speed = velocity.Length();
        var forwardSpeed = Vector3.Dot(velocity, car.Forward);
        Progress = course.Locate(position, Progress);
        ReachedEnd = Progress >= course.Length - 0.5f;
        if (stopAtEnd && ReachedEnd)
        {
            // At the stop: hands off, the platform holds the car.
            TargetSpeed = 0f;
            Drifting = false;
            runtime.Input.SetAxisOverride("Vertical", 0f);
            runtime.Input.SetAxisOverride("Horizontal", 0f);
            return;
        }

        // Steering: pure pursuit toward a point ahead on the line; look further at speed.
        var lookAhead = Math.Clamp(3f + 0.45f * speed, 4f, 14f);
        var aim = course.PointAt(Progress + lookAhead);
        if (Hands is not null && room > CarHalfWidth)
        {
            // Wide in the bends: toward the outside, as far as the wall.
            var bend = course.SignedCurvatureAt(Progress + lookAhead);
            var dir = course.DirectionAt(Progress + lookAhead);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var share = Math.Clamp(MathF.Abs(bend) * 40f, 0f, 1f) * Hands.WideShare;
            aim -= right * (MathF.Sign(bend) * share * (room - CarHalfWidth + 0.3f));
        }
        if (ReachedEnd) aim = position + course.DirectionAt(course.Length) * lookAhead;
        var local = car.InverseTransformDirection(aim - position);
        local.Y = 0f;
        var distance = MathF.Max(local.Length(), 1e-3f);
        var sinAlpha = local.X / distance;
        var steerDegrees = MathF.Atan(2f * CoursePlan.Wheelbase * sinAlpha / distance) * Engine.Mathx.MathUtil.Rad2Deg;
        var horizontal = maxSteer > 0f ? Math.Clamp(steerDegrees / maxSteer, -1f, 1f) : 0f;
        // Hard lock at speed would start a drift the driver did not choose.
        if (speed > 11.5f) horizontal = Math.Clamp(horizontal, -DriftLine.MaxPlainLock, DriftLine.MaxPlainLock);

        // Throttle: the slowest speed that still lets it brake in time for every bend ahead.
        var target = CruiseSpeed;
        var braking = Hands?.BrakingDeceleration ?? BrakingDeceleration;
        var cornering = Hands?.CorneringAcceleration ?? CorneringAcceleration;
        var horizon = speed * speed / (2f * braking) + 15f;
        for (var d = 0f; d <= horizon; d += CoursePlan.Spacing)
        {
            var allowed = course.AllowedSpeed(Progress + d, cornering);
            if (drift?.ApproachFloor(Progress + d) is { } floor) allowed = MathF.Max(allowed, floor);
            var reachable = MathF.Sqrt(allowed * allowed + 2f * braking * d);
            if (reachable < target) target = reachable;
        }
        if (stopAtEnd)
        {
            // Brake in time to stop at the end, creeping the last metres.
            var toEnd = MathF.Max(0f, course.Length - Progress - 0.5f);
            target = MathF.Min(target, MathF.Max(CreepSpeed, MathF.Sqrt(2f * BrakingDeceleration * toEnd)));
        }
        // A heading far off the line (after a knock) is taken slowly.
        var off = MathF.Abs(MathF.Atan2(local.X, MathF.Max(local.Z, 1e-3f)));
        if (off > 0.6f) target = MathF.Min(target, 6f);
        TargetSpeed = target;
        float vertical;
        if (speed < target - 0.3f) vertical = 1f;
        else if (speed > target + 1.0f && forwardSpeed > 1f) vertical = -1f;
        else vertical = Math.Clamp((target - speed) * 0.8f, -1f, 1f);

        if (drift is not null && !ReachedEnd)
        {
            if (drift.Step(Progress, position, velocity) is { } slide) (horizontal, vertical) = slide;
        }
        Drifting = drift?.Active ?? false;

        if (Hands is not null)
        {
            // Past the finish the run is over, and before GO it has not begun: standing still is no trouble then.
            finished ??= planScene?.FindObjectOfType<LevelClock>();
            var going = !(stopAtEnd && ReachedEnd) && finished is not { IsFinished: true } and not { WaitingForStart: true };
            (vertical, horizontal) = Hands.Step(vertical, horizontal, speed, going, GameTime.FixedStep);
            if (Hands.PressesReset)
            {
                runtime.Log.Write("Autoplay presses reset");
                runtime.Input.PressKey(ResetKey);
                resetPressed = true;
            }
        }
        vertical = MathF.Min(vertical, Pace);

        runtime.Input.SetAxisOverride("Vertical", vertical);
        runtime.Input.SetAxisOverride("Horizontal", horizontal);
    }
}

/// <summary>A centre line prepared for driving: arc lengths, and the speed each stretch allows.</summary>
internal sealed class CoursePlan
{
    public const float Wheelbase = 2.5f;
    public const float Spacing = 1f;
    private const float CurvatureWindow = 4f;
    private const float SearchWindow = 30f;

    private readonly Vector3[] points;
    private readonly float[] along;
    private readonly float[] curvature;
    private readonly float[] turning;

    public CoursePlan(IReadOnlyList<Vector3> line)
    {
        var list = new List<Vector3>();
        foreach (var p in line)
        {
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-6f) list.Add(p);
        }
        if (list.Count == 1) list.Add(list[0] + Vector3.UnitZ);
        if (list.Count == 0) list.AddRange([Vector3.Zero, Vector3.UnitZ]);
        points = [.. list];
        along = new float[points.Length];
        for (var i = 1; i < points.Length; i++) along[i] = along[i - 1] + Flat(points[i] - points[i - 1]).Length();
        Length = along[^1];
        var samples = (int)(Length / Spacing) + 2;
        curvature = new float[samples];
        turning = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            var s = i * Spacing;
            var a = DirectionAt(s - CurvatureWindow);
            var b = DirectionAt(s + CurvatureWindow);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
            curvature[i] = turn / (2f * CurvatureWindow);
            // Right-hand bends count positive.
            turning[i] = a.Z * b.X - a.X * b.Z >= 0f ? curvature[i] : -curvature[i];
        }
    }

    public float Length { get; }

    /// <summary>
    /// Arc length of the point of the line nearest to <paramref name="p"/>, searched near the last one
    /// (NaN: anywhere on the line).
    /// </summary>
    public float Locate(Vector3 p, float last)
    {
        var anywhere = float.IsNaN(last);
        var best = anywhere ? 0f : last;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < points.Length - 1; i++)
        {
            if (!anywhere && (along[i + 1] < last - SearchWindow || along[i] > last + SearchWindow)) continue;
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(Flat(p), a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = along[i] + (along[i + 1] - along[i]) * t;
            }
        }
        return best;
    }

    public Vector3 PointAt(float s)
    {
        if (s <= 0f) return points[0];
        if (s >= Length) return points[^1];
        var i = Segment(s);
        var t = (s - along[i]) / MathF.Max(along[i + 1] - along[i], 1e-6f);
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    public Vector3 DirectionAt(float s)
    {
        var i = Segment(Math.Clamp(s, 0f, Length));
        var d = Flat(points[i + 1] - points[i]);
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Fastest speed at which the bend at <paramref name="s"/> can be taken with <paramref name="lateral"/> of grip.</summary>
    public float AllowedSpeed(float s, float lateral)
    {
        var i = Math.Clamp((int)(s / Spacing), 0, curvature.Length - 1);
        var k = curvature[i];
        return k < 1e-4f ? float.PositiveInfinity : MathF.Sqrt(lateral / k);
    }

    /// <summary>Curvature of the line at <paramref name="s"/>, 1/units.</summary>
    public float CurvatureAt(float s) => curvature[Math.Clamp((int)(s / Spacing), 0, curvature.Length - 1)];

    /// <summary>Curvature at <paramref name="s"/>, positive in a right-hand bend.</summary>
    public float SignedCurvatureAt(float s) => turning[Math.Clamp((int)(s / Spacing), 0, turning.Length - 1)];

    private int Segment(float s)
    {
        var lo = 0;
        var hi = points.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (along[mid] <= s) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
