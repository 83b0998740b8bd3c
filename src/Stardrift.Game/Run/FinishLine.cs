using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>The finish trigger: the player's car entering it finishes the run on the level's clock.</summary>
public sealed class FinishLine : GameBehaviour
{
    public const string BrainObject = "Brain";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        Scene.Find(BrainObject)?.SendMessage(nameof(LevelClock.Finished));
    }

    /// <summary>The collider is the player's car: its own object, or the car body it belongs to, is tagged "Player".</summary>
    internal static bool IsPlayer(Collider other) =>
        other.GameObject.CompareTag(CarTemplate.PlayerTag)
        || (other.AttachedRigidbody?.GameObject.CompareTag(CarTemplate.PlayerTag) ?? false);
}
