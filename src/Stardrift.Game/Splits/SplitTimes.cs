using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Splits;

/// <summary>
/// The level's split times: follows the run as it is recorded and, at each split, shows the gap to
/// every ghost being raced (to the personal best's stored splits while no ghost runs); at the finish
/// fills the result card's table against the personal best, and keeps the splits of a new best.
/// </summary>
public sealed class SplitTimes : GameBehaviour
{
    public SplitLine? Line { get; set; }
    public GhostRecorder? Recorder { get; set; }
    public RecordExchange? Records { get; set; }
    /// <summary>The ghosts a split is measured against, in the order their gaps are listed.</summary>
    public IReadOnlyList<GhostReplay> Ghosts { get; set; } = [];
    public SplitPopup? Popup { get; set; }
    public SplitTable? Table { get; set; }

    /// <summary>The personal best's split times; null when none are kept for this course.</summary>
    public float?[]? Best { get; private set; }
    /// <summary>The times of the run in progress (or the last one); null for a split not passed yet.</summary>
    public float?[] Current { get; private set; } = [];

    private readonly Dictionary<GhostReplay, (IReadOnlyList<GhostFrame> Frames, float?[] Times)> ghostTimes = [];
    private SplitTracker? tracker;
    private int trackedRecording = -1;
    private int trackedFrames;
    private (float?[] Times, int Count, GhostFrame Last)? finished;

    private int Count => Line?.Count ?? 0;

    protected override void Start()
    {
        if (Line is null) return;
        tracker = Line.Track();
        Current = new float?[Count];
        Best = BestSplits.Read(Progress, Scene.Name, Count);
        if (Records is not null)
        {
            Records.RunFinished += OnRunFinished;
            Records.PersonalBestStored += OnPersonalBestStored;
        }
    }

    protected override void OnDestroy()
    {
        if (Records is null) return;
        Records.RunFinished -= OnRunFinished;
        Records.PersonalBestStored -= OnPersonalBestStored;
    }

    // Whichever runs first in a step, the recorder's frames are taken in order, each exactly once.
    protected override void FixedUpdate() => Follow();

    /// <summary>Takes up the frames recorded since the last look; a new recording starts afresh.</summary>
    public void Follow()
    {
        if (tracker is null || Recorder is null || Count == 0) return;
        if (Recorder.Recordings != trackedRecording)
        {
            trackedRecording = Recorder.Recordings;
            trackedFrames = 0;
            tracker.Restart();
            Array.Clear(Current);
            Popup?.Hide();
        }
        var frames = Recorder.Frames;
        while (trackedFrames < frames.Count)
        {
            var index = trackedFrames++;
            var before = tracker.Passed;
            var split = tracker.Feed(frames[index].Position);
            if (split < 0) continue;
            var time = SplitLine.TimeOfFrame(index);
            for (var k = before; k < tracker.Passed; k++) Current[k] = time;
            Popup?.Show(split, Count, time, GapsAt(split, time));
        }
    }

    /// <summary>The gaps of a run at split <paramref name="split"/>: to each raced ghost that passed it, or else to the personal best.</summary>
    public IReadOnlyList<SplitGap> GapsAt(int split, float time)
    {
        var gaps = new List<SplitGap>();
        var racing = false;
        foreach (var ghost in Ghosts)
        {
            if (GhostTimes(ghost) is not { } times) continue;
            racing = true;
            if (times[split] is { } t) gaps.Add(new SplitGap(ghost.Title, time - t));
        }
        if (!racing && Best?[split] is { } best) gaps.Add(new SplitGap(GhostReplay.PersonalBestName, time - best));
        return gaps;
    }

    /// <summary>The split times of the ghost's run, worked out once for each run it is given.</summary>
    public float?[]? GhostTimes(GhostReplay ghost)
    {
        if (Line is null || ghost.Frames is not { } frames) return null;
        if (ghostTimes.TryGetValue(ghost, out var known) && ReferenceEquals(known.Frames, frames)) return known.Times;
        var times = Line.TimesOf(frames);
        ghostTimes[ghost] = (frames, times);
        return times;
    }

    private void OnRunFinished(float runTime, IReadOnlyList<GhostFrame> recording)
    {
        if (Line is null || Count == 0) return;
        // The whole recording, so the table holds every split even if the last frames were not followed yet.
        var run = TimesOfFinished(recording);
        finished = (run, recording.Count, recording.Count > 0 ? recording[^1] : default);
        var best = Records is { PersonalHighscore: < RecordExchange.NoTime } r ? r.PersonalHighscore : (float?)null;
        Table?.Show(SplitTable.Rows(run, Best, runTime, best));
    }

    private void OnPersonalBestStored(IReadOnlyList<GhostFrame> run)
    {
        if (Line is null || Count == 0) return;
        // The new best is the run just finished: its times are known already.
        Best = finished is { } f && f.Count == run.Count && (run.Count == 0 || run[^1].Equals(f.Last)) ? (float?[])f.Times.Clone() : Line.TimesOf(run);
        BestSplits.Write(Progress, Scene.Name, Best);
    }

    /// <summary>
    /// The split times of a finished recording: for the one followed frame by frame, what was followed
    /// plus the frames not followed yet (the same times as from the start, without walking the whole
    /// run again in the finish's frame); for any other, from the start.
    /// </summary>
    private float?[] TimesOfFinished(IReadOnlyList<GhostFrame> recording)
    {
        if (tracker is null || Recorder is null || !ReferenceEquals(recording, Recorder.Frames) || Recorder.Recordings != trackedRecording
            || trackedFrames > recording.Count)
            return Line!.TimesOf(recording);
        var times = (float?[])Current.Clone();
        var rest = tracker.Copy();
        for (var i = trackedFrames; i < recording.Count && rest.Passed < Count; i++)
        {
            var before = rest.Passed;
            if (rest.Feed(recording[i].Position) < 0) continue;
            for (var k = before; k < rest.Passed; k++) times[k] = SplitLine.TimeOfFrame(i);
        }
        return times;
    }
}

/// <summary>A run's gap to another at a split: positive when behind it.</summary>
public readonly record struct SplitGap(string Against, float Seconds);
