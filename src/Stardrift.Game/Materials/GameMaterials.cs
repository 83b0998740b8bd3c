using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;

namespace Stardrift.Game.Materials;

/// <summary>
/// The game's named materials and the factories scene builders use. Multi-coloured meshes keep their
/// colours in the vertices with a white material; single-coloured parts carry the colour in "_Color".
/// </summary>
public static class GameMaterials
{
    /// <summary>The see-through shell of ghost cars.</summary>
    public const string Ghost = "Ghost_Shader";
    /// <summary>Tyre marks: vertex colour with the vertex alpha as opacity.</summary>
    public const string Skidmarks = "Skidmarks";
    /// <summary>Lit white material for vertex-coloured meshes (props, trim, wheels).</summary>
    public const string VertexLit = "VertexLit";

    public static readonly Color GhostTint = new(0.55f, 0.85f, 1f, 0.38f);

    public static void Register(Resources resources)
    {
        resources.RegisterMaterial(Ghost, () => new Material(Ghost, GameShaders.Ghost, GhostTint)
        {
            Transparent = true,
            Shininess = 48f,
        });
        resources.RegisterMaterial(Skidmarks, () => new Material(Skidmarks, ShaderKind.VertexColor, new Color(0.08f, 0.08f, 0.09f, 1f))
        {
            Transparent = true,
        });
        resources.RegisterMaterial(VertexLit, () => Lit(VertexLit, Color.White));
        foreach (var theme in ThemeLook.All) theme.RegisterMaterials(resources);
    }

    public static Material Lit(string name, Color color, float shininess = 16f, Color? specular = null)
    {
        var m = new Material(name, ShaderKind.Lit, color) { Shininess = shininess };
        m.SetColor("_SpecColor", specular ?? new Color(0.12f, 0.12f, 0.12f));
        return m;
    }

    public static Material Emissive(string name, Color color) => new(name, ShaderKind.Emissive, color);

    /// <summary>Self-lit and slowly churning (lava), in the vertex colours times <paramref name="color"/>.</summary>
    public static Material Molten(string name, Color color) => new(name, GameShaders.Molten, color);

    public static Material Unlit(string name, Color color) => new(name, ShaderKind.Unlit, color);
}
