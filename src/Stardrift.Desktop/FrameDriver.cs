using Stardrift.Desktop.Window;
using Stardrift.Engine.Core;
using Stardrift.Engine.Scripting;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop;

public enum StopReason
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>The --frames limit was reached.</summary>
    FrameLimit,
    /// <summary>The game asked to quit.</summary>
    Quit,
    /// <summary>--until-finish: the grace time after the first finish has passed.</summary>
    Finished,
    /// <summary>--until-finish: no finish within the safety cap.</summary>
    FinishCap,
    /// <summary>--until-levels: the grace time after the last level needed got its stars has passed.</summary>
    LevelsDone,
    /// <summary>--until-levels: not enough levels with stars within the safety cap.</summary>
    LevelsCap,
    /// <summary>The player closed the window.</summary>
    WindowClosed,
    /// <summary>Interrupted from outside (Ctrl+C, a termination signal).</summary>
    Interrupted,
    /// <summary>--input-script: every step was played.</summary>
    ScriptDone,
    /// <summary>--input-script: a step could not be done.</summary>
    ScriptFailed,
}

/// <summary>
/// The one frame loop rule shared by the headless runner and the window host: the autoplay hook, one
/// game frame, then the stop conditions (frame limit, the game's quit, the until-finish and
/// until-levels rules).
/// </summary>
public sealed class FrameDriver
{
    public const float HeadlessFrameTime = 1f / 60f;
    /// <summary>Game seconds a run goes on after the first finish, so the finish effects are seen.</summary>
    public const float FinishGrace = 3f;
    /// <summary>Game seconds after which --until-finish gives up waiting for a finish.</summary>
    public const float FinishCapSeconds = 20f * 60f;
    /// <summary>Game seconds after which --until-levels gives up: a whole campaign takes well under an hour.</summary>
    public const float LevelsCapSeconds = 3f * 60f * 60f;
    /// <summary>Frames between two counts of the levels with stars.</summary>
    private const int LevelCountInterval = 30;
    /// <summary>
    /// Game seconds a run goes on after the last score service answer before it may end: the routine that
    /// waited on the answer sees it a frame later, and what it sends next (a name's registration after
    /// its check) goes out a frame after that.
    /// </summary>
    public const float AnswerGrace = 0.25f;

    private readonly GameHost host;
    private readonly int? frameLimit;
    private readonly bool untilFinish;
    private readonly int? untilLevels;
    private readonly Action<Runtime>? beforeFrame;
    private readonly InputScriptPlayer? script;
    private volatile bool interrupted;
    private bool requestsPending;
    private float? lastPendingAt;
    private float? levelsReachedAt;

    /// <param name="script">
    /// Plays its steps before every frame; the run ends after the last step unless a frame limit is
    /// given, and fails (exit 1) on a step that cannot be done.
    /// </param>
    public FrameDriver(GameHost host, int? frames = null, bool untilFinish = false, Action<Runtime>? beforeFrame = null, InputScriptPlayer? script = null, int? untilLevels = null)
    {
        this.host = host;
        frameLimit = frames;
        this.untilFinish = untilFinish;
        this.untilLevels = untilLevels;
        this.beforeFrame = beforeFrame;
        this.script = script;
        if (frames is <= 0) Stop = StopReason.FrameLimit;
    }

    public InputScriptPlayer? Script => script;

    /// <summary>The built-in driver plays (--autoplay): nobody is there to come back to a window that lost the focus.</summary>
    public bool BuiltInDriver { get; init; }

    /// <summary>A person plays: no script, no built-in driver.</summary>
    public bool PlayedByPerson => script is null && beforeFrame is null && !BuiltInDriver;

    /// <summary>Score service requests of the game are still waiting for their answers.</summary>
    public bool AnswersPending => requestsPending;

    public FrameDriver(GameHost host, WindowOptions options)
        : this(host, options.Frames, options.UntilFinish, options.BeforeFrame, untilLevels: options.UntilLevels) { }

    /// <summary>Levels with stars stored, as last counted (with --until-levels).</summary>
    public int LevelsWithStars { get; private set; }

    public long Frames { get; private set; }
    public StopReason Stop { get; private set; }
    public bool Running => Stop == StopReason.None;

    /// <summary>Game time of the frame clock, seconds.</summary>
    public float GameTime => host.Runtime.Time.FrameTime;

    /// <summary>Why the run stopped, for the player (null while running).</summary>
    public string? StopMessage => Stop switch
    {
        StopReason.None => null,
        StopReason.FrameLimit => $"Stopped after {Frames} frames",
        StopReason.Quit => "The game quit",
        StopReason.Finished => "Stopped 3 s after the finish",
        StopReason.FinishCap => $"No finish within {FinishCapSeconds / 60f:0} minutes of game time; stopped waiting",
        StopReason.LevelsDone => FormattableString.Invariant($"Stopped 3 s after {LevelsWithStars} levels had stars"),
        StopReason.LevelsCap => FormattableString.Invariant($"Only {LevelsWithStars} of {untilLevels} levels had stars after {LevelsCapSeconds / 3600f:0} hours of game time; stopped waiting"),
        StopReason.WindowClosed => "The window was closed",
        StopReason.Interrupted => "Interrupted",
        StopReason.ScriptDone => "The input script was played to its end",
        StopReason.ScriptFailed => script?.Failure ?? "The input script failed",
        _ => Stop.ToString(),
    };

    /// <summary>0 for a run that ended as asked; 1 when --until-finish or --until-levels gave up or a script step failed; 130 when interrupted.</summary>
    public int ExitCode => Stop switch { StopReason.FinishCap or StopReason.LevelsCap or StopReason.ScriptFailed => 1, StopReason.Interrupted => 130, _ => 0 };

    /// <summary>The run gave up waiting (no finish, or too few levels with stars).</summary>
    public bool GaveUp => Stop is StopReason.FinishCap or StopReason.LevelsCap;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; false once the run should end.</summary>
    public bool Step(float deltaTime)
    {
        if (interrupted && Running) Stop = StopReason.Interrupted;
        if (!Running) return false;
        var runtime = host.Runtime;
        if (script is not null)
        {
            script.BeforeFrame();
            if (script.Failure is not null)
            {
                Stop = StopReason.ScriptFailed;
                return false;
            }
            // The answers of requests the last steps sent arrive, are acted on and logged before the run ends.
            if (script.IsFinished && frameLimit is null && !untilFinish && untilLevels is null && AnswersSettled)
            {
                Stop = StopReason.ScriptDone;
                return false;
            }
        }
        beforeFrame?.Invoke(runtime);
        host.Frame(deltaTime);
        Frames++;
        requestsPending = host.Runtime.Services.TryGet<Net.ScoreServiceActivity>()?.Busy == true;
        if (requestsPending) lastPendingAt = GameTime;
        var answersPending = !AnswersSettled;

        if (runtime.QuitRequested) Stop = StopReason.Quit;
        else if (frameLimit is { } limit && Frames >= limit) Stop = StopReason.FrameLimit;
        else if (untilFinish)
        {
            var stats = host.Stats;
            // The finish's uploads and submission are answered (and logged) before the run ends.
            if (stats.Finished && GameTime >= stats.FinishedAtGameTime + FinishGrace && !answersPending) Stop = StopReason.Finished;
            else if (!stats.Finished && GameTime >= FinishCapSeconds) Stop = StopReason.FinishCap;
        }
        else if (untilLevels is { } wanted)
        {
            if (levelsReachedAt is null && Frames % LevelCountInterval == 0)
            {
                LevelsWithStars = host.Preferences.Progress.LevelsWithStars;
                if (LevelsWithStars >= wanted) levelsReachedAt = GameTime;
            }
            if (levelsReachedAt is { } reached && GameTime >= reached + FinishGrace && !answersPending) Stop = StopReason.LevelsDone;
            else if (levelsReachedAt is null && GameTime >= LevelsCapSeconds) Stop = StopReason.LevelsCap;
        }
        return Running;
    }

    /// <summary>No request is out, and the last answer came long enough ago for the game to have acted on it.</summary>
    private bool AnswersSettled => !requestsPending && (lastPendingAt is not { } at || GameTime >= at + AnswerGrace);

    /// <summary>The window host reports that the player closed the window.</summary>
    public void WindowClosed()
    {
        if (Running) Stop = StopReason.WindowClosed;
    }

    /// <summary>Ends the run before the next frame (a signal handler may call this from another thread).</summary>
    public void Interrupt() => interrupted = true;
}
