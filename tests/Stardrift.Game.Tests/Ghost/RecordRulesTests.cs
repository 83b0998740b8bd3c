using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Ghost;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Ghost;

/// <summary>
/// A level with the ghost recorder as the ghost installer builds it (best times, badge, progress line),
/// a score service that answers as scripted, and the hand-over keys the home world would have written.
/// </summary>
public sealed class RecordLab : IDisposable
{
    public const string Level = "RecordLab";
    /// <summary>A stored best's ghost file: a run of its length, a frame per physics step.</summary>
    public static int OldBestFrames(float best) => (int)MathF.Round(best / 0.02f);

    public RecordLab(float? personalBest = null, float? worldRecord = null, float? thirdPlace = null, string choice = "none",
        Action<ScriptedWebClient>? script = null, Action<TestHost>? before = null)
    {
        Host = new TestHost(online: true);
        Web = new ScriptedWebClient(Host.Runtime);
        Web.Answer("UploadGhost.php", "Ghost saved").Answer("SaveScore.php", "Score saved");
        script?.Invoke(Web);
        Host.Runtime.Services.Set(new ScoreService(Web));
        var prefs = Host.Prefs;
        prefs.SetString(PrefKeys.Username, "Zed");
        prefs.SetInt(PrefKeys.PlayerCar, 3);
        prefs.SetString(PrefKeys.PersonalOrGhost, choice);
        if (personalBest is { } pb)
        {
            // A stored best always comes with its ghost file.
            prefs.SetFloat(PrefKeys.Highscore(Level), pb);
            Host.Storage.Write(PersonalFile, GhostFile.ToBytes(Run(OldBestFrames(pb))));
        }
        if (worldRecord is { } wr)
        {
            prefs.SetFloat(PrefKeys.GhostTimeTaken, wr);
            prefs.SetString(PrefKeys.GhostGhostId, "Ann");
            prefs.SetInt(PrefKeys.GhostCarUsed, 7);
        }
        if (thirdPlace is { } third) prefs.SetFloat(PrefKeys.ThirdPlaceGhost, third);
        Host.Runtime.Resources.RegisterTemplate("Car1", Car);
        Host.Runtime.Resources.RegisterTemplate("Car7", Car);
        before?.Invoke(Host);
        Host.Runtime.Scenes.Register(Level, Build);
        Host.Load(Level);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    /// <summary>
    /// Looked up at each use, and so are the objects below. The badge, panel and line are found by
    /// name even while inactive, and Single throws unless exactly one object has the name.
    /// </summary>
    public RecordExchange Records => Host.Get<RecordExchange>();
    public GhostReplay Replay => Host.Get<GhostReplay>();
    public string PersonalFile => Level + "-ghost";
    public string RecordFile => Level + "-record";
    public GameObject Badge => Host.Scene.AllObjects.Single(o => o.Name == "NewRecord");
    public GameObject ProgressPanel => Host.Scene.AllObjects.Single(o => o.Name == "DownloadingPanel");
    public GameObject NotSavedLine => Host.Scene.AllObjects.Single(o => o.Name == "GhostNotSaved");

    /// <summary>
    /// Frame i lies at z = i, and x shifts the whole run sideways, so two runs of different origin
    /// can be told apart.
    /// </summary>
    public static GhostFrame[] Run(int frames, float x = 0f) => [.. Enumerable.Range(0, frames).Select(i => new GhostFrame
    {
        TimeMs = i * 20f,
        Position = new Vector3(x, 0f, i),
        Rotation = Quaternion.Identity,
        FrontLeftWheel = Quaternion.Identity,
        BackRightWheel = Quaternion.Identity,
    })];

    private static GameObject Car()
    {
        var car = new GameObject("Car") { Tag = CarTemplate.PlayerTag };
        car.AddComponent<Rigidbody>();
        car.AddChild("EngineSound");
        car.AddChild("Body").AddComponent<BoxCollider>();
        return car;
    }

    private static void Build(Scene scene)
    {
        // No player car is added: nothing is driven here, and each run is handed to the records by
        // Finish.
        GhostInstaller.Install(TestLevel.Context(scene, TestLevel.Course(Level), scene.CreateObject("Demo_Camera")));
    }

    /// <summary>The run just recorded ends with <paramref name="seconds"/> on the clock.</summary>
    public GhostFrame[] Finish(float seconds, int frames = 12)
    {
        // Goes straight to RecordExchange, past the recorder, so time and frames are chosen
        // independently. The returned array is the very one handed over, which lets a test check
        // whether it was copied.
        var run = Run(frames);
        Records.Finish(seconds, run);
        return run;
    }

    /// <summary>Frames until the finish's file work is taken up on the frame loop, and <paramref name="more"/> after.</summary>
    public void Settle(int more = 3) => Host.Seconds(GhostFileWork.ResultDelay).Frames(more);

    public void Dispose() => Host.Dispose();
}

public sealed class RecordRulesTests
{
    /// <summary>
    /// The outcome a finish announces in the log. World takes precedence: 40 against a best of 50
    /// and a record of 45 beats both, but only the world record line is logged.
    /// </summary>
    public enum Record { None, Personal, World }

    [Theory]
    // The badge is for beating a time that was known: a stored personal best or a known world record.
    // No world record known (G = 99999): the first finish is one, saved and sent with its ghost, but beats nothing.
    [InlineData(null, null, null, 40f, Record.World, false, 40f, true, true, true)]
    [InlineData(50f, 45f, 45f, 40f, Record.World, true, 40f, true, true, true)]
    // A world record that does not beat the stored personal best keeps the personal best and its file:
    // a slower run, no badge.
    [InlineData(35f, null, null, 40f, Record.World, false, 35f, false, true, true)]
    // Every personal best goes to the ladder with its ghost, whatever the board's third place.
    [InlineData(50f, 30f, 30f, 40f, Record.Personal, true, 40f, true, true, true)]
    [InlineData(50f, 30f, 42f, 40f, Record.Personal, true, 40f, true, true, true)]
    [InlineData(50f, 30f, 40f, 40f, Record.Personal, true, 40f, true, true, true)]
    // The first personal best, slower than the world record: stored and sent, but no record.
    [InlineData(null, 30f, null, 35f, Record.Personal, false, 35f, true, true, true)]
    // Neither record: only the "thirdPlaceGhost" gate can still submit (the personal best).
    [InlineData(38f, 30f, 39f, 38.5f, Record.None, false, 38f, false, false, true)]
    [InlineData(38f, 30f, 30f, 38.5f, Record.None, false, 38f, false, false, false)]
    [InlineData(38f, 30f, 38.5f, 38.5f, Record.None, false, 38f, false, false, false)]
    // Equal is not better.
    [InlineData(40f, 30f, 45f, 40f, Record.None, false, 40f, false, false, true)]
    [InlineData(40f, 40f, 40f, 40f, Record.None, false, 40f, false, false, false)]
    public void A_finish_follows_the_record_rules(float? pb, float? wr, float? third, float run,
        Record record, bool badge, float storedBest, bool savesFile, bool uploads, bool submits)
    {
        using var lab = new RecordLab(pb, wr, third);
        var frames = lab.Finish(run);
        lab.Settle();
        var log = lab.Host.Log;

        Assert.Equal(record == Record.World, log.Contains("Setting Global Highscore"));
        Assert.Equal(record == Record.Personal, log.Contains("Setting Personal Highscore"));
        Assert.Equal(badge, lab.Badge.ActiveSelf);
        Assert.Equal(storedBest, lab.Host.Prefs.GetFloat(PrefKeys.Highscore(RecordLab.Level), -1f));
        Assert.Equal(storedBest, lab.Records.PersonalHighscore);
        Assert.Equal(savesFile, log.Contains("Saving file"));
        Assert.Equal(savesFile ? frames.Length : pb is null ? 0 : RecordLab.OldBestFrames(pb.Value), lab.Host.Storage.Exists(lab.PersonalFile) ? GhostFile.Read(lab.Host.Storage.Read(lab.PersonalFile)!).Length : 0);
        // The upload sends the personal-best file as it is now.
        var upload = lab.Web.To("UploadGhost.php").ToList();
        Assert.Equal(uploads ? 1 : 0, upload.Count);
        if (uploads) Assert.Equal(lab.Host.Storage.Read(lab.PersonalFile), upload[0].File);
        var saves = lab.Web.To("SaveScore.php").ToList();
        Assert.Equal(submits ? 1 : 0, saves.Count);
        if (submits)
        {
            // The time sent is always the personal best.
            Assert.Equal(ScoreService.GeneralText(storedBest), saves[0].Field("scorePost"));
            Assert.Contains("Uploaded score: Zed " + ScoreService.GeneralText(storedBest) + " 3 " + RecordLab.Level, log);
        }
    }

    [Fact]
    public void A_run_equal_to_the_personal_best_writes_nothing()
    {
        using var lab = new RecordLab(personalBest: 40f, worldRecord: 30f, thirdPlace: 30f);
        var before = lab.Host.Prefs.Entries();
        var shown = lab.Records.PersonalHighscoreText!.Text;
        lab.Finish(40f);
        lab.Settle();
        Assert.Equal(before, lab.Host.Prefs.Entries());
        Assert.Equal(shown, lab.Records.PersonalHighscoreText.Text);
        var file = lab.Host.Storage.Read(lab.PersonalFile);
        Assert.Equal(RecordLab.OldBestFrames(40f), GhostFile.Read(file).Length);
        Assert.DoesNotContain("Saving file", lab.Host.Log);
        Assert.False(lab.Badge.ActiveSelf);
        // Nothing sent; the ladder may only be read for the result card's rank.
        Assert.All(lab.Web.Requests, r => Assert.Equal(("GET", true), (r.Method, r.Path.StartsWith("v2/", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_world_record_is_stored_shown_and_sent_with_the_ghost_file_as_saved()
    {
        using var lab = new RecordLab();
        var run = lab.Finish(41.5f);
        var records = lab.Records;
        // Read before Settle: times, texts and the raced ghost are set within Finish, without
        // waiting for the file to be written.
        Assert.Equal(41.5f, records.GlobalHighscore);
        Assert.Equal("0:41.500", records.GlobalHighscoreText!.Text);
        Assert.Equal("0:41.500", records.PersonalHighscoreText!.Text);
        // Raced from the next reset on, whatever the race choice; a copy, so the next recording leaves it alone.
        Assert.Equal(run, lab.Replay.Frames);
        Assert.NotSame(run, lab.Replay.Frames);

        lab.Settle();
        Assert.Equal(run, GhostFile.Read(lab.Host.Storage.Read(lab.PersonalFile)!));
        var upload = Assert.Single(lab.Web.To("UploadGhost.php"));
        // The name sent has no hyphen, RecordLabghost, while the local file is RecordLab-ghost.
        // The download test asks for Ghosts/ followed by that same hyphenless name.
        Assert.Equal(("theFile", RecordLab.Level + "ghost"), (upload.FileField, upload.FileName));
        Assert.Equal(lab.Host.Storage.Read(lab.PersonalFile), upload.File);
        var save = Assert.Single(lab.Web.To("SaveScore.php"));
        // The time goes out as the plain number 41.5, not in the 0:41.500 form shown on screen.
        // The name and car 3 come from the preferences set by the lab.
        Assert.Equal(["Zed", "41.5", "3", RecordLab.Level], new[] { "namePost", "scorePost", "carusedPost", "level" }.Select(save.Field));
        Assert.Contains("UploadAFile Log Null: Ghost saved", lab.Host.Log);
        Assert.Contains("UploadAFile Log Null: Score saved", lab.Host.Log);
        Assert.False(lab.NotSavedLine.ActiveSelf);

        // Later finishes must beat the new record.
        lab.Finish(42f);
        lab.Settle();
        Assert.Equal(41.5f, records.GlobalHighscore);
        Assert.Single(lab.Web.To("UploadGhost.php"));
    }

    /// <summary>The data folder of a full disk: every write fails the way the desktop's storage says it.</summary>
    private sealed class FullDisk(IGameStorage inner) : IGameStorage
    {
        /// <summary>
        /// Notes the thread of each read and write. File work runs off the frame thread, so the
        /// list is locked whenever it is touched.
        /// </summary>
        public List<int> Threads { get; } = [];

        public bool Exists(string name) => inner.Exists(name);

        public byte[]? Read(string name)
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            return inner.Read(name);
        }

        public void Write(string name, ReadOnlySpan<byte> bytes)
        {
            // Recorded before the throw, so a failed write still counts as an attempt on its
            // thread.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            throw new StorageException(name, "cannot be written: the disk is full");
        }

        public bool Delete(string name) => inner.Delete(name);
    }

    [Fact]
    public void A_ghost_that_cannot_be_saved_is_shown_on_the_result_card_and_logged_with_the_file_and_why()
    {
        FullDisk? disk = null;
        // Only the service is replaced; host.Storage stays the working one, wrapped inside, and is
        // put back later for the save that succeeds.
        using var lab = new RecordLab(before: host => host.Runtime.Services.Set<IGameStorage>(disk = new FullDisk(host.Storage)));
        var frameThread = Environment.CurrentManagedThreadId;
        lab.Finish(40f);
        // The outcome is taken up on the frame loop, a fixed time after the finish.
        Assert.DoesNotContain(lab.Host.Log, l => l.StartsWith("The ghost could not be saved", StringComparison.Ordinal));
        lab.Settle();

        Assert.Contains("The ghost could not be saved: RecordLab-ghost: cannot be written: the disk is full", lab.Host.Log);
        Assert.True(lab.NotSavedLine.ActiveSelf);
        // The card shows just the reason, while the log line also names the file and says that it
        // cannot be written.
        Assert.Equal("Ghost not saved: the disk is full", lab.NotSavedLine.GetComponent<Label>()!.Text);
        // The write, and the upload's read after it, ran off the frame thread.
        lock (disk!.Threads) Assert.Equal(2, disk.Threads.Count(t => t != frameThread));
        // The best time itself is kept; with no file there is nothing to upload.
        Assert.Equal(40f, lab.Host.Prefs.GetFloat(PrefKeys.Highscore(RecordLab.Level)));
        // With no world record known, the 40 counts as one and an upload is due. It finds no file
        // and ends in the log without a request being made.
        Assert.Contains("UploadAFile Log !Null: no ghost file to upload", lab.Host.Log);
        Assert.Empty(lab.Web.To("UploadGhost.php"));

        // A later save that goes through clears the line.
        lab.Host.Runtime.Services.Set<IGameStorage>(lab.Host.Storage);
        lab.Finish(39f);
        // The line is hidden by the finish itself, before the new save's outcome is known. It is
        // checked again after Settle to show that the successful save does not bring it back.
        Assert.False(lab.NotSavedLine.ActiveSelf);
        lab.Settle();
        Assert.False(lab.NotSavedLine.ActiveSelf);
        Assert.True(lab.Host.Storage.Exists(lab.PersonalFile));
    }

    [Fact]
    public void A_record_whose_ghost_was_not_saved_never_sends_the_older_file_in_its_place()
    {
        // The stored 50 s best's file stays on a full disk when the 40 s record cannot be written.
        using var lab = new RecordLab(personalBest: 50f, before: host => host.Runtime.Services.Set<IGameStorage>(new FullDisk(host.Storage)));
        lab.Finish(40f);
        lab.Settle();
        Assert.Equal(RecordLab.OldBestFrames(50f), GhostFile.Read(lab.Host.Storage.Read(lab.PersonalFile)!).Length);
        Assert.Empty(lab.Web.To("UploadGhost.php"));
        Assert.Contains("UploadAFile Log !Null: the run's ghost was not saved; the older one in its place is not sent", lab.Host.Log);
        Assert.Single(lab.Web.To("SaveScore.php"));
    }

    [Fact]
    public void A_best_file_that_is_not_the_best_times_run_is_not_sent()
    {
        // A world record slower than the own best sends the own best, but this file is some other run.
        using var lab = new RecordLab(personalBest: 35f);
        lab.Host.Storage.Write(lab.PersonalFile, GhostFile.ToBytes(RecordLab.Run(RecordLab.OldBestFrames(50f))));
        lab.Finish(40f);
        lab.Settle();
        Assert.Empty(lab.Web.To("UploadGhost.php"));
        Assert.Contains("UploadAFile Log !Null: the ghost file is not the run of the best time 35", lab.Host.Log);
        Assert.Equal("35", Assert.Single(lab.Web.To("SaveScore.php")).Field("scorePost"));
    }

    [Theory]
    [InlineData("personal", true)]
    [InlineData("ghost", false)]
    [InlineData("none", false)]
    public void A_personal_best_becomes_the_raced_ghost_only_for_the_personal_choice(string choice, bool raced)
    {
        // 40 beats the best of 50 but not the record of 30, so this is a personal best alone. The
        // download that the "ghost" choice starts is made to fail, so it cannot change the raced
        // frames during the test.
        using var lab = new RecordLab(personalBest: 50f, worldRecord: 30f, thirdPlace: 30f, choice: choice,
            script: web => web.Fail("Ghosts/", "HTTP/1.1 404 Not Found"));
        var before = lab.Replay.Frames;
        var run = lab.Finish(40f);
        // For the other choices the reference itself must be unchanged, or null both times; equal
        // contents would not be enough.
        if (raced) Assert.Equal(run, lab.Replay.Frames);
        else Assert.Same(before, lab.Replay.Frames);
        lab.Settle();
        Assert.Equal(run.Length, GhostFile.Read(lab.Host.Storage.Read(lab.PersonalFile)!).Length);
    }

    [Fact]
    public void The_upload_shows_its_progress_until_it_completes()
    {
        using var lab = new RecordLab(script: web => web.Answer("UploadGhost.php", "Ghost saved", afterFrames: 10, progress: 0.42f));
        lab.Finish(40f);
        // No extra frames, so the check falls while the upload, answered after 10 frames, is still
        // under way.
        lab.Settle(more: 0);
        Assert.True(lab.ProgressPanel.ActiveSelf);
        Assert.Equal("Uploading Ghost: 42.000%...", lab.Records.DownloadingText!.Text);
        lab.Host.Frames(5);
        Assert.True(lab.ProgressPanel.ActiveSelf);
        // The text goes as far as "Ghost" because the score submission logs with the same prefix
        // and may already have been answered.
        Assert.DoesNotContain(lab.Host.Log, l => l.StartsWith("UploadAFile Log Null: Ghost", StringComparison.Ordinal));
        // 5 + 6 = 11 frames are now past the 10 the answer takes.
        lab.Host.Frames(6);
        Assert.False(lab.ProgressPanel.ActiveSelf);
        Assert.Contains("UploadAFile Log Null: Ghost saved", lab.Host.Log);
    }

    [Fact]
    public void A_refused_upload_and_submission_are_logged_and_the_records_stay()
    {
        // Both failures arrive after 2 frames, within the 3 that Settle adds. A failed request
        // logs "!Null" and a successful one "Null", with the same prefix for upload and
        // submission.
        using var lab = new RecordLab(script: web => web
            .Fail("UploadGhost.php", "HTTP/1.1 400 Bad Request", afterFrames: 2)
            .Fail("SaveScore.php", "HTTP/1.1 403 Forbidden", afterFrames: 2));
        lab.Finish(40f);
        lab.Settle();
        Assert.Contains("UploadAFile Log !Null: HTTP/1.1 400 Bad Request", lab.Host.Log);
        Assert.Contains("UploadAFile Log !Null: HTTP/1.1 403 Forbidden", lab.Host.Log);
        Assert.Equal(40f, lab.Host.Prefs.GetFloat(PrefKeys.Highscore(RecordLab.Level)));
        Assert.True(lab.Host.Storage.Exists(lab.PersonalFile));
    }

    [Fact]
    public void The_world_record_ghost_is_downloaded_for_the_ghost_choice_and_raced()
    {
        // 30 frames at x = 5 match neither the old ghost nor a finished run, so the raced frames
        // can only be the downloaded ones.
        var record = RecordLab.Run(30, x: 5f);
        var bytes = GhostFile.ToBytes(record);
        using var lab = new RecordLab(worldRecord: 30f, choice: "ghost",
            script: web => web.AnswerBytes("Ghosts/RecordLabghost", bytes, afterFrames: 4, progress: 0.5f));
        Assert.Contains("Loading Global Ghost", lab.Host.Log);
        // The request is made as the level loads, before any frame is run here, and it is the only
        // one.
        Assert.Equal(["Ghosts/RecordLabghost"], lab.Web.Requests.Select(r => r.Path));
        Assert.Equal("Downloaded Ghost: 50.000%...", lab.Records.DownloadingText!.Text);
        Assert.True(lab.ProgressPanel.ActiveSelf);
        lab.Host.Frames(5);
        Assert.False(lab.ProgressPanel.ActiveSelf);
        // The panel closes when the download ends, but the ghost is raced only once the file work
        // is taken up, hence the further wait.
        lab.Settle();
        Assert.Contains("Downloading World Record Finished", lab.Host.Log);
        Assert.Equal(bytes, lab.Host.Storage.Read(lab.RecordFile));
        Assert.Equal(record, lab.Replay.Frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_world_record_download_writes_no_file_and_sets_no_ghost(bool hadOldRecordFile)
    {
        var old = GhostFile.ToBytes(RecordLab.Run(3));
        using var lab = new RecordLab(worldRecord: 30f, choice: "ghost",
            script: web => web.Fail("Ghosts/", "HTTP/1.1 404 Not Found", afterFrames: 2),
            before: host => { if (hadOldRecordFile) host.Storage.Write(RecordLab.Level + "-record", old); });
        lab.Host.Frames(4);
        lab.Settle();
        // Holds for both rows: an old record file left from before is not raced in place of the
        // failed download.
        Assert.Null(lab.Replay.Frames);
        Assert.DoesNotContain("Downloading World Record Finished", lab.Host.Log);
        Assert.False(lab.ProgressPanel.ActiveSelf);
        // A failure neither creates the file nor touches an existing one, which must keep its
        // bytes.
        Assert.Equal(hadOldRecordFile, lab.Host.Storage.Exists(lab.RecordFile));
        if (hadOldRecordFile) Assert.Equal(old, lab.Host.Storage.Read(lab.RecordFile));
    }

    [Fact]
    public void A_downloaded_world_record_that_is_no_ghost_is_kept_as_received_and_not_raced()
    {
        // The service answers successfully, but with a web page. The bytes are stored before they
        // are checked, so the page ends up in the record file, and the read that follows rejects
        // it.
        var page = "<html>502 Bad Gateway</html>"u8.ToArray();
        using var lab = new RecordLab(worldRecord: 30f, choice: "ghost", script: web => web.AnswerBytes("Ghosts/RecordLabghost", page, afterFrames: 2));
        lab.Host.Frames(3);
        lab.Settle();
        Assert.Equal(page, lab.Host.Storage.Read(lab.RecordFile));
        Assert.Null(lab.Replay.Frames);
        Assert.Contains(lab.Host.Log, l => l.StartsWith("The ghost RecordLab-record cannot be read: not a ghost file: the data is text", StringComparison.Ordinal));
        Assert.DoesNotContain("Downloading World Record Finished", lab.Host.Log);
    }
}
