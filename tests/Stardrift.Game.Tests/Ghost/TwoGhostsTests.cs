/*
 * Covers the race choice "both", where the own best's ghost and the world record's are replayed
 * beside the player. Three tests build a SplitLab with the stored runs and drive it through
 * takeover, recording, finish or reset; the last starts in the home world through HomeLab and
 * follows the choice into the level. Runs of different lengths serve as fingerprints: comparing a
 * replay's frames with the arrays made here shows which run reached which ghost. The checks look
 * at replay state, car positions and log lines, so their order against the lab's steps matters.
 */
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Tests.Home;
using Stardrift.Game.Tests.Splits;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Ghost;

/// <summary>The race choice "both": the own best's ghost and the world record's side by side.</summary>
public sealed class TwoGhostsTests
{
    [Fact]
    public void Two_ghosts_replay_independently_each_tinted_and_tagged_and_neither_solid()
    {
        // Different files of different lengths: the own best's ends long before the record's.
        var best = SplitLab.Run(30, 0.5f, x: -3f);
        // The x values put the two runs apart, so a car that followed the other ghost's frames
        // would fail the position checks below.
        var record = SplitLab.Run(80, 0.8f, x: 3f);
        using var lab = new SplitLab("both", 0.5f, personalBest: best, personalBestTime: 9f, worldRecord: record);
        Assert.Contains("Starting Personal Ghost", lab.Host.Log);
        Assert.Contains("Loading Global Ghost", lab.Host.Log);
        var (own, top) = (lab.FirstGhost, lab.SecondGhost);
        Assert.NotNull(own.GhostCar);
        Assert.NotNull(top.GhostCar);
        Assert.NotSame(own.GhostCar, top.GhostCar);
        Assert.Equal(GhostReplay.PersonalBestName, own.Title);
        Assert.Equal("Ann", top.Title);
        Assert.Equal(GhostReplay.PersonalTint, Body(own).Color);
        Assert.Equal(GhostReplay.RecordTint, Body(top).Color);
        foreach (var car in new[] { own.GhostCar!, top.GhostCar! })
        {
            // Inactive children are searched too, so a collider on a hidden part that would turn
            // solid once shown also fails here.
            Assert.All(car.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
            Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        }

        lab.TakeOver();
        Assert.Equal(best, own.Frames);
        Assert.Equal(record, top.Frames);
        lab.RecordUntil(12);
        // Both replays stand at the same index although their runs differ in length. It has to lie
        // inside the shorter run, since best[own.Index] would throw from 30 on.
        Assert.Equal(own.Index, top.Index);
        Assert.Equal(best[own.Index].Position, own.GhostCar!.Transform.Position);
        Assert.Equal(record[top.Index].Position, top.GhostCar!.Transform.Position);

        // Past the end of its run the own best's car keeps its last pose; the record's goes on.
        lab.RecordUntil(50);
        // The index goes on counting after the frames have run out, so it may no longer be used on
        // best; the resting pose is compared with the last frame instead, while the 80 frames of
        // the record still cover it.
        Assert.True(own.Index > best.Length);
        Assert.Equal(best[^1].Position, own.GhostCar.Transform.Position);
        Assert.Equal(record[top.Index].Position, top.GhostCar.Transform.Position);

        // Each car has its tag over it; side by side they are stacked, not piled.
        lab.Host.Frames(1);
        var tags = lab.Host.Get<GhostNameTags>().Tags;
        // The order counts: the own best's tag comes first, the record's second.
        Assert.Equal([GhostReplay.PersonalBestName, "Ann"], tags.Select(t => t.Text.Text));
        Assert.All(tags, t => Assert.True(t.Tag.GameObject.ActiveInHierarchy));
        var (a, b) = (tags[0].Tag.DrawnRect, tags[1].Tag.DrawnRect);
        // Two rectangles are clear of each other when one begins past the other's end on either
        // axis. Only the vertical test allows half a unit of overlap: with b at Y 10 and 30 high,
        // a may start at 39.5 but not at 39, unless they are apart sideways.
        Assert.True(a.Y >= b.Y + b.Height - 0.5f || b.Y >= a.Y + a.Height - 0.5f || a.X >= b.X + b.Width || b.X >= a.X + a.Width, $"{a} {b}");

        // A reset sends both back to their first frame together.
        lab.Restart().Host.Frames(2);
        Assert.Equal(own.Index, top.Index);
        // A range, because the exact number of replay steps in two host frames is not what is
        // tested. At least 1 shows that the replay runs again, at most 4 that it did not go on
        // from beyond 30.
        Assert.InRange(own.Index, 1, 4);
        Assert.Equal(best[own.Index].Position, own.GhostCar.Transform.Position);
        Assert.Equal(record[top.Index].Position, top.GhostCar.Transform.Position);
    }

    [Fact]
    public void Without_a_world_record_both_races_the_own_best_alone()
    {
        using var lab = new SplitLab("both", 0.5f, personalBest: SplitLab.Run(30, 0.5f), personalBestTime: 9f);
        Assert.Contains("Starting Personal Ghost", lab.Host.Log);
        Assert.Contains("No world record to race beside the personal best", lab.Host.Log);
        Assert.DoesNotContain("Loading Global Ghost", lab.Host.Log);
        Assert.NotNull(lab.FirstGhost.GhostCar);
        Assert.Null(lab.SecondGhost.GhostCar);
        // The ghost download is not even asked for, so the missing second car is no failed
        // request.
        Assert.Empty(lab.Web.To("Ghosts/"));
    }

    /// <summary>
    /// The stored personal best is 50, so a finish of 9 beats it and 60 does not. Against the
    /// record, 9 loses to 5 and beats 20. The two flags say which ghost must take over the new run.
    /// </summary>
    [Theory]
    // A new personal best that is no world record: the own best's ghost races it, the record's stays.
    [InlineData(5f, 9f, false, true)]
    // A world record that is also a personal best: both ghosts race it, the record's under the player's name.
    [InlineData(20f, 9f, true, true)]
    // Neither: both ghosts go on with the runs they had.
    [InlineData(5f, 60f, false, false)]
    public void A_record_run_is_raced_from_the_next_reset_by_the_ghost_it_beat(float recordTime, float finish, bool record, bool best)
    {
        using var lab = new SplitLab("both", 0.5f, personalBest: SplitLab.Run(30, 0.5f, x: -3f), personalBestTime: 50f, worldRecord: SplitLab.Run(80, 0.8f, x: 3f));
        // The record time goes into the store and into Records alike, so the finish meets the same
        // value in both places.
        lab.Host.Prefs.SetFloat(PrefKeys.GhostTimeTaken, recordTime);
        lab.Records.GlobalHighscore = recordTime;
        lab.TakeOver().RecordUntil(20);
        var (ownBefore, topBefore) = (lab.FirstGhost.Frames, lab.SecondGhost.Frames);
        // Set just before the finish, so that the run is judged by the time of the test case and
        // not by the short time recorded so far.
        lab.Clock.RunTime = finish;
        lab.Clock.Finished();
        var run = lab.Recorder.Frames.ToArray();
        Assert.Equal(best ? run : ownBefore, lab.FirstGhost.Frames);
        Assert.Equal(record ? run : topBefore, lab.SecondGhost.Frames);
        Assert.Equal(record ? "Zed" : "Ann", lab.SecondGhost.Title);
    }

    [Fact]
    public void The_home_worlds_level_panel_offers_both_and_the_level_then_races_the_two()
    {
        var record = SplitLab.Run(60, 0.8f);
        using var lab = new HomeLab(online: true, web: w => w
            .Answer("GetScore.php?level=Grass", "Ann,4,31.25,Bob,2,33")
            .AnswerBytes("Ghosts/Grassghost", GhostFile.ToBytes(record)));
        lab.Host.Storage.Write("Grass-ghost", GhostFile.ToBytes(SplitLab.Run(40, 0.5f)));
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        // The button stays locked while the world record is being fetched, so waiting for it also
        // waits for the scripted answer.
        lab.Host.RunUntil(() => lab.Panel.Parts.PlayButton.Interactable, 120);

        lab.Host.Click(RaceChoice.BothIconName);
        Assert.Equal(PrefKeys.RaceChoiceValues.Both, lab.Prefs.GetString(PrefKeys.PersonalOrGhost));
        var choice = lab.Panel.Parts.RaceChoice;
        // Sprites are compared by reference, and all three icons are checked, because choosing one
        // must also unselect the others.
        Assert.Same(choice.BothSelected, choice.BothIcon!.Sprite);
        Assert.Same(choice.PersonalUnselected, choice.PersonalIcon!.Sprite);
        Assert.Same(choice.RecordUnselected, choice.RecordIcon!.Sprite);

        lab.Panel.Parts.PlayButton.Press();
        lab.Panel.Parts.PlayButton.Release();
        // The scene alone is not enough: the record's ghost arrives by download, and its frames
        // are read right after this wait.
        lab.Host.RunUntil(() => lab.Host.Runtime.ActiveScene?.Name == "Grass" && lab.Host.Log.Contains("Downloading World Record Finished"), 600);
        var recorder = lab.Host.Get<GhostRecorder>();
        // 40 frames can only be the stored own run, as the downloaded record has 60.
        Assert.Equal(40, recorder.Replay!.Frames!.Count);
        Assert.Equal(record, recorder.SecondReplay!.Frames);
        Assert.Equal("Ann", recorder.SecondReplay.Title);
        Assert.Equal(GhostReplay.PersonalBestName, recorder.Replay.Title);
    }

    private static Material Body(GhostReplay ghost) => ghost.GhostCar!.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
}
