using System.Collections;
using System.Globalization;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Economy;

/// <summary>
/// The daily login reward of the garage's start screen: once more than a day has passed since the
/// last reward it offers cash that grows with every consecutive day, paid when collected. The new
/// day and multiplier are stored with the payment, so quitting with the panel open loses nothing and
/// counts nothing twice.
/// </summary>
public sealed class DailyRewards : GameBehaviour
{
    public const int Day = 86400;
    public const int TwoDays = 172800;
    public const int RewardPerDay = 1000;
    public const int MaxReward = 7000;

    public GameObject? RewardPanel { get; set; }
    public Label? RewardText { get; set; }
    public Label? CollectText { get; set; }
    public AudioSource? SuccessSound { get; set; }
    public AudioSource? CashSound { get; set; }
    /// <summary>The start screen's title logo, faded out when the panel opens.</summary>
    public GameObject? TitleLogo { get; set; }
    public int RewardMoney { get; private set; }
    public GameObject? TapToContinue { get; set; }

    /// <summary>The check or the collection is over: the title menu reveals the garage.</summary>
    public UiEvent Finished { get; } = new();

    /// <summary>A reward is on offer; its stamp and multiplier are stored when it is collected.</summary>
    public bool IsOffered => pending is not null;

    private (int Stamp, int Multiplier)? pending;

    /// <summary>Bound to the start screen's tap.</summary>
    public void CheckDailyReward()
    {
        TapToContinue?.SetActive(false);
        var now = NowStamp;

        if (!Progress.DailyReward.IsSet)
        {
            // First launch: start the cycle, grant nothing.
            Progress.DailyReward.Set(now);
            Progress.DailyRewardMultiplier.Set(1);
            RewardPanel?.SetActive(false);
            Finished.Invoke();
            return;
        }

        long last = Progress.DailyReward.Value;
        if (last + Day >= now)
        {
            RewardPanel?.SetActive(false);
            Finished.Invoke();
            return;
        }

        var multiplier = now < last + TwoDays ? Progress.DailyRewardMultiplier.Value + 1 : 1;
        pending = (now, multiplier);
        RewardMoney = (int)Math.Min((long)multiplier * RewardPerDay, MaxReward);

        if (RewardText is not null) RewardText.Text = "+$" + RewardMoney.ToString(CultureInfo.InvariantCulture);
        if (CollectText is not null) CollectText.Text = "Daily Login Reward! (x" + multiplier.ToString(CultureInfo.InvariantCulture) + ")";

        if (TitleLogo?.GetComponent<UiRect>() is { } logo) StartCoroutine(FadeOut(logo, 1f));
        SuccessSound?.PlayOneShot(SuccessSound.Clip, 1f);
        RewardPanel?.SetActive(true);
    }

    /// <summary>Bound to the reward panel's collect button.</summary>
    public void CollectReward()
    {
        if (pending is not { } reward) return;
        pending = null;
        Progress.DailyRewardMultiplier.Set(reward.Multiplier);
        Progress.DailyReward.Set(reward.Stamp);
        GetComponent<Wallet>()?.Add(RewardMoney);
        CashSound?.PlayOneShot(CashSound.Clip, 1f);
        RewardPanel?.SetActive(false);
        Finished.Invoke();
    }

    private IEnumerator FadeOut(UiRect logo, float seconds)
    {
        var start = logo.Alpha;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            logo.Alpha = start * (1f - Math.Clamp(elapsed / seconds, 0f, 1f));
            yield return null;
        }
        logo.Alpha = 0f;
    }
}
