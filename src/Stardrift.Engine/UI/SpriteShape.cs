namespace Stardrift.Engine.UI;

/// <summary>
/// A picture the renderer draws for a sprite (the game ships no bitmaps). The engine's own shapes are
/// below; a game adds its own (its icons) as further instances, and its renderer is told how to paint
/// each one. A shape the renderer does not know is drawn as a filled rectangle.
/// </summary>
public sealed class SpriteShape(string name)
{
    public static readonly SpriteShape Rect = new("Rect");
    /// <summary>Corners rounded by a share of the shorter side, capped on large boxes.</summary>
    public static readonly SpriteShape RoundedRect = new("RoundedRect");
    public static readonly SpriteShape Circle = new("Circle");
    public static readonly SpriteShape Ring = new("Ring");
    public static readonly SpriteShape Star = new("Star");
    public static readonly SpriteShape StarOutline = new("StarOutline");
    public static readonly SpriteShape Flame = new("Flame");
    /// <summary>A soft light fading out from the centre.</summary>
    public static readonly SpriteShape Glow = new("Glow");
    public static readonly SpriteShape ArrowLeft = new("ArrowLeft");
    public static readonly SpriteShape ArrowRight = new("ArrowRight");
    public static readonly SpriteShape ArrowUp = new("ArrowUp");
    public static readonly SpriteShape ArrowDown = new("ArrowDown");
    public static readonly SpriteShape Triangle = new("Triangle");
    public static readonly SpriteShape Check = new("Check");
    public static readonly SpriteShape Cross = new("Cross");
    /// <summary>An arc with an arrow head: start again.</summary>
    public static readonly SpriteShape Reset = new("Reset");
    public static readonly SpriteShape Lightbulb = new("Lightbulb");
    public static readonly SpriteShape Magnifier = new("Magnifier");
    /// <summary>A three-quarter dial open at the bottom; a radial fill sweeps it.</summary>
    public static readonly SpriteShape Gauge = new("Gauge");
    public static readonly SpriteShape Person = new("Person");
    public static readonly SpriteShape Gear = new("Gear");
    public static readonly SpriteShape Lock = new("Lock");
    public static readonly SpriteShape Play = new("Play");
    public static readonly SpriteShape Home = new("Home");

    public string Name { get; } = name;

    public override string ToString() => Name;
}
