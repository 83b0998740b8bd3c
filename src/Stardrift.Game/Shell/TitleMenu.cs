using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Garage;

namespace Stardrift.Game.Shell;

/// <summary>
/// The title over the garage at every start: a click or any key checks the daily reward, then the
/// title fades and the garage opens, with the tutorial for a new player. Entered from the home world
/// ("loadGarage" = 1) the title is skipped.
/// </summary>
public sealed class TitleMenu : GameBehaviour
{
    public GameObject? LocationCaption { get; set; }
    public GameObject? PostProcessing { get; set; }
    public GameObject? TitleButtons { get; set; }
    /// <summary>The whole title overlay.</summary>
    public GameObject? TitleOverlay { get; set; }
    public GameObject? TitleLogo { get; set; }
    public GameObject? TapToContinue { get; set; }
    public GameObject? TopBar { get; set; }
    public GameObject? CarStatsPanel { get; set; }
    public GameObject? ColourPanel { get; set; }
    public GameObject? PrevNext { get; set; }
    /// <summary>The car's name, price and buy button, and the key: covered by the title until it is left.</summary>
    public GameObject? CarInfo { get; set; }
    public GameObject? Keys { get; set; }
    public RewardedVideoOffer? VideoOffer { get; set; }
    public GarageTutorial? Tutorial { get; set; }
    public DailyRewards? Rewards { get; set; }


    /// <summary>The title waits for its click or key.</summary>
    public bool WaitingForTap { get; private set; }
    public bool TitleShown => TitleOverlay is { ActiveSelf: true };

    protected override void Start()
    {
        TapToContinue?.SetActive(true);
        LocationCaption?.SetActive(false);
        WaitingForTap = true;
        if (Handover.LoadGarage.Value == 1)
        {
            WaitingForTap = false;
            TitleOverlay?.SetActive(false);
            PostProcessing?.SetActive(false);
            TitleButtons?.SetActive(false);
            ShowGarage();
            TapToContinue?.SetActive(false);
            OfferVideo();
            Tutorial?.RegisterPendingName();
        }
        Handover.LoadGarage.Set(0);
    }

    protected override void Update()
    {
        if (!WaitingForTap || !Runtime.Ui.ReachesKeyboard(this)) return;
        // Any key but Esc (that one belongs to the settings).
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.Escape) continue;
            if (Input.GetKeyDown(key))
            {
                Tap();
                return;
            }
        }
    }

    /// <summary>The title's click (anywhere) or key.</summary>
    public void Tap()
    {
        if (!WaitingForTap) return;
        WaitingForTap = false;
        if (Rewards is not null) Rewards.CheckDailyReward();
        else StartGame();
    }

    /// <summary>Leaves the title: after the daily reward check, or once the reward is collected.</summary>
    public void StartGame()
    {
        if (TitleLogo?.GetComponent<UiRect>() is { } logo) StartCoroutine(Fade(logo, 1f));
        if (LocationCaption?.GetComponent<UiRect>() is { } caption) StartCoroutine(Fade(caption, 1f));
        PostProcessing?.SetActive(false);
        TitleButtons?.SetActive(false);
        StartCoroutine(HideCrossFadedItems(1f));
        if (!Progress.PlayerCar.IsSet)
        {
            Tutorial?.StartTutorial();
            TopBar?.SetActive(true);
            PrevNext?.SetActive(true);
            Progress.Spent.Set(-1);
            return;
        }
        ShowGarage();
        OfferVideo();
        Tutorial?.RegisterPendingName();
    }

    private void ShowGarage()
    {
        TopBar?.SetActive(true);
        CarStatsPanel?.SetActive(true);
        ColourPanel?.SetActive(true);
        PrevNext?.SetActive(true);
        CarInfo?.SetActive(true);
        Keys?.SetActive(true);
    }

    /// <summary>The garage's video returns 12 h after the last one watched, and only online.</summary>
    // Within 12 h of the last video the offer shows the time left.
    private void OfferVideo() => VideoOffer?.Offer(NetworkReachable);

    public IEnumerator HideCrossFadedItems(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        TitleOverlay?.SetActive(false);
    }

    private IEnumerator Fade(UiRect rect, float seconds)
    {
        var start = rect.Alpha;
        var t = 0f;
        while (t < seconds)
        {
            t += Time.DeltaTime;
            rect.Alpha = start * (1f - Math.Clamp(t / seconds, 0f, 1f));
            yield return null;
        }
        rect.Alpha = 0f;
    }
}
