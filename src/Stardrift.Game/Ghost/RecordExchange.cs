using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The level's records and how ghosts travel: the best times on the HUD, the race choice at scene
/// start (the own best from the data folder, the world record from the score service, or both side by
/// side), and at the finish the record rules, the personal-best ghost saved, a world record uploaded
/// and times submitted. File work runs off the frame thread; its result is taken up on the frame loop.
/// </summary>
public sealed class RecordExchange : GameBehaviour
{
    /// <summary>Stands for "no time known".</summary>
    public const float NoTime = 99999f;

    // What fits on the result card's line after "Ghost not saved: ".
    private const int MaxReasonShown = 44;
    private const string CannotBeWritten = "cannot be written: ";

    /// <summary>The raced ghost: the own best ("personal", "both") or the world record ("ghost").</summary>
    public GhostReplay? Replay { get; set; }
    /// <summary>With "both": the world record's ghost beside the own best's.</summary>
    public GhostReplay? SecondReplay { get; set; }
    public Label? PersonalHighscoreText { get; set; }
    public Label? GlobalHighscoreText { get; set; }
    public Label? DownloadingText { get; set; }
    public GameObject? DownloadingPanel { get; set; }
    public GameObject? NewRecordBadge { get; set; }
    /// <summary>The line on the result card that says the ghost could not be saved, and why.</summary>
    public Label? SaveFailedText { get; set; }
    /// <summary>The result card's place on the ladder after the finish ("Rank 1,234 of 9,091"); hidden without a ladder.</summary>
    public Label? RankText { get; set; }
    /// <summary>The game's ghost file work; one for the whole game, so every save is done before the next read.</summary>
    public GhostFileWork Files { get; set; } = new();

    public float PersonalHighscore { get; set; }
    public float GlobalHighscore { get; set; }
    /// <summary>The frames of the latest personal-best ghost sent to the data folder.</summary>
    public IReadOnlyList<GhostFrame>? SavedFrames { get; private set; }

    /// <summary>A run finished, before the record rules judge it: its time and frames.</summary>
    public event Action<float, IReadOnlyList<GhostFrame>>? RunFinished;
    /// <summary>A run became the personal best and its time was stored: its frames.</summary>
    public event Action<IReadOnlyList<GhostFrame>>? PersonalBestStored;

    private int playerCar;
    private GhostReplay? recordGhost;
    // The world record's time came from the service; a time that only stands in for an unknown one is no record.
    private bool worldRecordTimeKnown;
    private GhostFileWork.Job<bool>? lastSave;
    private IWebRequest? lastSubmission;

    private string LevelName => Scene.Name;
    private string PersonalFile => LevelName + "-ghost";
    private ScoreService? Service => Runtime.Services.TryGet<ScoreService>();

    protected override void Start()
    {
        var best = Progress.BestTime[LevelName];
        PersonalHighscore = best.IsSet ? best.Value : NoTime;
        SetTimeText(PersonalHighscoreText, best.IsSet ? PersonalHighscore : null);
        worldRecordTimeKnown = Handover.RecordTime.IsSet;
        GlobalHighscore = worldRecordTimeKnown ? Handover.RecordTime.Value : NoTime;
        SetTimeText(GlobalHighscoreText, Handover.RecordTime.IsSet ? GlobalHighscore : null);
        playerCar = Progress.PlayerCar.Value;
        SaveFailedText?.GameObject.SetActive(false);
        RankText?.GameObject.SetActive(false);

        var choice = Handover.RaceChoice.Value;
        var recordKnown = Handover.RecordTime.IsSet && Handover.RecordHolder.IsSet && Handover.RecordCar.IsSet;
        if (choice == PrefKeys.RaceChoiceValues.Personal)
        {
            RacePersonalBest(Replay);
        }
        else if (choice == PrefKeys.RaceChoiceValues.Ghost && recordKnown)
        {
            RaceWorldRecord(Replay);
        }
        else if (choice == PrefKeys.RaceChoiceValues.Both)
        {
            RacePersonalBest(Replay);
            if (recordKnown) RaceWorldRecord(SecondReplay);
            else Log.Write("No world record to race beside the personal best");
        }
        else if (choice == PrefKeys.RaceChoiceValues.Rival && Handover.RivalRank.IsSet)
        {
            RaceRival(Replay);
        }
        else if (choice == PrefKeys.RaceChoiceValues.Rival)
        {
            Log.Write("No rival on the ladder to race");
        }
        else
        {
            Log.Write("Does not want to race a ghost");
        }
    }

    /// <summary>The ladder's rival: the kept ghost of the place the level panel found, tagged with its name and place.</summary>
    private void RaceRival(GhostReplay? ghost)
    {
        var rank = Handover.RivalRank.Value;
        var name = Handover.RivalName.Value;
        Log.Write($"Loading the rival's ghost: {name} at {rank.ToString(CultureInfo.InvariantCulture)}");
        if (ghost is not null) ghost.Title = RivalTitle(name, rank);
        ghost?.Build(Handover.RivalCar.Value, GhostReplay.RivalTint);
        StartCoroutine(DownloadRival(ghost, rank));
    }

    /// <summary>The progress panel, with <paramref name="caption"/> and the share done, while <paramref name="request"/> runs.</summary>
    private IEnumerator ShowTransfer(IWebRequest request, string caption)
    {
        DownloadingPanel?.SetActive(true);
        while (!request.IsDone)
        {
            ShowProgress(caption, request.Progress);
            yield return null;
        }
        DownloadingPanel?.SetActive(false);
    }

    /// <summary>"Ann · #12": the rival's tag over their ghost.</summary>
    public static string RivalTitle(string name, int rank) => name + " \u00b7 #" + rank.ToString("n0", CultureInfo.InvariantCulture);

    private IEnumerator DownloadRival(GhostReplay? ghost, int rank)
    {
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("Downloading the rival failed: offline");
            yield break;
        }
        var request = service.LadderGhost(LevelName, rank);
        yield return ShowTransfer(request, "Downloaded Ghost: ");
        if (request.Error is not null)
        {
            Log.Write("Downloading the rival failed: " + request.Error);
            yield break;
        }
        var bytes = request.Bytes;
        var read = Files.Start(() => GhostFile.Read(bytes));
        yield return new WaitForSeconds(GhostFileWork.ResultDelay);
        if (read.Failure is { } unreadable)
        {
            Log.Write($"The rival's ghost cannot be read: {unreadable.Message}");
            yield break;
        }
        ghost?.Race(read.Value!);
        Log.Write("Downloading the rival finished");
    }

    private void RacePersonalBest(GhostReplay? ghost)
    {
        Log.Write("Starting Personal Ghost");
        if (ghost is not null) ghost.Title = GhostReplay.PersonalBestName;
        ghost?.Build(playerCar, GhostReplay.PersonalTint);
        // A save of the level's last visit may still be on its way to the disk.
        Files.WaitForAll();
        if (Storage.Exists(PersonalFile))
        {
            if (ReadGhost(PersonalFile) is { } frames) ghost?.Race(frames);
        }
        else Log.Write("No Local File Exist");
    }

    private void RaceWorldRecord(GhostReplay? ghost)
    {
        Log.Write("Loading Global Ghost");
        recordGhost = ghost;
        if (ghost is not null) ghost.Title = RecordHolder(Handover.RecordHolder.Value);
        ghost?.Build(Handover.RecordCar.Value, GhostReplay.RecordTint);
        StartCoroutine(DownloadFile());
    }

    /// <summary>A new recording began: the record badge of the last finish goes.</summary>
    public void NewRun() => NewRecordBadge?.SetActive(false);

    /// <summary>The record rules, at the finish of a run of <paramref name="score"/> seconds.</summary>
    public void Finish(float score, IReadOnlyList<GhostFrame> recording)
    {
        RunFinished?.Invoke(score, recording);
        var thirdPlace = Handover.ThirdPlaceTime.Value;
        // The badge only for beating a time that was there: a first finish, or a run slower than the
        // best while no world record is known, breaks no record.
        var newBest = (PersonalHighscore < NoTime && score < PersonalHighscore) || (worldRecordTimeKnown && score < GlobalHighscore);
        if (score < GlobalHighscore)
        {
            NewRecordBadge?.SetActive(newBest);
            Log.Write("Setting Global Highscore");
            GlobalHighscore = score;
            if (GlobalHighscoreText is not null) GlobalHighscoreText.Text = ShowTime(score);
            // One copy serves the file and the raced ghost; the recorder reuses its own list.
            var run = recording.ToArray();
            var personalBest = score < PersonalHighscore;
            if (personalBest)
            {
                SetPersonalBest(score, run);
                SaveGhostToFile(run);
            }
            if (recordGhost is not null && recordGhost != Replay)
            {
                // Both ghosts raced: the record's now races this run, the own best's only if it is the best too.
                recordGhost.Race(run);
                if (personalBest) Replay?.Race(run);
            }
            else
            {
                Replay?.Race(run);
            }
            // The world record is the player's own from now on.
            if (recordGhost is not null) recordGhost.Title = RecordHolder(Progress.Username.Value);
            UploadGhost(personalBest ? lastSave : null);
        }
        else if (score < PersonalHighscore)
        {
            NewRecordBadge?.SetActive(newBest);
            Log.Write("Setting Personal Highscore");
            var run = recording.ToArray();
            SetPersonalBest(score, run);
            if (Handover.RaceChoice.Value is PrefKeys.RaceChoiceValues.Personal or PrefKeys.RaceChoiceValues.Both) Replay?.Race(run);
            SaveGhostToFile(run);
            // Every best goes to the ladder with its ghost, not only the board's top three.
            UploadGhost(lastSave);
        }
        else if (score < thirdPlace)
        {
            StartCoroutine(SubmitRecord());
        }
        StartCoroutine(ShowRank());
    }

    /// <summary>
    /// The player's place once the finish's time is in: the ladder around them, or "no rank yet" from a
    /// service that has a ladder; nothing from one without (or offline).
    /// </summary>
    private IEnumerator ShowRank()
    {
        var service = Service;
        var username = Progress.Username.Value;
        if (RankText is null || service is null || !NetworkReachable || username.Length == 0) yield break;
        // One frame: the submission of this finish is on its way first.
        yield return null;
        var submission = lastSubmission;
        if (submission is not null) yield return new WaitUntil(() => submission.IsDone);
        var around = service.LadderAround(LevelName, username, 0);
        yield return new WaitUntil(() => around.IsDone);
        string? line = null;
        if (around.Error is null && LadderAnswer.TryRead(around.Text) is { } page && page.Find(username) is { } own)
        {
            line = LadderAnswer.RankLine(own.Rank, page.Total);
        }
        else
        {
            var top = service.LadderTop(LevelName, 1);
            yield return new WaitUntil(() => top.IsDone);
            if (top.Error is null && LadderAnswer.TryRead(top.Text) is not null) line = LadderAnswer.NoRank;
        }
        if (line is null) yield break;
        Log.Write("Ladder after the finish: " + line);
        RankText.Text = line;
        RankText.GameObject.SetActive(true);
    }

    private void SetPersonalBest(float s, IReadOnlyList<GhostFrame> run)
    {
        PersonalHighscore = s;
        if (PersonalHighscoreText is not null) PersonalHighscoreText.Text = ShowTime(s);
        Progress.BestTime[LevelName].Set(s);
        PersonalBestStored?.Invoke(run);
    }

    /// <summary>Writes the personal-best ghost on a worker; the frame loop says how it went.</summary>
    public void SaveGhostToFile(GhostFrame[] frames)
    {
        Log.Write("Saving file");
        SavedFrames = frames;
        SaveFailedText?.GameObject.SetActive(false);
        var storage = Storage;
        var name = PersonalFile;
        var job = Files.Start(() =>
        {
            storage.Write(name, GhostFile.ToBytes(frames));
            return true;
        });
        lastSave = job;
        StartCoroutine(ReportSave(job));
    }

    private IEnumerator ReportSave(GhostFileWork.Job<bool> job)
    {
        yield return new WaitForSeconds(GhostFileWork.ResultDelay);
        if (job.Failure is not { } failure) yield break;
        Log.Write($"The ghost could not be saved: {failure.Message}");
        if (SaveFailedText is not null)
        {
            // One line on the card ("not saved" says what failed); the log has the whole of it.
            var reason = failure is StorageException s ? s.Reason : failure.Message;
            if (reason.StartsWith(CannotBeWritten, StringComparison.Ordinal)) reason = reason[CannotBeWritten.Length..];
            SaveFailedText.Text = "Ghost not saved: " + (reason.Length > MaxReasonShown ? reason[..(MaxReasonShown - 1)] + "\u2026" : reason);
            SaveFailedText.GameObject.SetActive(true);
        }
    }

    public void UploadGhost() => UploadGhost(null);

    /// <param name="save">The save of this finish's run, when it made the best sent; null: the best is an earlier run's.</param>
    public void UploadGhost(GhostFileWork.Job<bool>? save)
    {
        StartCoroutine(UploadAFile(save));
        StartCoroutine(SubmitRecord());
    }

    /// <summary>
    /// Sends the personal-best file as it is once any save before it is done, and only as the ghost of
    /// the best time sent with it: when this finish's run is that best, only if its save went through
    /// (the file still holds an older run otherwise); when an earlier run is, only if the file's length
    /// is that time's.
    /// </summary>
    public IEnumerator UploadAFile(GhostFileWork.Job<bool>? save = null)
    {
        var storage = Storage;
        var name = PersonalFile;
        var best = PersonalHighscore;
        var read = Files.Start(() => storage.Read(name));
        yield return new WaitForSeconds(GhostFileWork.ResultDelay);
        if (read.Failure is { } failure)
        {
            Log.Write("UploadAFile Log !Null: " + failure.Message);
            yield break;
        }
        if (read.Value is not { } ghostFile)
        {
            // Nothing to send; the score submission still runs.
            Log.Write("UploadAFile Log !Null: no ghost file to upload");
            yield break;
        }
        if (save is { Failure: not null })
        {
            Log.Write("UploadAFile Log !Null: the run's ghost was not saved; the older one in its place is not sent");
            yield break;
        }
        if (save is null && !IsRunOf(ghostFile, best))
        {
            Log.Write("UploadAFile Log !Null: the ghost file is not the run of the best time " + ScoreService.GeneralText(best));
            yield break;
        }
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("UploadAFile Log !Null: offline");
            yield break;
        }
        var request = service.UploadGhost(LevelName, ghostFile);
        yield return ShowTransfer(request, "Uploading Ghost: ");
        LogAnswer(request);
    }

    /// <summary>
    /// A ghost file is the run of a time when its length, a frame per physics step, is within 0.1 s of
    /// it: the score service serves a record's ghost on that rule only.
    /// </summary>
    internal static bool IsRunOf(byte[] ghostFile, float time) =>
        GhostFile.TryCheck(ghostFile, out var frames, out _) && Math.Abs(frames * (double)GameTime.FixedStep - time) <= 0.1 + 1e-6;

    public IEnumerator SubmitRecord()
    {
        var username = Progress.Username.Value;
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("UploadAFile Log !Null: offline");
            yield break;
        }
        var request = service.SaveScore(username, PersonalHighscore, playerCar, LevelName);
        lastSubmission = request;
        yield return new WaitUntil(() => request.IsDone);
        LogAnswer(request);
        Log.Write("Uploaded score: " + username + " " + ScoreService.GeneralText(PersonalHighscore) + " " + playerCar.ToString(CultureInfo.InvariantCulture) + " " + LevelName);
    }

    /// <summary>The world record's ghost: stored as received, read back from the file, then raced.</summary>
    public IEnumerator DownloadFile()
    {
        var ghost = recordGhost;
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("Downloading World Record failed: offline");
            yield break;
        }
        var request = service.WorldRecordGhost(LevelName);
        yield return ShowTransfer(request, "Downloaded Ghost: ");
        if (request.Error is not null)
        {
            Log.Write("Downloading World Record failed: " + request.Error);
            yield break;
        }
        var storage = Storage;
        var name = LevelName + "-record";
        var bytes = request.Bytes;
        var stored = Files.Start(() =>
        {
            storage.Write(name, bytes);
            return true;
        });
        var readBack = Files.Start(() => GhostFile.Read(storage.Read(name) ?? throw new StorageException(name, "is gone after it was written")));
        yield return new WaitForSeconds(GhostFileWork.ResultDelay);
        if (stored.Failure is { } notStored)
        {
            Log.Write($"The world record could not be stored: {notStored.Message}");
            yield break;
        }
        if (readBack.Failure is { } unreadable)
        {
            Log.Write($"The ghost {name} cannot be read: {unreadable.Message}");
            yield break;
        }
        ghost?.Race(readBack.Value!);
        Log.Write("Downloading World Record Finished");
    }

    private IReadOnlyList<GhostFrame>? ReadGhost(string name)
    {
        try
        {
            var bytes = Storage.Read(name);
            return bytes is null ? null : GhostFile.Read(bytes);
        }
        catch (Exception e) when (e is GhostFormatException or StorageException)
        {
            Log.Write($"The ghost {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The name on the record's ghost; a record without a name is still the world record.</summary>
    private static string RecordHolder(string name) => string.IsNullOrWhiteSpace(name) ? "World record" : name.Trim();

    private void ShowProgress(string what, float progress)
    {
        if (DownloadingText is not null)
            DownloadingText.Text = what + (progress * 100f).ToString("0.000", CultureInfo.InvariantCulture) + "%...";
    }

    private void LogAnswer(IWebRequest request) =>
        Log.Write(request.Error is not null ? "UploadAFile Log !Null: " + request.Error : "UploadAFile Log Null: " + request.Text);

    internal static string ShowTime(float seconds) => TimeFormat.Record(seconds);

    private static void SetTimeText(Label? label, float? seconds)
    {
        if (label is not null) label.Text = seconds is { } s ? ShowTime(s) : "None";
    }
}
