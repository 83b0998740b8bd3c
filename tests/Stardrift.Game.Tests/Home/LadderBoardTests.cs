/*
 * Checks the rank on the level panel, the rival choice and the scrolling LadderBoard against
 * scripted answers. Page builds ladder JSON whose names, times and ghost flags follow from the
 * rank, so expected values can be worked out from the place number. One test drives onto Grass
 * with a full ladder and goes through each input in turn, each check building on the row the last
 * one left; the other gives an error page and expects the ladder parts to stay hidden.
 */
using System.Globalization;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Home;

namespace Stardrift.Game.Tests.Home;

public sealed class LadderBoardTests
{
    /// <summary>A ladder answer of <paramref name="places"/> from <paramref name="first"/> on; Kate at 140, ghosts every tenth place.</summary>
    private static string Page(long total, int first, int places)
    {
        // Formatted invariantly, since a decimal comma would break the JSON. Doubled braces come
        // out as single ones: rank 130 gives name P130, time 53 and ghost true.
        var entries = Enumerable.Range(first, places).Select(r => string.Format(CultureInfo.InvariantCulture,
            """{{"rank":{0},"name":"{1}","time":{2},"car":1,"ghost":{3}}}""", r, r == 140 ? "Kate" : "P" + r, 40 + r * 0.1, r % 10 == 0 ? "true" : "false"));
        return $$"""{"level":"Grass","total":{{total}},"entries":[{{string.Join(",", entries)}}]}""";
    }

    [Fact]
    public void The_panel_shows_the_rank_and_the_board_scrolls_by_keys_wheel_and_pad_with_the_game_paused()
    {
        using var lab = new HomeLab(p => p.SetString(PrefKeys.Username, "Kate"), online: true, web: w => w
            .Answer("GetScore.php", "P1,1,40.1")
            .Answer("v2/board/Grass?", Page(500, 1, 100))
            .Answer("v2/board/Grass/around", Page(500, 90, 101)));
        lab.DriveOnto(lab.Platform("Grass").GameObject).Host.Frames(5);

        var panel = lab.Panel;
        Assert.True(panel.Parts.Rank.GameObject.ActiveSelf);
        Assert.Equal("Rank 140 of 500", panel.Parts.Rank.Text);
        // The rival: the kept ghost nearest ahead.
        Assert.Equal(130, lab.Prefs.GetInt(PrefKeys.RivalRank));
        Assert.Equal("P130", lab.Prefs.GetString(PrefKeys.RivalName));
        Assert.True(panel.Parts.RaceChoice.RivalIcon!.GameObject.ActiveSelf);
        // Four icons, 74 apart and centred on 0; with three the row moves to -74, 0 and 74, as the
        // other test checks.
        Assert.Equal([-111f, -37f, 37f, 111f], panel.Parts.RaceChoice.IconRects.Select(r => r.AnchoredPosition.X));

        lab.Host.Click(Stardrift.Game.Scenes.HomeScene.BoardButtonName);
        var board = lab.Host.Get<LadderBoard>();
        Assert.True(board.IsShown);
        Assert.True(lab.Host.Runtime.Paused);
        // Top 100, the gap, and 101..190 around the player: opened on the player's row.
        Assert.Equal(100 + 1 + 90, board.LineCount);
        // The steps below are measured from here, so they do not depend on where exactly the board
        // opens.
        var first = board.FirstShown;
        Assert.Contains(board.Rows, r => r.Text.Contains("Kate", StringComparison.Ordinal));

        var input = lab.Host.Runtime.Input;
        void Key(Key key)
        {
            input.PressKey(key);
            lab.Host.Frames(1);
            input.ReleaseKey(key);
            lab.Host.Frames(1);
        }
        Key(Engine.InputSystem.Key.Down);
        Assert.Equal(first + 1, board.FirstShown);
        input.AddScroll(1f);
        lab.Host.Frames(1);
        // One notch up goes back three rows: from first + 1 to first - 2.
        Assert.Equal(first - 2, board.FirstShown);
        input.SetGamepad(new GamepadState(0, 0, 0, 0, PadButtons.DPadDown));
        lab.Host.Frames(1);
        input.SetGamepad(GamepadState.None);
        lab.Host.Frames(1);
        Assert.Equal(first - 1, board.FirstShown);
        Key(Engine.InputSystem.Key.Right);
        Assert.Equal(first - 1 + LadderBoard.VisibleRows, board.FirstShown);
        // Far more pages than 191 lines can fill, so the board must stop with its last row at the
        // bottom and not run past the end.
        for (var i = 0; i < 30; i++) Key(Engine.InputSystem.Key.Right);
        Assert.Equal(board.LineCount - LadderBoard.VisibleRows, board.FirstShown);

        Key(Engine.InputSystem.Key.Escape);
        Assert.False(board.IsShown);
        // Closing has to lift the pause too, or the home world would stand still behind the closed
        // board.
        Assert.False(lab.Host.Runtime.Paused);
    }

    [Fact]
    public void A_service_without_a_ladder_shows_no_rank_no_board_and_no_rival()
    {
        // The ladder requests are answered with a page that is no JSON, while the old score
        // request still works.
        using var lab = new HomeLab(p => p.SetString(PrefKeys.Username, "Kate"), online: true, web: w => w
            .Answer("GetScore.php", "P1,1,40.1")
            .Answer("v2/", "<html>404 Not Found</html>"));
        lab.DriveOnto(lab.Platform("Grass").GameObject).Host.Frames(5);
        Assert.False(lab.Panel.Parts.Rank.GameObject.ActiveSelf);
        Assert.False(lab.Panel.Parts.BoardButton.GameObject.ActiveSelf);
        Assert.False(lab.Panel.Parts.RaceChoice.RivalIcon!.GameObject.ActiveSelf);
        // The three icons left stay centred under their caption.
        Assert.Equal([-74f, 0f, 74f], lab.Panel.Parts.RaceChoice.IconRects.Take(3).Select(r => r.AnchoredPosition.X));
        Assert.False(lab.Prefs.HasKey(PrefKeys.RivalRank));
        // The world record line is final as before.
        Assert.True(lab.Platform("Grass").RecordLineFinal);
    }
}
