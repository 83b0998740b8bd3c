using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>The finish trigger: the player's car entering it finishes the run on the level's clock.</summary>
public sealed class FinishLine : GameBehaviour
{
    /// <summary>The level's clock, linked by the scene builder.</summary>
    public LevelClock? Clock { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CarTemplate.IsPlayer(other)) Clock?.Finished();
    }
}
