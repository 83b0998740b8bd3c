namespace Stardrift.Engine.Rendering;

public enum ShaderKind
{
    /// <summary>Diffuse plus specular lighting from "_Color" and "_SpecColor".</summary>
    Lit,
    /// <summary>Flat colour, no lighting (sky props, glows).</summary>
    Unlit,
    /// <summary>Vertex colour times "_Color"; the vertex alpha is the opacity (skid marks).</summary>
    VertexColor,
    /// <summary>Lit, see-through shell (ghost cars).</summary>
    Ghost,
    /// <summary>Self-lit colour that ignores the sun (lamps, lava, flames).</summary>
    Emissive,
    /// <summary>Self-lit like <see cref="Emissive"/>, its glow slowly churning over the surface with game time (molten lava).</summary>
    Molten,
}

/// <summary>A shader choice plus named colour properties such as "_Color" and "_SpecColor".</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind shader = ShaderKind.Lit, Color? color = null)
    {
        Name = name;
        Shader = shader;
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
