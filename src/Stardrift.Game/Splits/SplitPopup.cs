using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Splits;

/// <summary>
/// The split just passed, for a moment at the top of the screen: which split, the run's time there,
/// and one line per ghost with the gap (red behind, green ahead) and whose run it is.
/// </summary>
public sealed class SplitPopup : GameBehaviour
{
    public const float HoldSeconds = 2.6f;
    public const float FadeSeconds = 0.35f;

    public static readonly Color Behind = new(1f, 0.36f, 0.3f);
    public static readonly Color Ahead = new(0.35f, 0.95f, 0.45f);
    public static readonly Color Level = Color.White;

    public Label? Caption { get; set; }
    public Label? TimeText { get; set; }
    /// <summary>One line per gap shown: the gap, and the name of the run it is to.</summary>
    public IReadOnlyList<(UiRect Row, Label Gap, Label Against)> Lines { get; set; } = [];
    /// <summary>Height of the caption line and of each gap line: the plate fits the lines shown.</summary>
    public float HeadHeight { get; set; } = 36f;
    public float LineHeight { get; set; } = 40f;

    private float shownAt = float.NegativeInfinity;

    /// <summary>Built hidden; shown by <see cref="Show"/>.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    public void Show(int split, int count, float time, IReadOnlyList<SplitGap> gaps)
    {
        if (Caption is not null) Caption.Text = "SPLIT " + (split + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        if (TimeText is not null) TimeText.Text = TimeFormat.Clock(time);
        for (var i = 0; i < Lines.Count; i++)
        {
            var (row, gap, against) = Lines[i];
            var shown = i < gaps.Count;
            row.GameObject.SetActive(shown);
            if (!shown) continue;
            gap.Text = TimeFormat.Gap(gaps[i].Seconds);
            gap.Color = ColorOf(gap.Text);
            against.Text = "vs " + gaps[i].Against;
        }
        shownAt = Time.Now;
        if (GetComponent<UiRect>() is { } rect)
        {
            rect.Alpha = 1f;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, HeadHeight + Math.Min(gaps.Count, Lines.Count) * LineHeight + 8f);
        }
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The colour of a shown gap: what reads as level is white, whatever the sign before rounding.</summary>
    public static Color ColorOf(string gap) =>
        gap.StartsWith('+') ? Behind : gap.Length > 1 && gap[0] == '-' && char.IsAsciiDigit(gap[1]) ? Ahead : Level;

    protected override void Update()
    {
        var age = Time.Now - shownAt;
        if (age >= HoldSeconds)
        {
            Hide();
            return;
        }
        if (GetComponent<UiRect>() is { } rect) rect.Alpha = Math.Clamp((HoldSeconds - age) / FadeSeconds, 0f, 1f);
    }
}
