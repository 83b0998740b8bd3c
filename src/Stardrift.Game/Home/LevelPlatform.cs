using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Online;
using Stardrift.Game.Shell;
using Stardrift.Game.Theatre;
using static System.FormattableString;

namespace Stardrift.Game.Home;

/// <summary>
/// A platform of the home world: a level's, or the garage's. Driving onto it holds the car and opens the
/// level panel with the level's name, lock state, star times, personal best and world record; it writes
/// the star times for the level and, once the score service answers, the world record the level will
/// race. Its play button loads the level through the loading screen, its watch button opens it in the
/// ghost theatre. When the level has become
/// unlocked since the last pan, the level camera flies past it once. The car is held while the panel
/// is read, until the player drives off.
/// </summary>
public sealed class LevelPlatform : GameBehaviour
{
    public string SceneName { get; set; } = "";
    public string LevelName { get; set; } = "";
    public StarTimes StarTimes { get; set; }
    public Theme Theme { get; set; }
    public LevelPanel? Panel { get; set; }
    public LoadingScreen? Loader { get; set; }
    public LevelCamera? LevelCamera { get; set; }
    /// <summary>The platform's label over it in the world: name and lock state.</summary>
    public PlatformLabel? Label { get; set; }

    private readonly CarHold hold = new();
    private int visit;
    private bool loading;

    public bool Unlocked { get; private set; }
    public int TotalStars { get; private set; }
    public int EnableScore { get; private set; }
    /// <summary>The player's car is on the platform and its panel shows this platform.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>The world-record line is final ("Garage", "No Net", no record, or the record).</summary>
    public bool RecordLineFinal { get; private set; }
    public string WorldRecordLine { get; private set; } = PanelText.Loading;
    public float TimeTaken { get; private set; }
    public int RecordCar { get; private set; }
    public string RecordGhostId { get; private set; } = "";
    public bool PanStarted { get; private set; }

    public bool IsGarage => SceneName == SceneNames.Garage;

    protected override void Start()
    {
        hold.Attach(FindWithTag(CarTemplate.PlayerTag)?.GetComponent<VehicleController>());
        TotalStars = StarProgress.Total(Progress);
        EnableScore = Progress.StarsToUnlock[SceneName].Value;
        Unlocked = TotalStars >= EnableScore || IsGarage;
        Label?.Show(LevelName, Unlocked, IsGarage ? null : Progress.Stars[SceneName].Value, TotalStars, EnableScore);

        if (!Progress.OldTotalStars.IsSet) Progress.OldTotalStars.Set(TotalStars);
        var old = Progress.OldTotalStars.Value;
        if (IsGarage || !(old < EnableScore && EnableScore <= TotalStars)) return;
        // A new player's first visit is the tutorial's; the pan waits for a later load.
        if (!Progress.HomeTutorialDone.IsSet) return;
        if (LevelCamera is null || !LevelCamera.TryFlyBy(this, Transform)) return;
        Progress.OldTotalStars.Set(TotalStars);
        PanStarted = true;
        Log.Write(Invariant($"New level unlocked: {SceneName} ({EnableScore} stars)"));
    }

    protected override void FixedUpdate() => hold.Step();

    protected override void OnTriggerEnter(Collider other)
    {
        hold.Hold();
        if (!CarTemplate.IsPlayer(other) || SceneName.Length == 0 || Panel is null) return;
        Open();
    }

    protected override void OnTriggerExit(Collider other) => ClosePanelOnLeave();

    private void Open()
    {
        var panel = Panel!;
        IsOpen = true;
        visit++;
        RecordLineFinal = false;

        // 3. The world-record line; a record of another platform never carries into this level.
        panel.ShowLadder(null, null);
        if (IsGarage)
        {
            FinishRecordLine(PanelText.Garage);
        }
        else
        {
            DeleteRecordKeys();
            if (NetworkReachable)
            {
                SetRecordLine(PanelText.Loading);
                panel.SetPlayUsable(false);
                StartCoroutine(DownloadWorldRecord(visit));
                StartCoroutine(DownloadLadder(visit));
            }
            else
            {
                FinishRecordLine(PanelText.NoNet);
            }
        }

        // 4. Lock state, 5. open, 6. texts.
        panel.ShowContent(level: !IsGarage, locked: !Unlocked, garage: IsGarage);
        if (!Unlocked) panel.Parts.StarsNeeded.Text = PanelText.StarsNeeded(TotalStars, EnableScore);
        if (IsGarage) GarageEntrance.FillGarageContent(panel, Progress);
        panel.Open();
        panel.Parts.Title.Text = LevelName.ToUpperInvariant();
        panel.Parts.Caption.Text = IsGarage ? "Cars, paint and upgrades" : WorldCaption();
        if (!IsGarage)
        {
            panel.Parts.StarInfo.Text = PanelText.StarInfo(StarTimes.Three, StarTimes.Four, StarTimes.Five);
            // 7. The star times the level is judged by.
            Handover.StarTimes.Value = StarTimes;
            // 8. Personal best and the stars it earned.
            var best = Progress.BestTime[SceneName];
            if (best.IsSet)
            {
                var pb = best.Value;
                panel.Parts.PersonalBest.Text = PanelText.PersonalBest(pb);
                panel.ShowStars(EarnedStars(pb, StarTimes));
            }
            else
            {
                panel.Parts.PersonalBest.Text = PanelText.NoPersonalBest;
            }
        }

        // 9. The play button is this platform's now.
        var play = panel.Parts.PlayButton;
        play.OnClick.RemoveAllListeners();
        play.OnClick.AddListener(LoadLevel);
        play.OnClick.AddListener(ClosePanel);
        var watch = panel.Parts.WatchButton;
        watch.OnClick.RemoveAllListeners();
        watch.OnClick.AddListener(WatchLevel);
        watch.OnClick.AddListener(ClosePanel);
    }

    /// <summary>The five stars of a personal best: the first always, each other one when the best beats its time.</summary>
    public static bool[] EarnedStars(float pb, StarTimes times) =>
        [true, pb < times.Two, pb < times.Three, pb < times.Four, pb < times.Five];

    private string WorldCaption() => Theme switch
    {
        Theme.Grass => "Grass world",
        Theme.Snow => "Snow world",
        Theme.Lava => "Lava world",
        _ => "Desert world",
    };

    /// <summary>
    /// Fetches the level's board. An answer for a visit that has ended (the car left, or drove onto the
    /// platform again) is dropped: it must not judge a level against another one's record.
    /// </summary>
    public IEnumerator DownloadWorldRecord(int forVisit)
    {
        var service = Runtime.Services.TryGet<ScoreService>();
        if (service is null)
        {
            Log.Write("There was an error getting the high score: no score service");
            NoRecord();
            yield break;
        }
        var request = service.LevelBoard(SceneName);
        yield return new WaitUntil(() => request.IsDone);
        if (forVisit != visit || !IsOpen)
        {
            Log.Write($"Dropped the world record of {SceneName}: the car has left its platform");
            yield break;
        }
        if (request.Error is not null)
        {
            Log.Write("There was an error getting the high score: " + request.Error);
            NoRecord();
            yield break;
        }
        if (!BoardAnswer.TryWorldRecord(request.Text, out var record))
        {
            NoRecord();
            yield break;
        }
        RecordGhostId = record.HolderName;
        RecordCar = record.Car;
        TimeTaken = record.Time;
        Handover.RecordTime.Set(TimeTaken);
        Handover.ThirdPlaceTime.Set(TimeTaken);
        Handover.RecordHolder.Set(RecordGhostId);
        Handover.RecordCar.Set(RecordCar);
        var line = PanelText.WorldRecord(TimeTaken);
        Log.Write($"World record of {SceneName}: {RecordGhostId} in {ScoreService.GeneralText(TimeTaken)} s with car {RecordCar.ToString(CultureInfo.InvariantCulture)} ({line})");
        FinishRecordLine(line);
    }

    /// <summary>Places listed of the ladder around the player, on each side.</summary>
    public const int AroundPlaces = 50;

    /// <summary>The ladder of the open visit: the top and the places around the player (null when none).</summary>
    public (LadderPage Top, LadderPage? Around)? Ladder { get; private set; }

    /// <summary>
    /// Fetches the level's ladder: the top 100 and the places around the player, for the rank line, the
    /// board and the rival. A service without a ladder (or no service) shows neither; an answer for a
    /// visit that has ended is dropped.
    /// </summary>
    public IEnumerator DownloadLadder(int forVisit)
    {
        Ladder = null;
        var service = Runtime.Services.TryGet<ScoreService>();
        if (service is null) yield break;
        var username = Progress.Username.Value;
        var top = service.LadderTop(SceneName, 100);
        var around = username.Length > 0 ? service.LadderAround(SceneName, username, AroundPlaces) : null;
        yield return new WaitUntil(() => top.IsDone && (around?.IsDone ?? true));
        if (forVisit != visit || !IsOpen) yield break;
        if ((top.Error is null ? LadderAnswer.TryRead(top.Text) : null) is not { } topPage)
        {
            Log.Write($"No ladder of {SceneName}: {top.Error ?? "the answer is no ladder"}");
            yield break;
        }
        var aroundPage = around is { Error: null } ? LadderAnswer.TryRead(around.Text) : null;
        var own = (aroundPage?.Find(username) ?? topPage.Find(username))?.Rank;
        var rival = LadderAnswer.Rival(own, aroundPage, topPage);
        Ladder = (topPage, aroundPage);
        if (rival is { } r)
        {
            Handover.RivalRank.Set((int)r.Rank);
            Handover.RivalName.Set(r.Name);
            Handover.RivalCar.Set(r.Car);
        }
        var line = own is { } rank ? LadderAnswer.RankLine(rank, topPage.Total) : LadderAnswer.NoRank;
        Log.Write($"Ladder of {SceneName}: {line}" + (rival is { } rv ? $", rival {rv.Name} at {rv.Rank.ToString(CultureInfo.InvariantCulture)}" : ", no rival"));
        Panel?.ShowLadder(line, rival?.Rank);
        if (Panel?.Parts.BoardButton is { } board)
        {
            board.OnClick.RemoveAllListeners();
            board.OnClick.AddListener(ShowBoard);
        }
    }

    /// <summary>The board button: the whole board of this visit's ladder.</summary>
    public void ShowBoard()
    {
        if (Ladder is not { } ladder || Panel?.Board is not { } board) return;
        board.Show(LevelName, ladder.Top, ladder.Around, Progress.Username.Value);
    }

    /// <summary>A failed request or an answer without a readable record: no record, and none left from before.</summary>
    private void NoRecord()
    {
        DeleteRecordKeys();
        Log.Write($"No world record of {SceneName} yet");
        FinishRecordLine(PanelText.NoRecordYet);
    }

    private void DeleteRecordKeys()
    {
        Handover.RecordTime.Clear();
        Handover.ThirdPlaceTime.Clear();
        Handover.RecordHolder.Clear();
        Handover.RecordCar.Clear();
        Handover.RivalRank.Clear();
        Handover.RivalName.Clear();
        Handover.RivalCar.Clear();
    }

    private void SetRecordLine(string line)
    {
        WorldRecordLine = line;
        if (Panel?.Parts.WorldRecord is { } label) label.Text = line;
    }

    private void FinishRecordLine(string line)
    {
        SetRecordLine(line);
        RecordLineFinal = true;
        Panel?.SetPlayUsable(true);
    }

    /// <summary>Leaving: the brake lets go, the panel closes and forgets this visit.</summary>
    private void ClosePanelOnLeave()
    {
        hold.Release();
        if (!IsOpen) return;
        IsOpen = false;
        visit++;
        RecordLineFinal = false;
        SetRecordLine(PanelText.Loading);
        Panel?.SetPlayUsable(false);
        Panel?.ShowLadder(null, null);
        Ladder = null;
        Panel?.Close();
        Panel?.ShowStars([false, false, false, false, false]);
    }

    /// <summary>The play button: to the garage (skipping its title) or into the level.</summary>
    public void LoadLevel()
    {
        if (loading || Loader is null) return;
        if (!Unlocked)
        {
            Log.Write(Invariant($"{SceneName} is locked: {TotalStars} of {EnableScore} stars"));
            return;
        }
        if (IsGarage) Handover.LoadGarage.Set(1);
        loading = true;
        Loader.LoadLevel(SceneName);
    }

    /// <summary>The watch button: the level in the ghost theatre, with the run the race choice points at (<see cref="TheatreChoice"/>).</summary>
    public void WatchLevel()
    {
        if (loading || Loader is null || IsGarage || !Unlocked) return;
        var source = TheatreChoice.For(SceneName, Handover.RaceChoice.Value, Storage);
        TheatreBooking.Book(Runtime, new TheatreShow(SceneName, source));
        loading = true;
        Loader.LoadLevel(SceneName);
    }

    /// <summary>After the play button's load: the panel goes.</summary>
    public void ClosePanel() => Panel?.Close();
}
