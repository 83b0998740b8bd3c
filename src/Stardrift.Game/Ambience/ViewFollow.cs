using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Game.Ambience;

/// <summary>
/// Keeps an effect where the main camera looks at the ground, so sparks over the lava or glints in the
/// snow are always around what the player sees, whichever car or view the camera follows.
/// </summary>
public sealed class ViewFollow : Component
{
    /// <summary>Height of the ground the view is followed on.</summary>
    public float Height { get; set; }

    protected override void LateUpdate()
    {
        var cam = Scene.MainCamera;
        if (cam is null) return;
        var t = cam.Transform;
        var forward = t.Forward;
        if (forward.Y > -1e-3f) return;
        var k = (Height - t.Position.Y) / forward.Y;
        Transform.Position = t.Position + forward * k;
    }
}
