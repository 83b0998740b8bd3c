using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Ambience;

/// <summary>Plays a scenery effect only while a camera sees it.</summary>
public sealed class VisibleParticles : Component
{
    private ParticleSystem? particles;

    protected override void Start() => particles = GetComponent<ParticleSystem>();

    protected override void OnBecameVisible() => particles?.Play();

    protected override void OnBecameInvisible() => particles?.Stop();
}
