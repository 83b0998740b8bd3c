using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Ghost;

/// <summary>
/// Adds the ghosts to a level scene, on the object "GhostRecorder": the demonstration, the recorder,
/// the replays of the two ghost cars (the second races only with "both") and the record exchange,
/// wired to each other, to the clock, the reset and the follow camera; with the best-time texts on
/// the HUD, the ghosts' name tags, the record badge, the upload/download progress line and the result
/// card's line for a ghost that could not be saved. Sets the recorder as the context's ghost.
/// </summary>
public static class GhostInstaller
{
    public const string RecorderObject = "GhostRecorder";

    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Warning = new(1f, 0.45f, 0.35f);
    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.55f);

    public static void Install(LevelSceneContext level)
    {
        var times = level.HudTop.Element("BestTimes", UiBuilder.TopLeft, new Vector2(20f, 128f), new Vector2(230f, 56f), UiBuilder.TopLeft);
        times.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        var personal = times.Element("PersonalBest", UiBuilder.TopLeft, new Vector2(12f, 4f), new Vector2(210f, 24f), UiBuilder.TopLeft);
        personal.Fill("Caption").WithLabel("BEST", 15f, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f), bold: true);
        var personalText = personal.Fill("Time").WithLabel("None", 20f, TextAnchor.MiddleRight, Color.White, bold: true);
        var world = times.Element("WorldRecord", UiBuilder.TopLeft, new Vector2(12f, 28f), new Vector2(210f, 24f), UiBuilder.TopLeft);
        world.Fill("Caption").WithLabel("RECORD", 15f, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f), bold: true);
        var worldText = world.Fill("Time").WithLabel("None", 20f, TextAnchor.MiddleRight, Gold, bold: true);

        var badge = level.Overlay.Element("NewRecord", UiBuilder.TopCenter, new Vector2(0f, 150f), new Vector2(360f, 64f));
        badge.WithImage(Sprites.Rounded, new Color(0.9f, 0.55f, 0.05f, 0.92f), raycast: false);
        badge.Fill("Text").WithLabel("NEW RECORD!", 34f, TextAnchor.MiddleCenter, Color.White, bold: true);
        badge.SetActive(false);

        var progress = level.Overlay.Element("DownloadingPanel", UiBuilder.BottomCenter, new Vector2(0f, -40f), new Vector2(420f, 40f));
        progress.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        var progressText = progress.Fill("Text").WithLabel("", 18f, TextAnchor.MiddleCenter, Color.White);
        progress.SetActive(false);

        // On the result card, between the figures and the buttons; over the screen when there is no card.
        var clock = level.Clock ?? level.Brain.GetComponent<LevelClock>();
        var card = clock?.Parts.OpenPanelAnim.GameObject;
        var notSaved = card is not null
            ? card.Element("GhostNotSaved", UiBuilder.TopCenter, new Vector2(0f, 306f), new Vector2(560f, 22f))
            : level.Overlay.Element("GhostNotSaved", UiBuilder.TopCenter, new Vector2(0f, 220f), new Vector2(560f, 22f));
        var notSavedText = notSaved.WithLabel("", 17f, TextAnchor.MiddleCenter, Warning, bold: true);
        notSaved.SetActive(false);
        var rank = card is not null
            ? card.Element("LadderRank", UiBuilder.TopCenter, new Vector2(0f, 388f), new Vector2(560f, 24f))
            : level.Overlay.Element("LadderRank", UiBuilder.TopCenter, new Vector2(0f, 246f), new Vector2(560f, 24f));
        var rankText = rank.WithLabel("", 20f, TextAnchor.MiddleCenter, new Color(0.47f, 0.78f, 1f), bold: true);
        rank.SetActive(false);

        // One for the whole game: a level loaded again reads its ghost only once the last save is done.
        var services = level.Scene.Runtime.Services;
        var files = services.TryGet<GhostFileWork>();
        if (files is null)
        {
            files = new GhostFileWork();
            services.Set(files);
        }

        // Their scene-start steps run in this order: the demonstration's lines come before the race choice's.
        var go = level.Scene.CreateObject(RecorderObject);
        var demonstration = go.AddComponent<DemoPlayback>(d =>
        {
            d.CarReset = level.Driving?.Reset;
            d.Camera = level.Driving?.Camera ?? level.CameraObject.GetComponent<FollowCamera>();
            d.HudTop = level.HudTop;
            d.HudLeft = level.HudLeft;
            d.HudBottom = level.HudBottom;
            d.TapToContinue = level.TapToContinue;
        });
        var replay = go.AddComponent<GhostReplay>();
        var second = go.AddComponent<GhostReplay>();
        var records = go.AddComponent<RecordExchange>(r =>
        {
            r.Replay = replay;
            r.SecondReplay = second;
            r.Files = files;
            r.PersonalHighscoreText = personalText;
            r.GlobalHighscoreText = worldText;
            r.NewRecordBadge = badge;
            r.DownloadingPanel = progress;
            r.DownloadingText = progressText;
            r.SaveFailedText = notSavedText;
            r.RankText = rankText;
        });
        var recorder = go.AddComponent<GhostRecorder>(r =>
        {
            r.Demonstration = demonstration;
            r.Replay = replay;
            r.SecondReplay = second;
            r.Records = records;
        });
        AddNameTags(level.Scene, go, [replay, second]);
        level.Ghost = recorder;

        // The clock hands the finished run's time to the recorder and re-arms it on every reset.
        clock?.LinkGhost(recorder);
    }

    /// <summary>A tag per ghost car on a canvas of their own under the HUD; each shown while its car is.</summary>
    public static GhostNameTags AddNameTags(Scene scene, GameObject owner, IReadOnlyList<GhostReplay> ghosts)
    {
        var group = scene.CreateCanvas("GhostTags", sortOrder: -1);
        var tags = new List<(GhostReplay, UiRect, Label)>();
        for (var i = 0; i < ghosts.Count; i++)
        {
            var tag = group.Element("GhostTag" + (i + 1), UiBuilder.TopLeft, Vector2.Zero, new Vector2(160f, 26f), UiBuilder.BottomCenter);
            tag.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.1f, 0.6f), raycast: false);
            var text = tag.Fill("Name").WithLabel("", 16f, TextAnchor.MiddleCenter, Color.White, bold: true);
            // Record holders' names come from the score service: shown as they are, never read as markup.
            text.RichText = false;
            tag.SetActive(false);
            tags.Add((ghosts[i], tag.GetComponent<UiRect>()!, text));
        }
        return owner.AddComponent<GhostNameTags>(t => t.Tags = tags);
    }
}
