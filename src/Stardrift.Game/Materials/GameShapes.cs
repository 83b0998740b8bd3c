using Stardrift.Engine.UI;

namespace Stardrift.Game.Materials;

/// <summary>The game's own icons, beside the engine's sprite shapes.</summary>
public static class GameShapes
{
    /// <summary>A sheet ghost with two eyes (racing a recorded run).</summary>
    public static readonly SpriteShape Ghost = new("Ghost");
    /// <summary>A car from the side.</summary>
    public static readonly SpriteShape Car = new("Car");
    public static readonly SpriteShape Trophy = new("Trophy");
    /// <summary>A pedal with grip bars (the on-screen throttle and brake).</summary>
    public static readonly SpriteShape Pedal = new("Pedal");
    /// <summary>A gold coin with a dollar sign (cash).</summary>
    public static readonly SpriteShape Coin = new("Coin");
}
