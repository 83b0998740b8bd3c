using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Economy;

/// <summary>
/// The player's cash in a scene: loads and shows the balance, takes every gain and cost, and pays a
/// little every second while the device is online.
/// </summary>
public sealed class MoneyController : GameBehaviour
{
    public const int StartingCash = 20000;
    /// <summary>The online pay stops being shown and stored once a scene has paid this much.</summary>
    public const int PayShownBelow = 2000;

    public int storePlayerCash;
    public int incrementalMoney;
    public Label? playerCash;
    public int addMoney;

    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.PlayerCash)) Prefs.SetInt(PrefKeys.PlayerCash, StartingCash);
        storePlayerCash = Prefs.GetInt(PrefKeys.PlayerCash);
        incrementalMoney = 0;
        updatePlayerMoney();
    }

    protected override void Start()
    {
        addMoney = 20;
        if (NetworkReachable) StartCoroutine(payMoney());
    }

    /// <summary>
    /// Every gain and cost (drift payout, ads, daily reward, purchases as negative amounts). Shown and
    /// stored at once: waiting for the pay routine would lose the change offline or late in a scene.
    /// </summary>
    public void updateDriftMoney(int driftAmount)
    {
        storePlayerCash += driftAmount;
        updatePlayerMoney();
        saveMoney();
    }

    public void updatePlayerMoney()
    {
        if (playerCash is not null) playerCash.Text = FormatCash(storePlayerCash);
    }

    /// <summary>"$" and the amount with digit groups and no decimals, as every cash amount shows.</summary>
    public static string FormatCash(int amount)
    {
        // One text per call: the drift total is reformatted on every bank.
        Span<char> text = stackalloc char[20];
        text[0] = '$';
        amount.TryFormat(text[1..], out var written, "n0", CultureInfo.InvariantCulture);
        return new string(text[..(written + 1)]);
    }

    public void saveMoney() => Prefs.SetInt(PrefKeys.PlayerCash, storePlayerCash);

    /// <summary>Online pay: a tick at once and then every second; only the first 99 ticks are shown and stored.</summary>
    public IEnumerator payMoney()
    {
        while (true)
        {
            storePlayerCash += addMoney;
            incrementalMoney += addMoney;
            if (incrementalMoney < PayShownBelow)
            {
                updatePlayerMoney();
                saveMoney();
            }
            yield return new WaitForSeconds(1f);
        }
    }
}
