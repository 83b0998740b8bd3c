namespace Stardrift.Engine.Rendering;

/// <summary>
/// How a surface is shaded. The engine's own kinds are below; a game adds its own (see-through shells,
/// animated glows) as further instances, and its renderer is told how to draw each one.
/// </summary>
public sealed class ShaderKind
{
    /// <summary>Diffuse plus specular lighting from "_Color" and "_SpecColor".</summary>
    public static readonly ShaderKind Lit = new("Lit");
    /// <summary>Flat colour, no lighting (sky props, glows).</summary>
    public static readonly ShaderKind Unlit = new("Unlit");
    /// <summary>Vertex colour times "_Color"; the vertex alpha is the opacity (skid marks).</summary>
    public static readonly ShaderKind VertexColor = new("VertexColor", blended: true);
    /// <summary>Self-lit colour that ignores the sun (lamps, lava, flames).</summary>
    public static readonly ShaderKind Emissive = new("Emissive");

    public ShaderKind(string name, bool blended = false)
    {
        Name = name;
        Blended = blended;
    }

    public string Name { get; }
    /// <summary>Always drawn blended over what lies behind, whatever the material's alpha, so never merged into static batches.</summary>
    public bool Blended { get; }

    public override string ToString() => Name;
}

/// <summary>A shader choice plus named colour properties such as "_Color" and "_SpecColor".</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind? shader = null, Color? color = null)
    {
        Name = name;
        Shader = shader ?? ShaderKind.Lit;
        colors["_Color"] = color ?? Color.White;
        colors["_SpecColor"] = new Color(0.2f, 0.2f, 0.2f);
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Drawn after the opaque pass with blending.</summary>
    public bool Transparent { get; set; }
    /// <summary>Specular exponent of the lit shaders.</summary>
    public float Shininess { get; set; } = 24f;
    public int Version { get; private set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string name) => colors.ContainsKey(name);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Material Clone()
    {
        var m = new Material(Name, Shader) { Transparent = Transparent, Shininess = Shininess };
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}
