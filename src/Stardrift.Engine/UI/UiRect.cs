using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.UI;

/// <summary>Screen rectangle in pixels, origin top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in reference pixels of a 1280x720 canvas.
/// Anchors and pivot are fractions of the parent with (0, 0) at the top left.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor span (the whole size for point anchors).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 30f);
    /// <summary>Opacity multiplier for this object and its children (panel fades).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Uniform scale about the pivot (panel pops).</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Rotation in degrees about the pivot, clockwise (dial needles).</summary>
    public float Rotation { get; set; }

    /// <summary>Point anchor: a box of <paramref name="size"/> whose pivot sits at the anchor plus offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>The canvas this element belongs to.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Pixel scale of the reference canvas on the current screen.</summary>
    public float CanvasScale
    {
        get
        {
            var s = Runtime.Screen;
            var canvas = Canvas;
            var rw = canvas?.ReferenceWidth ?? 1280f;
            var rh = canvas?.ReferenceHeight ?? 720f;
            var screen = MathF.Min(s.Width / rw, s.Height / rh);
            var size = Runtime.Ui.Scale;
            // A row of panels that must fit across grows with the interface size only while it still fits.
            if (canvas is { FitWidth: > 0f } c) size = MathF.Min(size, MathF.Max(1f, s.Width / (c.FitWidth * screen)));
            return screen * size;
        }
    }

    /// <summary>Rectangle on screen, before panel scaling.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var parentRect = Transform.Parent?.GameObject.GetComponent<UiRect>() is { } p
                ? p.ScreenRect
                : new ScreenRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            var scale = CanvasScale;
            var pMin = parentRect.Min;
            var pSize = parentRect.Size;
            var aMin = pMin + AnchorMin * pSize;
            var aMax = pMin + AnchorMax * pSize;
            var size = aMax - aMin + SizeDelta * scale;
            var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition * scale;
            var min = pivotPos - size * Pivot;
            return new ScreenRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        }
    }

    /// <summary>Rectangle after the scale of this element and its ancestors, as drawn and hit-tested.</summary>
    public ScreenRect DrawnRect
    {
        get
        {
            var r = ScreenRect;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiRect>() is not { } u || Math.Abs(u.Scale - 1f) < 1e-4f) continue;
                var anchor = u.ScreenRect;
                var pivot = anchor.Min + anchor.Size * u.Pivot;
                var min = pivot + (r.Min - pivot) * u.Scale;
                r = new ScreenRect(min.X, min.Y, r.Width * u.Scale, r.Height * u.Scale);
            }
            return r;
        }
    }

    /// <summary>Product of the alphas of this element and its ancestors.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiRect>() is { } u) a *= u.Alpha;
            }
            return a;
        }
    }
}

/// <summary>Root of a UI tree, drawn over the 3-D view in order of <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            GameObject?.Scene?.TouchHierarchy();
        }
    }
    /// <summary>
    /// While shown, nothing below it gets the keyboard either (a full-screen video): only buttons on
    /// the topmost modal canvas answer their hotkeys.
    /// </summary>
    public bool Modal { get; set; }
    public float ReferenceWidth { get; set; } = 1280f;
    public float ReferenceHeight { get; set; } = 720f;
    /// <summary>
    /// Reference pixels its content needs side by side (0: no such need). The larger interface sizes
    /// grow the canvas only as far as that width stays on the screen, never below the normal size.
    /// </summary>
    public float FitWidth { get; set; }
}
