using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Materials;

/// <summary>The game's own ways of shading, beside the engine's.</summary>
public static class GameShaders
{
    /// <summary>Lit, see-through shell (ghost cars).</summary>
    public static readonly ShaderKind Ghost = new("Ghost", blended: true);
    /// <summary>Self-lit like <see cref="ShaderKind.Emissive"/>, its glow slowly churning over the surface with game time (molten lava).</summary>
    public static readonly ShaderKind Molten = new("Molten");
}
