using System.Text;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Desktop.Rendering;

/// <summary>Glyph widths of one font, in pixels at a given size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
    float LineHeight(float size);
}

/// <summary>One glyph placed in a label's box; X/Y is the top left of its cell, relative to the box.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, Color Color);

/// <summary>
/// Lays rich-text runs out in a box: greedy word wrap (a word wider than the box breaks between
/// letters), explicit line breaks, then the lines aligned inside the box. Pure arithmetic, so the
/// drawing code only walks the glyph list.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> glyphs = [];
    private readonly List<(int Codepoint, Color Color, float Advance)> chars = [];
    private readonly List<(int Start, int End, float Width)> lines = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;
    public int LineCount => lines.Count;
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    public void Build(IReadOnlyList<RichText.Run> runs, float size, IGlyphMetrics metrics, float boxWidth, float boxHeight, TextAnchor alignment, bool wrap = true)
    {
        glyphs.Clear();
        chars.Clear();
        lines.Clear();
        Width = Height = 0f;
        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                chars.Add((cp, run.Color, cp == '\n' ? 0f : metrics.Advance(cp, size)));
            }
        }
        BreakLines(wrap && boxWidth > 0f ? boxWidth + 0.5f : float.PositiveInfinity);

        var lineHeight = metrics.LineHeight(size);
        Height = lines.Count * lineHeight;
        var top = Vertical(alignment) switch
        {
            0 => 0f,
            1 => (boxHeight - Height) * 0.5f,
            _ => boxHeight - Height,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            Width = MathF.Max(Width, width);
            var x = Horizontal(alignment) switch
            {
                0 => 0f,
                1 => (boxWidth - width) * 0.5f,
                _ => boxWidth - width,
            };
            var y = top + li * lineHeight;
            for (var i = start; i < end; i++)
            {
                var (cp, color, adv) = chars[i];
                if (cp != ' ' && cp != '\n') glyphs.Add(new PlacedGlyph(cp, x, y, color));
                x += adv;
            }
        }
    }

    private void BreakLines(float maxWidth)
    {
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < chars.Count)
        {
            var (cp, _, adv) = chars[i];
            if (cp == '\n')
            {
                EndLine(lineStart, i);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                width += adv;
                i++;
                continue;
            }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break at the last space: the word moves down whole.
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, i);
                    lineStart = i;
                }
                while (lineStart < chars.Count && chars[lineStart].Codepoint == ' ') lineStart++;
                lastSpace = -1;
                width = 0f;
                for (var k = lineStart; k < i; k++) width += chars[k].Advance;
                continue;
            }
            width += adv;
            i++;
        }
        EndLine(lineStart, chars.Count);
    }

    private void EndLine(int start, int end)
    {
        // Trailing spaces take no room when the line is aligned.
        var visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Codepoint == ' ') visibleEnd--;
        var w = 0f;
        for (var k = start; k < visibleEnd; k++) w += chars[k].Advance;
        lines.Add((start, visibleEnd, w));
    }

    private static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static int Vertical(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };

    /// <summary>The text of each line, for tests and diagnostics.</summary>
    public List<string> LineTexts()
    {
        var list = new List<string>(lines.Count);
        var sb = new StringBuilder();
        foreach (var (start, end, _) in lines)
        {
            sb.Clear();
            for (var i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(chars[i].Codepoint));
            list.Add(sb.ToString());
        }
        return list;
    }
}
