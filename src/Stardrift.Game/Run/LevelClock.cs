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
/// puts out HUD stars as the star times pass, and at the finish awards and stores the stars, pays the
/// drift cash, opens the end panel and celebrates.
/// </summary>
public sealed class LevelClock : GameBehaviour
{
    /// <summary>A HUD star whose sprite's name holds this is lit: only a lit star goes out.</summary>
    public const string LitStarMarker = "star_glow";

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
    /// <summary>The level's star times, read from the store at the start.</summary>
    public StarTimes StarTimes { get; private set; }
    public AudioSource? FailSound { get; set; }
    /// <summary>The HUD's five stars, star one first.</summary>
    public Image[] HudStars { get; set; } = [];
    public Sprite? StarSelected { get; set; }
    public Sprite? StarUnselected { get; set; }
    public Sprite? StarSelectedEnd { get; set; }
    /// <summary>The result card's five stars, star one first.</summary>
    public Image[] EndStars { get; set; } = [];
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
        if (FailSound is not null) FailSound.Volume = Prefs.GetFloat(PrefKeys.MusicVolume, 0f);
        foreach (var fw in Fireworks) fw?.Stop();
        vehicle = Scene.FindWithTag(CarTemplate.PlayerTag)?.GetComponent<VehicleController>();
        scene = Scene;
        StartTime = Time.Now;
        StarTimes = StarTimes.Read(Prefs);
        if (Board is not null) Board.StarTimes = StarTimes;
        LightHudStars();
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

    /// <summary>
    /// A HUD star goes out once the run can no longer earn it: star n (two to five) as the clock reaches
    /// its star time, the highest first, at most one per frame. Star one stays lit: every finish earns it.
    /// </summary>
    public void ChangeStars()
    {
        for (var star = 5; star >= 2; star--)
        {
            var image = StarImage(HudStars, star);
            if (Elapsed < StarTimes.For(star) || !SpriteHas(image, LitStarMarker)) continue;
            StarOut(image!);
            return;
        }
    }

    /// <summary>The finish sequence; sent by name from the finish box. It runs again on every entry.</summary>
    public void Finished()
    {
        PlayFireworks();
        vehicle?.HoldBrake(true);
        if (NetworkReachable) Board?.InsertNewHighscore(RunTime);
        IsFinished = true;

        if (StarImage(EndStars, 1) is { } first) first.Sprite = StarSelectedEnd;
        // Every finish earns one star; each faster star time beaten earns its own, tested on its own.
        var earned = 1;
        for (var star = 2; star <= 5; star++)
        {
            if (!(RunTime < StarTimes.For(star))) continue;
            if (StarImage(EndStars, star) is { } end) end.Sprite = StarSelectedEnd;
            earned = Math.Max(earned, star);
        }
        // The stored count is only ever raised.
        var starsKey = PrefKeys.Stars(LevelName);
        if (Prefs.GetInt(starsKey, 0) < earned) Prefs.SetInt(starsKey, earned);
        Runtime.Services.TryGet<RunStats>()?.RecordFinish(RunTime, earned, Time.Now);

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
        LightHudStars();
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
        LightHudStars();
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

    private void LightHudStars()
    {
        foreach (var star in HudStars) star.Sprite = StarSelected;
    }

    private void StarOut(Image star)
    {
        FailSound?.PlayOneShot(FailSound.Clip, 0.5f);
        star.Sprite = StarUnselected;
    }

    /// <summary>Star <paramref name="star"/> (one to five) of a row, or none where the row is shorter.</summary>
    private static Image? StarImage(Image[] row, int star) => star <= row.Length ? row[star - 1] : null;

    private static bool SpriteHas(Image? star, string marker) =>
        star?.Sprite is { } sprite && sprite.Name.Contains(marker, StringComparison.Ordinal);
}
