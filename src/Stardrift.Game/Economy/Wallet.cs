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
public sealed class Wallet : GameBehaviour
{
    public const int StartingCash = 20000;
    /// <summary>The online pay of a scene stays below this.</summary>
    public const int PayShownBelow = 2000;

    public int Balance { get; set; }
    public int PaidOnline { get; set; }
    public Label? CashLabel { get; set; }
    private int payPerTick;

    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.PlayerCash)) Prefs.SetInt(PrefKeys.PlayerCash, StartingCash);
        Balance = Prefs.GetInt(PrefKeys.PlayerCash);
        PaidOnline = 0;
        ShowBalance();
    }

    protected override void Start()
    {
        payPerTick = 20;
        if (NetworkReachable) StartCoroutine(PayRoutine());
    }

    /// <summary>
    /// Every gain and cost (drift payout, ads, daily reward, purchases as negative amounts). Shown and
    /// stored at once: waiting for the pay routine would lose the change offline or late in a scene.
    /// </summary>
    public void Add(int driftAmount)
    {
        Balance += driftAmount;
        ShowBalance();
        Save();
    }

    public void ShowBalance()
    {
        if (CashLabel is not null) CashLabel.Text = FormatCash(Balance);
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

    public void Save() => Prefs.SetInt(PrefKeys.PlayerCash, Balance);

    /// <summary>
    /// Online pay: a tick at once and then every second, 99 ticks a scene (20 to 1980). It stops
    /// there rather than growing the balance unseen: every change is stored, so pay kept in memory
    /// after the 99th tick would be stored by the next gain all the same.
    /// </summary>
    public IEnumerator PayRoutine()
    {
        while (true)
        {
            Balance += payPerTick;
            PaidOnline += payPerTick;
            ShowBalance();
            Save();
            if (PaidOnline + payPerTick >= PayShownBelow) yield break;
            yield return new WaitForSeconds(1f);
        }
    }
}
