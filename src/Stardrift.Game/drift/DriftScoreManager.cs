using System.Globalization;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Level;

namespace Stardrift.Game.Drift;

/// <summary>
/// Turns strong skid marks into drift points shown as a growing "+N" pop-up, banks them into the run's
/// total when the slide weakens, and pays the total (capped) into the wallet at the finish.
/// </summary>
public sealed class DriftScoreManager : GameBehaviour, IReverseReport
{
    /// <summary>The most a run's drifting pays.</summary>
    public const int MaxPayout = 2000;
    /// <summary>Pop-up texts kept for reuse: drifts of up to twice this many points make no garbage once seen.</summary>
    public const int PopupTexts = 4096;

    public Label? driftScoreText;
    public Label? totalDriftScoreText;
    public int driftScore;
    public int totalDrift;
    public float increaseFont = 0.5f;
    public bool allowDrift = true;
    /// <summary>Gear permission, written by the vehicle controller (false while reverse is engaged).</summary>
    public bool allowDriftReversed { get; set; } = true;
    public MoneyController? moneyController;
    public int findDemo;
    public Color firstColor;
    public Color secondColor;
    public Color whiteColor;

    // Texts are made once per value and the pop-up is shown and hidden by its label alone, so sliding
    // produces no garbage mark after mark.
    private readonly string?[] popupTexts = new string?[PopupTexts];
    private int shownTotal;
    private string? shownTotalText;

    protected override void Start()
    {
        findDemo = Scene.FindGameObjectsWithTag(CarTemplate.DemoTag).Count;
        firstColor = Color.FromBytes(255, 138, 0, 255);
        secondColor = Color.FromBytes(255, 0, 0, 255);
        whiteColor = Color.FromBytes(255, 255, 255, 255);
    }

    /// <summary>One drawn skid mark's intensity (0..200): above 100 scores, below 100 banks.</summary>
    public void updateScore(byte intensity)
    {
        // Only a level (exactly one demo car) scores drifts.
        if (findDemo != 1) return;

        if (intensity >= 101)
        {
            if (!allowDrift || !allowDriftReversed) return;
            driftScore += 2;
            if (driftScoreText is not null)
            {
                if (driftScoreText.FontSize < 70f) driftScoreText.FontSize += increaseFont;
                if (driftScore >= 201 && driftScore <= 299 && driftScoreText.Color != firstColor) driftScoreText.Color = firstColor;
                else if (driftScore >= 300 && driftScoreText.Color != secondColor) driftScoreText.Color = secondColor;
                if (driftScore >= 1)
                {
                    driftScoreText.Enabled = true;
                    driftScoreText.Text = PopupText(driftScore);
                }
            }
            if (increaseFont > 0.1f) increaseFont -= 0.01f;
        }
        else if (intensity <= 99)
        {
            totalDrift += driftScore;
            ShowTotal();
            driftScore = 0;
            if (intensity <= 24 && driftScoreText is not null)
            {
                driftScoreText.Color = whiteColor;
                driftScoreText.FontSize = 13f;
                driftScoreText.Enabled = false;
            }
        }
    }

    /// <summary>Speed permission from the speedo.</summary>
    public void checkCarSpeed(bool carSpeed) => allowDrift = carSpeed;

    public void checkReverse(bool isReversed) => allowDriftReversed = !isReversed;

    /// <summary>A new run: the pop-up is emptied and the total starts again.</summary>
    public void resetTotal()
    {
        if (driftScoreText is not null) driftScoreText.Text = "";
        totalDrift = 0;
    }

    /// <summary>Pays the banked total, capped, into the wallet. The total label keeps what it showed.</summary>
    public void addToPlayerCash()
    {
        if (totalDrift > MaxPayout) totalDrift = MaxPayout;
        moneyController?.updateDriftMoney(totalDrift);
    }

    private void ShowTotal()
    {
        if (totalDriftScoreText is null) return;
        if (shownTotalText is null || shownTotal != totalDrift)
        {
            shownTotal = totalDrift;
            shownTotalText = MoneyController.FormatCash(totalDrift);
        }
        totalDriftScoreText.Text = shownTotalText;
    }

    private string PopupText(int score)
    {
        var slot = score / 2;
        if (score % 2 != 0 || (uint)slot >= (uint)popupTexts.Length) return Plus(score);
        return popupTexts[slot] ??= Plus(score);
    }

    /// <summary>"+" and the points, made as one text.</summary>
    private static string Plus(int score)
    {
        Span<char> text = stackalloc char[12];
        text[0] = '+';
        score.TryFormat(text[1..], out var written, default, CultureInfo.InvariantCulture);
        return new string(text[..(written + 1)]);
    }
}
