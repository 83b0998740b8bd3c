using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Level;

/// <summary>Plays a scenery effect only while a camera sees it.</summary>
public sealed class CustomParticleCulling : Component
{
    public ParticleSystem? ps;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void OnBecameVisible() => ps?.Play();

    protected override void OnBecameInvisible() => ps?.Stop();
}
