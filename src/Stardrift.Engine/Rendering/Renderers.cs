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
    /// <summary>Seen by the main camera in the last frame.</summary>
    public bool IsVisible { get; internal set; }
}
