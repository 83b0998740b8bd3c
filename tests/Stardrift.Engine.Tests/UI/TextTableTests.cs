/*
 * Checks TextTable, which turns lines of text, with a tab before the translation, into a lookup
 * for one language. Parse builds the table, Show gives what to display for a text, and Covers
 * tells whether an entry matched it. Entries with placeholders match texts already filled in, so
 * "Retry in 3 s" finds "Retry in {0} s" and its 3 is carried into "Noch {0} s".
 */
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Tests.UI;

public sealed class TextTableTests
{
    /// <summary>
    /// In a raw string \n stays a backslash and a letter, so it is the parser that has to turn it
    /// into a line break.
    /// </summary>
    private const string German = """
        # a comment line, and an empty one

        Quit game	Spiel beenden
        Two\nlines	Zwei\nZeilen
        Retry in {0} s	Noch {0} s
        {0} of {1} stars	{1} Sterne, davon {0}
        Back slash \\ stays	Schräger \\ bleibt
        """;

    [Theory]
    [InlineData("Quit game", "Spiel beenden")]
    [InlineData("Two\nlines", "Zwei\nZeilen")]
    [InlineData("Retry in 3 s", "Noch 3 s")]
    [InlineData("Retry in 2.5 s", "Noch 2.5 s")]
    [InlineData("12 of 55 stars", "55 Sterne, davon 12")]
    [InlineData("Back slash \\ stays", "Schräger \\ bleibt")]
    [InlineData("Not in the table", "Not in the table")]
    [InlineData("Quit game now", "Quit game now")]
    [InlineData("Retry in  s", "Retry in  s")]
    [InlineData("", "")]
    public void A_text_is_shown_as_its_language_has_it_or_as_written(string text, string shown)
    {
        var table = TextTable.Parse("de", German);

        Assert.Equal(shown, table.Show(text));
        // This holds because no German entry equals its source text, and an uncovered text comes
        // back unchanged.
        Assert.Equal(shown != text, table.Covers(text));
    }

    [Fact]
    public void The_english_table_lists_the_texts_and_shows_them_unchanged()
    {
        // Without a tab a text stands for itself: Show changes nothing, yet Covers is true.
        var table = TextTable.Parse("en", "Quit game\nRetry in {0} s\n");

        Assert.Equal(["Quit game", "Retry in {0} s"], table.Texts);
        Assert.Equal("Retry in 3 s", table.Show("Retry in 3 s"));
        Assert.True(table.Covers("Retry in 3 s"));
        Assert.False(table.Covers("Quit"));
    }

    [Theory]
    [InlineData("Quit game\tA\nQuit game\tB", "line 2: \"Quit game\" is in the table twice")]
    [InlineData("Retry in {0} s\tA\nRetry in {0} s\tB", "line 2: \"Retry in {0} s\" is in the table twice")]
    [InlineData("Quit game\tEnde {1}", "line 1: {1} is not in the game's text")]
    [InlineData("ok\n \tleer", "line 2: an entry needs the game's text")]
    public void A_malformed_table_names_its_line(string table, string message)
    {
        var e = Assert.Throws<FormatException>(() => TextTable.Parse("de", table));
        Assert.Equal("texts/de " + message, e.Message);
    }
}
