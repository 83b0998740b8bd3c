using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Economy;

/// <summary>
/// A rewarded-video offer: its button plays a video and, when it was watched to the end, pays the
/// reward into the wallet on the same object, plays the success sound, stamps the time and hides the
/// button. The garage pays 2000 (stamp "GarageAdPlayed"), a level 1000 ("LevelAdPlayed"). A button
/// that is offered while no video can be shown is hidden instead of doing nothing.
/// </summary>
public sealed class RewardedVideoOffer : GameBehaviour
{
    public const int GarageReward = 2000;
    public const int LevelReward = 1000;
    public const string GameId = "stardrift-desktop";

    public int Reward { get; set; } = LevelReward;
    /// <summary>The key stamped with the time of a finished video.</summary>
    public string StampKey { get; set; } = PrefKeys.LevelAdPlayed;
    /// <summary>The offer's button object (adGO).</summary>
    public GameObject? OfferButton { get; set; }
    public AudioSource? SuccessSound { get; set; }
    /// <summary>Scene settings handed to the provider by the first offer of the run.</summary>
    public bool TestMode { get; set; }

    private RewardedVideos? videos;

    private RewardedVideos? Videos => videos ??= Runtime.Services.TryGet<RewardedVideos>();

    protected override void Awake()
    {
        Videos?.Initialise(GameId, TestMode);
        OfferButton?.GetComponent<Button>()?.OnClick.AddListener(PlayRewardedAd);
    }

    protected override void Start()
    {
        if (SuccessSound is not null) SuccessSound.Volume = Prefs.GetFloat(PrefKeys.SfxVolume);
        // Offered by the scene's time rule, but there is nothing to show: no dead button.
        if (OfferButton is { ActiveSelf: true } && Videos?.IsReady != true)
        {
            OfferButton.SetActive(false);
            Log.Write("No rewarded video is ready; the offer is hidden");
        }
    }

    /// <summary>Shows the button when the scene's rule offers a video and one can be shown.</summary>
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
                Prefs.SetInt(StampKey, NowStamp);
                OfferButton?.SetActive(false);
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
