using Stardrift.Engine.Core;

namespace Stardrift.Engine.Rendering;

/// <summary>Holds the mesh of an object.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the object's mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>
    /// Seen by the main camera as it stood at the end of the last frame. Worked out when asked, except
    /// for objects that hear about visibility, whose state the visibility pass keeps.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (Entry is null && GameObject?.Scene is { } scene) _ = scene.Rendering.Renderers;
            return Entry?.IsVisible ?? false;
        }
    }

    internal RendererEntry? Entry { get; set; }
}
