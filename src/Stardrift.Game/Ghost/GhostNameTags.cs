using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Ghost;

/// <summary>
/// A name tag over each ghost car wherever the camera shows it: "Personal best" or the record holder's
/// name, in the ghost's tint. Two tags that would overlap (the ghosts side by side) are stacked.
/// </summary>
public sealed class GhostNameTags : GameBehaviour
{
    /// <summary>Longest name shown whole; longer ones end in an ellipsis.</summary>
    public const int MaxNameLength = 20;
    /// <summary>How far above the car's centre on screen the tag's bottom sits, reference pixels.</summary>
    public const float Lift = 32f;
    /// <summary>The tag's width for a name: about a bold letter's width each, with room either side.</summary>
    public const float LetterWidth = 10f;
    public const float Padding = 28f;

    public IReadOnlyList<(GhostReplay Ghost, UiRect Tag, Label Text)> Tags { get; set; } = [];

    private readonly List<ScreenRect> placed = [];

    protected override void LateUpdate()
    {
        var camera = Scene.MainCamera;
        placed.Clear();
        foreach (var (ghost, tag, text) in Tags)
        {
            var car = ghost.GhostCar;
            var shown = camera is not null && car.Exists() && car!.ActiveInHierarchy && ghost.Title.Length > 0;
            Vector3 p = default;
            if (shown)
            {
                p = camera!.WorldToScreenPoint(car!.Transform.Position);
                var screen = Runtime.Screen;
                shown = (camera.Orthographic || p.Z > camera.NearClip) && p.X > -100f && p.X < screen.Width + 100f && p.Y > -100f && p.Y < screen.Height + 100f;
            }
            tag.GameObject.SetActive(shown);
            if (!shown) continue;
            text.Text = ShortName(ghost.Title);
            // The name in the ghost's own colour, fully opaque.
            text.Color = new Color(ghost.Tint.R, ghost.Tint.G, ghost.Tint.B, 1f);
            tag.SizeDelta = new Vector2(text.Text.Length * LetterWidth + Padding, tag.SizeDelta.Y);
            var scale = MathF.Max(1e-3f, tag.CanvasScale);
            var at = new Vector2(p.X, p.Y) / scale - new Vector2(0f, Lift);
            // Above any tag already placed that it would cover.
            foreach (var other in placed)
            {
                var rect = Rect(at, tag.SizeDelta);
                if (rect.X < other.X + other.Width && other.X < rect.X + rect.Width && rect.Y < other.Y + other.Height && other.Y < rect.Y + rect.Height)
                    at.Y = other.Y - 2f;
            }
            tag.AnchoredPosition = at;
            placed.Add(Rect(at, tag.SizeDelta));
        }
    }

    /// <summary>The tag's box in reference pixels: its pivot is its bottom centre.</summary>
    private static ScreenRect Rect(Vector2 bottomCentre, Vector2 size) => new(bottomCentre.X - size.X * 0.5f, bottomCentre.Y - size.Y, size.X, size.Y);

    public static string ShortName(string name) => name.Length <= MaxNameLength ? name : name[..(MaxNameLength - 1)] + "\u2026";
}
