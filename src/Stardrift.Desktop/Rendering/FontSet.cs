using Raylib_cs;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The game's TTF (shipped in Assets/) rasterised at a ladder of sizes, regular and bold; text picks
/// the smallest atlas at least as big as it is drawn, so it stays crisp at any window size.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];
    private readonly SizedFont[] regular;
    private readonly SizedFont[] bold;

    public FontSet(string assetsDir)
    {
        var codepoints = Codepoints();
        regular = Load(Path.Combine(assetsDir, "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(assetsDir, "DejaVuSans-Bold.ttf"), codepoints);
    }

    public SizedFont Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        foreach (var f in set)
        {
            if (f.BaseSize >= pixelSize * 0.95f) return f;
        }
        return set[^1];
    }

    private static SizedFont[] Load(string path, int[] codepoints)
    {
        var list = new SizedFont[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            Font font;
            if (File.Exists(path))
            {
                font = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                Console.Error.WriteLine($"Font not found: {path}; using the built-in pixel font.");
                font = Raylib.GetFontDefault();
            }
            list[i] = new SizedFont(font, File.Exists(path));
        }
        return list;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x221E]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in regular.Concat(bold))
        {
            if (f.Owned) Raylib.UnloadFont(f.Font);
        }
    }
}

/// <summary>One rasterised font with its advance table.</summary>
internal sealed unsafe class SizedFont : IGlyphMetrics
{
    private readonly Dictionary<int, float> advances = [];
    private readonly float fallbackAdvance;

    public SizedFont(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : BaseSize * 0.5f;
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int BaseSize { get; }

    public float Advance(int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) * size / BaseSize;

    public float LineHeight(float size) => size * 1.18f;
}
