using System.Buffers.Binary;
using Stardrift.Game.Core;

namespace Stardrift.Desktop.Tests.Rendering;

/// <summary>
/// Every character a username may hold (the list the font atlas is made from and the service checks)
/// has a glyph of its own in both shipped faces: one without would be drawn as "?" on other players' boards.
/// </summary>
public sealed class FontCoverageTests
{
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void Every_drawn_character_has_a_glyph_in_the_shipped_font(string face)
    {
        var mapped = MappedCodePoints(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", face)));
        var missing = DrawnCharacters.All().Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"{face} has no glyph for {string.Join(", ", missing.Take(20))}");
        // The reader itself: the font has Latin but no Han.
        Assert.Contains('A', mapped);
        Assert.DoesNotContain(0x4E00, mapped);
    }

    /// <summary>Code points with a glyph other than .notdef, from the font's Unicode BMP cmap (format 4).</summary>
    private static HashSet<int> MappedCodePoints(byte[] font)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        int U32(int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        var cmap = Enumerable.Range(0, U16(4)).Select(i => 12 + 16 * i)
            .Where(at => font.AsSpan(at, 4).SequenceEqual("cmap"u8))
            .Select(at => U32(at + 8)).Single();
        var subtable = Enumerable.Range(0, U16(cmap + 2)).Select(i => cmap + 4 + 8 * i)
            .Where(at => U16(at) == 3 && U16(at + 2) == 1)
            .Select(at => cmap + U32(at + 4)).Single();
        Assert.Equal(4, U16(subtable));
        var segments = U16(subtable + 6) / 2;
        var ends = subtable + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        var mapped = new HashSet<int>();
        for (var s = 0; s < segments; s++)
        {
            var (start, end, delta, offset) = (U16(starts + 2 * s), U16(ends + 2 * s), U16(deltas + 2 * s), U16(offsets + 2 * s));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) mapped.Add(c);
            }
        }
        return mapped;
    }
}
