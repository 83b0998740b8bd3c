/*
 * Checks that scenes can be played ahead of time in a copy of the game without a trace in the game
 * itself. Each rehearsal is started from a booted host and waited for, mostly while that host goes
 * on running frames; its list of scenes, its failure and its finish are read once it has ended.
 * The game's preferences, storage, log, scene and web client are then compared with what they
 * were. InstantService answers the copy's requests and notes their paths, so the test can tell
 * where they went.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

public sealed class SceneRehearsalTests
{
    /// <summary>
    /// Bounds a wait that would otherwise hang the test run if a rehearsal did not end.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public void Rehearsed_scenes_and_a_finish_play_in_a_copy_while_the_game_goes_on_untouched()
    {
        using var host = new TestHost().BootInto(SceneNames.Garage);
        host.Prefs.SetInt(PrefKeys.PlayerCash, 1234);
        var prefsBefore = host.Prefs.Entries();
        // The names and the log lines are copied into lists, so the comparison is with the state
        // at this moment even if the live ones grow.
        var storedBefore = host.Storage.Names.ToList();
        var logBefore = host.Log.ToList();
        var garage = host.Scene;

        var rehearsal = SceneRehearsal.Start(host.Host, [SceneNames.Home, "Snow"]);
        // Took stays null until the rehearsal has ended. Wait with zero time only asks and does
        // not block, which lets the loop below run a game frame between questions, up to 120 * 600
        // = 72,000 of them.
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
        // Compares the scene object and not its name, so a garage that had been loaded afresh
        // would fail.
        Assert.Same(garage, host.Scene);
        Assert.Equal(prefsBefore, host.Prefs.Entries());
        Assert.Equal(storedBefore, host.Storage.Names);
        // The running game may add lines of its own, so the old log is checked as a prefix and
        // only the new lines are searched for a scene change.
        Assert.Equal(logBefore, host.Log.Take(logBefore.Count));
        Assert.DoesNotContain(host.Log.Skip(logBefore.Count), l => l.StartsWith("Scene changed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_fails_ends_the_rehearsal_without_reaching_the_game()
    {
        using var host = new TestHost().BootInto(SceneNames.Garage);
        var heard = new List<Exception>();

        // The unknown scene stands in the middle: Home before it stays listed as rehearsed, while
        // Snow after it is not reached, so there is no finish either.
        var rehearsal = SceneRehearsal.Start(host.Host, [SceneNames.Home, "NoSuchScene", "Snow"], e => heard.Add(e));

        Assert.True(rehearsal.Wait(Patience));
        Assert.IsType<KeyNotFoundException>(rehearsal.Failure);
        // The callback has to have run by the time Wait reports the end, exactly once and with the
        // same exception object that Failure holds.
        Assert.Same(rehearsal.Failure, Assert.Single(heard));
        Assert.Equal([SceneNames.Home], rehearsal.Rehearsed);
        Assert.Null(rehearsal.FinishedIn);
        // Two more frames show that the failure does not surface in the game's own loop.
        host.Frames(2);
        Assert.Equal(SceneNames.Garage, host.Scene.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_online_game_s_copy_talks_only_to_the_local_service_and_an_offline_one_to_none(bool online)
    {
        using var host = new TestHost(online: online).BootInto(SceneNames.Garage);
        var own = new ScriptedWebClient(host.Runtime);
        // Replaces the game's score service with one over a client that records, so any request
        // the copy sent through the game's own connection would show in Requests.
        host.Runtime.Services.Set(new ScoreService(own));
        var local = new InstantService();

        var rehearsal = SceneRehearsal.Start(host.Host, ["Snow"], localService: local);
        while (!rehearsal.Wait(TimeSpan.Zero)) host.Frames(1);

        Assert.Null(rehearsal.Failure);
        Assert.Equal("Snow", rehearsal.FinishedIn);
        Assert.Empty(own.Requests);
        var paths = local.Paths;
        // Holds in both cases: offline, Sent and the number of paths are both 0.
        Assert.Equal(rehearsal.Sent, paths.Count);
        if (!online)
        {
            Assert.Empty(paths);
            return;
        }
        // The board at the level's start, then the finish's score and ghost, each answered before it ended.
        Assert.Contains("GetScore.php?level=Snow", paths);
        Assert.Contains("SaveScore.php", paths);
        Assert.Contains("UploadGhost.php", paths);
    }

    /// <summary>Answers at once, from any thread: a board of three slow times, "OK" for what is sent, else not found.</summary>
    private sealed class InstantService : IWebClient
    {
        /// <summary>
        /// Requests may come from several threads, so the list is touched only under its own lock.
        /// Paths returns a copy, which a caller can walk through while more requests arrive.
        /// </summary>
        private readonly List<string> paths = [];

        public List<string> Paths
        {
            get
            {
                lock (paths) return [.. paths];
            }
        }

        /// <summary>
        /// Matches by prefix, so every level gets the same board. Other paths pass null, which
        /// Answered reports as not found.
        /// </summary>
        public IWebRequest Get(string path, TimeSpan? timeLimit = null) =>
            Answer(path, path.StartsWith("GetScore.php", StringComparison.Ordinal) ? "Rival,0,600,Rival,0,700,Rival,0,800" : null);

        public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) => Answer(path, "OK");

        public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) => Answer(path, "OK");

        private Answered Answer(string path, string? text)
        {
            lock (paths) paths.Add(path);
            return new Answered(text);
        }

        /// <summary>
        /// Null text means failure and sets Error; Text then falls back to an empty string, so
        /// Bytes can still be read. IsDone is true from the start, so no frame has to pass before
        /// the answer is there.
        /// </summary>
        private sealed class Answered(string? text) : IWebRequest
        {
            public bool IsDone => true;
            public float Progress => 1f;
            public string? Error => text is null ? "HTTP/1.1 404 Not Found" : null;
            public string Text => text ?? "";
            public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
        }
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
        // Starting from Snow, both Home and Garage are required; starting from one of them, only
        // the other is.
        foreach (var other in new[] { SceneNames.Home, SceneNames.Garage }.Where(s => s != shown)) Assert.Contains(other, scenes);
        // One level for each world is enough, and the level already shown counts for its world:
        // with Snow shown, its world passes even if the list holds no other level of it.
        foreach (var (world, levels) in LevelTable.Worlds) Assert.True(levels.Any(l => l == shown || scenes.Contains(l)), $"no level of {world}");
    }
}
