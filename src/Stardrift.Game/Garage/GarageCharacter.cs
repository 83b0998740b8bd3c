/*
 * Poses a jointed figure in code from the state name its animator holds. Awake gathers the joints
 * it can find by name and records the pelvis height; Play only changes the animator's state.
 * LateUpdate notices that change, snapshots the current rotations and eases them toward what
 * PoseOf returns for the running clock, while Bob moves the pelvis up and down. GarageTutorial's
 * constants and CarBrowser.LeanState supply the state names, and an unrecognised name falls
 * through to the relaxed pose.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>
/// Kate, the garage character: plays her animator states as poses of her jointed body. "Lean"
/// (against the workbench, arms folded, ankles crossed), "Waving", "Happy-Hand-Gesture" (both hands
/// presenting) and "Happy-Idle2" (relaxed, breathing); a new state blends in over a third of a second.
/// </summary>
public sealed class GarageCharacter : GameBehaviour
{
    public const string Pelvis = "Pelvis";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string ArmLeft = "ArmL";
    public const string ArmRight = "ArmR";
    public const string ForearmLeft = "ForearmL";
    public const string ForearmRight = "ForearmR";
    public const string LegLeft = "LegL";
    public const string LegRight = "LegR";
    public const string ShinLeft = "ShinL";
    public const string ShinRight = "ShinR";
    public const float BlendSeconds = 0.35f;

    private static readonly string[] Joints = [Pelvis, Torso, Head, ArmLeft, ArmRight, ForearmLeft, ForearmRight, LegLeft, LegRight, ShinLeft, ShinRight];

    private readonly Dictionary<string, Transform> joints = [];
    private readonly Dictionary<string, Quaternion> from = [];
    private Vector3 pelvisRest;
    private Animator? animator;
    /// <summary>
    /// Starts equal to what State gives without an animator, so an empty state starts no blend.
    /// </summary>
    private string shown = "";
    private float blend = 1f;
    private float clock;

    public string State => animator?.State ?? "";

    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        foreach (var name in Joints)
        {
            // A joint the model lacks is left out here, and the later loops then pass over it.
            if (Transform.FindDeep(name) is { } t) joints[name] = t;
        }
        // Taken before LateUpdate first moves the pelvis; each frame's bob is added to this fixed
        // value, so offsets do not pile up.
        if (joints.TryGetValue(Pelvis, out var pelvis)) pelvisRest = pelvis.LocalPosition;
    }

    /// <summary>Plays a state of the animator from its start.</summary>
    public void Play(string state)
    {
        animator ??= GetComponent<Animator>();
        animator?.Play(state);
    }

    public void MoveTo(Vector3 point, float yaw)
    {
        Transform.Position = point;
        Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    protected override void LateUpdate()
    {
        // Runs on through state changes, so a new gesture joins its sine waves wherever the clock
        // stands.
        clock += Time.DeltaTime;
        if (State != shown)
        {
            // Blend from wherever the joints are now.
            foreach (var (name, t) in joints) from[name] = t.LocalRotation;
            shown = State;
            blend = 0f;
        }
        blend = MathF.Min(1f, blend + Time.DeltaTime / BlendSeconds);
        var pose = PoseOf(shown, clock);
        // Smoothstep, slow at both ends: 0.07 s into a blend, blend is 0.2 and k is 0.04 × 2.6 =
        // 0.104; at half time both are 0.5.
        var k = blend * blend * (3f - 2f * blend);
        foreach (var (name, t) in joints)
        {
            // A joint the pose does not mention returns to no rotation, so the right shin bent by
            // the lean straightens in the next state.
            var target = pose.TryGetValue(name, out var q) ? q : Quaternion.Identity;
            t.LocalRotation = blend >= 1f || !from.TryGetValue(name, out var start) ? target : Quaternion.Slerp(start, target, k);
        }
        if (joints.TryGetValue(Pelvis, out var pelvis)) pelvis.LocalPosition = pelvisRest + new Vector3(0f, Bob(shown, clock), 0f);
    }

    private static float Bob(string state, float t) => state switch
    {
        GarageTutorial.Waving => 0.012f * MathF.Sin(t * 4.5f),
        GarageTutorial.HandGesture => 0.02f * MathF.Abs(MathF.Sin(t * 3.2f)),
        CarBrowser.LeanState => -0.03f,
        _ => 0.01f * MathF.Sin(t * 1.8f),
    };

    /// <summary>Joint rotations of a state at time <paramref name="t"/>: X tips forward (negative) or back, Z swings sideways.</summary>
    public static Dictionary<string, Quaternion> PoseOf(string state, float t)
    {
        var p = new Dictionary<string, Quaternion>();
        switch (state)
        {
            case GarageTutorial.Waving:
                p[ArmRight] = R(x: -10f, z: 150f);
                // Swings between -3 and 53 degrees.
                p[ForearmRight] = R(z: 25f + 28f * MathF.Sin(t * 9f));
                p[ArmLeft] = R(x: -5f, z: -10f);
                p[ForearmLeft] = R(x: -20f);
                p[Head] = R(z: -8f, y: 10f);
                p[Torso] = R(z: -3f);
                break;
            case GarageTutorial.HandGesture:
                // Shared by both arms so they move together, their X running from -55 to -35
                // degrees.
                var swing = 10f * MathF.Sin(t * 3.2f);
                p[ArmRight] = R(x: -45f - swing, z: 28f);
                p[ArmLeft] = R(x: -45f - swing, z: -28f);
                p[ForearmRight] = R(x: -35f, z: -10f);
                p[ForearmLeft] = R(x: -35f, z: 10f);
                p[Head] = R(x: -6f + 3f * MathF.Sin(t * 3.2f));
                p[Torso] = R(x: -4f);
                break;
            case CarBrowser.LeanState:
                // Back against the bench, arms folded, one ankle over the other.
                p[Torso] = R(x: 9f);
                p[Pelvis] = R(x: 4f);
                p[ArmRight] = R(x: -30f, z: 12f);
                p[ArmLeft] = R(x: -30f, z: -12f);
                p[ForearmRight] = R(x: -75f, y: -70f);
                p[ForearmLeft] = R(x: -70f, y: 70f);
                p[LegRight] = R(x: -12f, z: -10f);
                p[LegLeft] = R(x: -6f, z: 4f);
                p[ShinRight] = R(x: 10f);
                p[Head] = R(x: -4f, y: -20f + 6f * MathF.Sin(t * 0.6f), z: 5f);
                break;
            default:
                // Happy-Idle2 and anything unknown: relaxed, breathing, weight shifting.
                var sway = MathF.Sin(t * 1.1f);
                p[ArmRight] = R(x: -4f, z: 9f + 2f * sway);
                p[ArmLeft] = R(x: -4f, z: -9f + 2f * sway);
                p[ForearmRight] = R(x: -14f);
                p[ForearmLeft] = R(x: -14f);
                p[Pelvis] = R(z: 2.5f * sway);
                p[Torso] = R(z: -2f * sway);
                p[Head] = R(z: 4f * MathF.Sin(t * 0.8f), y: 8f * MathF.Sin(t * 0.5f));
                // Both legs turn by the opposite of the pelvis's tilt, up to 2.5 degrees.
                p[LegRight] = R(z: -2.5f * sway);
                p[LegLeft] = R(z: -2.5f * sway);
                break;
        }
        return p;
    }

    /// <summary>
    /// Takes degrees. In a System.Numerics product the right factor acts first, so Z turns, then X,
    /// then Y; reordering the factors would change each pose that uses more than one axis.
    /// </summary>
    private static Quaternion R(float x = 0f, float y = 0f, float z = 0f)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * d);
    }
}
