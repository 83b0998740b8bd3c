using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// The home world's level camera, shared by the new-level pan, the level pointer and the home tutorial.
/// One of them holds it at a time: whoever claims it first in a load keeps it until released, so two
/// fly-bys never fight over the view. A fly-by starts 30 units out and 26 up from a platform on the
/// driving side (where the follow camera looks from, so the world is not seen the other way round from
/// how it is driven), slides along the camera's right at 4 units a second while looking at it, and ends
/// with a touch, a click, Enter or Space once 2 s have passed; meanwhile the driving interface is hidden.
/// </summary>
public sealed class LevelCamera : GameBehaviour
{
    public const float FlyByDistance = 30f;
    public const float FlyByHeight = 26f;
    public const float FlyBySpeed = 4f;
    public const int TouchGuardSeconds = 2;

    /// <summary>This object's camera, off unless held.</summary>
    public Camera? View { get; set; }
    /// <summary>The follow camera's lens: off while the level camera is shown.</summary>
    public Camera? FollowView { get; set; }
    /// <summary>The driving interface, hidden during a fly-by.</summary>
    public GameObject? Controls { get; set; }

    public object? Owner { get; private set; }
    public Transform? Target { get; private set; }
    public bool FlyingBy { get; private set; }
    /// <summary>Whole seconds of game time from which a touch ends the fly-by.</summary>
    public int AllowTouch { get; private set; } = 1;
    public bool InUse => Owner is not null;

    /// <summary>Raised when a fly-by ends with the player's touch.</summary>
    public event Action<object>? FlyByEnded;

    protected override void Awake()
    {
        if (View is not null) View.Enabled = false;
    }

    /// <summary>Starts a fly-by past <paramref name="target"/>; false when someone else holds the camera.</summary>
    public bool TryFlyBy(object owner, Transform target)
    {
        if (!TryHold(owner, target)) return false;
        FlyingBy = true;
        Controls?.SetActive(false);
        AllowTouch = (int)Time.Now + TouchGuardSeconds;
        return true;
    }

    /// <summary>
    /// Shows <paramref name="target"/> from the fly-by's starting point and holds still (the tutorial's
    /// view), looking a little above it so the platform sits below the speech.
    /// </summary>
    public bool TryAim(object owner, Transform target)
    {
        if (!TryHold(owner, target)) return false;
        Transform.LookAt(target.Position + AimAbove);
        return true;
    }

    /// <summary>How far above its platform the tutorial's view looks.</summary>
    public static readonly Vector3 AimAbove = new(0f, 9f, 0f);

    /// <summary>Back to the follow camera; only the holder can let go.</summary>
    public void Release(object owner)
    {
        if (!ReferenceEquals(owner, Owner)) return;
        if (View is not null) View.Enabled = false;
        if (FollowView is not null) FollowView.Enabled = true;
        if (FlyingBy) Controls?.SetActive(true);
        FlyingBy = false;
        Owner = null;
        Target = null;
    }

    /// <summary>From a platform to the fly-by's start: back along the follow camera's view, and up.</summary>
    public Vector3 FlyByOffset
    {
        get
        {
            var look = FollowView?.Transform.Forward ?? Vector3.Normalize(new Vector3(1f, 0f, 1f));
            var flat = new Vector3(look.X, 0f, look.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            return -flat * FlyByDistance + new Vector3(0f, FlyByHeight, 0f);
        }
    }

    private bool TryHold(object owner, Transform target)
    {
        if (Owner is not null) return false;
        Owner = owner;
        Target = target;
        Transform.Position = target.Position + FlyByOffset;
        Transform.LookAt(target.Position);
        if (FollowView is not null) FollowView.Enabled = false;
        if (View is not null) View.Enabled = true;
        return true;
    }

    protected override void Update()
    {
        if (!FlyingBy || Target is null) return;
        Transform.Position += Transform.Right * (FlyBySpeed * Time.DeltaTime);
        Transform.LookAt(Target.Position);
        if (Time.Now >= AllowTouch && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            var owner = Owner!;
            Release(owner);
            FlyByEnded?.Invoke(owner);
        }
    }
}
