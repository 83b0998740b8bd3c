using Stardrift.Engine.Core;

namespace Stardrift.Engine.UI;

/// <summary>
/// A menu screen: the buttons, sliders and text inputs under this object that the focus walks with
/// keys and a pad. The topmost shown screen takes the focus moves (<see cref="FocusNavigator"/>); a
/// screen with nothing shown to focus does not count as shown.
/// </summary>
public sealed class MenuScreen : Component
{
    /// <summary>The entries in focus order; when empty, every selectable under this object in reading order (rows top to bottom, each left to right).</summary>
    public List<Selectable> Order { get; } = [];
    /// <summary>Where the focus starts when the screen comes up: the first of these that is shown, else the first entry.</summary>
    public List<Selectable> FirstFocus { get; } = [];
    /// <summary>
    /// The car is driven under this screen: the arrows and the stick keep steering, and the focus
    /// moves with Tab and the pad's d-pad only.
    /// </summary>
    public bool OverDriving { get; set; }
    /// <summary>Drawn above the other screens of its canvas whatever the tree order (a dialog over its own screen).</summary>
    public int Layer { get; set; }

    /// <summary>The entry focused when the screen was last left: the focus comes back to it.</summary>
    public Selectable? LastFocus { get; internal set; }

    /// <summary>The entries shown now, in focus order.</summary>
    public List<Selectable> Entries()
    {
        var list = new List<Selectable>();
        if (Order.Count > 0)
        {
            foreach (var s in Order)
                if (FocusNavigator.IsShown(s)) list.Add(s);
            return list;
        }
        foreach (var s in GameObject.GetComponentsInChildren<Selectable>())
        {
            if (!FocusNavigator.IsShown(s)) continue;
            // A screen inside this one keeps its own entries.
            if (s.GameObject.GetComponentInParent<MenuScreen>() != this) continue;
            list.Add(s);
        }
        return ReadingOrder(list);
    }

    /// <summary>Rows top to bottom (centres within half the smaller height count as one row), each row left to right.</summary>
    public static List<Selectable> ReadingOrder(List<Selectable> items)
    {
        var placed = items.Select(s => (s, r: FocusNavigator.RectOf(s))).OrderBy(p => p.r.Center.Y).ToList();
        var result = new List<Selectable>();
        for (var i = 0; i < placed.Count;)
        {
            var row = new List<(Selectable s, ScreenRect r)> { placed[i] };
            var j = i + 1;
            while (j < placed.Count && placed[j].r.Center.Y - placed[i].r.Center.Y < 0.5f * MathF.Min(placed[i].r.Height, placed[j].r.Height)) row.Add(placed[j++]);
            result.AddRange(row.OrderBy(p => p.r.Center.X).Select(p => p.s));
            i = j;
        }
        return result;
    }
}
