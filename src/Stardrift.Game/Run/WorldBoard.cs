using System.Collections;
using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Run;

/// <summary>The board card's labels that the board fills and colours.</summary>
public sealed record WorldBoardParts(Label Names, Label Times, Label BoardCaption, Label StarsCaption);

/// <summary>
/// The level's world-record board on the result card's "WorldRecordBoard": the three best online times,
/// fetched when the level starts, with the player's run slotted in at the finish; and a second tab with
/// the star times.
/// </summary>
public sealed class WorldBoard : GameBehaviour
{
    /// <summary>The card's object name, by which the board is found.</summary>
    public const string ObjectName = "WorldRecordBoard";
    /// <summary>Argument of the board tab's button; the stars tab passes anything else.</summary>
    public const string BoardTab = "lb";
    public const string StarsTab = "stars";
    public const int BoardFields = 9;
    /// <summary>An unfilled place of a board that holds fewer than three times.</summary>
    public const string EmptyPlaceName = "---";
    public const string NoTimeText = "-:--.---";

    public static readonly Color SelectedTab = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color UnselectedTab = Color.FromBytes(156, 156, 156, 255);

    public required WorldBoardParts Parts { get; init; }
    public List<string> BoardAnswerFields { get; set; } = [];
    public bool BoardPanel { get; set; } = true;
    /// <summary>The times the stars tab shows: the clock's, set as its run starts.</summary>
    public StarTimes StarTimes { get; set; }

    private bool BoardComplete => BoardAnswerFields.Count >= BoardFields;

    /// <summary>Fetches the level's board; the clock runs it from its start when the device reports a network.</summary>
    public IEnumerator DownloadWorldRecord()
    {
        var service = Runtime.Services.TryGet<ScoreService>();
        if (service is null)
        {
            Log.Write("There was an error getting the high score: no score service");
            yield break;
        }
        var request = service.LevelBoard(Scene.Name);
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error is not null)
        {
            Log.Write("There was an error getting the high score: " + request.Error);
            yield break;
        }
        BoardAnswerFields = ReadBoard(request.Text);
        SetScorePanel();
    }

    /// <summary>
    /// The board's fields, read as the home world reads them (<see cref="BoardAnswer.TryBoard"/>). A
    /// level with fewer than three times answers with whole places only (none, one or two); the
    /// missing places are filled with empty ones (no name, no time) so the board shows and takes the
    /// first runs. An answer that is no board gives no fields, so the columns stay as they are.
    /// </summary>
    public static List<string> ReadBoard(string answer)
    {
        if (BoardAnswer.TryBoard(answer) is not { } fields) return [];
        if (fields.Count < BoardFields) fields.AddRange(EmptyPlaces(fields.Count / 3));
        return fields;
    }

    private static List<string> EmptyPlaces(int filled)
    {
        var list = new List<string>();
        for (var place = filled; place < 3; place++) list.AddRange([EmptyPlaceName, "", ""]);
        return list;
    }

    /// <summary>Both columns from the board; a board of fewer than nine fields changes nothing.</summary>
    public void SetScorePanel()
    {
        if (!BoardComplete) return;
        Parts.Names.Text = BoardAnswerFields[0] + "\n" + BoardAnswerFields[3] + "\n" + BoardAnswerFields[6];
        Parts.Times.Text = FormatBoardTime(BoardAnswerFields[2]) + "\n" + FormatBoardTime(BoardAnswerFields[5]) + "\n" + FormatBoardTime(BoardAnswerFields[8]);
    }

    /// <summary>Slots the finished run into the board at once, name highlighted; nothing is sent from here.</summary>
    public void InsertNewHighscore(float runTime)
    {
        if (!BoardComplete) return;
        var t = runTime;
        var name = "<color=orange>" + Progress.Username.Value + "</color>";
        var time = ScoreService.GeneralText(t);
        var f = BoardAnswerFields;
        if (t < PlaceTime(f[2]))
        {
            f[8] = f[5];
            f[5] = f[2];
            f[2] = time;
            f[6] = f[3];
            f[3] = f[0];
            f[0] = name;
        }
        else if (t < PlaceTime(f[5]))
        {
            f[8] = f[5];
            f[5] = time;
            f[6] = f[3];
            f[3] = name;
        }
        else if (t < PlaceTime(f[8]))
        {
            f[8] = time;
            f[6] = name;
        }
        else
        {
            return;
        }
        SetScorePanel();
    }

    /// <summary>Bound to the two tab buttons: "lb" shows the board, anything else the star times.</summary>
    public void ChangeScores(string buttonPressed)
    {
        BoardPanel = buttonPressed == BoardTab;
        Parts.BoardCaption.Color = BoardPanel ? SelectedTab : UnselectedTab;
        Parts.StarsCaption.Color = BoardPanel ? UnselectedTab : SelectedTab;
        if (BoardPanel)
        {
            SetScorePanel();
            return;
        }
        Parts.Names.Text = "5 Stars:\n4 Stars:\n3 Stars:\n2 Stars:";
        Parts.Times.Text = TimeFormat.Record(StarTimes.Five) + "\n" + TimeFormat.Record(StarTimes.Four) + "\n" + TimeFormat.Record(StarTimes.Three) + "\n" + TimeFormat.Record(StarTimes.Two);
    }

    /// <summary>A board time as a record line (<see cref="TimeFormat.Record"/>): "65.25" is "1:05.250".</summary>
    public static string FormatBoardTime(string theScore) => TryTime(theScore, out var v) ? TimeFormat.Record(v) : NoTimeText;

    /// <summary>An empty place, or a time that does not read, holds no time: any run beats it.</summary>
    private static float PlaceTime(string field) => TryTime(field, out var v) ? v : float.PositiveInfinity;

    private static bool TryTime(string text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Puts the board card beside <paramref name="endPanel"/> as its child, so it opens and closes with
    /// it, with its board on the card. The two are centred on the screen together.
    /// </summary>
    public static WorldBoard AddTo(GameObject endPanel)
    {
        const float gap = 16f, width = 340f, height = 230f;
        if (endPanel.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition -= new Vector2((gap + width) * 0.5f, 0f);
        ResultRow.Widen(endPanel, gap + width);

        var card = endPanel.Element(ObjectName, UiBuilder.MiddleRight, new Vector2(gap, 0f), new Vector2(width, height), UiBuilder.MiddleLeft);
        card.WithImage(Sprites.Rounded, new Color(0.07f, 0.09f, 0.15f, 0.94f));
        card.Element("BoardAccent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(width, 8f)).WithImage(Sprites.Rounded, new Color(1f, 0.8f, 0.18f), raycast: false);

        var boardTab = Tab(card, "LeaderboardTab", "WORLD TOP 3", UiBuilder.TopLeft, new Vector2(12f, 20f), SelectedTab, out var boardCaption);
        var starsTab = Tab(card, "StarsTab", "STAR TIMES", UiBuilder.TopRight, new Vector2(-12f, 20f), UnselectedTab, out var starsCaption);
        card.Element("TabLine", UiBuilder.TopCenter, new Vector2(0f, 72f), new Vector2(width - 24f, 2f)).WithImage(Sprites.Box, new Color(1f, 1f, 1f, 0.15f), raycast: false);

        // Names flush left and times flush right, side by side: the rows line up without a fixed-width font.
        var rows = card.Element("Rows", UiBuilder.TopCenter, new Vector2(0f, 90f), new Vector2(width - 40f, 120f));
        var names = rows.Element("ScoreNames", UiBuilder.TopLeft, Vector2.Zero, new Vector2(width - 40f - 120f, 120f))
            .WithLabel(EmptyPlaceName + "\n" + EmptyPlaceName + "\n" + EmptyPlaceName, 24f, TextAnchor.UpperLeft, Color.White);
        var times = rows.Element("ScoreScores", UiBuilder.TopRight, Vector2.Zero, new Vector2(120f, 120f))
            .WithLabel(NoTimeText + "\n" + NoTimeText + "\n" + NoTimeText, 24f, TextAnchor.UpperRight, Color.White, bold: true);

        var board = card.AddComponent(new WorldBoard { Parts = new WorldBoardParts(names, times, boardCaption, starsCaption) });
        boardTab.OnClick.AddListener(() => board.ChangeScores(BoardTab));
        starsTab.OnClick.AddListener(() => board.ChangeScores(StarsTab));
        return board;
    }

    private static Button Tab(GameObject card, string name, string caption, Vector2 anchor, Vector2 offset, Color color, out Label label)
    {
        var go = card.Element(name, anchor, offset, new Vector2(142f, 44f));
        var button = go.WithButton(Sprites.Rounded, new Color(1f, 1f, 1f, 0.06f));
        label = go.Fill(name + "Caption").WithLabel(caption, 19f, TextAnchor.MiddleCenter, color, bold: true);
        return button;
    }
}
