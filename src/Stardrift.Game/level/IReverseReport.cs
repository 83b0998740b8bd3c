namespace Stardrift.Game.Level;

/// <summary>
/// What the vehicle controller tells the scene's drift score: whether a drift may count while the
/// car is in reverse.
/// </summary>
public interface IReverseReport
{
    bool allowDriftReversed { get; set; }
}
