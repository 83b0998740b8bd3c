using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Splits;

/// <summary>
/// The result card's split table: each split's time in the run and its gap to the personal best there,
/// then the finish against the best time. A split without a time in the best (no best yet, or one
/// kept before splits were) shows no gap.
/// </summary>
public sealed class SplitTable : GameBehaviour
{
    public const string FinishName = "FINISH";
    public const string NoGap = "\u2014";

    public Label? Caption { get; set; }
    /// <summary>One line per split and one for the finish: name, time, gap.</summary>
    public IReadOnlyList<(Label Name, Label Time, Label Gap)> Lines { get; set; } = [];

    /// <summary>What is listed for the run, in order: the splits, then the finish.</summary>
    public IReadOnlyList<SplitRow> Shown { get; private set; } = [];

    public static IReadOnlyList<SplitRow> Rows(IReadOnlyList<float?> run, IReadOnlyList<float?>? best, float runTime, float? bestTime)
    {
        var rows = new List<SplitRow>(run.Count + 1);
        for (var i = 0; i < run.Count; i++)
        {
            var gap = run[i] is { } t && best?[i] is { } b ? t - b : (float?)null;
            rows.Add(new SplitRow("SPLIT " + (i + 1).ToString(CultureInfo.InvariantCulture), run[i], gap));
        }
        rows.Add(new SplitRow(FinishName, runTime, bestTime is { } bt ? runTime - bt : null));
        return rows;
    }

    public void Show(IReadOnlyList<SplitRow> rows)
    {
        Shown = rows;
        if (Caption is not null) Caption.Text = rows.Any(r => r.Gap is not null) ? "SPLITS  vs BEST" : "SPLITS  (no best yet)";
        for (var i = 0; i < Lines.Count; i++)
        {
            var (name, time, gap) = Lines[i];
            var row = i < rows.Count ? rows[i] : (SplitRow?)null;
            name.GameObject.Transform.Parent?.GameObject.SetActive(row is not null);
            if (row is not { } r) continue;
            name.Text = r.Name;
            time.Text = r.Time is { } t ? TimeFormat.Clock(t) : NoGap;
            gap.Text = r.Gap is { } g ? TimeFormat.Gap(g) : NoGap;
            gap.Color = r.Gap is null ? SplitPopup.Level : SplitPopup.ColorOf(gap.Text);
        }
    }
}

/// <summary>A line of the split table: the run's time there and its gap to the best (positive when slower).</summary>
public readonly record struct SplitRow(string Name, float? Time, float? Gap);
