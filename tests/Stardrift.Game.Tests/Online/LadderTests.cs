/*
 * Checks the online ladder from the raw answer to the screen. The first two tests feed text to
 * LadderAnswer and look at the places read, the rival picked and the rank line. The others run a
 * RecordLab with scripted web answers, one racing the rival's downloaded ghost and one finishing a
 * run to see its rank on the result card.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Online;
using Stardrift.Game.Tests.Ghost;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Online;

public sealed class LadderTests
{
    /// <summary>
    /// A constant because it is also used as an attribute argument. Zed, in the middle, has no kept
    /// ghost, which the rival cases rely on.
    /// </summary>
    private const string Page =
        """{"level":"RecordLab","total":9091,"entries":[{"rank":1233,"name":"Ann","time":41.5,"car":3,"ghost":true},""" +
        """{"rank":1234,"name":"Zed","time":42.25,"car":7,"ghost":false},{"rank":1235,"name":"Bob","time":43,"car":2,"ghost":true}]}""";

    /// <summary>
    /// One bad entry refuses the whole answer: a missing ghost field, a rank of 0, markup in the
    /// name or a negative time.
    /// </summary>
    [Theory]
    [InlineData(Page, 3)]
    [InlineData("""{"level":"L","total":0,"entries":[]}""", 0)]
    // No ladder: an old service's board, an error page, broken or partial JSON, markup in a name.
    [InlineData("Ann,3,41.5", -1)]
    [InlineData("<html><body>502 Bad Gateway</body></html>", -1)]
    [InlineData("""{"total":3}""", -1)]
    [InlineData("""{"total":3,"entries":[{"rank":1,"name":"Ann","time":41.5,"car":3}]}""", -1)]
    [InlineData("""{"total":3,"entries":[{"rank":0,"name":"Ann","time":41.5,"car":3,"ghost":true}]}""", -1)]
    [InlineData("""{"total":3,"entries":[{"rank":1,"name":"<color=red>A","time":41.5,"car":3,"ghost":true}]}""", -1)]
    [InlineData("""{"total":3,"entries":[{"rank":1,"name":"Ann","time":-2,"car":3,"ghost":true}]}""", -1)]
    [InlineData("""{"total":3,"entries":[""", -1)]
    [InlineData("", -1)]
    public void Only_a_whole_ladder_answer_is_read(string answer, int places)
    {
        var page = LadderAnswer.TryRead(answer);
        // Separates a valid ladder with no entries, 0, from an answer that could not be read, null
        // and so -1.
        Assert.Equal(places, page?.Places.Count ?? -1);
        if (places == 3) Assert.Equal((9091L, 1234L, 42.25f), (page!.Total, page.Find("Zed")!.Value.Rank, page.Find("Zed")!.Value.Time));
    }

    [Theory]
    [InlineData(1234L, 1233L)] // the kept ghost nearest ahead
    [InlineData(1235L, 1233L)] // Zed's run has no ghost: the next one ahead
    [InlineData(1233L, null)] // nobody ahead with a ghost on the page
    [InlineData(null, 1235L)] // no place yet: the slowest kept ghost listed
    public void The_rival_is_the_kept_ghost_nearest_ahead(long? own, long? rival)
    {
        var page = LadderAnswer.TryRead(Page);
        // With an own rank, the nearest smaller rank that has a ghost wins: 1235 skips 1234 and
        // gets 1233. Without one it is 1235, the last ghost on the page.
        Assert.Equal(rival, LadderAnswer.Rival(own, page, null)?.Rank);
        Assert.Equal("Rank 1,234 of 9,091", LadderAnswer.RankLine(1234, 9091));
    }

    [Fact]
    public void The_rival_choice_races_the_kept_ghost_of_its_place_tagged_with_its_name()
    {
        var ghost = GhostFile.ToBytes(RecordLab.Run(40));
        using var lab = new RecordLab(personalBest: 50f, worldRecord: 30f, thirdPlace: 30f, choice: PrefKeys.RaceChoiceValues.Rival,
            script: web => web.AnswerBytes("v2/ghost/RecordLab/12", ghost),
            before: host =>
            {
                // The rank must match the 12 in the scripted ghost path, or the download finds no
                // answer. The three values are stored before the lab runs, since the title is made
                // from the name and rank.
                host.Prefs.SetInt(PrefKeys.RivalRank, 12);
                host.Prefs.SetString(PrefKeys.RivalName, "Bob");
                host.Prefs.SetInt(PrefKeys.RivalCar, 7);
            });
        lab.Settle();
        Assert.Equal("Bob \u00b7 #12", lab.Replay.Title);
        // The scripted ghost was made with 40 frames, so the count shows that this recording is
        // the one loaded.
        Assert.Equal(40, lab.Replay.Frames?.Count);
        Assert.Equal(GhostReplay.RivalTint, lab.Replay.Tint);
    }

    [Theory]
    [InlineData(true, "Rank 1,234 of 9,091")]
    [InlineData(false, null)] // a service without a ladder: no line at all
    public void The_result_card_shows_the_rank_after_the_finish(bool ladder, string? line)
    {
        using var lab = new RecordLab(personalBest: 50f, worldRecord: 30f, thirdPlace: 30f,
            script: web =>
            {
                // Without this answer the rank request has nothing scripted to meet it, which
                // plays the service that has no ladder.
                if (ladder) web.Answer("v2/board/RecordLab/around", Page);
            });
        lab.Finish(45f);
        lab.Settle(more: 10);
        // Looked up among all objects because it exists in both rows and is merely inactive when
        // there is no rank to show.
        var rank = lab.Host.Scene.AllObjects.Single(o => o.Name == "LadderRank");
        Assert.Equal(line is not null, rank.ActiveSelf);
        if (line is not null) Assert.Equal(line, rank.GetComponent<Label>()!.Text);
        // The rank is read once the finish's time is in.
        var sent = lab.Web.Requests.Select(r => r.Path).ToList();
        // FindIndex gives -1 if the rank was never asked for, and no index is below that, so the
        // request must have been sent in both rows, even where no ladder answers.
        Assert.True(sent.IndexOf("SaveScore.php") < sent.FindIndex(p => p.StartsWith("v2/board/RecordLab/around", StringComparison.Ordinal)));
    }
}
