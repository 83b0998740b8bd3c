using Raylib_cs;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The game's TTF (shipped in Assets/) rasterised at a ladder of sizes, regular and bold; text picks
/// the smallest size at least as big as it is drawn, so it stays crisp at any window size. Every size,
/// the soft glow and a white patch for plain shapes share one texture, so the interface is drawn in a
/// few batches instead of one per change between text, shapes and glows.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112];
    private const int Padding = 4;
    private const int GlowSize = 128;
    private readonly SizedFont[] regular;
    private readonly SizedFont[] bold;
    private readonly List<Owned> owned = [];
    private readonly Texture2D atlas;

    public FontSet(string assetsDir)
    {
        var codepoints = Codepoints();
        var pieces = new List<Piece>();
        var regularPieces = Rasterise(Path.Combine(assetsDir, "DejaVuSans.ttf"), codepoints, pieces);
        var boldPieces = Rasterise(Path.Combine(assetsDir, "DejaVuSans-Bold.ttf"), codepoints, pieces);
        var glowImage = Raylib.GenImageGradientRadial(GlowSize, GlowSize, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var glowPiece = new Piece(glowImage, null);
        pieces.Add(glowPiece);
        var whitePiece = new Piece(Raylib.GenImageColor(4, 4, Color.White), null);
        pieces.Add(whitePiece);

        atlas = Pack(pieces);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Glow = new Rectangle(glowPiece.X, glowPiece.Y, GlowSize, GlowSize);
        // The middle of the white patch: bilinear filtering never reaches past its edge.
        White = new Rectangle(whitePiece.X + 1, whitePiece.Y + 1, 2, 2);
        Raylib.SetShapesTexture(atlas, White);

        regular = Fonts(regularPieces);
        bold = Fonts(boldPieces);
    }

    /// <summary>The one texture of the interface.</summary>
    public Texture2D Atlas => atlas;
    /// <summary>Where the soft round glow sits in <see cref="Atlas"/>.</summary>
    public Rectangle Glow { get; }
    public Rectangle White { get; }

    public SizedFont Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        foreach (var f in set)
        {
            if (f.BaseSize >= pixelSize * 0.95f) return f;
        }
        return set[^1];
    }

    /// <summary>
    /// Glyph images and their atlas of every size, or nothing when the file is missing. The sizes are
    /// rasterised side by side on the thread pool: it is the longest part of opening the window.
    /// </summary>
    private static List<Piece>? Rasterise(string path, int[] codepoints, List<Piece> pieces)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"Font not found: {path}; using the built-in pixel font.");
            return null;
        }
        var data = File.ReadAllBytes(path);
        var made = new Piece[Sizes.Length];
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            // Pointers cross into the workers as addresses; the arrays stay pinned until all are done.
            var bytesAt = (nint)bytes;
            var cpsAt = (nint)cps;
            Parallel.For(0, Sizes.Length, i =>
            {
                var size = Sizes[i];
                var glyphs = Raylib.LoadFontData((byte*)bytesAt, data.Length, size, (int*)cpsAt, codepoints.Length, FontType.Default);
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                made[i] = new Piece(image, new Owned(glyphs, recs, codepoints.Length, size));
            });
        }
        pieces.AddRange(made);
        return [.. made];
    }

    /// <summary>Shelves the pieces (tallest first) into one grey-and-alpha texture.</summary>
    private static Texture2D Pack(List<Piece> pieces)
    {
        const int gap = 2;
        var width = Math.Max(2048, pieces.Max(p => p.Image.Width) + gap);
        int x = 0, y = 0, shelf = 0;
        foreach (var p in pieces.OrderByDescending(p => p.Image.Height))
        {
            if (x + p.Image.Width > width)
            {
                x = 0;
                y += shelf + gap;
                shelf = 0;
            }
            p.X = x;
            p.Y = y;
            x += p.Image.Width + gap;
            shelf = Math.Max(shelf, p.Image.Height);
        }
        var height = y + shelf;
        var pixels = new byte[width * height * 2];
        foreach (var p in pieces)
        {
            var image = p.Image;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            var src = (byte*)image.Data;
            var row = image.Width * 2;
            for (var r = 0; r < image.Height; r++)
            {
                new ReadOnlySpan<byte>(src + r * row, row).CopyTo(pixels.AsSpan(((p.Y + r) * width + p.X) * 2, row));
            }
            Raylib.UnloadImage(image);
        }
        fixed (byte* data = pixels)
        {
            var combined = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(combined);
        }
    }

    private SizedFont[] Fonts(List<Piece>? pieces)
    {
        var list = new SizedFont[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (pieces is null)
            {
                list[i] = new SizedFont(Raylib.GetFontDefault());
                continue;
            }
            var piece = pieces[i];
            var o = piece.Font!;
            owned.Add(o);
            // The size's glyph boxes, moved to where its atlas went.
            for (var g = 0; g < o.Count; g++)
            {
                o.Recs[g].X += piece.X;
                o.Recs[g].Y += piece.Y;
            }
            list[i] = new SizedFont(new Font
            {
                BaseSize = o.Size,
                GlyphCount = o.Count,
                GlyphPadding = Padding,
                Texture = atlas,
                Recs = o.Recs,
                Glyphs = o.Glyphs,
            });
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
        // Plain shapes go back to raylib's own white texture before the atlas goes.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        foreach (var o in owned)
        {
            Raylib.UnloadFontData(o.Glyphs, o.Count);
            Raylib.MemFree(o.Recs);
        }
        owned.Clear();
        Raylib.UnloadTexture(atlas);
    }

    /// <summary>One image on its way into the atlas, and where it went.</summary>
    private sealed class Piece(Image image, Owned? font)
    {
        public Image Image { get; } = image;
        public Owned? Font { get; } = font;
        public int X, Y;
    }

    /// <summary>Raylib memory of one rasterised size: glyph images and boxes.</summary>
    private sealed class Owned(GlyphInfo* glyphs, Rectangle* recs, int count, int size)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
        public int Size { get; } = size;
    }
}

/// <summary>One rasterised font with its advance table.</summary>
internal sealed unsafe class SizedFont : IGlyphMetrics
{
    private readonly Dictionary<int, float> advances = [];
    private readonly float fallbackAdvance;

    public SizedFont(Font font)
    {
        Font = font;
        BaseSize = Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : BaseSize * 0.5f;
    }

    public Font Font { get; }
    public int BaseSize { get; }

    public float Advance(int codepoint, float size) =>
        (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) * size / BaseSize;

    public float LineHeight(float size) => size * 1.18f;
}
