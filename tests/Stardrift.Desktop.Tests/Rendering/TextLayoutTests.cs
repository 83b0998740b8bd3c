/*
 * Lays out short texts with a made-up font of fixed width, so that every expected position can be
 * worked out by hand. Lay parses the rich text, builds a TextLayout at size 20 and returns it; the
 * tests then read its lines, glyphs and measured size. Glyph positions are measured from the top
 * left corner of the box.
 */
using Stardrift.Desktop.Rendering;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every glyph 10 px wide at size 20, lines 20 px apart.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size / 2f;
        public float LineHeight(float size) => size;
    }

    private static TextLayout Lay(string text, float width, float height = 100f, TextAnchor align = TextAnchor.UpperLeft)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text, Color.White), 20f, new Mono(), width, height, align);
        return layout;
    }

    /// <summary>
    /// At 10 px a glyph, "aaa bbb" is 70 wide and still fits a box of exactly 70. A width of 45
    /// holds four glyphs, so a longer word is cut every four. Empty text still gives one empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 70f, new[] { "aaa bbb", "ccc" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 200f, new[] { "one", "two three" })]
    [InlineData("a  b", 200f, new[] { "a  b" })]
    [InlineData("word longerword", 55f, new[] { "word", "longe", "rword" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_spaces_and_inside_words_too_wide_for_the_box(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lay(text, width).LineTexts());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 40f)]
    [InlineData(TextAnchor.LowerRight, 80f, 80f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    public void Lines_are_aligned_in_the_box_without_their_trailing_spaces(TextAnchor align, float x, float y)
    {
        var layout = Lay("ab   ", 100f, 100f, align);
        // The trailing spaces yield no glyphs and no width: the line measures 20, so centring
        // gives (100 - 20) / 2 = 40 and right alignment gives 80.
        Assert.Equal(2, layout.Glyphs.Count);
        Assert.Equal(x, layout.Glyphs[0].X);
        Assert.Equal(y, layout.Glyphs[0].Y);
        Assert.Equal(20f, layout.Width);
    }

    [Fact]
    public void Colour_runs_keep_their_colour_across_a_wrap()
    {
        // Two glyphs fit in 25, so each word takes a line. Spaces make no glyphs here, which puts
        // the first b at index 2 and the first c at index 4.
        var layout = Lay("<color=red>aa bb</color> cc", 25f);
        Assert.Equal(new[] { "aa", "bb", "cc" }, layout.LineTexts());
        var g = layout.Glyphs;
        Assert.Equal(6, g.Count);
        Assert.Equal(Color.Red, g[2].Color);
        Assert.Equal(20f, g[2].Y);
        Assert.Equal(Color.White, g[4].Color);
        Assert.Equal(40f, g[4].Y);
        Assert.Equal(0f, g[4].X);
    }

    [Fact]
    public void Two_centred_lines_sit_in_the_middle_of_the_box()
    {
        var layout = Lay("ab\nabcd", 100f, 100f, TextAnchor.MiddleCenter);
        // Two lines are 40 high, so the block starts at (100 - 40) / 2 = 30. Each line is centred
        // by its own width: 20 wide starts at 40, 40 wide at 30.
        Assert.Equal(30f, layout.Glyphs[0].Y);
        Assert.Equal(40f, layout.Glyphs[0].X);
        Assert.Equal(50f, layout.Glyphs[2].Y);
        Assert.Equal(30f, layout.Glyphs[2].X);
        Assert.Equal(40f, layout.Height);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        // The middle character takes two UTF-16 chars but advances once, so b stands at 20, not
        // 30.
        var layout = Lay("a\U0001F600b", 200f);
        Assert.Equal(new[] { 'a', 0x1F600, 'b' }, layout.Glyphs.Select(g => g.Codepoint).ToArray());
        Assert.Equal(20f, layout.Glyphs[2].X);
    }
}
