using Stardrift.Engine.Core;
using Stardrift.Game.Content.Tracks;

namespace Stardrift.Game.Content.Scenes;

/// <summary>
/// What a level scene under construction offers to the subsystems that add their parts to it.
/// The HUD groups follow the screen layout: <see cref="HudTop"/> the top strip (clock, stars, best
/// times, cash), <see cref="HudLeft"/> the steering buttons, <see cref="HudBottom"/> throttle, boost,
/// speedo and reset. All three are hidden while the demonstration plays.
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
    /// <summary>"Tap to continue" prompt shown when the demonstration may be skipped.</summary>
    public required GameObject TapToContinue { get; init; }
    /// <summary>Overlay canvas above the HUD for panels (end panel, progress).</summary>
    public required GameObject Overlay { get; init; }

    /// <summary>Parts that one installer makes and a later one needs, by name.</summary>
    public Dictionary<string, object> Parts { get; } = new(StringComparer.Ordinal);

    public T Part<T>(string name) where T : class =>
        Parts.TryGetValue(name, out var p) ? (T)p : throw new KeyNotFoundException($"Level part '{name}' was not installed.");

    public T? TryPart<T>(string name) where T : class => Parts.TryGetValue(name, out var p) ? p as T : null;
}
