/*
 * Tests how split times are measured, shown and kept, from a scripted car on a lab course up to an
 * autopilot driving a real level. Most tests build a SplitLab with a pace and stored bests, take
 * over the car, record a set number of frames, then read the pop-up or the result card. Pace fixes
 * the frame at which a split is passed, so the expected gaps are exact. A finish is made by
 * setting the clock's run time and then calling Finished, in that order. The remaining tests cover
 * the stored text form of splits and the split positions of the courses themselves.
 */
using System.Numerics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Ghost;
using Stardrift.Game.Ghost.Demos;
using Stardrift.Game.Run;
using Stardrift.Game.Splits;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Splits;

public sealed class SplitTimesTests
{
    // The own best of the lab: 0.5 a frame, so it passes the splits at frames 81, 161 and 241.
    private static GhostFrame[] Best => SplitLab.Run(420, 0.5f);
    /// <summary>
    /// The splits of Best in seconds, in the form the preferences hold. The 80 frames between two
    /// splits are 1.60 s, so a recorded frame lasts 0.02 s.
    /// </summary>
    private const string BestSplitsText = "1.66 3.26 4.86";

    /// <summary>Every gap line the pop-up showed, split by split: "+0.40 vs Personal best", "|" between splits.</summary>
    private static string GapsShown(SplitLab lab, int frames)
    {
        var shown = new List<string>();
        var lastSplit = "";
        // The frame target is counted from the take-over, so frames already recorded do not
        // shorten the run.
        lab.TakeOver();
        var until = lab.Recorder.Frames.Count + frames;
        // The condition is polled before each rendered frame and collects the pop-up's texts as a
        // side effect. Rendered frames last 1/60 s and recorded ones 0.02 s, so 320 recorded
        // frames need about 384 rendered ones, well inside the limit of 740.
        lab.Host.RunUntil(() =>
        {
            var popup = lab.Popup;
            // The pop-up stays up over many frames, so a split is noted only when its caption
            // differs from the last one noted.
            if (popup.IsShown && popup.Caption!.Text != lastSplit)
            {
                lastSplit = popup.Caption.Text;
                // The query is lazy: the colour check inside it runs only when string.Join reads
                // the lines below.
                var lines = popup.Lines.Where(l => l.Row.GameObject.ActiveSelf).Select(l =>
                {
                    // Behind in red, ahead in green, level in white.
                    Assert.Equal(SplitPopup.ColorOf(l.Gap.Text), l.Gap.Color);
                    return l.Gap.Text + " " + l.Against.Text;
                });
                shown.Add(lastSplit + ": " + string.Join(", ", lines));
            }
            return lab.Recorder.Frames.Count >= until;
        }, frames * 2 + 100);
        return string.Join(" | ", shown);
    }

    [Theory]
    // Racing the own best's ghost: the same pace is level at every split, others gain or lose steadily.
    [InlineData("personal", 0.5f, "SPLIT 1/3: 0.00 vs Personal best | SPLIT 2/3: 0.00 vs Personal best | SPLIT 3/3: 0.00 vs Personal best")]
    [InlineData("personal", 0.4f, "SPLIT 1/3: +0.40 vs Personal best | SPLIT 2/3: +0.80 vs Personal best | SPLIT 3/3: +1.20 vs Personal best")]
    [InlineData("personal", 0.625f, "SPLIT 1/3: -0.32 vs Personal best | SPLIT 2/3: -0.64 vs Personal best | SPLIT 3/3: -0.96 vs Personal best")]
    [InlineData("personal", 0.55f, "SPLIT 1/3: -0.14 vs Personal best | SPLIT 2/3: -0.30 vs Personal best | SPLIT 3/3: -0.44 vs Personal best")]
    // Racing no ghost: the personal best's stored splits, with no ghost file needed.
    [InlineData("none", 0.4f, "SPLIT 1/3: +0.40 vs Personal best | SPLIT 2/3: +0.80 vs Personal best | SPLIT 3/3: +1.20 vs Personal best")]
    public void Passing_a_split_shows_the_gap_to_the_raced_ghost(string choice, float speed, string expected)
    {
        // With "none" the lab gets no ghost, so the gaps can come only from the stored text. At
        // 0.4 a frame the first split takes 2.06 s, and 2.06 - 1.66 gives +0.40.
        var file = choice == "personal" ? Best : null;
        using var lab = new SplitLab(choice, speed, personalBest: file, personalBestTime: 9f, storedSplits: choice == "none" ? BestSplitsText : null);
        Assert.Equal(expected, GapsShown(lab, 320));
    }

    [Theory]
    // The record's ghost runs 0.8 a frame: splits at its frames 51, 101 and 151.
    [InlineData(400, "SPLIT 1/3: 0.00 vs Personal best, +0.60 vs Ann | SPLIT 2/3: 0.00 vs Personal best, +1.20 vs Ann | SPLIT 3/3: 0.00 vs Personal best, +1.80 vs Ann")]
    // A record ghost that ends before the last split has no gap there; the own best still has.
    [InlineData(130, "SPLIT 1/3: 0.00 vs Personal best, +0.60 vs Ann | SPLIT 2/3: 0.00 vs Personal best, +1.20 vs Ann | SPLIT 3/3: 0.00 vs Personal best")]
    public void Racing_both_ghosts_shows_the_gap_to_each(int recordFrames, string expected)
    {
        // The record passes the first split at its frame 51, which is 1.06 s, so 1.66 - 1.06 gives
        // +0.60. With 130 frames it ends before frame 151, where its third split would be.
        using var lab = new SplitLab("both", 0.5f, personalBest: Best, personalBestTime: 9f, worldRecord: SplitLab.Run(recordFrames, 0.8f, x: 3f));
        Assert.Equal(expected, GapsShown(lab, 320));
    }

    [Fact]
    public void A_split_without_a_best_or_a_ghost_shows_its_time_alone_and_the_gap_goes_after_a_moment()
    {
        using var lab = new SplitLab("none", 0.5f);
        // Stopping just past the first split keeps the second from showing the pop-up again during
        // the wait below.
        lab.StopAt = 41f;
        // 82 recorded frames end at index 81, the frame that passes the first split.
        lab.TakeOver().RecordUntil(82);
        var popup = lab.Popup;
        Assert.True(popup.IsShown);
        Assert.Equal("SPLIT 1/3", popup.Caption!.Text);
        Assert.Equal(TimeFormat.Clock(SplitLine.TimeOfFrame(81)), popup.TimeText!.Text);
        Assert.All(popup.Lines, l => Assert.False(l.Row.GameObject.ActiveSelf));
        // Waits a little longer than the hold time, so rounding to whole frames cannot leave the
        // pop-up showing.
        lab.Host.Seconds(SplitPopup.HoldSeconds + 0.1f);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void A_reset_starts_the_splits_again()
    {
        using var lab = new SplitLab("none", 0.5f, storedSplits: BestSplitsText, personalBestTime: 9f);
        // Frame 170 lies between the second split at 161 and the third at 241, so the last entry
        // is still null.
        lab.TakeOver().RecordUntil(170);
        Assert.Equal([1.66f, 3.26f, null], lab.Splits.Current);
        lab.Restart();
        Assert.Equal([null, null, null], lab.Splits.Current);
        Assert.False(lab.Popup.IsShown);
        // A slower pace after the reset proves that the new time is measured: the split now falls
        // at frame 101, and the stored best still gives +0.40.
        lab.Speed = 0.4f;
        lab.RecordUntil(102);
        Assert.Equal("SPLIT 1/3", lab.Popup.Caption!.Text);
        Assert.Equal("+0.40", lab.Popup.Lines[0].Gap.Text);
    }

    [Fact]
    public void The_result_card_lists_the_splits_against_the_best_and_a_new_best_keeps_its_splits()
    {
        // The best run: 0.5 a frame, finished in 8.5 s; its splits were kept beside it.
        using var lab = new SplitLab("none", 0.4f, personalBestTime: 8.5f, storedSplits: BestSplitsText);
        lab.TakeOver().RecordUntil(420);
        // The run time is set by hand and does not depend on the frames recorded. The finish row
        // compares it with the best time: 8.75 - 8.5 gives +0.25.
        lab.Clock.RunTime = 8.75f;
        lab.Clock.Finished();
        var card = lab.Table;
        // Beside the result card, opening with it.
        Assert.Equal("EndPanel", card.Transform.Parent!.GameObject.Name);
        Assert.True(card.GameObject.GetComponentInParent<UiPanel>()!.IsOpen);
        Assert.Equal("SPLITS  vs BEST", card.Caption!.Text);
        Assert.Equal(
            ["SPLIT 1 0:02.06 +0.40", "SPLIT 2 0:04.06 +0.80", "SPLIT 3 0:06.06 +1.20", "FINISH 0:08.75 +0.25"],
            card.Lines.Select(l => $"{l.Name.Text} {l.Time.Text} {l.Gap.Text}"));
        Assert.Equal(SplitPopup.Behind, card.Lines[0].Gap.Color);
        // Slower than the best: nothing is kept.
        Assert.Equal(BestSplitsText, lab.Host.Prefs.GetString(PrefKeys.BestSplits(SplitLab.Level)));

        // A faster run is the new best: its splits are kept with it, and the next card is measured by them.
        lab.Speed = 0.625f;
        // At 0.625 a frame the splits fall at frames 65, 129 and 193, so 330 frames pass all
        // three.
        lab.Restart().RecordUntil(330);
        lab.Clock.RunTime = 6.5f;
        lab.Clock.Finished();
        // The gaps are still against the old best, 1.34 - 1.66 for the first and 6.5 - 8.5 for the
        // finish, although this same finish stores the new one. Saving before comparing would turn
        // them all into 0.00.
        Assert.Equal(["-0.32", "-0.64", "-0.96", "-2.00"], card.Lines.Select(l => l.Gap.Text));
        Assert.Equal(SplitPopup.Ahead, card.Lines[0].Gap.Color);
        Assert.Equal(6.5f, lab.Host.Prefs.GetFloat(PrefKeys.Highscore(SplitLab.Level)));
        Assert.Equal("1.34 2.62 3.9", lab.Host.Prefs.GetString(PrefKeys.BestSplits(SplitLab.Level)));
        Assert.Equal([1.34f, 2.62f, 3.9f], lab.Splits.Best);

        // The same pace and run time again: zeros here show that the new best has replaced the old
        // one for comparison too.
        lab.Restart().RecordUntil(330);
        lab.Clock.RunTime = 6.5f;
        lab.Clock.Finished();
        Assert.Equal(["0.00", "0.00", "0.00", "0.00"], card.Lines.Select(l => l.Gap.Text));
        Assert.Equal(SplitPopup.Level, card.Lines[3].Gap.Color);
    }

    [Fact]
    public void The_first_finish_has_no_best_to_measure_against()
    {
        using var lab = new SplitLab("none", 0.5f);
        lab.TakeOver().RecordUntil(420);
        lab.Clock.RunTime = 8.5f;
        lab.Clock.Finished();
        Assert.Equal("SPLITS  (no best yet)", lab.Table.Caption!.Text);
        Assert.Equal(
            ["SPLIT 1 0:01.66 \u2014", "SPLIT 2 0:03.26 \u2014", "SPLIT 3 0:04.86 \u2014", "FINISH 0:08.50 \u2014"],
            lab.Table.Lines.Select(l => $"{l.Name.Text} {l.Time.Text} {l.Gap.Text}"));
        // With no best to beat, the first finish stores its splits at once.
        Assert.Equal(BestSplitsText, lab.Host.Prefs.GetString(PrefKeys.BestSplits(SplitLab.Level)));
    }

    [Theory]
    [InlineData("1.66 3.26 4.86", 3, new[] { 1.66f, 3.26f, 4.86f })]
    [InlineData("1.66 - 4.86", 3, new[] { 1.66f, -1f, 4.86f })]
    public void Kept_splits_read_back_as_written(string text, int count, float[] times)
    {
        // An attribute argument cannot hold nulls in a float array, so a negative number marks a
        // missing split, written "-" in the text.
        var expected = times.Select(t => t < 0 ? (float?)null : t).ToArray();
        Assert.Equal(expected, BestSplits.Parse(text, count));
        Assert.Equal(text, BestSplits.Format(expected));
    }

    /// <summary>
    /// One bad entry or a wrong count rejects the whole text. "NaN" and "-2" can be read as
    /// numbers, yet they are refused as times.
    /// </summary>
    [Theory]
    [InlineData("1.66 3.26", 3)] // kept for a course with other splits
    [InlineData("1.66 3.26 4.86 6.5", 3)]
    [InlineData("1.66 x 4.86", 3)]
    [InlineData("1.66 NaN 4.86", 3)]
    [InlineData("1.66 -2 4.86", 3)]
    [InlineData("", 3)]
    [InlineData("", 0)]
    public void Kept_splits_that_do_not_fit_the_course_are_not_used(string text, int count) =>
        Assert.Null(BestSplits.Parse(text, count));

    [Fact]
    public void Every_course_has_splits_along_its_line_and_its_demonstration_passes_each_in_turn()
    {
        foreach (var level in LevelTable.Names)
        {
            var course = CourseLibrary.Get(level);
            Assert.InRange(course.Splits.Count, 3, 5);
            // Zipping the list with itself shifted by one pairs neighbours. Each must lie more
            // than 40 beyond the one before, which also proves ascending order.
            Assert.True(course.Splits.Zip(course.Splits.Skip(1)).All(p => p.First + 40f < p.Second), $"{level}: splits too close");
            Assert.InRange(course.Splits[0], 40f, course.Length);
            Assert.InRange(course.Splits[^1], 0f, course.Length - 40f);
            var demo = GhostFile.Read(DemoResources.Load("Demos/" + level + "Demo")!);
            var times = SplitLine.Of(course).TimesOf(demo);
            // A split the demonstration never reached would have a null time. This comes before
            // the order check, where a comparison with null is simply false.
            Assert.All(times, t => Assert.NotNull(t));
            Assert.True(times.Zip(times.Skip(1)).All(p => p.First < p.Second), $"{level}: {string.Join(' ', times)}");
            Assert.InRange(times[^1]!.Value, 0f, demo.Length * 0.02f);
        }
    }

    [Fact]
    public void In_a_shipped_level_the_splits_read_the_run_clock_and_a_second_run_is_measured_against_the_first()
    {
        const string level = "Lava2";
        using var host = new TestHost(firstScene: level);
        // Attached once, before the first load, and it drives the second run too. The lookup
        // returns null for scenes that are not levels.
        new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null).Attach();
        host.Load(level);
        var clock = host.Get<LevelClock>();
        var splits = host.Get<SplitTimes>();
        var passed = new List<(float Split, float Clock)>();
        var seen = 0;
        host.RunUntil(() =>
        {
            // Pairs each new split with the clock in the same frame. The loop catches up if
            // several arrive at once, and relies on Current filling from the front.
            for (; seen < splits.Current.Count(t => t is not null); seen++) passed.Add((splits.Current[seen]!.Value, clock.Elapsed));
            return clock.IsFinished;
        }, maxFrames: 60 * 150);
        // Each split's time is what the clock showed as the car passed it, to the frame.
        Assert.Equal(CourseLibrary.Get(level).Splits.Count, passed.Count);
        // The clock may be up to two recorded frames of 0.02 s ahead of the split, or one behind.
        Assert.All(passed, p => Assert.InRange(p.Split - p.Clock, -0.04f, 0.02f));
        var recorder = host.Get<GhostRecorder>();
        Assert.InRange(SplitLine.TimeOfFrame(recorder.Frames.Count - 1) - clock.RunTime, -0.04f, 0.04f);
        var table = splits.Table!;
        Assert.Equal(["SPLIT 1", "SPLIT 2", "SPLIT 3", SplitTable.FinishName], table.Lines.Select(l => l.Name.Text));
        Assert.All(table.Lines, l => Assert.Equal(SplitTable.NoGap, l.Gap.Text));
        Assert.Equal(BestSplits.Format(splits.Current), host.Prefs.GetString(PrefKeys.BestSplits(level)));

        // The same driver again, racing its first run: level with it within a few steps at every split.
        host.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
        host.Load(level);
        // Loading builds a new scene, so the clock and the split times are fetched again; the
        // earlier variables belong to the first run.
        clock = host.Get<LevelClock>();
        host.RunUntil(() => clock.IsFinished, maxFrames: 60 * 150);
        // Reading Value throws on a row without a gap, so this also checks that every shown row,
        // the finish included, had something to compare with.
        var gaps = host.Get<SplitTimes>().Table!.Shown.Select(r => r.Gap!.Value).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, -0.1f, 0.1f));
    }
}
