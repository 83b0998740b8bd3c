using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Cameras;
using Stardrift.Game.Drift;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Scenes;

/// <summary>
/// What a scene the player drives in (the home world and every level) offers to the installers that
/// add their parts to it. The HUD groups follow the screen layout: <see cref="HudTop"/> the top strip,
/// <see cref="HudLeft"/> the steering buttons, <see cref="HudBottom"/> throttle, boost, speedo and
/// reset. Each group fills the whole screen and has no picture of its own, so its children anchor to
/// the screen edges and the group never catches the pointer.
///
/// The scene builder sets the objects; each installer sets the typed parts it made, and the
/// installers after it wire themselves to those parts while the scene is built.
/// </summary>
public class DrivingSceneContext
{
    public required Scene Scene { get; init; }
    /// <summary>The main camera's object ("Demo_Camera" in a level).</summary>
    public required GameObject CameraObject { get; init; }
    /// <summary>Root of the driving interface's canvas.</summary>
    public required GameObject Hud { get; init; }
    public required GameObject HudTop { get; init; }
    public required GameObject HudLeft { get; init; }
    public required GameObject HudBottom { get; init; }
    /// <summary>Overlay canvas above the HUD for panels.</summary>
    public required GameObject Overlay { get; init; }

    /// <summary>The orthographic camera on <see cref="CameraObject"/>.</summary>
    public Camera? Camera { get; init; }
    /// <summary>The directional sun lamp.</summary>
    public Light? Sun { get; init; }
    /// <summary>Solid obstacles (cones, crates, rocks...), tagged "Obstacle", each with a BoxCollider: they crunch when hit.</summary>
    public IReadOnlyList<GameObject> Obstacles { get; init; } = [];
    /// <summary>Trigger volumes that send the player's car back to its start (lava, drop-offs, below the world).</summary>
    public IReadOnlyList<GameObject> ResetVolumes { get; init; } = [];
    /// <summary>The object with <see cref="Shell.LoadingScreen"/> and <see cref="Shell.SceneLink"/>: every scene change goes through it.</summary>
    public GameObject? Loader { get; init; }
    public LoadingScreen? LoadingScreen => Loader?.GetComponent<LoadingScreen>();
    public SceneLink? LoadLevel => Loader?.GetComponent<SceneLink>();
    /// <summary>A snowfall that plays while a camera sees it (snow levels).</summary>
    public GameObject? SnowFall { get; init; }

    /// <summary>The follow camera's mode when the scene starts.</summary>
    public virtual string CameraStartMode => FollowCamera.PlayerMode;
    /// <summary>The key help along the bottom edge.</summary>
    public virtual string HelpText => LevelRunInstaller.DrivingHelp;

    /// <summary>Set by <see cref="LevelRunInstaller"/>: controls, camera, reset and boost.</summary>
    public DrivingParts? Driving { get; set; }
    /// <summary>Set by <see cref="DriftInstaller"/> (or the scene builder): the scene's skid marks.</summary>
    public Skidmarks? Skidmarks { get; set; }
}
