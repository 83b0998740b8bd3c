/*
 * Builds UI trees through chained extension calls. CreateCanvas makes the root, Element and Fill
 * hang child objects under it, and the With methods add a picture, text or button to an object
 * that already exists. The first three give the object its UiRect, which the With methods do not,
 * and UiSystem lists only objects that have one. The With methods return the new component rather
 * than the object, so keep the object in a variable if it needs more parts or children.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.UI;

/// <summary>Short-hands for building UI trees in scene code.</summary>
public static class UiBuilder
{
    /// <summary>
    /// Fractions of the parent with y growing downwards, so 0 is the top edge and 1 the bottom.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>A root canvas covering the screen.</summary>
    public static GameObject CreateCanvas(this Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<UiRect>().Stretch();
        // Higher orders draw later and so on top; canvases with equal orders keep their creation
        // order.
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return go;
    }

    /// <summary>A child element whose pivot sits at <paramref name="anchor"/> + <paramref name="offset"/>.</summary>
    public static GameObject Element(this GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.AddChild(name);
        // Without a pivot, Place uses the anchor as pivot. BottomRight with offset (-20, -10) and
        // size (200, 50) on a 1280x720 parent puts the lower right corner at (1260, 710).
        go.AddComponent<UiRect>().Place(anchor, offset, size, pivot);
        return go;
    }

    /// <summary>A child element filling the parent.</summary>
    public static GameObject Fill(this GameObject parent, string name, float inset = 0f)
    {
        var go = parent.AddChild(name);
        go.AddComponent<UiRect>().Stretch(inset);
        return go;
    }

    public static Image WithImage(this GameObject go, Sprite? sprite, Color? color = null, bool raycast = true)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        // When false, the image alone no longer stops HitTest, though an enabled Selectable on the
        // same object still does.
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label WithLabel(this GameObject go, string text, float fontSize = 24f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Color = color ?? Color.White;
        l.Bold = bold;
        return l;
    }

    /// <summary>A button with a background picture and an optional caption child named "Text".</summary>
    public static Button WithButton(this GameObject go, Sprite? background, Color? color = null, string? caption = null, float fontSize = 24f)
    {
        go.WithImage(background, color);
        var b = go.AddComponent<Button>();
        // The caption sits on a child, where UiDriver.Labels finds it, so scripts can click the
        // button by this text.
        if (caption is not null) go.Fill("Text").WithLabel(caption, fontSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        return b;
    }

    /// <summary>A panel opened and closed by its animator flag "IsDisplayed"; closed at start.</summary>
    public static Animator AsPanel(this GameObject go)
    {
        var anim = go.AddComponent<Animator>();
        go.AddComponent<UiPanel>();
        return anim;
    }
}

/// <summary>Sprites shared by the game's screens.</summary>
public static class Sprites
{
    public static readonly Sprite Box = new("box", SpriteShape.Rect);
    public static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRect);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("ring", SpriteShape.Ring);
    public static readonly Sprite Glow = new("glow", SpriteShape.Glow);
}
