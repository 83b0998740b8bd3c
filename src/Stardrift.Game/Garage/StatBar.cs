using Stardrift.Engine.UI;

namespace Stardrift.Game.Garage;

/// <summary>
/// One stat shown as a bar: the line shows the stat between the bar's bounds, the underline a touch
/// more (it stays visible alone while an upgrade of the stat is being confirmed).
/// </summary>
public sealed class StatBar(Image line, Image underline, Label? value = null)
{
    public const float UnderlineLead = 0.03f;

    public Image Line { get; } = line;
    public Image Underline { get; } = underline;

    /// <summary>(stat − min) × 100 / (max − min) / 100 in single precision; the images clamp it to 0..1.</summary>
    public static float Fraction(int stat, CarStat kind)
    {
        var (min, max) = Bounds(kind);
        return (stat - min) * 100f / (max - min) / 100f;
    }

    public static (int Min, int Max) Bounds(CarStat kind) => kind switch
    {
        CarStat.Speed => (60, 100),
        CarStat.Acceleration => (80, 120),
        _ => (15, 25),
    };

    public void Show(int stat, CarStat kind)
    {
        var f = Fraction(stat, kind);
        Line.FillAmount = f;
        Underline.FillAmount = f + UnderlineLead;
        if (value is not null) value.Text = stat.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsFull => Line.FillAmount >= 1f;

    public void ShowLine(bool shown) => Line.GameObject.SetActive(shown);
}
