/*
 * Ranks a finished run against the world, personal and third-place times, then updates the records
 * held in memory, in the preferences and in storage. A world or personal best stores its frames
 * under the level's "-ghost" name, which the upload coroutine later reads back, so saving has to
 * come before uploading. Score submission is a coroutine of its own and sends the personal best
 * rather than the run's time. The download goes the other way: it stores the world record under
 * "-record", apart from the player's own ghost, and makes it the current ghost once it has been
 * read back.
 */
using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Ghost;

/// <summary>What a finished run does to the records, and how ghosts travel to and from the score service.</summary>
public sealed partial class Ghost
{
    /// <summary>
    /// Null when no score service is registered; the coroutines treat that like having no network
    /// and end with a log line.
    /// </summary>
    private ScoreService? Service => Runtime.Services.TryGet<ScoreService>();

    /// <summary>Called by the clock at the finish with the run's time in seconds.</summary>
    public void StopRecordingGhost(float score)
    {
        // The comparisons are strict, so equalling a time sets no record. With world 60, personal
        // 65 and third place 70, a run of 58 takes the first branch, 63 the second and also
        // submits, 67 only submits, and 72 does nothing.
        Recording = false;
        var s = score;
        var thirdPlace = Prefs.GetFloat(PrefKeys.ThirdPlaceGhost);
        if (s < GlobalHighscore)
        {
            NewRecordBadge?.SetActive(true);
            Log.Write("Setting Global Highscore");
            GlobalHighscore = s;
            if (GlobalHighscoreText is not null) GlobalHighscoreText.Text = ShowTime(s);
            if (s < PersonalHighscore)
            {
                SetPersonalBest(s);
                // A copy, so that later changes to the Frames list cannot alter the run being
                // saved.
                savedFrames = [.. Frames];
                SaveGhostToFile();
            }
            GhostFrames = [.. Frames];
            UploadGhost();
        }
        else if (s < PersonalHighscore)
        {
            NewRecordBadge?.SetActive(true);
            Log.Write("Setting Personal Highscore");
            SetPersonalBest(s);
            // A personal best replaces the ghost to race only if the player chose to race their
            // own; a world best replaces it whatever the choice.
            if (Prefs.GetString(PrefKeys.PersonalOrGhost) == PrefKeys.RaceChoiceValues.Personal) GhostFrames = [.. Frames];
            savedFrames = [.. Frames];
            SaveGhostToFile();
            if (s < thirdPlace) StartCoroutine(SubmitRecord());
        }
        else if (s < thirdPlace)
        {
            // The time sent here is the standing personal best: with a best of 65, a run of 67
            // submits 65.
            StartCoroutine(SubmitRecord());
        }
    }

    private void SetPersonalBest(float s)
    {
        PersonalHighscore = s;
        if (PersonalHighscoreText is not null) PersonalHighscoreText.Text = ShowTime(s);
        Prefs.SetFloat(PrefKeys.Highscore(LevelName), s);
    }

    /// <summary>
    /// A storage failure is only logged; the new time stays in memory and in the preferences.
    /// </summary>
    public void SaveGhostToFile()
    {
        Log.Write("Saving file");
        try
        {
            Storage.Write(LevelName + "-ghost", GhostFile.ToBytes(savedFrames ?? []));
        }
        catch (StorageException e)
        {
            Log.Write($"The ghost could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// The two requests are independent, so a missing ghost file or a failed upload does not hold
    /// back the score.
    /// </summary>
    public void UploadGhost()
    {
        StartCoroutine(UploadAFile());
        StartCoroutine(SubmitRecord());
    }

    public IEnumerator UploadAFile()
    {
        byte[]? ghostFile;
        try
        {
            ghostFile = Storage.Read(LevelName + "-ghost");
        }
        catch (StorageException e)
        {
            Log.Write("UploadAFile Log !Null: " + e.Message);
            yield break;
        }
        if (ghostFile is null)
        {
            // Nothing to send; the score submission still runs.
            Log.Write("UploadAFile Log !Null: no ghost file to upload");
            yield break;
        }
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("UploadAFile Log !Null: offline");
            yield break;
        }
        var request = service.UploadGhost(LevelName, ghostFile);
        DownloadingPanel?.SetActive(true);
        while (!request.IsDone)
        {
            ShowProgress("Uploading Ghost: ", request.Progress);
            yield return null;
        }
        // Reached on success and failure alike, because the error is looked at only after the
        // loop; the panel cannot stay open after a failed request.
        DownloadingPanel?.SetActive(false);
        LogAnswer(request);
    }

    public IEnumerator SubmitRecord()
    {
        var username = Prefs.GetString(PrefKeys.Username);
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("UploadAFile Log !Null: offline");
            yield break;
        }
        // Reads PersonalHighscore when the coroutine runs, so a new best must be set before it is
        // started.
        var request = service.SaveScore(username, PersonalHighscore, playerCar, LevelName);
        yield return new WaitUntil(() => request.IsDone);
        LogAnswer(request);
        Log.Write("Uploaded score: " + username + " " + ScoreService.GeneralText(PersonalHighscore) + " " + playerCar.ToString(CultureInfo.InvariantCulture) + " " + LevelName);
    }

    /// <summary>
    /// GhostFrames changes only at the very end; being offline, a failed request, a failed write or
    /// an unreadable file leaves the current ghost in place.
    /// </summary>
    public IEnumerator DownloadFile()
    {
        var service = Service;
        if (service is null || !NetworkReachable)
        {
            Log.Write("Downloading World Record failed: offline");
            yield break;
        }
        var request = service.WorldRecordGhost(LevelName);
        DownloadingPanel?.SetActive(true);
        while (!request.IsDone)
        {
            ShowProgress("Downloaded Ghost: ", request.Progress);
            yield return null;
        }
        DownloadingPanel?.SetActive(false);
        if (request.Error is not null)
        {
            Log.Write("Downloading World Record failed: " + request.Error);
            yield break;
        }
        var name = LevelName + "-record";
        try
        {
            Storage.Write(name, request.Bytes);
        }
        catch (StorageException e)
        {
            Log.Write($"The world record could not be stored: {e.Message}");
            yield break;
        }
        var frames = ReadGhost(name);
        if (frames is null) yield break;
        GhostFrames = frames;
        Log.Write("Downloading World Record Finished");
    }

    /// <summary>
    /// Takes progress as a fraction: 0.5 is shown as "50.000%...".
    /// </summary>
    private void ShowProgress(string what, float progress)
    {
        if (DownloadingText is not null)
            DownloadingText.Text = what + (progress * 100f).ToString("0.000", CultureInfo.InvariantCulture) + "%...";
    }

    /// <summary>
    /// In the log "!Null" marks an error and "Null" an answer without one, for score submissions as
    /// well as uploads.
    /// </summary>
    private void LogAnswer(IWebRequest request) =>
        Log.Write(request.Error is not null ? "UploadAFile Log !Null: " + request.Error : "UploadAFile Log Null: " + request.Text);
}
