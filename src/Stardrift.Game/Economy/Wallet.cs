using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Economy;

/// <summary>
/// The player's cash in a scene: loads and shows the balance, takes every gain and cost, and pays a
/// little every second while the device is online. Each change says where it comes from for a moment
/// by the balance ("+$20 online", "-$15,400"); right after a spend the pay waits, so the balance the
/// player reads is exactly the old one less the price.
/// </summary>
public sealed class Wallet : GameBehaviour
{
    public const int StartingCash = 20000;
    /// <summary>The online pay of a scene stays below this.</summary>
    public const int PayShownBelow = 2000;
    public const string OnlineTickSuffix = " online";
    /// <summary>How long a tick shows, fading out.</summary>
    public const float TickSeconds = 0.9f;
    /// <summary>No pay for this long after a spend.</summary>
    public const float PayPauseAfterSpend = 2f;

    public int Balance { get; set; }
    public int PaidOnline { get; set; }
    public Label? CashLabel { get; set; }
    /// <summary>Where the last change of the balance came from, shown for <see cref="TickSeconds"/>.</summary>
    public Label? TickLabel { get; set; }
    public Color GainColour { get; set; } = new(0.55f, 1f, 0.45f);
    public Color SpendColour { get; set; } = new(1f, 0.36f, 0.3f);
    private int payPerTick;
    private float tickShownAt = float.NegativeInfinity;
    private float payAfter = float.NegativeInfinity;

    protected override void Awake()
    {
        if (!Progress.Cash.IsSet) Progress.Cash.Set(StartingCash);
        Balance = Progress.Cash.Value;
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
        if (driftAmount == 0) return;
        ShowTick(Signed(driftAmount), driftAmount > 0 ? GainColour : SpendColour);
        if (driftAmount < 0) payAfter = Time.Now + PayPauseAfterSpend;
    }

    /// <summary>"+$2,000" or "-$15,400".</summary>
    public static string Signed(int amount) => (amount < 0 ? "-" : "+") + FormatCash(Math.Abs(amount));

    private void ShowTick(string text, Color colour)
    {
        if (TickLabel is null) return;
        TickLabel.Text = text;
        TickLabel.Color = colour;
        tickShownAt = Time.Now;
    }

    protected override void Update()
    {
        if (TickLabel is null || TickLabel.Text.Length == 0) return;
        var age = Time.Now - tickShownAt;
        if (age >= TickSeconds)
        {
            TickLabel.Text = "";
            return;
        }
        // Held, then fading over the last third.
        TickLabel.Color = TickLabel.Color.WithAlpha(Math.Clamp((TickSeconds - age) / (TickSeconds / 3f), 0f, 1f));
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

    public void Save() => Progress.Cash.Set(Balance);

    /// <summary>
    /// Online pay: a tick at once and then every second, 99 ticks a scene (20 to 1980). It stops
    /// there rather than growing the balance unseen: every change is stored, so pay kept in memory
    /// after the 99th tick would be stored by the next gain all the same.
    /// </summary>
    public IEnumerator PayRoutine()
    {
        var tick = Signed(payPerTick) + OnlineTickSuffix;
        while (true)
        {
            while (Time.Now < payAfter) yield return null;
            Balance += payPerTick;
            PaidOnline += payPerTick;
            ShowBalance();
            Save();
            ShowTick(tick, GainColour);
            if (PaidOnline + payPerTick >= PayShownBelow) yield break;
            yield return new WaitForSeconds(1f);
        }
    }
}
