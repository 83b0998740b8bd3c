using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Content.Scenes;
using Stardrift.Game.Run;

namespace Stardrift.Game.Ghost;

/// <summary>
/// Adds the ghost recorder and replayer to a level scene, with the best-time texts on the HUD, the
/// record badge and the upload/download progress line. Registers the "Ghost" part, which retires the
/// level run's stand-in take-over.
/// </summary>
public static class GhostInstaller
{
    public const string PartGhost = "Ghost";

    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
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

        var ghost = level.Scene.CreateObject("GhostRecorder").AddComponent<Ghost>(g =>
        {
            g.CarReset = level.TryPart<CarReset>(LevelRunInstaller.PartResetPlayer);
            g.HudTop = level.HudTop;
            g.HudLeft = level.HudLeft;
            g.HudBottom = level.HudBottom;
            g.TapToContinue = level.TapToContinue;
            g.PersonalHighscoreText = personalText;
            g.GlobalHighscoreText = worldText;
            g.NewRecordBadge = badge;
            g.DownloadingPanel = progress;
            g.DownloadingText = progressText;
        });
        level.Parts[PartGhost] = ghost;

        // The clock hands the finished run's time to the recorder and re-arms it on every reset.
        if (level.Brain.GetComponent<LevelClock>() is { } timer) timer.Ghost = ghost;
    }
}
