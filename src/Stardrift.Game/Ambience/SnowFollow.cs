/*
 * Looks the car up once in Start, then repositions this object from it in each FixedUpdate.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;

namespace Stardrift.Game.Ambience;

/// <summary>Keeps a snowfall emitter 10 units above the player's car.</summary>
public sealed class SnowFollow : GameBehaviour
{
    /// <summary>
    /// SnowFollowHome adds this too, so a change moves both snowfalls.
    /// </summary>
    public static readonly Vector3 Offset = new(0f, 10f, 0f);

    private GameObject? player;

    protected override void Start() => player = FindWithTag(CarTemplate.PlayerTag);

    protected override void FixedUpdate()
    {
        // Without a car the emitter stays put.
        if (player.Exists()) Transform.Position = player!.Transform.Position + Offset;
    }
}
