using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Ambience;

/// <summary>
/// On the home world's snow area: snow falls over the player's car while it is inside the area, and
/// stops at its edge (the flakes already falling fade out where they are).
/// </summary>
public sealed class SnowFollowHome : GameBehaviour
{
    public GameObject? SnowParticles { get; set; }
    public bool Entered { get; private set; }

    private GameObject? player;
    private ParticleSystem? emitter;

    protected override void Start()
    {
        player = FindWithTag(CarTemplate.PlayerTag);
        emitter = SnowParticles?.GetComponent<ParticleSystem>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CarTemplate.IsPlayer(other)) return;
        Entered = true;
        if (player.Exists() && SnowParticles is not null) SnowParticles.Transform.Position = player!.Transform.Position + SnowFollow.Offset;
        emitter?.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!CarTemplate.IsPlayer(other)) return;
        Entered = false;
        emitter?.Stop();
    }

    protected override void FixedUpdate()
    {
        if (Entered && player.Exists() && SnowParticles is not null) SnowParticles.Transform.Position = player!.Transform.Position + SnowFollow.Offset;
    }
}
