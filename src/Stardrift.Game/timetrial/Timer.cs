using System.Collections;
using System.Globalization;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Level;
using Stardrift.Game.Shell;
using GhostRecorder = Stardrift.Game.Ghost.Ghost;

namespace Stardrift.Game.TimeTrial;

/// <summary>
/// The level's clock on the scene object "Brain": times one run from the take-over to the finish box,
/// puts out HUD stars as the star times pass, and at the finish awards and stores the stars, pays the
/// drift cash, opens the end panel and celebrates.
/// </summary>
public sealed partial class Timer : GameBehaviour
{
    public const string LitStarMarker = "star_glow";
    public const string GreyStarMarker = "star-grey";

    public Label? timerText;
    public float startTime;
    public bool finished;
    /// <summary>The level's ghost recorder: told the run's time at the finish, re-armed on every reset.</summary>
    public GhostRecorder? ghostScript;
    public CameraController? cameraController;
    public float timeScore;
    public float t;
    public float twoStar;
    public float threeStar;
    public float fourStar;
    public float fiveStar;
    public AudioSource? failSound;
    public Image? star1;
    public Image? star2;
    public Image? star3;
    public Image? star4;
    public Image? star5;
    public Sprite? starSelected;
    public Sprite? starUnselected;
    public Sprite? starSelectedEnd;
    public Image? starEnd1;
    public Image? starEnd2;
    public Image? starEnd3;
    public Image? starEnd4;
    public Image? starEnd5;
    public UIManager? UIManagerScript;
    public Animator? openPanelAnim;
    public Label? endScore;
    public DriftScoreManager? driftScoreManager;
    public Dot_Truck_Controller? dotTruck;
    public Button? playButton;
    public Scene? scene;
    public List<ParticleSystem> fireworks = [];
    /// <summary>End panel line with the drift cash this finish paid.</summary>
    public Label? endDriftCash;

    private string LevelName => (scene ?? Scene).Name;

    protected override void Start()
    {
        if (failSound is not null) failSound.Volume = Prefs.GetFloat(PrefKeys.MusicVolume, 0f);
        foreach (var fw in fireworks) fw?.Stop();
        dotTruck = Scene.FindWithTag(CarTemplate.PlayerTag)?.GetComponent<Dot_Truck_Controller>();
        scene = Scene;
        startTime = Time.Now;
        twoStar = Prefs.GetFloat(PrefKeys.TwoStar, 0f);
        threeStar = Prefs.GetFloat(PrefKeys.ThreeStar, 0f);
        fourStar = Prefs.GetFloat(PrefKeys.FourStar, 0f);
        fiveStar = Prefs.GetFloat(PrefKeys.FiveStar, 0f);
        LightHudStars();
        if (NetworkReachable) StartCoroutine(downloadWorldRecord());
    }

    protected override void Update()
    {
        if (finished) return;
        t = Time.Now - startTime;
        if (timerText is not null) timerText.Text = FormatClock(t);
        timeScore = t;
        changeStars();
    }

    /// <summary>Minutes from the unrounded time, then the seconds in the minute with two decimals: 65.437 s is "1:5.44".</summary>
    public static string FormatClock(float seconds)
    {
        var minutes = (int)seconds / 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60f).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>The end panel's time: the seconds in the minute with three decimals, no minutes.</summary>
    public static string FormatEndTime(float seconds) => (seconds % 60f).ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>At most one HUD star goes out per frame; the sprite names decide which may.</summary>
    public void changeStars()
    {
        if (t < twoStar && SpriteHas(star1, GreyStarMarker)) { StarOut(star1!); return; }
        if (t > twoStar && SpriteHas(star2, GreyStarMarker)) { StarOut(star2!); return; }
        if (t > threeStar && SpriteHas(star3, LitStarMarker)) { StarOut(star3!); return; }
        if (t > fourStar && SpriteHas(star4, LitStarMarker)) { StarOut(star4!); return; }
        if (t > fiveStar && SpriteHas(star5, LitStarMarker)) StarOut(star5!);
    }

    /// <summary>The finish sequence; sent by name from the finish box. It runs again on every entry.</summary>
    public void Finished()
    {
        playFireworks();
        dotTruck?.slowCar(true);
        if (NetworkReachable) insertNewHighscore();
        finished = true;

        if (starEnd1 is not null) starEnd1.Sprite = starSelectedEnd;
        var earned = 1;
        float[] times = [twoStar, threeStar, fourStar, fiveStar];
        Image?[] ends = [starEnd2, starEnd3, starEnd4, starEnd5];
        var starsKey = PrefKeys.Stars(LevelName);
        for (var i = 0; i < times.Length; i++)
        {
            var n = i + 2;
            if (!(timeScore < times[i])) continue;
            if (ends[i] is { } end) end.Sprite = starSelectedEnd;
            earned = n;
            // The stored count is only ever raised.
            if (Prefs.GetInt(starsKey, 0) <= n - 1) Prefs.SetInt(starsKey, n);
        }
        Runtime.Services.TryGet<RunStats>()?.RecordFinish(timeScore, earned, Time.Now);

        if (endScore is not null) endScore.Text = FormatEndTime(timeScore);
        if (driftScoreManager is not null)
        {
            driftScoreManager.addToPlayerCash();
            if (endDriftCash is not null) endDriftCash.Text = "+" + MoneyController.FormatCash(driftScoreManager.totalDrift);
        }
        UIManagerScript?.EnableBoolAnimator(openPanelAnim);
        ghostScript?.StopRecordingGhost(timeScore);
        cameraController?.FinishedCamera(true);
        if (playButton is not null)
        {
            playButton.OnClick.RemoveAllListeners();
            playButton.OnClick.AddListener(ClosePanel);
        }
    }

    /// <summary>A new run from now: called by the reset action when the player takes over or resets.</summary>
    public void resetTimer()
    {
        foreach (var fw in fireworks) fw?.Stop();
        dotTruck?.slowCar(false);
        LightHudStars();
        driftScoreManager?.resetTotal();
        cameraController?.FinishedCamera(false);
        startTime = Time.Now;
        finished = false;
        ghostScript?.StopRecordingGhost();
    }

    public void ClosePanel() => UIManagerScript?.DisableBoolAnimator(openPanelAnim);

    public void playFireworks()
    {
        foreach (var fw in fireworks)
        {
            if (fw is null) continue;
            var delay = Runtime.Random.Range(0, 3);
            StartCoroutine(playFireworksDelay(delay, fw));
        }
    }

    public IEnumerator playFireworksDelay(float time, ParticleSystem fw)
    {
        yield return new WaitForSeconds(time);
        fw.Play();
    }

    protected override void OnTriggerExit(Collider other) => ClosePanel();

    private void LightHudStars()
    {
        foreach (var star in (Image?[])[star1, star2, star3, star4, star5])
        {
            if (star is not null) star.Sprite = starSelected;
        }
    }

    private void StarOut(Image star)
    {
        failSound?.PlayOneShot(failSound.Clip, 0.5f);
        star.Sprite = starUnselected;
    }

    private static bool SpriteHas(Image? star, string marker) =>
        star?.Sprite is { } sprite && sprite.Name.Contains(marker, StringComparison.Ordinal);
}
