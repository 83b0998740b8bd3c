/*
 * Lays out the screen for watching a recorded run and connects it to the two components that do
 * the work. Install first builds the labels, the timeline and the buttons, because TheatrePlayback
 * is handed references to them when it is added. TheatrePlayback loads the run, poses the car and
 * writes the clock, time, frame and speed texts; TheatreCamera switches the view of that car. The
 * buttons get their listeners last, once both components exist to receive them. Nothing is kept
 * here between calls: the shared state lives in the components.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Theatre;

/// <summary>
/// Makes a level scene a theatre: instead of the run's installers, the show on the object "Theatre"
/// (<see cref="TheatrePlayback"/>, <see cref="TheatreCamera"/>), the level's follow camera on the car,
/// and the theatre's interface: the clock, the title, the timeline and the controls with their keys.
/// </summary>
public static class TheatreInstaller
{
    public const string ObjectName = "Theatre";
    public const string PlayButton = "TheatrePlay";
    public const string StepBackButton = "TheatreStepBack";
    public const string StepForwardButton = "TheatreStepForward";
    public const string SlowerButton = "TheatreSlower";
    public const string FasterButton = "TheatreFaster";
    public const string CameraButton = "TheatreCamera";
    public const string BackButton = "TheatreBack";
    public const string TimelineName = "TheatreTimeline";
    /// <summary>
    /// Written by hand, not built from the bindings: the single keys are set in the RowButton calls
    /// below, while "+", "-" and the Shift step are read in TheatrePlayback. A changed key must be
    /// changed here too.
    /// </summary>
    public const string HelpText = "Space play/pause · \u2190/\u2192 one frame (Shift: 1 s) · \u2191/\u2193 or +/- speed · C camera · drag the timeline · Esc back";

    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.6f);
    // Solid, like the driving HUD's key hints: the line must read over bright ground.
    private static readonly Color HelpPlate = new(0.06f, 0.07f, 0.1f, 0.94f);
    private static readonly Color ButtonColor = new(0.18f, 0.21f, 0.28f, 0.95f);
    private static readonly Color PlayColor = new(0.2f, 0.6f, 0.32f, 0.95f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Muted = new(1f, 1f, 1f, 0.75f);

    public static TheatrePlayback Install(LevelSceneContext level, TheatreShow show)
    {
        var hud = level.Hud;

        // The clock: the run's time at the frame shown, where the level shows its own clock.
        var clockPlate = level.HudTop.Element("TheatreClock", UiBuilder.TopLeft, new Vector2(20f, 10f), new Vector2(230f, 76f), UiBuilder.TopLeft);
        clockPlate.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        var clock = clockPlate.Element("ClockText", UiBuilder.TopLeft, new Vector2(10f, 4f), new Vector2(220f, 60f), UiBuilder.TopLeft)
            .WithLabel(Core.TimeFormat.Clock(0f), 52f, TextAnchor.MiddleLeft, Color.White, bold: true);

        var title = level.HudTop.Element("TheatreTitle", UiBuilder.TopCenter, new Vector2(0f, 12f), new Vector2(520f, 70f));
        title.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        // A file show that carries a name puts it in the title; without one it falls through to
        // the plain "GHOST FILE" of GhostSources.Title.
        var what = show.Source == GhostSource.File && show.FileName is { } file ? "GHOST FILE " + file : GhostSources.Title(show.Source);
        title.Element("What", UiBuilder.TopCenter, new Vector2(0f, 6f), new Vector2(500f, 34f))
            .WithLabel(what, 28f, TextAnchor.MiddleCenter, Gold, bold: true);
        title.Element("Where", UiBuilder.TopCenter, new Vector2(0f, 40f), new Vector2(500f, 24f))
            .WithLabel("WATCHING \u00b7 " + level.LevelName.ToUpperInvariant(), 17f, TextAnchor.MiddleCenter, Muted, bold: true);

        // Hidden and empty for a normal show. When no frames can be loaded, TheatrePlayback.Awake
        // fills in the reason, opens this panel and hides the controls.
        var message = hud.Element("TheatreMessage", UiBuilder.Center, new Vector2(0f, -40f), new Vector2(900f, 60f));
        message.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        var messageText = message.Fill("Text").WithLabel("", 22f, TextAnchor.MiddleCenter, Color.White, bold: true);
        message.SetActive(false);

        // The bar along the bottom: the timeline over the controls.
        var bar = hud.Element("TheatreBar", UiBuilder.BottomCenter, new Vector2(0f, -40f), new Vector2(1200f, 128f));
        bar.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        // One parent for the timeline, the readouts and the playing buttons, so that a single
        // SetActive(false) takes them all away.
        var controls = bar.Fill("Controls");
        // Works in seconds: TheatrePlayback sets its range from 0 to the run's duration and seeks
        // when it is dragged. The playback moves the handle without notifying, so a shown frame
        // does not seek again.
        var timeline = controls.Element(TimelineName, UiBuilder.TopCenter, new Vector2(0f, 12f), new Vector2(1150f, 26f)).AddComponent<Slider>();
        timeline.FillColor = Gold;
        var time = controls.Element("TheatreTime", UiBuilder.TopLeft, new Vector2(26f, 40f), new Vector2(300f, 22f), UiBuilder.TopLeft)
            .WithLabel("", 18f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var frame = controls.Element("TheatreFrame", UiBuilder.TopRight, new Vector2(-26f, 40f), new Vector2(300f, 22f), UiBuilder.TopRight)
            .WithLabel("", 16f, TextAnchor.MiddleRight, Muted);

        // The bar is 128 high: the readouts above end 62 from its top, and this row, 56 high and
        // 10 off the bottom, begins at 128 - 66 = 62. Making either taller makes them overlap.
        var row = controls.Element("Buttons", UiBuilder.BottomCenter, new Vector2(0f, -10f), new Vector2(1150f, 56f));
        var stepBack = RowButton(row, StepBackButton, "< FRAME", -470f, 150f, Key.Left, "\u2190");
        // Captioned "PAUSE" because a show starts playing as soon as its run is loaded.
        var play = RowButton(row, PlayButton, "PAUSE", -300f, 150f, Key.Space, "Space", PlayColor);
        var stepForward = RowButton(row, StepForwardButton, "FRAME >", -130f, 150f, Key.Right, "\u2192");
        var slower = RowButton(row, SlowerButton, "-", 20f, 70f, Key.Down, "\u2193");
        var speed = row.Element("TheatreSpeed", UiBuilder.Center, new Vector2(100f, 0f), new Vector2(80f, 50f))
            .WithLabel("1x", 26f, TextAnchor.MiddleCenter, Gold, bold: true);
        var faster = RowButton(row, FasterButton, "+", 180f, 70f, Key.Up, "\u2191");
        var camera = RowButton(row, CameraButton, "CAM: FOLLOW", 330f, 190f, Key.C, "C");
        // Outside the controls: it stays when there is nothing to watch.
        var backRow = bar.Element("BackRow", UiBuilder.BottomCenter, new Vector2(0f, -10f), new Vector2(1150f, 56f));
        // Same size and offset as the controls' row, so it lines up with it: the camera button
        // ends at 330 + 95 = 425 and this one starts at 495 - 60 = 435.
        var back = RowButton(backRow, BackButton, "BACK", 495f, 120f, Key.Escape, "Esc");

        var help = hud.Element("TheatreHelp", UiBuilder.BottomCenter, new Vector2(0f, -186f), new Vector2(920f, 30f));
        help.WithImage(Sprites.Rounded, HelpPlate, raycast: false);
        help.Fill("Text").WithLabel(HelpText, 16f, TextAnchor.MiddleCenter, Color.White);

        var go = level.Scene.CreateObject(ObjectName);
        // Awake reads Show, the message and the controls, so they are set in this callback rather
        // than after the component is added.
        var playback = go.AddComponent<TheatrePlayback>(p =>
        {
            p.Show = show;
            p.ClockText = clock;
            p.TimeText = time;
            p.FrameText = frame;
            p.SpeedText = speed;
            // The caption is looked up by the child name "Text"; if that is not found it stays
            // null and the playback leaves the button's text alone.
            p.PlayCaption = play.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Label>();
            p.Timeline = timeline;
            p.Message = messageText;
            p.MessagePanel = message;
            p.Controls = controls;
        });

        // The level's follow camera, as in a run, on the car the show poses.
        var follow = level.CameraObject.AddComponent<FollowCamera>(c =>
        {
            c.TargetTag = FollowCamera.PlayerMode;
            c.Camera = level.Camera ?? level.CameraObject.GetComponent<Camera>();
            // These limits are the run's own constants, so changing them there changes the theatre
            // as well. TheatreCamera's overhead view keeps separate limits, 8 to 60.
            c.ZoomOutMin = LevelRunInstaller.TopViewMinSize;
            c.ZoomOutMax = LevelRunInstaller.TopViewMaxSize;
            c.WheelZoomScale = 20f;
        });
        var views = level.CameraObject.AddComponent<TheatreCamera>(c =>
        {
            c.Follow = follow;
            // The same camera the follow view uses, so the overhead view sets its size on the one
            // the player looks through.
            c.Camera = follow.Camera;
            c.Playback = playback;
            c.Caption = camera.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        });

        play.OnClick.AddListener(playback.TogglePlay);
        stepBack.OnClick.AddListener(playback.StepBack);
        stepForward.OnClick.AddListener(playback.StepForward);
        slower.OnClick.AddListener(playback.Slower);
        faster.OnClick.AddListener(playback.Faster);
        camera.OnClick.AddListener(views.Next);
        // Leads back to the home scene where the game has one, else to the garage.
        var hub = level.Scene.Runtime.Scenes.Exists(SceneNames.Home) ? SceneNames.Home : SceneNames.Garage;
        back.OnClick.AddListener(() => level.LoadLevel?.Load(hub));
        return playback;
    }

    /// <summary>
    /// Places a button by its centre: x is the offset from the row's middle, so x = -470 with width
    /// 150 covers -545 to -395. Without a color it gets the common button color.
    /// </summary>
    private static Button RowButton(GameObject row, string name, string caption, float x, float width, Key key, string hint, Color? color = null)
    {
        var b = row.Element(name, UiBuilder.Center, new Vector2(x, 0f), new Vector2(width, 50f))
            .WithButton(Sprites.Rounded, color ?? ButtonColor, caption, 20f);
        b.Hotkey = key;
        b.HotkeyHint = hint;
        return b;
    }
}
