/*
 * Tests the world board of a level against a scripted score service, without driving a run.
 * BoardLab sets up the host, the scripted answer, the score service and the username, then
 * registers and loads a small level, which asks for the board while it loads. A test steps frames
 * until the answer has arrived, ends the run with FinishAt and reads the two text columns or
 * BoardAnswerFields, the flat list behind them. That list holds name, car id and time for each
 * place, and a finish changes it locally without a further request.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Online;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Run;

/// <summary>
/// A level with the clock and its end panel as the time-trial installer builds them, and a score
/// service that answers the board request as scripted.
/// </summary>
public sealed class BoardLab : IDisposable
{
    public const string Level = "BoardLab";
    /// <summary>
    /// Three fields a place, best first: name, car id and time in seconds, so Ann used car 3 and
    /// took 30 s.
    /// </summary>
    public const string FullBoard = "Ann,3,30,Bob,7,40,Cy,2,50";

    /// <summary>
    /// An error wins over a board, and with neither the request gets no scripted answer. A null
    /// username leaves the key absent. The answer comes after the given number of frames, so a test
    /// can look at the board before and after it.
    /// </summary>
    public BoardLab(string? board = FullBoard, int answerAfterFrames = 1, bool online = true, string? username = "Zed", string? error = null)
    {
        Host = new TestHost(online: online);
        Web = new ScriptedWebClient(Host.Runtime);
        if (error is not null) Web.Fail("GetScore.php", error, answerAfterFrames);
        else if (board is not null) Web.Answer("GetScore.php", board, answerAfterFrames);
        Host.Runtime.Services.Set(new ScoreService(Web));
        if (username is not null) Host.Prefs.SetString(PrefKeys.Username, username);
        Host.Runtime.Scenes.Register(Level, Build);
        // Comes last: the level asks for the board during the load, so the service and its answer
        // must be in place by then.
        Host.Load(Level);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    public LevelClock Timer => Host.Get<LevelClock>();
    public WorldBoard Board => Host.Get<WorldBoard>();
    public string Names => Board.Parts.Names.Text;
    public string Times => Board.Parts.Times.Text;

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Demo_Camera", new Vector3(0f, 30f, -10f));
        camera.AddComponent<Camera>();
        // The star times run from two stars to five, 45 down to 25.25; the stars tab shows them
        // the other way round.
        TimeTrialInstaller.Install(TestLevel.Context(scene, TestLevel.Course(Level, new StarTimes(45f, 35f, 30.5f, 25.25f)), camera));
    }

    /// <summary>
    /// Sets the clock by hand and ends the run, so a test gets an exact time without frames
    /// passing.
    /// </summary>
    public void FinishAt(float seconds)
    {
        Timer.RunTime = seconds;
        Timer.Finished();
    }

    public void Dispose() => Host.Dispose();
}

public sealed class BoardTests
{
    private const string Zed = "<color=orange>Zed</color>";
    private static readonly string SceneNames = "---\n---\n---";
    private static readonly string SceneTimes = "-:--.---\n-:--.---\n-:--.---";

    [Fact]
    public void The_board_is_fetched_at_level_start_and_fills_both_columns_when_it_arrives()
    {
        using var lab = new BoardLab(answerAfterFrames: 5);
        Assert.Equal(["GetScore.php?level=BoardLab"], lab.Web.Requests.Select(r => r.Path));
        // The answer is due after 5 frames: after 4 the columns are untouched, after 6 it is in.
        lab.Host.Frames(4);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));

        lab.Host.Frames(2);
        Assert.Equal(["Ann", "3", "30", "Bob", "7", "40", "Cy", "2", "50"], lab.Board.BoardAnswerFields);
        Assert.Equal("Ann\nBob\nCy", lab.Names);
        Assert.Equal("0:30.000\n0:40.000\n0:50.000", lab.Times);
        Assert.Single(lab.Web.Requests);
    }

    [Fact]
    public void Offline_nothing_is_asked_and_the_finish_inserts_nothing()
    {
        using var lab = new BoardLab(online: false);
        lab.Host.Frames(5);
        Assert.Empty(lab.Web.Requests);
        lab.FinishAt(10f);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));
        Assert.Empty(lab.Board.BoardAnswerFields);
    }

    [Fact]
    public void A_transport_error_is_logged_and_the_columns_keep_their_scene_text()
    {
        using var lab = new BoardLab(error: "HTTP/1.1 500 Internal Server Error", answerAfterFrames: 2);
        lab.Host.Frames(3);
        Assert.Contains("There was an error getting the high score: HTTP/1.1 500 Internal Server Error", lab.Host.Log);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));
        lab.FinishAt(10f);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));
    }

    /// <summary>
    /// A run takes the first place whose time it strictly beats. Names and times move down one
    /// place while the car ids keep theirs: at 25, Zed gets the 3 that stood beside Ann, Ann gets 7
    /// and Bob gets 2. A run of 50 equals Cy's time and stays off the board.
    /// </summary>
    [Theory]
    // Faster than place 1: the old places 1 and 2 move down, the old place 3 drops out.
    [InlineData(25f, Zed + ",3,25,Ann,7,30,Bob,2,40")]
    // Equal to place 1 is not faster: place 2.
    [InlineData(30f, "Ann,3,30," + Zed + ",7,30,Bob,2,40")]
    [InlineData(32.456f, "Ann,3,30," + Zed + ",7,32.456,Bob,2,40")]
    // Equal to place 2: place 3.
    [InlineData(40f, "Ann,3,30,Bob,7,40," + Zed + ",2,40")]
    [InlineData(49.99f, "Ann,3,30,Bob,7,40," + Zed + ",2,49.99")]
    [InlineData(50f, "Ann,3,30,Bob,7,40,Cy,2,50")]
    [InlineData(75f, "Ann,3,30,Bob,7,40,Cy,2,50")]
    public void A_finish_slots_into_the_board_with_strict_comparisons_and_the_car_ids_stay(float run, string board)
    {
        using var lab = new BoardLab();
        lab.Host.Frames(2);
        lab.FinishAt(run);
        Assert.Equal(board, string.Join(",", lab.Board.BoardAnswerFields));
    }

    [Fact]
    public void The_inserted_run_shows_at_once_with_the_name_highlighted()
    {
        using var lab = new BoardLab();
        lab.Host.Frames(2);
        lab.FinishAt(35.5f);
        Assert.Equal("Ann\n" + Zed + "\nBob", lab.Names);
        Assert.Equal("0:30.000\n0:35.500\n0:40.000", lab.Times);
        Assert.Equal(["Ann", "Zed", "Bob"], lab.Names.Split('\n').Select(RichText.Strip));
        // Local only: the submission belongs to the record rules.
        Assert.Single(lab.Web.Requests);
    }

    [Fact]
    public void A_run_outside_the_top_three_leaves_the_columns_alone()
    {
        using var lab = new BoardLab();
        lab.Host.Frames(2);
        // A marker text: if the columns were written again, even with the same board, it would be
        // gone.
        lab.Board.Parts.Names.Text = "as left";
        lab.FinishAt(50f);
        Assert.Equal("as left", lab.Names);
    }

    [Fact]
    public void Without_a_username_the_row_shows_an_empty_highlighted_name()
    {
        using var lab = new BoardLab(username: null);
        lab.Host.Frames(2);
        lab.FinishAt(20f);
        Assert.Equal("<color=orange></color>", lab.Board.BoardAnswerFields[0]);
        Assert.Equal("<color=orange></color>\nAnn\nBob", lab.Names);
    }

    /// <summary>
    /// The second finish works on Ann 30, Zed 35, Bob 40. At 28 it takes place 1, Ann and the
    /// earlier Zed move down and Bob drops out; a name already on the board is not looked for or
    /// replaced.
    /// </summary>
    [Fact]
    public void Every_finish_inserts_into_the_board_as_changed_so_the_name_can_show_twice()
    {
        using var lab = new BoardLab();
        lab.Host.Frames(2);
        lab.FinishAt(35f);
        lab.Timer.ResetTimer();
        lab.Host.Frames(3);
        lab.FinishAt(28f);
        Assert.Equal(Zed + ",3,28,Ann,7,30," + Zed + ",2,35", string.Join(",", lab.Board.BoardAnswerFields));
        Assert.Single(lab.Web.Requests);
    }

    /// <summary>
    /// A board is taken whole or not at all. The cases fail on the number of fields (4, 8 and 10),
    /// on markup in a name, on a car id that is no number and on a negative time. The HTML page
    /// splits into exactly nine fields, so counting them would not be enough.
    /// </summary>
    [Theory]
    [InlineData("Ann,3,30,Bob")]
    [InlineData("Ann,3,30,Bob,7,40,Cy,2")]
    // What a proxy or a broken service may answer instead: never names on the board.
    [InlineData("<html><head><title>502 Bad Gateway</title></head>,<body>,<h1>502</h1>,one,two,three,four,five,six</body></html>")]
    [InlineData("Ann,3,30,Bob,7,40,<b>Cy</b>,2,50")]
    [InlineData("Ann,3,30,Bob,seven,40,Cy,2,50")]
    [InlineData("Ann,3,30,Bob,7,40,Cy,2,-50")]
    [InlineData("Ann,3,30,Bob,7,40,Cy,2,50,Dee")]
    public void An_answer_that_is_no_whole_board_changes_nothing(string answer)
    {
        using var lab = new BoardLab(answer);
        lab.Host.Frames(2);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));
        lab.FinishAt(10f);
        lab.Board.ChangeScores(WorldBoard.StarsTab);
        // Coming back from the stars tab finds no board to show, so the star lines stay in the
        // column.
        lab.Board.ChangeScores(WorldBoard.BoardTab);
        Assert.Empty(lab.Board.BoardAnswerFields);
        Assert.Equal("5 Stars:\n4 Stars:\n3 Stars:\n2 Stars:", lab.Names);
    }

    /// <summary>
    /// The run is not kept for later: when the answer comes after 30 frames the board appears as
    /// served, although 10 s would have led it.
    /// </summary>
    [Fact]
    public void A_finish_before_the_board_arrives_inserts_nothing()
    {
        using var lab = new BoardLab(answerAfterFrames: 30);
        lab.FinishAt(10f);
        Assert.Equal((SceneNames, SceneTimes), (lab.Names, lab.Times));
        lab.Host.Frames(31);
        Assert.Equal("Ann\nBob\nCy", lab.Names);
    }

    /// <summary>
    /// Whole groups of three fields are accepted, including none at all, and the missing places
    /// show dashes that any time beats. With Ann and Bob on the board, 42 takes the empty place 3,
    /// while 20 takes place 1 and pushes Bob down into it.
    /// </summary>
    [Theory]
    // A level nobody has finished yet: three empty places, and the first finish takes place 1.
    [InlineData("", 42f, "<color=orange>Zed</color>\n---\n---", "0:42.000\n-:--.---\n-:--.---")]
    [InlineData("Ann,3,30", 42f, "Ann\n<color=orange>Zed</color>\n---", "0:30.000\n0:42.000\n-:--.---")]
    [InlineData("Ann,3,30,Bob,7,40", 42f, "Ann\nBob\n<color=orange>Zed</color>", "0:30.000\n0:40.000\n0:42.000")]
    [InlineData("Ann,3,30,Bob,7,40", 20f, "<color=orange>Zed</color>\nAnn\nBob", "0:20.000\n0:30.000\n0:40.000")]
    public void A_board_of_fewer_than_three_times_shows_empty_places_that_any_run_takes(string answer, float run, string names, string times)
    {
        using var lab = new BoardLab(answer);
        lab.Host.Frames(2);
        var before = answer.Length == 0 ? 0 : answer.Split(',').Length / 3;
        Assert.Equal(3 - before, lab.Names.Split('\n').Count(n => n == WorldBoard.EmptyPlaceName));
        lab.FinishAt(run);
        Assert.Equal((names, times), (lab.Names, lab.Times));
    }

    /// <summary>
    /// Rounding to milliseconds has to carry into the minutes: 59.9996 rounds to 60.000 and shows
    /// as 1:00.000, not 0:60.000. A text that is no number gives the dashes of an empty place.
    /// </summary>
    [Theory]
    [InlineData("32.456", "0:32.456")]
    [InlineData("75.5", "1:15.500")]
    [InlineData("65.25", "1:05.250")]
    [InlineData("59.9996", "1:00.000")]
    [InlineData("120", "2:00.000")]
    [InlineData("29.12346", "0:29.123")]
    [InlineData("", "-:--.---")]
    [InlineData("fast", "-:--.---")]
    public void Board_times_read_as_record_lines_with_the_rounding_carried(string text, string shown) =>
        Assert.Equal(shown, WorldBoard.FormatBoardTime(text));

    [Fact]
    public void The_stars_tab_shows_the_star_times_and_the_board_tab_brings_back_the_board_as_last_changed()
    {
        using var lab = new BoardLab();
        lab.Host.Frames(2);
        lab.FinishAt(35f);
        // Taken after the finish, so it includes the inserted run; the board tab must bring back
        // this and not the board as fetched.
        var board = (lab.Names, lab.Times);
        var worldBoard = lab.Board;
        Assert.Equal((WorldBoard.SelectedTab, WorldBoard.UnselectedTab), (worldBoard.Parts.BoardCaption.Color, worldBoard.Parts.StarsCaption.Color));

        Press(lab, "StarsTab");
        Assert.False(worldBoard.BoardPanel);
        Assert.Equal("5 Stars:\n4 Stars:\n3 Stars:\n2 Stars:", lab.Names);
        Assert.Equal("0:25.250\n0:30.500\n0:35.000\n0:45.000", lab.Times);
        Assert.Equal((WorldBoard.UnselectedTab, WorldBoard.SelectedTab), (worldBoard.Parts.BoardCaption.Color, worldBoard.Parts.StarsCaption.Color));
        Assert.Equal(new Color(156f / 255f, 156f / 255f, 156f / 255f, 1f), WorldBoard.UnselectedTab);

        Press(lab, "LeaderboardTab");
        Assert.True(worldBoard.BoardPanel);
        Assert.Equal(board, (lab.Names, lab.Times));
        Assert.Equal((WorldBoard.SelectedTab, WorldBoard.UnselectedTab), (worldBoard.Parts.BoardCaption.Color, worldBoard.Parts.StarsCaption.Color));
    }

    /// <summary>
    /// The board card is a child of the end panel, so it shows and hides with it. The second that
    /// passes after opening and after closing lets the change finish before alpha and positions are
    /// read.
    /// </summary>
    [Fact]
    public void The_board_sits_beside_the_end_panel_on_screen_and_opens_with_it()
    {
        using var lab = new BoardLab();
        lab.FinishAt(35f);
        lab.Host.Seconds(1f);
        var panel = lab.Host.Object("EndPanel").GetComponent<UiRect>()!;
        var card = lab.Host.Object("WorldRecordBoard").GetComponent<UiRect>()!;
        Assert.Same(panel.Transform, card.Transform.Parent);
        Assert.Equal(1f, card.EffectiveAlpha, 3);
        var (p, c) = (panel.DrawnRect, card.DrawnRect);
        Assert.True(c.X >= p.X + p.Width, "the board is right of the result card");
        Assert.True(p.X > 0 && c.X + c.Width < 1280 && c.Y > 0 && c.Y + c.Height < 720, $"on screen: {p} {c}");
        // Centred together.
        Assert.Equal(1280f - (c.X + c.Width), p.X, 1);
        var names = lab.Board.Parts.Names.GetComponent<UiRect>()!.DrawnRect;
        var times = lab.Board.Parts.Times.GetComponent<UiRect>()!.DrawnRect;
        Assert.True(names.X + names.Width <= times.X + 0.01f, "names left of the times");

        lab.Timer.ClosePanel();
        lab.Host.Seconds(1f);
        Assert.Equal(0f, card.EffectiveAlpha, 3);
    }

    [Theory]
    [InlineData("Grass")]
    [InlineData("Desert3")]
    public void A_level_of_the_game_shows_its_board_on_the_end_panel(string level)
    {
        using var host = new TestHost(online: true);
        var web = new ScriptedWebClient(host.Runtime).Answer("GetScore.php", BoardLab.FullBoard, afterFrames: 2);
        host.Runtime.Services.Set(new ScoreService(web));
        host.Load(level);
        host.Frames(3);
        // Contains, not an exact list, so other requests by a real level do not fail the test.
        Assert.Contains("GetScore.php?level=" + level, web.Requests.Select(r => r.Path));
        var board = host.Get<WorldBoard>();
        Assert.Equal("Ann\nBob\nCy", board.Parts.Names.Text);
        Assert.Equal("EndPanel", host.Object("WorldRecordBoard").Transform.Parent!.GameObject.Name);
        Assert.Same(board.Parts.BoardCaption, host.Object("LeaderboardTabCaption").GetComponent<Label>());
    }

    /// <summary>
    /// Goes through the button itself, press and release, so the wiring from button to tab is
    /// tested along with the switch of columns.
    /// </summary>
    private static void Press(BoardLab lab, string button)
    {
        var b = lab.Host.Button(button);
        b.Press();
        b.Release();
    }
}
