namespace Stardrift.Game.Car;

/// <summary>
/// What the vehicle controller tells the scene's drift score: whether a drift may count while the
/// car is in reverse.
/// </summary>
public interface IReverseReport
{
    bool AllowDriftReversed { get; set; }
}
