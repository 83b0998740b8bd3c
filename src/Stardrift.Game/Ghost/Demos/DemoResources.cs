using System.Reflection;

namespace Stardrift.Game.Ghost.Demos;

/// <summary>
/// The levels' demonstration runs, shipped inside the game assembly as "Demos/" + level + "Demo"
/// (recorded by "stardrift record-demos" into this folder).
/// </summary>
public static class DemoResources
{
    private const string Prefix = "Demos/";
    private const string Suffix = "Demo";

    /// <summary>The bytes of a demonstration resource, or null for any other name or a level without one.</summary>
    public static byte[]? Load(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        using var stream = typeof(DemoResources).Assembly.GetManifestResourceStream(name);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The levels that ship a demonstration.</summary>
    public static IEnumerable<string> Levels() =>
        typeof(DemoResources).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(Suffix, StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..^Suffix.Length]);
}
