using System.Collections;
using System.Globalization;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Economy;

/// <summary>
/// The daily login reward of the garage's start screen: once more than a day has passed since the
/// last reward it offers cash that grows with every consecutive day, paid when collected.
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
    public Image? TitleLogo { get; set; }
    public int RewardMoney { get; set; }
    public GameObject? TapToContinue { get; set; }
    private Wallet? wallet;

    /// <summary>Bound to the start screen's tap.</summary>
    public void CheckDailyReward()
    {
        TapToContinue?.SetActive(false);
        var now = NowStamp;

        if (!Prefs.HasKey(PrefKeys.DailyReward))
        {
            // First launch: start the cycle, grant nothing.
            Prefs.SetInt(PrefKeys.DailyReward, now);
            Prefs.SetInt(PrefKeys.DailyRewardMultiplier, 1);
            RewardPanel?.SetActive(false);
            StartMenu();
            return;
        }

        long last = Prefs.GetInt(PrefKeys.DailyReward);
        if (last + Day >= now)
        {
            RewardPanel?.SetActive(false);
            StartMenu();
            return;
        }

        var multiplier = now < last + TwoDays ? Prefs.GetInt(PrefKeys.DailyRewardMultiplier) + 1 : 1;
        Prefs.SetInt(PrefKeys.DailyRewardMultiplier, multiplier);
        var stored = Prefs.GetInt(PrefKeys.DailyRewardMultiplier);
        RewardMoney = (int)Math.Min((long)stored * RewardPerDay, MaxReward);

        if (RewardText is not null) RewardText.Text = "+$" + RewardMoney.ToString(CultureInfo.InvariantCulture);
        if (CollectText is not null) CollectText.Text = "Daily Login Reward! (x" + multiplier.ToString(CultureInfo.InvariantCulture) + ")";

        if (TitleLogo is not null) StartCoroutine(FadeOut(TitleLogo, 1f));
        SuccessSound?.PlayOneShot(SuccessSound.Clip, 1f);
        RewardPanel?.SetActive(true);
        Prefs.SetInt(PrefKeys.DailyReward, now);
    }

    /// <summary>Bound to the reward panel's collect button.</summary>
    public void CollectReward()
    {
        var wallet = GetComponent<Wallet>();
        this.wallet = wallet;
        wallet?.Add(RewardMoney);
        CashSound?.PlayOneShot(CashSound.Clip, 1f);
        RewardPanel?.SetActive(false);
        StartMenu();
    }

    /// <summary>Leaves the title: the start-screen menu on this object reveals the garage.</summary>
    private void StartMenu() => GameObject.SendMessage("startGame");

    private IEnumerator FadeOut(Image image, float seconds)
    {
        var start = image.Color.A;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            image.Color = image.Color.WithAlpha(start * (1f - Math.Clamp(elapsed / seconds, 0f, 1f)));
            yield return null;
        }
        image.Color = image.Color.WithAlpha(0f);
    }
}
