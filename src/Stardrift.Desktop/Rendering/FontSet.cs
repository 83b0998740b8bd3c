using System.Runtime.InteropServices;
using Raylib_cs;
using Stardrift.Game.Core;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The game's TTF (shipped in Assets/) rasterised at a ladder of sizes, regular and bold; text picks
/// the smallest size at least as big as it is drawn, so it stays crisp at any window size. Every glyph
/// of every size, the soft glow and a white patch for plain shapes share one texture, so the interface
/// is drawn in a few batches instead of one per change between text, shapes and glows. Glyphs are
/// packed one by one, tallest first: the four scripts a name may use take about what one size's
/// square atlas would waste.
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
        var faces = Rasterise([Path.Combine(assetsDir, "DejaVuSans.ttf"), Path.Combine(assetsDir, "DejaVuSans-Bold.ttf")], codepoints);
        var (regularSizes, boldSizes) = (faces[0], faces[1]);
        var pieces = new List<Piece>();
        foreach (var size in (regularSizes ?? []).Concat(boldSizes ?? []))
        {
            owned.Add(size);
            for (var g = 0; g < size.Count; g++) pieces.Add(new Piece(size.Glyphs[g].Image, size, g));
        }
        var glowImage = Raylib.GenImageGradientRadial(GlowSize, GlowSize, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var glowPiece = new Piece(glowImage, null, 0);
        pieces.Add(glowPiece);
        var whitePiece = new Piece(Raylib.GenImageColor(4, 4, Color.White), null, 0);
        pieces.Add(whitePiece);

        atlas = Pack(pieces);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Glow = new Rectangle(glowPiece.X, glowPiece.Y, GlowSize, GlowSize);
        // The middle of the white patch: bilinear filtering never reaches past its edge.
        White = new Rectangle(whitePiece.X + 1, whitePiece.Y + 1, 2, 2);
        Raylib.SetShapesTexture(atlas, White);

        regular = Fonts(regularSizes);
        bold = Fonts(boldSizes);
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
    /// Each face's glyphs at every size, or nothing for a face whose file is missing. Faces and sizes
    /// are rasterised side by side on the thread pool: it is the longest part of opening the window.
    /// </summary>
    private static Owned[]?[] Rasterise(string[] paths, int[] codepoints)
    {
        var files = paths.Select(path =>
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
            Console.Error.WriteLine($"Font not found: {path}; using the built-in pixel font.");
            return null;
        }).ToArray();
        var made = files.Select(f => f is null ? null : new Owned[Sizes.Length]).ToArray();
        Parallel.For(0, files.Length * Sizes.Length, job =>
        {
            var (face, i) = (job / Sizes.Length, job % Sizes.Length);
            if (files[face] is not { } data) return;
            made[face]![i] = Rasterise(data, Sizes[i], codepoints);
        });
        return made;
    }

    private static Owned Rasterise(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
            for (var g = 0; g < codepoints.Length; g++)
                if (glyphs[g].Image.Format != PixelFormat.UncompressedGrayscale && glyphs[g].Image.Data != null)
                    Raylib.ImageFormat(ref glyphs[g].Image, PixelFormat.UncompressedGrayscale);
            return new Owned(glyphs, recs, codepoints.Length, size);
        }
    }

    /// <summary>
    /// Shelves the pieces (tallest first) into one grey-and-alpha texture, sets each glyph's box where
    /// it went and lets its image go.
    /// </summary>
    private static Texture2D Pack(List<Piece> pieces)
    {
        const int gap = 1;
        long area = pieces.Sum(p => (long)(p.Width + gap) * (p.Height + gap));
        var width = 2048;
        // Wider rather than taller than twice as wide: some drivers cap a side at 16384.
        while (area / width > 2L * width) width *= 2;
        width = Math.Max(width, pieces.Max(p => p.Width) + gap);
        int x = 0, y = 0, shelf = 0;
        foreach (var p in pieces.OrderByDescending(p => p.Height))
        {
            if (x + p.Width > width)
            {
                x = 0;
                y += shelf + gap;
                shelf = 0;
            }
            p.X = x;
            p.Y = y;
            x += p.Width + gap;
            shelf = Math.Max(shelf, p.Height);
        }
        var height = y + shelf;
        // Native, and freed as soon as the texture has it: 50 MB that would otherwise wait for a collection.
        var size = (nuint)width * (nuint)height * 2;
        var pixels = (byte*)NativeMemory.Alloc(size);
        try
        {
            // White everywhere, clear where nothing is drawn, so filtering at a glyph's edge never greys it.
            new Span<ushort>(pixels, (int)(size / 2)).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            // Pieces never overlap, so they are copied side by side.
            var at = (nint)pixels;
            Parallel.ForEach(pieces, p => Copy(p, (byte*)at, width));
            var combined = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(combined);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    private static void Copy(Piece p, byte* pixels, int width)
    {
        var image = p.Image;
        if (p.Font is { } font)
        {
            font.Recs[p.Glyph] = new Rectangle(p.X + Padding, p.Y + Padding, image.Width, image.Height);
            if (image.Data == null) return;
            // Glyph coverage becomes alpha.
            var src = (byte*)image.Data;
            for (var r = 0; r < image.Height; r++)
            {
                var row = ((long)(p.Y + Padding + r) * width + p.X + Padding) * 2 + 1;
                for (var c = 0; c < image.Width; c++) pixels[row + c * 2] = src[r * image.Width + c];
            }
            Raylib.UnloadImage(image);
            font.Glyphs[p.Glyph].Image = default;
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var bytes = (byte*)image.Data;
        var stride = image.Width * 2;
        for (var r = 0; r < image.Height; r++)
            new ReadOnlySpan<byte>(bytes + r * stride, stride).CopyTo(new Span<byte>(pixels + ((long)(p.Y + r) * width + p.X) * 2, stride));
        Raylib.UnloadImage(image);
    }

    private SizedFont[] Fonts(Owned[]? sizes)
    {
        var list = new SizedFont[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (sizes is null)
            {
                list[i] = new SizedFont(Raylib.GetFontDefault());
                continue;
            }
            var o = sizes[i];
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

    /// <summary>What a player name may hold is what is drawn here (the name step and the service check the same list).</summary>
    private static int[] Codepoints() => DrawnCharacters.All();

    public void Dispose()
    {
        // Plain shapes go back to raylib's own white texture before the atlas goes.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        foreach (var o in owned)
        {
            // The glyph images went at packing; this frees the glyph table.
            Raylib.UnloadFontData(o.Glyphs, o.Count);
            Raylib.MemFree(o.Recs);
        }
        owned.Clear();
        Raylib.UnloadTexture(atlas);
    }

    /// <summary>One image on its way into the atlas (a glyph of <see cref="Font"/>, or a plain one), and where it went.</summary>
    private sealed class Piece(Image image, Owned? font, int glyph)
    {
        public Image Image { get; } = image;
        public Owned? Font { get; } = font;
        public int Glyph { get; } = glyph;
        public int Width => Image.Width + (Font is null ? 0 : 2 * Padding);
        public int Height => Image.Height + (Font is null ? 0 : 2 * Padding);
        public int X, Y;
    }

    /// <summary>Raylib memory of one rasterised size: glyph table and boxes.</summary>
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
