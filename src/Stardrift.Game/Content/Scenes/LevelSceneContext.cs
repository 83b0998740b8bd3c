using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Content.Tracks;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Content.Scenes;

/// <summary>
/// What a level scene under construction offers to the subsystems that add their parts to it.
/// The HUD groups follow the screen layout: <see cref="HudTop"/> the top strip (clock, stars, best
/// times, cash), <see cref="HudLeft"/> the steering buttons, <see cref="HudBottom"/> throttle, boost,
/// speedo and reset. All three are hidden while the demonstration plays. Each group fills the whole
/// screen and has no picture of its own, so its children anchor to the screen edges and the group
/// never catches the pointer.
/// </summary>
public sealed class LevelSceneContext
{
    public required Scene Scene { get; init; }
    public required CourseDefinition Course { get; init; }
    public string LevelName => Course.LevelName;
    /// <summary>The scene object named "Brain": the level set-up and the clock.</summary>
    public required GameObject Brain { get; init; }
    /// <summary>The scene object named "Demo_Camera": the main camera.</summary>
    public required GameObject CameraObject { get; init; }
    /// <summary>Root of the level's interface canvas.</summary>
    public required GameObject Hud { get; init; }
    public required GameObject HudTop { get; init; }
    public required GameObject HudLeft { get; init; }
    public required GameObject HudBottom { get; init; }
    /// <summary>The "Click to start" prompt shown when the demonstration may be skipped.</summary>
    public required GameObject TapToContinue { get; init; }
    /// <summary>Overlay canvas above the HUD for panels (end panel, progress).</summary>
    public required GameObject Overlay { get; init; }

    // The parts below are always set by the level scene builder; they may be absent in a context
    // that a test puts together by hand.

    /// <summary>The orthographic camera on <see cref="CameraObject"/>.</summary>
    public Camera? Camera { get; init; }
    /// <summary>The directional sun lamp.</summary>
    public Light? Sun { get; init; }
    /// <summary>The object named "Finish": a trigger box across the road at the finish line (no component yet).</summary>
    public GameObject? Finish { get; init; }
    /// <summary>Marks the start line (the demo car's position); no collider.</summary>
    public GameObject? StartLine { get; init; }
    /// <summary>Turn signs in course order: each a trigger across the road some way before a bend.</summary>
    public IReadOnlyList<TurnSignSpot> TurnSigns { get; init; } = [];
    /// <summary>Solid obstacles (cones, crates, rocks...), tagged "Obstacle", each with a BoxCollider.</summary>
    public IReadOnlyList<GameObject> Obstacles { get; init; } = [];
    /// <summary>Trigger volumes that should send the player's car back to the start (lava, drop-offs, below the world).</summary>
    public IReadOnlyList<GameObject> ResetVolumes { get; init; } = [];
    /// <summary>The level's rewarded-ad button (the brain's adGo): a Button named "LevelAdButton" on the HUD.</summary>
    public GameObject? AdButton { get; init; }
    /// <summary>The object with <see cref="LoadingScreen"/> and <see cref="Shell.SceneLink"/>: end-panel buttons call its LoadALevel.</summary>
    public GameObject? Loader { get; init; }
    public SceneLink? LoadLevel => Loader?.GetComponent<SceneLink>();
    /// <summary>The snowfall that follows the player's car (snow levels only).</summary>
    public GameObject? SnowFall { get; init; }
    /// <summary>Every course object (road, barriers, scenery) lives under this root.</summary>
    public GameObject? CourseRoot { get; init; }

    /// <summary>Parts that one installer makes and a later one needs, by name.</summary>
    public Dictionary<string, object> Parts { get; } = new(StringComparer.Ordinal);

    public T Part<T>(string name) where T : class =>
        Parts.TryGetValue(name, out var p) ? (T)p : throw new KeyNotFoundException($"Level part '{name}' was not installed.");

    public T? TryPart<T>(string name) where T : class => Parts.TryGetValue(name, out var p) ? p as T : null;
}
