using System.Collections;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Content.Tracks;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Ghost;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Run;

/// <summary>
/// The level's clock on the scene object "Brain": times one run from the take-over to the finish box,
/// tells its <see cref="StarAward"/> the time as it passes, and at the finish has the stars awarded,
/// pays the drift cash, opens the end panel and celebrates.
/// </summary>
public sealed class LevelClock : GameBehaviour
{
    public Label? ClockText { get; set; }
    public float StartTime { get; set; }
    public bool IsFinished { get; set; }
    /// <summary>The run waits for its start (the countdown): the clock stands at 0.</summary>
    public bool WaitingForStart { get; private set; }
    /// <summary>The level's ghost recorder: told the run's time at the finish, re-armed on every reset.</summary>
    public GhostRecorder? Ghost { get; set; }
    public FollowCamera? FollowCamera { get; set; }
    public float RunTime { get; set; }
    public float Elapsed { get; set; }
    /// <summary>The level's stars: put out as the time passes, awarded at the finish.</summary>
    public StarAward? Award { get; set; }
    public PanelToggle? Panels { get; set; }
    public Animator? OpenPanelAnim { get; set; }
    public Label? EndScore { get; set; }
    public DriftScore? DriftScore { get; set; }
    private VehicleController? vehicle;
    public Button? PlayButton { get; set; }
    private Scene? scene;
    public List<ParticleSystem> Fireworks { get; set; } = [];
    /// <summary>The world-record board beside the result card: fetched at the start, given the run at the finish.</summary>
    public WorldBoard? Board { get; set; }
    /// <summary>End panel line with the drift cash this finish paid.</summary>
    public Label? EndDriftCash { get; set; }

    private string LevelName => (scene ?? Scene).Name;

    protected override void Start()
    {
        Award?.Begin();
        foreach (var fw in Fireworks) fw?.Stop();
        vehicle = Scene.FindWithTag(CarTemplate.PlayerTag)?.GetComponent<VehicleController>();
        scene = Scene;
        StartTime = Time.Now;
        if (Board is not null && Award is not null) Board.StarTimes = Award.StarTimes;
        Award?.LightHudStars();
        if (NetworkReachable && Board is not null) StartCoroutine(Board.DownloadWorldRecord());
    }

    protected override void Update()
    {
        if (IsFinished || WaitingForStart) return;
        Elapsed = Time.Now - StartTime;
        if (ClockText is not null) ClockText.Text = TimeFormat.Clock(Elapsed);
        RunTime = Elapsed;
        ChangeStars();
    }

    /// <summary>Puts out the HUD star the run can no longer earn (<see cref="StarAward.ChangeStars"/>).</summary>
    public void ChangeStars() => Award?.ChangeStars(Elapsed);

    /// <summary>The finish sequence; sent by name from the finish box. It runs again on every entry.</summary>
    public void Finished()
    {
        PlayFireworks();
        vehicle?.HoldBrake(true);
        if (NetworkReachable) Board?.InsertNewHighscore(RunTime);
        IsFinished = true;

        Award?.Award(RunTime, LevelName);

        // The card reads exactly as the clock stopped on the HUD.
        if (EndScore is not null) EndScore.Text = TimeFormat.Clock(RunTime);
        if (DriftScore is not null)
        {
            DriftScore.AddToPlayerCash();
            if (EndDriftCash is not null) EndDriftCash.Text = "+" + Wallet.FormatCash(DriftScore.Total);
        }
        Panels?.EnableBoolAnimator(OpenPanelAnim);
        Ghost?.Finish(RunTime);
        FollowCamera?.FinishedCamera(true);
        if (PlayButton is not null)
        {
            PlayButton.OnClick.RemoveAllListeners();
            PlayButton.OnClick.AddListener(ClosePanel);
        }
    }

    /// <summary>
    /// The countdown before a run: the clock at 0 and still, the HUD stars lit, the car braked, the
    /// fireworks out, nothing recorded and the raced ghost waiting at its start.
    /// </summary>
    public void HoldForStart()
    {
        foreach (var fw in Fireworks) fw?.Stop();
        vehicle?.HoldBrake(true);
        Award?.LightHudStars();
        DriftScore?.ResetTotal();
        FollowCamera?.FinishedCamera(false);
        IsFinished = false;
        WaitingForStart = true;
        Elapsed = 0f;
        RunTime = 0f;
        if (ClockText is not null) ClockText.Text = TimeFormat.Clock(0f);
        Ghost?.Hold();
    }

    /// <summary>A new run from now: at the countdown's GO (or at once where a reset has no countdown).</summary>
    public void ResetTimer()
    {
        WaitingForStart = false;
        foreach (var fw in Fireworks) fw?.Stop();
        vehicle?.HoldBrake(false);
        Award?.LightHudStars();
        DriftScore?.ResetTotal();
        FollowCamera?.FinishedCamera(false);
        StartTime = Time.Now;
        IsFinished = false;
        Ghost?.Rearm();
    }

    public void ClosePanel() => Panels?.DisableBoolAnimator(OpenPanelAnim);

    public void PlayFireworks()
    {
        foreach (var fw in Fireworks)
        {
            if (fw is null) continue;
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
