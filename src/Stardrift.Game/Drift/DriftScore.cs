using System.Globalization;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;

namespace Stardrift.Game.Drift;

/// <summary>
/// Turns strong skid marks into drift points shown as a growing "+N" pop-up, banks them into the run's
/// total when the slide weakens, and pays the total (capped) into the wallet at the finish.
/// </summary>
public sealed class DriftScore : GameBehaviour, IReverseReport
{
    /// <summary>The most a run's drifting pays.</summary>
    public const int MaxPayout = 2000;
    /// <summary>Pop-up texts kept for reuse: drifts of up to twice this many points make no garbage once seen.</summary>
    public const int PopupTexts = 4096;

    public Label? ScoreText { get; set; }
    public Label? TotalText { get; set; }
    public int Score { get; set; }
    public int Total { get; set; }
    public float FontGrowth { get; set; } = 0.5f;
    public bool AllowDrift { get; set; } = true;
    /// <summary>Gear permission, written by the vehicle controller (false while reverse is engaged).</summary>
    public bool AllowDriftReversed { get; set; } = true;
    public Wallet? Wallet { get; set; }
    public int DemoCount { get; set; }
    private Color firstColor;
    private Color secondColor;
    private Color whiteColor;

    // Texts are made once per value and the pop-up is shown and hidden by its label alone, so sliding
    // produces no garbage mark after mark.
    private readonly string?[] popupTexts = new string?[PopupTexts];
    private int shownTotal;
    private string? shownTotalText;

    protected override void Start()
    {
        DemoCount = Scene.FindGameObjectsWithTag(CarTemplate.DemoTag).Count;
        firstColor = Color.FromBytes(255, 138, 0, 255);
        secondColor = Color.FromBytes(255, 0, 0, 255);
        whiteColor = Color.FromBytes(255, 255, 255, 255);
    }

    /// <summary>One drawn skid mark's intensity (0..200): above 100 scores, below 100 banks.</summary>
    public void UpdateScore(byte intensity)
    {
        // Only a level (exactly one demo car) scores drifts.
        if (DemoCount != 1) return;

        if (intensity >= 101)
        {
            if (!AllowDrift || !AllowDriftReversed) return;
            Score += 2;
            if (ScoreText is not null)
            {
                if (ScoreText.FontSize < 70f) ScoreText.FontSize += FontGrowth;
                if (Score >= 201 && Score <= 299 && ScoreText.Color != firstColor) ScoreText.Color = firstColor;
                else if (Score >= 300 && ScoreText.Color != secondColor) ScoreText.Color = secondColor;
                if (Score >= 1)
                {
                    ScoreText.Enabled = true;
                    ScoreText.Text = PopupText(Score);
                }
            }
            if (FontGrowth > 0.1f) FontGrowth -= 0.01f;
        }
        else if (intensity <= 99)
        {
            Total += Score;
            ShowTotal();
            Score = 0;
            if (intensity <= 24 && ScoreText is not null)
            {
                ScoreText.Color = whiteColor;
                ScoreText.FontSize = 13f;
                ScoreText.Enabled = false;
            }
        }
    }

    /// <summary>Speed permission from the speedo.</summary>
    public void CheckCarSpeed(bool carSpeed) => AllowDrift = carSpeed;

    public void CheckReverse(bool isReversed) => AllowDriftReversed = !isReversed;

    /// <summary>A new run: the pop-up is emptied and the total starts again.</summary>
    public void ResetTotal()
    {
        if (ScoreText is not null) ScoreText.Text = "";
        Total = 0;
    }

    /// <summary>Pays the banked total, capped, into the wallet. The total label keeps what it showed.</summary>
    public void AddToPlayerCash()
    {
        if (Total > MaxPayout) Total = MaxPayout;
        Wallet?.Add(Total);
    }

    private void ShowTotal()
    {
        if (TotalText is null) return;
        if (shownTotalText is null || shownTotal != Total)
        {
            shownTotal = Total;
            shownTotalText = Wallet.FormatCash(Total);
        }
        TotalText.Text = shownTotalText;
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
