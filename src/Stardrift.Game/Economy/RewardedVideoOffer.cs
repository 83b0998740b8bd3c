using System.Globalization;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Economy;

/// <summary>
/// A rewarded-video offer: its button plays a video and, when it was watched to the end, pays the
/// reward into the wallet on the same object, plays the success sound and stamps the time. The garage
/// pays 2000 (stamp "GarageAdPlayed", again after 12 h), a level 1000 ("LevelAdPlayed", after 240 s);
/// until then the button stays, greyed, with the time left on it. A button that is offered while no
/// video can be shown is hidden instead of doing nothing.
/// </summary>
public sealed class RewardedVideoOffer : GameBehaviour
{
    public const int GarageReward = 2000;
    public const int LevelReward = 1000;
    public const int GarageCooldownSeconds = 43200;
    public const int LevelCooldownSeconds = 240;
    public const string GameId = "stardrift-desktop";
    public const string NextVideoIn = "Next video in ";

    public int Reward { get; set; } = LevelReward;
    /// <summary>Where the offer is, which picks the key stamped with the time of a finished video.</summary>
    public VideoPlace Place { get; set; } = VideoPlace.Level;
    /// <summary>The offer's button object (adGO).</summary>
    public GameObject? OfferButton { get; set; }
    public AudioSource? SuccessSound { get; set; }
    /// <summary>Scene settings handed to the provider by the first offer of the run.</summary>
    public bool TestMode { get; set; }
    /// <summary>A video is offered again once more than this has passed since the last one watched.</summary>
    public int CooldownSeconds { get; set; }

    private RewardedVideos? videos;
    private Label? caption;
    private string offerCaption = "";
    private int lastWatched;
    private int shownLeft = -2;

    private RewardedVideos? Videos => videos ??= Runtime.Services.TryGet<RewardedVideos>();

    protected override void Awake()
    {
        Videos?.Initialise(GameId, TestMode);
        OfferButton?.GetComponent<Button>()?.OnClick.AddListener(PlayRewardedAd);
        caption = OfferButton?.Transform.FindDeep("Text")?.GameObject.GetComponent<Label>();
        offerCaption = caption?.Text ?? "";
        lastWatched = Stamp.Value;
    }

    /// <summary>The last video was watched no more than <see cref="CooldownSeconds"/> ago: the next is not offered yet.</summary>
    public bool CoolingDown => (long)lastWatched + CooldownSeconds >= NowStamp;
    /// <summary>Whole seconds of the cooldown left (0 in its last second).</summary>
    public int CooldownLeft => (int)Math.Max(0L, (long)lastWatched + CooldownSeconds - NowStamp);

    /// <summary>"Next video in 3:59", or "11:59:59" for the garage's half day.</summary>
    public static string Left(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return NextVideoIn + (t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(@"mm\:ss", CultureInfo.InvariantCulture)
            : ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString("ss", CultureInfo.InvariantCulture));
    }

    // While the last video's cooldown runs the button stays, greyed, and counts down.
    protected override void LateUpdate()
    {
        if (OfferButton is not { ActiveSelf: true }) return;
        var left = CoolingDown ? CooldownLeft : -1;
        if (left == shownLeft) return;
        shownLeft = left;
        if (OfferButton.GetComponent<Button>() is { } button) button.Interactable = left < 0;
        if (caption is not null) caption.Text = left >= 0 ? Left(left) : offerCaption;
    }

    private IntPreference Stamp => Place == VideoPlace.Garage ? Progress.GarageAdPlayed : Progress.LevelAdPlayed;

    protected override void Start()
    {
        if (SuccessSound is not null) SuccessSound.Volume = Settings.EffectsVolume.Value;
        // Offered by the scene's time rule, but there is nothing to show: no dead button.
        if (OfferButton is { ActiveSelf: true } && Videos?.IsReady != true)
        {
            OfferButton.SetActive(false);
            Log.Write("No rewarded video is ready; the offer is hidden");
        }
    }

    /// <summary>Shows the button when the scene offers videos (online) and one can be shown; a cooldown shows on it.</summary>
    public void Offer(bool wanted) => OfferButton?.SetActive(wanted && Videos?.IsReady == true);

    /// <summary>Bound to the offer's button.</summary>
    public void PlayRewardedAd()
    {
        if (Videos is not { } v)
        {
            Log.Write(RewardedVideos.NotReady);
            return;
        }
        v.Show(this, OnRewardedAdClosed);
    }

    public void OnRewardedAdClosed(VideoResult result)
    {
        switch (result)
        {
            case VideoResult.Finished:
                Log.Write("Rewarded Ad Finished");
                GetComponent<Wallet>()?.Add(Reward);
                SuccessSound?.PlayOneShot(SuccessSound.Clip, 1f);
                lastWatched = NowStamp;
                Stamp.Set(lastWatched);
                break;
            case VideoResult.Skipped:
                Log.Write("Rewarded Ad Skipped");
                break;
            default:
                Log.Write("Rewarded Ad Failed");
                break;
        }
    }
}

/// <summary>The two places a rewarded video is offered, each with its own last-watched stamp.</summary>
public enum VideoPlace { Level, Garage }
