using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// A platform's name and lock state, drawn over it wherever the camera shows it: the level's name, and
/// under it the stars earned there, or how many stars it still needs.
/// </summary>
public sealed class PlatformLabel : GameBehaviour
{
    public const string LitStars = "#FFD23F";
    public const string DarkStars = "#8C93A6";

    public Transform? Target { get; set; }
    /// <summary>Where over the platform the label hangs.</summary>
    public Vector3 Offset { get; set; } = new(0f, 7f, 0f);
    /// <summary>Farthest distance from a perspective camera at which a label shows.</summary>
    public float FarthestShown { get; set; } = 120f;
    public Label? NameText { get; set; }
    public Label? StateText { get; set; }
    public Image? Plate { get; set; }

    private UiRect? rect;

    protected override void Awake() => rect = GetComponent<UiRect>();

    /// <summary>Fills the two lines: stars 0..5 for an open level, null for the garage.</summary>
    public void Show(string name, bool unlocked, int? stars, int total, int needed)
    {
        if (NameText is not null) NameText.Text = name.ToUpperInvariant();
        if (StateText is null) return;
        if (!unlocked)
        {
            StateText.Text = "LOCKED  " + PanelText.StarsNeeded(total, needed) + " \u2605";
            StateText.Color = new Engine.Rendering.Color(1f, 0.62f, 0.55f);
        }
        else if (stars is { } s)
        {
            var lit = Math.Clamp(s, 0, StarProgress.StarsPerLevel);
            StateText.Text = "<color=" + LitStars + ">" + new string('\u2605', lit) + "</color><color=" + DarkStars + ">"
                             + new string('\u2605', StarProgress.StarsPerLevel - lit) + "</color>";
        }
        else
        {
            StateText.Text = "ENTER";
        }
        if (Plate is not null && !unlocked) Plate.Color = new Engine.Rendering.Color(0.18f, 0.08f, 0.08f, 0.72f);
    }

    protected override void LateUpdate()
    {
        if (rect is null || Target is null) return;
        var camera = Scene.MainCamera;
        if (camera is null)
        {
            rect.Alpha = 0f;
            return;
        }
        var p = camera.WorldToScreenPoint(Target.Position + Offset);
        var screen = Runtime.Screen;
        var margin = 120f;
        // Seen through a lens from afar (the opening view), labels would pile up: only near ones show.
        var visible = (camera.Orthographic || (p.Z > camera.NearClip && p.Z < FarthestShown))
                      && p.X > -margin && p.X < screen.Width + margin && p.Y > -margin && p.Y < screen.Height + margin;
        rect.Alpha = visible ? 1f : 0f;
        if (!visible) return;
        var scale = MathF.Max(1e-3f, rect.CanvasScale);
        rect.AnchoredPosition = new Vector2(p.X, p.Y) / scale;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"PlatformLabel {NameText?.Text}");
}
