using Stardrift.Engine.Core;

namespace Stardrift.Engine.Rendering;

/// <summary>Holds the mesh of an object.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            GameObject?.GetComponent<MeshRenderer>()?.Entry?.Touch();
        }
    }
}

/// <summary>Draws the object's mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? material;

    public Material? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            Entry?.Touch();
        }
    }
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

    /// <summary>Its entry in the scene's render registry, once the registry has listed it.</summary>
    public RendererEntry? Entry { get; internal set; }
}
