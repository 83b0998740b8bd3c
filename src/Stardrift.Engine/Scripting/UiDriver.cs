using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Scripting;

/// <summary>
/// Finds on-screen elements the way a player sees them, by object name or by the text they show, and
/// says where to press them. Input scripts and the tests' scripted presses both go through it, so
/// a test clicks exactly what a player could click.
/// </summary>
public sealed class UiDriver(Runtime runtime)
{
    /// <summary>Shown enough to be seen and pressed (panels fading in count once half visible).</summary>
    public const float ShownAlpha = 0.5f;

    /// <summary>Enabled, shown elements of the active scene named or labelled <paramref name="nameOrLabel"/>.</summary>
    public List<Selectable> Find(string nameOrLabel)
    {
        var found = new List<Selectable>();
        var scene = runtime.ActiveScene;
        if (scene is null || !scene.IsActivated) return found;
        foreach (var s in scene.FindObjectsOfType<Selectable>())
        {
            // Under a full-screen modal (a video) nothing else can be pressed.
            if (!IsUsable(s) || !runtime.Ui.ReachesKeyboard(s)) continue;
            if (s.Name == nameOrLabel || Labels(s).Contains(nameOrLabel, StringComparer.Ordinal)) found.Add(s);
        }
        return found;
    }

    /// <summary>The shown text inputs of the active scene.</summary>
    public List<TextInput> TextInputs()
    {
        var scene = runtime.ActiveScene;
        if (scene is null) return [];
        return scene.FindObjectsOfType<TextInput>().Where(t => IsUsable(t) && runtime.Ui.ReachesKeyboard(t)).ToList();
    }

    /// <summary>Where a press lands on the element: the middle of its drawn rectangle.</summary>
    public static Vector2 PointOf(Selectable s) => s.GetComponent<UiRect>() is { } r ? r.DrawnRect.Center : Vector2.Zero;

    /// <summary>What a press at the element's middle would reach instead of it, or null when it reaches the element.</summary>
    public string? CoveredBy(Selectable s)
    {
        var scene = runtime.ActiveScene;
        if (scene is null) return "no scene";
        var hit = runtime.Ui.HitTest(scene, PointOf(s));
        if (hit is null) return "nothing";
        var reached = hit.GameObject.GetComponentInParent<Selectable>();
        return reached == s ? null : hit.Name;
    }

    /// <summary>"no enabled on-screen element ..." or "2 enabled on-screen elements ... (A, B)" for a lookup that did not give one.</summary>
    public static string Describe(string nameOrLabel, IReadOnlyList<Selectable> found) => found.Count == 0
        ? $"no enabled on-screen element is named or labelled \"{nameOrLabel}\""
        : $"{found.Count} enabled on-screen elements are named or labelled \"{nameOrLabel}\" ({string.Join(", ", found.Select(f => f.Name))})";

    public static bool IsUsable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Interactable || s.GameObject.IsDestroyPending) return false;
        if (s.GetComponent<UiRect>() is not { } rect || rect.EffectiveAlpha < ShownAlpha) return false;
        var r = rect.DrawnRect;
        var screen = s.Runtime.Screen;
        return r.Width > 0 && r.Height > 0 && r.X < screen.Width && r.Y < screen.Height && r.X + r.Width > 0 && r.Y + r.Height > 0;
    }

    /// <summary>The texts an element shows: its own and its children's labels, without markup, leaving out nested elements.</summary>
    public static IEnumerable<string> Labels(Selectable s)
    {
        var texts = new List<string>();
        Collect(s.GameObject, s, texts);
        return texts;
    }

    private static void Collect(GameObject go, Selectable owner, List<string> texts)
    {
        if (!go.ActiveInHierarchy) return;
        if (go != owner.GameObject && go.GetComponent<Selectable>() is not null) return;
        if (go.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0)
            texts.Add(label.RichText ? RichText.Strip(label.Text).Trim() : label.Text.Trim());
        foreach (var child in go.Transform.Children) Collect(child.GameObject, owner, texts);
    }
}
