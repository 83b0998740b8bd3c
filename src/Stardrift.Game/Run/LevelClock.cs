using System.Collections;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Ghost;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Run;

/// <summary>
/// What the clock drives, all known when the level is built: the HUD clock, the stars and the world
/// board, the drift cash, the result card's lines and its opening, the fireworks and the follow camera.
/// </summary>
public sealed record LevelClockParts(
    Label ClockText,
    StarAward Award,
    WorldBoard Board,
    DriftScore? DriftScore,
    PanelToggle Panels,
    Animator OpenPanelAnim,
    Label EndScore,
    Label EndDriftCash,
    IReadOnlyList<ParticleSystem> Fireworks,
    FollowCamera? FollowCamera);

/// <summary>
/// The level's clock on the scene object "Brain": times one run from the take-over to the finish box,
/// tells its <see cref="StarAward"/> the time as it passes, and at the finish has the stars awarded,
/// pays the drift cash, opens the end panel and celebrates.
/// </summary>
public sealed class LevelClock : GameBehaviour
{
    public required LevelClockParts Parts { get; init; }
    public float StartTime { get; set; }
    public bool IsFinished { get; set; }
    /// <summary>The run waits for its start (the countdown): the clock stands at 0.</summary>
    public bool WaitingForStart { get; private set; }
    /// <summary>The level's ghost recorder: told the run's time at the finish, re-armed on every reset. Linked by <see cref="LinkGhost"/>.</summary>
    public GhostRecorder? Ghost { get; private set; }
    public float RunTime { get; set; }
    public float Elapsed { get; set; }
    private VehicleController? vehicle;
    private Scene? scene;

    private string LevelName => (scene ?? Scene).Name;

    /// <summary>The ghost installer runs after the time trial's: its recorder is the one part the clock meets late.</summary>
    public void LinkGhost(GhostRecorder recorder) => Ghost = recorder;

    protected override void Start()
    {
        Parts.Award.Begin();
        foreach (var fw in Parts.Fireworks) fw.Stop();
        vehicle = Scene.FindWithTag(CarTemplate.PlayerTag)?.GetComponent<VehicleController>();
        scene = Scene;
        StartTime = Time.Now;
        Parts.Board.StarTimes = Parts.Award.StarTimes;
        Parts.Award.LightHudStars();
        if (NetworkReachable) StartCoroutine(Parts.Board.DownloadWorldRecord());
    }

    protected override void Update()
    {
        if (IsFinished || WaitingForStart) return;
        Elapsed = Time.Now - StartTime;
        Parts.ClockText.Text = TimeFormat.Clock(Elapsed);
        RunTime = Elapsed;
        ChangeStars();
    }

    /// <summary>Puts out the HUD star the run can no longer earn (<see cref="StarAward.ChangeStars"/>).</summary>
    public void ChangeStars() => Parts.Award.ChangeStars(Elapsed);

    /// <summary>The finish sequence; sent by name from the finish box. It runs again on every entry.</summary>
    public void Finished()
    {
        PlayFireworks();
        vehicle?.HoldBrake(true);
        if (NetworkReachable) Parts.Board.InsertNewHighscore(RunTime);
        IsFinished = true;

        Parts.Award.Award(RunTime, LevelName);

        // The card reads exactly as the clock stopped on the HUD.
        Parts.EndScore.Text = TimeFormat.Clock(RunTime);
        if (Parts.DriftScore is { } drift)
        {
            drift.AddToPlayerCash();
            Parts.EndDriftCash.Text = "+" + Wallet.FormatCash(drift.Total);
        }
        Parts.Panels.EnableBoolAnimator(Parts.OpenPanelAnim);
        Ghost?.Finish(RunTime);
        Parts.FollowCamera?.FinishedCamera(true);
    }

    /// <summary>
    /// The countdown before a run: the clock at 0 and still, the HUD stars lit, the car braked, the
    /// fireworks out, nothing recorded and the raced ghost waiting at its start.
    /// </summary>
    public void HoldForStart()
    {
        foreach (var fw in Parts.Fireworks) fw.Stop();
        vehicle?.HoldBrake(true);
        Parts.Award.LightHudStars();
        Parts.DriftScore?.ResetTotal();
        Parts.FollowCamera?.FinishedCamera(false);
        IsFinished = false;
        WaitingForStart = true;
        Elapsed = 0f;
        RunTime = 0f;
        Parts.ClockText.Text = TimeFormat.Clock(0f);
        Ghost?.Hold();
    }

    /// <summary>A new run from now: at the countdown's GO (or at once where a reset has no countdown).</summary>
    public void ResetTimer()
    {
        WaitingForStart = false;
        foreach (var fw in Parts.Fireworks) fw.Stop();
        vehicle?.HoldBrake(false);
        Parts.Award.LightHudStars();
        Parts.DriftScore?.ResetTotal();
        Parts.FollowCamera?.FinishedCamera(false);
        StartTime = Time.Now;
        IsFinished = false;
        Ghost?.Rearm();
    }

    public void ClosePanel() => Parts.Panels.DisableBoolAnimator(Parts.OpenPanelAnim);

    public void PlayFireworks()
    {
        foreach (var fw in Parts.Fireworks)
        {
            var delay = Runtime.Random.Range(0, 3);
            StartCoroutine(PlayFireworksDelay(delay, fw));
        }
    }

    public IEnumerator PlayFireworksDelay(float time, ParticleSystem fw)
    {
        yield return new WaitForSeconds(time);
        fw.Play();
    }

    protected override void OnTriggerExit(Collider other) => ClosePanel();

}
