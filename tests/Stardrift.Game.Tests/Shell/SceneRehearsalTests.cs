using Stardrift.Game.Core;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

public sealed class SceneRehearsalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public void Rehearsed_scenes_and_a_finish_play_in_a_copy_while_the_game_goes_on_untouched()
    {
        using var host = new TestHost().BootInto(SceneNames.Garage);
        host.Prefs.SetInt(PrefKeys.PlayerCash, 1234);
        var prefsBefore = host.Prefs.Entries();
        var storedBefore = host.Storage.Names.ToList();
        var logBefore = host.Log.ToList();
        var garage = host.Scene;

        var rehearsal = SceneRehearsal.Start(host.Host, [SceneNames.Home, "Snow"]);
        Assert.Null(rehearsal.Took);
        // The game's own frames run beside it, as the window's do.
        var frames = 0;
        while (!rehearsal.Wait(TimeSpan.Zero) && frames++ < Patience.TotalSeconds * 600) host.Frames(1);

        Assert.True(rehearsal.Wait(Patience));
        Assert.True(rehearsal.IsDone);
        Assert.NotNull(rehearsal.Took);
        Assert.Null(rehearsal.Failure);
        // The first level is run to its finish there: the finish pays, stores stars and records a ghost;
        // then the scenes a player goes to from a level are played again.
        Assert.Equal([SceneNames.Home, "Snow", SceneNames.Home, SceneNames.Garage], rehearsal.Rehearsed);
        Assert.Equal("Snow", rehearsal.FinishedIn);
        Assert.Same(garage, host.Scene);
        Assert.Equal(prefsBefore, host.Prefs.Entries());
        Assert.Equal(storedBefore, host.Storage.Names);
        Assert.Equal(logBefore, host.Log.Take(logBefore.Count));
        Assert.DoesNotContain(host.Log.Skip(logBefore.Count), l => l.StartsWith("Scene changed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_fails_ends_the_rehearsal_without_reaching_the_game()
    {
        using var host = new TestHost().BootInto(SceneNames.Garage);
        var heard = new List<Exception>();

        var rehearsal = SceneRehearsal.Start(host.Host, [SceneNames.Home, "NoSuchScene", "Snow"], e => heard.Add(e));

        Assert.True(rehearsal.Wait(Patience));
        Assert.IsType<KeyNotFoundException>(rehearsal.Failure);
        Assert.Same(rehearsal.Failure, Assert.Single(heard));
        Assert.Equal([SceneNames.Home], rehearsal.Rehearsed);
        Assert.Null(rehearsal.FinishedIn);
        host.Frames(2);
        Assert.Equal(SceneNames.Garage, host.Scene.Name);
    }

    [Theory]
    [InlineData(SceneNames.Garage)]
    [InlineData(SceneNames.Home)]
    [InlineData("Snow")]
    public void After_the_first_scene_the_others_a_player_can_reach_are_rehearsed_once_each(string shown)
    {
        var scenes = SceneRehearsal.ScenesAfter(shown);

        Assert.DoesNotContain(shown, scenes);
        Assert.Equal(scenes.Count, scenes.Distinct().Count());
        foreach (var other in new[] { SceneNames.Home, SceneNames.Garage }.Where(s => s != shown)) Assert.Contains(other, scenes);
        foreach (var (world, levels) in LevelTable.Worlds) Assert.True(levels.Any(l => l == shown || scenes.Contains(l)), $"no level of {world}");
    }
}
