using Stardrift.Engine.Audio;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.Core;

/// <summary>Named templates, materials, sprites, audio clips and binary resources.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Material>> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip>> clipFactories = new(StringComparer.Ordinal);
    private readonly List<Func<string, byte[]?>> binaryProviders = [];

    public void RegisterTemplate(string name, Func<GameObject> build) => templates[name] = build;
    public bool HasTemplate(string name) => templates.ContainsKey(name);
    public IEnumerable<string> TemplateNames => templates.Keys;

    /// <summary>Builds a fresh object tree from the named template.</summary>
    public GameObject BuildTemplate(string name) =>
        templates.TryGetValue(name, out var build) ? build() : throw new KeyNotFoundException($"No template named '{name}'.");

    public void RegisterMaterial(string name, Func<Material> create) => materials[name] = create;

    /// <summary>A new instance of the named material, so changes to it stay with its renderer.</summary>
    public Material LoadMaterial(string name) =>
        materials.TryGetValue(name, out var create) ? create() : throw new KeyNotFoundException($"No material named '{name}'.");

    public bool HasMaterial(string name) => materials.ContainsKey(name);

    /// <summary>Registers a clip made on first use (procedural sounds are only synthesised when needed).</summary>
    public void RegisterClip(string name, Func<AudioClip> create) => clipFactories[name] = create;

    public AudioClip? LoadClip(string name)
    {
        // A scene may be built off the frame thread while the one on screen plays its sounds.
        lock (clips)
        {
            if (clips.TryGetValue(name, out var clip)) return clip;
            if (!clipFactories.TryGetValue(name, out var create)) return null;
            clip = create();
            clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Adds a source of binary resources; the first provider that knows a name wins.</summary>
    public void AddBinaryProvider(Func<string, byte[]?> provider) => binaryProviders.Add(provider);

    /// <summary>The bytes of the named binary resource (for example "Demos/GrassDemo"), or null.</summary>
    public byte[]? LoadBytes(string name)
    {
        foreach (var p in binaryProviders)
        {
            var bytes = p(name);
            if (bytes is not null) return bytes;
        }
        return null;
    }
}
