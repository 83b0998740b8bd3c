using Stardrift.Engine.Core;
using Stardrift.Game.Cameras;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;

namespace Stardrift.Game.Scenes;

/// <summary>
/// A level scene under construction: the driving scene's parts plus the course, the "Brain", the
/// take-over prompt, and the parts the level's installers add (drift score, wallet, clock, ghost).
/// The HUD groups are hidden while the demonstration plays.
/// </summary>
public sealed class LevelSceneContext : DrivingSceneContext
{
    public required CourseDefinition Course { get; init; }
    public string LevelName => Course.LevelName;
    /// <summary>The scene object named "Brain": the level set-up and the clock.</summary>
    public required GameObject Brain { get; init; }
    /// <summary>The "Click to start" prompt shown when the demonstration may be skipped.</summary>
    public required GameObject TapToContinue { get; init; }

    // The parts below are always set by the level scene builder; they may be absent in a context
    // that a test puts together by hand.

    /// <summary>The object named "Finish": a trigger box across the road at the finish line.</summary>
    public GameObject? Finish { get; init; }
    /// <summary>Marks the start line (the demo car's position); no collider.</summary>
    public GameObject? StartLine { get; init; }
    /// <summary>Turn signs in course order: each a trigger across the road some way before a bend.</summary>
    public IReadOnlyList<TurnSignSpot> TurnSigns { get; init; } = [];
    /// <summary>The level's rewarded-ad button (the brain's adGo): a Button named "LevelAdButton" on the HUD.</summary>
    public GameObject? AdButton { get; init; }
    /// <summary>Every course object (road, barriers, scenery) lives under this root.</summary>
    public GameObject? CourseRoot { get; init; }

    /// <summary>The camera watches the demonstration until the player takes over.</summary>
    public override string CameraStartMode => FollowCamera.DemoMode;
    public override string HelpText => LevelRunInstaller.DrivingHelp + " · " + LevelScene.TapToContinueText;

    /// <summary>Set by <see cref="DriftInstaller"/>.</summary>
    public DriftScore? DriftScore { get; set; }
    /// <summary>Set by <see cref="TimeTrialInstaller"/>.</summary>
    public Wallet? Wallet { get; set; }
    /// <summary>Set by <see cref="TimeTrialInstaller"/>: the clock on "Brain".</summary>
    public LevelClock? Clock { get; set; }
    /// <summary>Set by <see cref="TimeTrialInstaller"/>: the result card of a finish.</summary>
    public ResultCard? ResultCard { get; set; }
    /// <summary>Set by the ghost installer: the recorder and replayer.</summary>
    public GhostRecorder? Ghost { get; set; }
}
