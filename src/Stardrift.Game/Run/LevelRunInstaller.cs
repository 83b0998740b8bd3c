using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Ambience;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Hud;
using Stardrift.Game.Materials;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Run;

/// <summary>The driving interface's buttons and groups, for the tutorials that reveal them one by one.</summary>
public sealed record DrivingHud(
    GameObject Steering,
    GameObject UprightPad,
    GameObject Pedal,
    GameObject BoostButton,
    GameObject SpeedoDial,
    GameObject ResetButton,
    GameObject LightsButton,
    GameObject TopViewButton,
    GameObject HelpLine);

/// <summary>What the level run put into a scene, for the installers that run after it.</summary>
public sealed record DrivingParts(
    CarReset Reset,
    IReadOnlyList<CarReset> Resets,
    FollowCamera Camera,
    Boost Boost,
    DrivingControls Controls,
    Speedo Speedo,
    DrivingHud Hud);

/// <summary>
/// Adds the level run to a scene the player drives in (the home world and every level): the driving
/// interface (steering, pedal, boost, speedo that is also the reverse switch, reset, lights, top view,
/// upright), the follow camera, the reset action and the boost. It sets
/// <see cref="DrivingSceneContext.Driving"/>; the installers after it link the clock and the cash
/// display to these parts.
/// </summary>
public static class LevelRunInstaller
{
    public const string DrivingHelp = "Arrows/WASD drive · Space boost · R reset\nTab top view · Esc pause";

    // The look of the driving interface: pictures are shapes the renderer draws.
    private static readonly Color ControlTint = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.45f);
    private static readonly Color HintPlate = new(0.06f, 0.07f, 0.1f, 0.94f);
    private static readonly Sprite ArrowLeft = new("arrow_left", SpriteShape.ArrowLeft);
    private static readonly Sprite ArrowRight = new("arrow_right", SpriteShape.ArrowRight);
    private static readonly Sprite Pedal = new("pedal", GameShapes.Pedal);
    private static readonly Sprite Flame = new("flame", SpriteShape.Flame);
    private static readonly Sprite FlameFill = new("flame_colored", SpriteShape.Flame, new Color(1f, 0.55f, 0.1f));
    private static readonly Sprite FlameGlow = new("flame_glow", SpriteShape.Glow, new Color(1f, 0.6f, 0.15f, 0.9f));
    private static readonly Sprite ResetIcon = new("reset", SpriteShape.Reset);
    private static readonly Sprite LightsIcon = new("lights", SpriteShape.Lightbulb);
    private static readonly Sprite TopViewIcon = new("top_view", SpriteShape.Magnifier);
    public static readonly Sprite SpeedCircleImg = new("speed_circle", SpriteShape.Ring, new Color(0.2f, 0.85f, 1f));
    public static readonly Sprite SpeedCircleOutlineImg = new("speed_circle_outline", SpriteShape.Ring, new Color(1f, 1f, 1f, 0.35f));
    public static readonly Sprite ReverseCircleImg = new("reverse_circle", SpriteShape.Ring, new Color(1f, 0.3f, 0.25f));
    public static readonly Sprite ReverseCircleOutlineImg = new("reverse_circle_outline", SpriteShape.Ring, new Color(1f, 0.4f, 0.35f, 0.5f));

    public const float TopViewMinSize = 8f;
    public const float TopViewMaxSize = 60f;

    public const string Crash1 = "crash1";
    public const string Crash2 = "crash2";
    public const string Crash3 = "crash3";

    public static DrivingParts Install(DrivingSceneContext level)
    {
        // The logic lives on an object that is never hidden: the HUD groups are hidden during the
        // demonstration and the top view, while the speedo, the boost refill and the reset go on.
        var run = level.Scene.CreateObject("LevelRun");

        var controls = run.AddComponent<DrivingControls>();
        var speedo = run.AddComponent<Speedo>();
        var nos = run.AddComponent<Boost>();
        var resetPlayer = run.AddComponent<CarReset>(r => r.Boost = nos);
        run.AddComponent<RunStatsRecorder>();

        // Every reset volume of the course restarts the run like the reset button.
        var resets = new List<CarReset> { resetPlayer };
        foreach (var volume in level.ResetVolumes) resets.Add(volume.AddComponent<CarReset>(r => r.Boost = nos));
        AddCrashSounds(level);
        if (level.SnowFall is { } snow)
        {
            foreach (var effect in snow.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                effect.GameObject.AddComponent<VisibleParticles>();
        }

        var camera = level.CameraObject.AddComponent<FollowCamera>(c =>
        {
            c.TargetTag = level.CameraStartMode;
            c.Camera = level.Camera ?? level.CameraObject.GetComponent<Camera>();
            // The top view is the overview: from the driving view's size out to most of a course, two units a wheel notch.
            c.ZoomOutMin = TopViewMinSize;
            c.ZoomOutMax = TopViewMaxSize;
            c.WheelZoomScale = 20f;
            // The top view hides everything but the top strip; the cash display is linked at scene start.
            c.ControlsPanel = level.HudLeft;
            c.ResetButton = level.HudBottom;
        });

        var (steering, upright) = BuildSteering(level.HudLeft, controls, resetPlayer);
        var cluster = BuildBottomCluster(level.HudBottom, controls, speedo, nos, resetPlayer);
        var topView = BuildTopViewButton(level.HudTop, camera);
        // Between the steering arrows and the speedo, along the bottom edge, on a plate that reads over any ground.
        var help = level.Hud.Element("HelpLine", UiBuilder.BottomLeft, new Vector2(356f, -6f), new Vector2(436f, 50f));
        help.WithImage(Sprites.Rounded, HintPlate, raycast: false);
        var hints = help.Fill("Text").WithLabel(level.HelpText, 17f, TextAnchor.MiddleCenter, Color.White);
        hints.Shadow = false;
        var keyHints = help.AddComponent<KeyHints>(k =>
        {
            k.Text = hints;
            k.BeforeRun = level.HelpText;
            k.Driving = DrivingHelp;
        });
        help.AddComponent<DrivingKeyHints>(k =>
        {
            k.Boost = cluster.Boost.GetComponent<Button>();
            k.Reset = cluster.Reset.GetComponent<Button>();
            k.Lights = cluster.Lights.GetComponent<Button>();
            k.TopView = topView.GetComponent<Button>();
            k.Pedal = cluster.Pedal.GetComponent<Button>();
            k.Hints = keyHints;
            k.DefaultHelp = DrivingHelp;
        });
        // The buttons a keyboard or pad player has no use for.
        run.AddComponent<OnScreenControls>(c => c.Controls.AddRange([steering, upright, cluster.Pedal]));

        run.AddComponent<CarDents>();

        var hud = new DrivingHud(steering, upright, cluster.Pedal, cluster.Boost, cluster.Dial, cluster.Reset, cluster.Lights, topView, help);
        var parts = new DrivingParts(resetPlayer, resets, camera, nos, controls, speedo, hud);
        level.Driving = parts;
        return parts;
    }

    /// <summary>Obstacles knock, crunch or bang when the player's car hits them; the sound comes from the obstacle.</summary>
    private static void AddCrashSounds(DrivingSceneContext level)
    {
        var res = level.Scene.Runtime.Resources;
        var clips = (res.LoadClip(Crash1), res.LoadClip(Crash2), res.LoadClip(Crash3));
        foreach (var obstacle in level.Obstacles)
        {
            if (obstacle.GetComponent<AudioSource>() is null) obstacle.AddComponent<AudioSource>(a => a.SpatialBlend = 1f);
            obstacle.AddComponent<CrashSounds>(c => (c.Crash1, c.Crash2, c.Crash3) = clips);
        }
    }

    /// <summary>Two big arrows bottom left, and the invisible upright pad over the middle of the screen.</summary>
    private static (GameObject Steering, GameObject Upright) BuildSteering(GameObject hudLeft, DrivingControls controls, CarReset resetPlayer)
    {
        // Behind the arrows so a click on an arrow never reaches it.
        var upright = hudLeft.Element("UprightButton", UiBuilder.Center, Vector2.Zero, new Vector2(1280f / 3f, 720f / 3f)).AddComponent<Button>();
        upright.OnClick.AddListener(resetPlayer.Upright);
        // At the keyboard the pad is faded out; the key rights the car all the same.
        upright.Hotkey = Key.U;
        var steering = hudLeft.Fill("Steering");

        var left = HoldButton(steering, "LeftButton", UiBuilder.BottomLeft, new Vector2(28f, -34f), new Vector2(150f, 150f), ArrowLeft, "\u2190");
        left.OnPress.AddListener(controls.TurnLeft);
        left.OnRelease.AddListener(controls.TurnLeftOff);
        var right = HoldButton(steering, "RightButton", UiBuilder.BottomLeft, new Vector2(196f, -34f), new Vector2(150f, 150f), ArrowRight, "\u2192");
        right.OnPress.AddListener(controls.TurnRight);
        right.OnRelease.AddListener(controls.TurnRightOff);
        return (steering, upright.GameObject);
    }

    private sealed record Cluster(GameObject Pedal, GameObject Boost, GameObject Dial, GameObject Reset, GameObject Lights);

    /// <summary>Bottom right, right to left: pedal, boost, speedo dial; reset and lights above the pedal.</summary>
    private static Cluster BuildBottomCluster(GameObject hudBottom, DrivingControls controls, Speedo speedo, Boost nos, CarReset resetPlayer)
    {
        var pedal = HoldButton(hudBottom, "AccelerateButton", UiBuilder.BottomRight, new Vector2(-28f, -34f), new Vector2(130f, 170f), Pedal, "\u2191");
        pedal.OnPress.AddListener(controls.Accelerate);
        pedal.OnRelease.AddListener(controls.AccelerateOff);

        var boost = HoldButton(hudBottom, "BoostButton", UiBuilder.BottomRight, new Vector2(-172f, -34f), new Vector2(116f, 116f), null, "Space");
        boost.Hotkey = Key.Space;
        boost.OnPress.AddListener(nos.StartBoost);
        boost.OnRelease.AddListener(nos.StopBoost);
        var glow = boost.GameObject.Fill("flameGlow", -18f);
        glow.WithImage(FlameGlow, raycast: false);
        boost.GameObject.Fill("FlameBack", 14f).WithImage(Flame, new Color(0f, 0f, 0f, 0.45f), raycast: false);
        var meter = boost.GameObject.Fill("flameColored", 14f).WithImage(FlameFill, raycast: false);
        meter.FillMethod = FillMethod.Vertical;
        nos.FlameColored = meter;
        nos.FlameGlow = glow;

        var dial = hudBottom.Element("SpeedoButton", UiBuilder.BottomRight, new Vector2(-304f, -34f), new Vector2(176f, 176f));
        dial.WithImage(Sprites.Circle, Backdrop);
        var reverse = dial.AddComponent<Button>();
        reverse.HotkeyHint = "click: reverse";
        reverse.OnClick.AddListener(controls.ToggleReverse);
        var outline = dial.Fill("SpeedCircleOutline", 6f).WithImage(SpeedCircleOutlineImg, raycast: false);
        var fill = dial.Fill("SpeedCircle", 6f).WithImage(SpeedCircleImg, raycast: false);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        var number = dial.Element("Speed", UiBuilder.Center, new Vector2(0f, -8f), new Vector2(150f, 56f))
            .WithLabel("0", 46f, TextAnchor.MiddleCenter, Color.White, bold: true);
        // The unit under the number; reverse has its own badge above it, so neither label changes meaning.
        var unit = dial.Element("Metric", UiBuilder.Center, new Vector2(0f, 34f), new Vector2(120f, 26f))
            .WithLabel(Speedo.KphLabel, 20f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f), bold: true);
        var reverseBadge = dial.Element("ReverseBadge", UiBuilder.Center, new Vector2(0f, -50f), new Vector2(104f, 26f));
        reverseBadge.WithImage(Sprites.Rounded, new Color(0.85f, 0.2f, 0.17f), raycast: false);
        reverseBadge.Fill("Text").WithLabel(DrivingControls.ReverseLabel, 16f, TextAnchor.MiddleCenter, Color.White, bold: true);
        reverseBadge.SetActive(false);

        controls.SpeedCircle = fill;
        controls.SpeedCircleOutline = outline;
        controls.SpeedCircleImg = SpeedCircleImg;
        controls.SpeedCircleOutlineImg = SpeedCircleOutlineImg;
        controls.ReverseCircleImg = ReverseCircleImg;
        controls.ReverseCircleOutlineImg = ReverseCircleOutlineImg;
        controls.ReverseIndicator = reverseBadge;
        speedo.SpeedText = number;
        speedo.SpeedDial = fill;
        speedo.UnitText = unit;

        var reset = IconButton(hudBottom, "ResetButton", new Vector2(-28f, -222f), ResetIcon, "R");
        reset.Hotkey = Key.R;
        reset.OnClick.AddListener(resetPlayer.ResetCar);
        var lights = IconButton(hudBottom, "LightsButton", new Vector2(-118f, -222f), LightsIcon, "L");
        lights.Hotkey = Key.L;
        lights.OnClick.AddListener(controls.ToggleLights);
        return new Cluster(pedal.GameObject, boost.GameObject, dial, reset.GameObject, lights.GameObject);
    }

    /// <summary>At the right edge below the cash display and the ad button; it stays in the top view so the player can come back.</summary>
    private static GameObject BuildTopViewButton(GameObject hudTop, FollowCamera camera)
    {
        var go = hudTop.Element("TopViewButton", UiBuilder.TopRight, new Vector2(-28f, 200f), new Vector2(76f, 76f));
        var b = go.WithButton(Sprites.Circle, Backdrop);
        go.Fill("Icon", 14f).WithImage(TopViewIcon, ControlTint, raycast: false);
        b.Hotkey = Key.Tab;
        b.HotkeyHint = "Tab";
        b.OnClick.AddListener(camera.DetachCamera);
        // Under the top strip, in the middle: what the top view does to the run.
        var note = hudTop.Element("TopViewNote", UiBuilder.TopCenter, new Vector2(0f, 150f), new Vector2(520f, 44f));
        note.WithImage(Sprites.Rounded, HintPlate, raycast: false);
        note.Fill("Text").WithLabel(FollowCamera.PausedNoteText, 20f, TextAnchor.MiddleCenter, Color.White, bold: true);
        note.SetActive(false);
        camera.PausedNote = note;
        return go;
    }

    private static Button HoldButton(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Sprite? icon, string hint)
    {
        var go = parent.Element(name, anchor, offset, size);
        var b = go.WithButton(Sprites.Rounded, Backdrop);
        if (icon is not null) go.Fill("Icon", 18f).WithImage(icon, ControlTint, raycast: false);
        b.HotkeyHint = hint;
        return b;
    }

    private static Button IconButton(GameObject parent, string name, Vector2 offset, Sprite icon, string hint)
    {
        var go = parent.Element(name, UiBuilder.BottomRight, offset, new Vector2(76f, 76f));
        var b = go.WithButton(Sprites.Circle, Backdrop);
        go.Fill("Icon", 14f).WithImage(icon, ControlTint, raycast: false);
        b.HotkeyHint = hint;
        return b;
    }
}

/// <summary>Dents on the player's car, which exists only once the scene has been created.</summary>
public sealed class CarDents : GameBehaviour
{
    protected override void Start()
    {
        var car = FindWithTag(CarTemplate.PlayerTag);
        if (car is not null && car.GetComponent<CarDamage>() is null) car.AddComponent<CarDamage>();
    }
}
