using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Hud;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Run;

/// <summary>
/// Adds the clock, finish box, turn signs, result card and wallet to a level scene, and links them to
/// the level run's reset actions and camera and to the drift score.
/// </summary>
public static class TimeTrialInstaller
{
    public const string FailClip = "fail";
    public const string FireworkClip = "firework";
    public const string AdLevelObject = "AdLevel";

    private static readonly Color Gold = new(1f, 0.8f, 0.18f);
    private static readonly Color StarOff = new(0.3f, 0.32f, 0.38f, 0.9f);
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.15f, 0.97f);
    private static readonly Color Muted = new(0.68f, 0.72f, 0.8f);
    private static readonly Color DriftOrange = Color.FromBytes(255, 138, 0);

    /// <summary>Star pictures: the clock puts out only a star whose sprite's name holds "star_glow", so the unlit one's must not.</summary>
    public static readonly Sprite StarLit = new("star_glow", SpriteShape.Star, Gold);
    public static readonly Sprite StarUnlit = new("star_off", SpriteShape.Star, StarOff);
    public static readonly Sprite EndStarLit = new("star_glow_end", SpriteShape.Star, Gold);
    public static readonly Sprite EndStarUnlit = new("star_off_end", SpriteShape.Star, new Color(0.22f, 0.24f, 0.3f));
    public static readonly Sprite TurnLeft = new("turn_left", SpriteShape.ArrowLeft, new Color(1f, 0.78f, 0.1f));
    public static readonly Sprite TurnRight = new("turn_right", SpriteShape.ArrowRight, new Color(1f, 0.78f, 0.1f));
    public static readonly Sprite HairpinLeft = new("turn_hairpin_left", SpriteShape.ArrowLeft, new Color(1f, 0.25f, 0.2f));
    public static readonly Sprite HairpinRight = new("turn_hairpin_right", SpriteShape.ArrowRight, new Color(1f, 0.25f, 0.2f));

    public static void Install(LevelSceneContext level)
    {
        var scene = level.Scene;
        var brain = level.Brain;
        brain.AddComponent<StarTimesSeed>(s => s.StarTimes = level.Course.StarTimes);
        var ui = brain.GetComponent<PanelToggle>() ?? brain.AddComponent<PanelToggle>();

        var hud = BuildHud(level.HudTop);
        var wallet = AddWallet(scene, level.HudTop);
        level.Wallet = wallet;
        // The top view hides the cash display with the controls.
        if (level.Driving is { } driving) driving.Camera.MoneyPanel = wallet.CashLabel?.GameObject;

        var end = BuildResultCard(level.Overlay, level.LevelName, level.LoadLevel);
        var fireworks = AddFireworks(scene, level.Course.FinishPosition, level.Course.FinishYaw, level.Course.RoadWidth);
        AddFinishZone(brain, level.Course);
        AddTurnSigns(level.HudTop, level.TurnSigns);
        var fail = brain.AddComponent<AudioSource>(a => a.Clip = scene.Runtime.Resources.LoadClip(FailClip));

        var drift = level.DriftScore;
        if (drift is not null) drift.Wallet = wallet;

        var award = brain.AddComponent(new StarAward { Parts = new StarAwardParts(hud.Stars, end.Stars, StarLit, StarUnlit, EndStarLit, fail) });
        var board = WorldBoard.AddTo(end.Animator.GameObject);
        var camera = level.Driving?.Camera ?? level.CameraObject.GetComponent<FollowCamera>();
        var timer = brain.AddComponent(new LevelClock
        {
            Parts = new LevelClockParts(hud.Clock, award, board, drift, ui, end.Animator, end.Time, end.DriftCash, fireworks, camera),
        });
        level.Finish?.AddComponent<FinishLine>(f => f.Clock = timer);
        // Every reset (button, volumes, the take-over, the card's retry) starts a run through the countdown.
        var countdown = AddCountdown(brain, level.Hud, timer);
        foreach (var reset in level.Driving?.Resets ?? [])
        {
            reset.Clock = timer;
            reset.Countdown = countdown;
        }

        // Retry starts a fresh run on the start line at once; the card closes as the car leaves the finish.
        var card = end.Animator.GameObject.AddComponent(new ResultCard { Parts = end });
        card.Underneath.AddRange([level.HudLeft, level.HudBottom]);
        if (level.Driving?.Hud.HelpLine is { } help) card.Underneath.Add(help);
        end.Retry.OnClick.AddListener(timer.ClosePanel);
        if (level.Driving is { } run) end.Retry.OnClick.AddListener(run.Reset.ResetCar);
        level.Clock = timer;
        level.ResultCard = card;
    }

    /// <summary>The clock's part of the top strip: the clock with its five stars under it.</summary>
    public sealed record Hud(Label Clock, Image[] Stars);

    public static Hud BuildHud(GameObject hudTop)
    {
        var group = hudTop.Element("Clock", UiBuilder.TopLeft, new Vector2(20f, 10f), new Vector2(300f, 104f));
        // A dark plate keeps the clock and stars readable over snow, sand and lava.
        group.Element("Backdrop", UiBuilder.TopLeft, new Vector2(-10f, -2f), new Vector2(230f, 112f), UiBuilder.TopLeft)
            .WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.1f, 0.55f), raycast: false);
        var clock = group.Element("ClockText", UiBuilder.TopLeft, Vector2.Zero, new Vector2(300f, 60f))
            .WithLabel(TimeFormat.Clock(0f), 52f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var stars = new Image[5];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = group.Element("Star" + (i + 1), UiBuilder.TopLeft, new Vector2(2f + i * 42f, 64f), new Vector2(38f, 38f))
                .WithImage(StarLit, raycast: false);
        }
        return new Hud(clock, stars);
    }

    /// <summary>The countdown's 3, 2, 1 and GO in the middle of the screen, on a dark disc that keeps them readable over snow.</summary>
    public static RunCountdown AddCountdown(GameObject brain, GameObject hud, LevelClock clock)
    {
        var plate = hud.Element("Countdown", UiBuilder.Center, new Vector2(0f, -180f), new Vector2(200f, 200f));
        plate.WithImage(Sprites.Circle, new Color(0.04f, 0.05f, 0.09f, 0.6f), raycast: false);
        var text = plate.Fill("CountdownText").WithLabel("", 112f, TextAnchor.MiddleCenter, RunCountdown.CountColour, bold: true);
        plate.SetActive(false);
        return brain.AddComponent<RunCountdown>(c =>
        {
            c.Clock = clock;
            c.Text = text;
            c.Plate = plate;
        });
    }

    /// <summary>The level's wallet on the "AdLevel" object, its balance at the top right.</summary>
    public static Wallet AddWallet(Scene scene, GameObject hudTop)
    {
        var cash = hudTop.Element("Cash", UiBuilder.TopRight, new Vector2(-20f, 12f), new Vector2(260f, 46f))
            .WithLabel("", 34f, TextAnchor.MiddleRight, new Color(0.55f, 1f, 0.45f), bold: true);
        // Where a change comes from ("+$20 online", the drift cash), for a moment under the balance; hidden with it.
        var tick = cash.GameObject.Element("CashTick", UiBuilder.BottomRight, Vector2.Zero, new Vector2(260f, 26f), UiBuilder.TopRight)
            .WithLabel("", 20f, TextAnchor.MiddleRight, new Color(0.55f, 1f, 0.45f), bold: true);
        var go = scene.Find(AdLevelObject) ?? scene.CreateObject(AdLevelObject);
        return go.AddComponent<Wallet>(m =>
        {
            m.CashLabel = cash;
            m.TickLabel = tick;
        });
    }

    public const string RetryCaption = "RETRY";
    public const string HomeCaption = "HOME";
    public const string GarageCaption = "GARAGE";

    /// <summary>
    /// The card with the run's stars, time and drift cash, and where to go from the finish: a fresh run
    /// of the level, the home world, or the garage. Every button leads on; none leaves the car parked
    /// past the finish.
    /// </summary>
    public static ResultCardParts BuildResultCard(GameObject overlay, string levelName, SceneLink? loader = null)
    {
        // Below the centre: the record badge shows above the card.
        var panel = overlay.Element("EndPanel", UiBuilder.Center, new Vector2(0f, 80f), new Vector2(600f, 420f));
        ResultRow.Widen(panel, 600f + 2f * ResultRow.Margin);
        panel.WithImage(Sprites.Rounded, PanelColor);
        var animator = panel.AsPanel();

        panel.Element("Accent", UiBuilder.TopCenter, new Vector2(0f, 0f), new Vector2(600f, 8f)).WithImage(Sprites.Rounded, Gold, raycast: false);
        panel.Element("Title", UiBuilder.TopCenter, new Vector2(0f, 26f), new Vector2(560f, 54f))
            .WithLabel("FINISHED!", 46f, TextAnchor.MiddleCenter, Gold, bold: true);
        panel.Element("Level", UiBuilder.TopCenter, new Vector2(0f, 80f), new Vector2(560f, 28f))
            .WithLabel(levelName.ToUpperInvariant(), 20f, TextAnchor.MiddleCenter, Muted, bold: true);

        var stars = new Image[5];
        for (var i = 0; i < stars.Length; i++)
        {
            var x = (i - 2) * 84f;
            var size = i == 2 ? 80f : 70f;
            stars[i] = panel.Element("EndStar" + (i + 1), UiBuilder.TopCenter, new Vector2(x, 118f + (80f - size) * 0.5f), new Vector2(size, size))
                .WithImage(EndStarUnlit, raycast: false);
        }

        panel.Element("TimeCaption", UiBuilder.TopCenter, new Vector2(-130f, 214f), new Vector2(220f, 26f))
            .WithLabel("TIME", 18f, TextAnchor.MiddleCenter, Muted, bold: true);
        var time = panel.Element("EndScore", UiBuilder.TopCenter, new Vector2(-130f, 240f), new Vector2(240f, 64f))
            .WithLabel("", 54f, TextAnchor.MiddleCenter, Color.White, bold: true);
        panel.Element("DriftCaption", UiBuilder.TopCenter, new Vector2(130f, 214f), new Vector2(220f, 26f))
            .WithLabel("DRIFT CASH", 18f, TextAnchor.MiddleCenter, Muted, bold: true);
        var drift = panel.Element("EndDriftCash", UiBuilder.TopCenter, new Vector2(130f, 240f), new Vector2(240f, 64f))
            .WithLabel("+$0", 40f, TextAnchor.MiddleCenter, DriftOrange, bold: true);

        var buttons = panel.Element("Buttons", UiBuilder.BottomCenter, new Vector2(0f, -28f), new Vector2(540f, 64f));
        var retry = MakeButton(buttons, "RetryButton", RetryCaption, UiBuilder.MiddleLeft, new Color(0.25f, 0.45f, 0.85f));
        var garage = MakeButton(buttons, "GarageButton", GarageCaption, UiBuilder.Center, new Color(0.32f, 0.34f, 0.42f));
        var home = MakeButton(buttons, "HomeButton", HomeCaption, UiBuilder.MiddleRight, new Color(0.2f, 0.68f, 0.32f));
        home.Hotkey = Key.Enter;
        home.HotkeyHint = "Enter";
        home.OnClick.AddListener(() => Load(panel, loader, SceneNames.Home));
        garage.OnClick.AddListener(() => Load(panel, loader, SceneNames.Garage));
        panel.AddComponent<MenuScreen>(m => m.FirstFocus.Add(home));

        return new ResultCardParts(animator, stars, time, drift, retry, home, garage);
    }

    private static Button MakeButton(GameObject row, string name, string caption, Vector2 anchor, Color color)
    {
        var go = row.Element(name, anchor, Vector2.Zero, new Vector2(170f, 60f));
        return go.WithButton(Sprites.Rounded, color, caption, 24f);
    }

    /// <summary>Leaves the level through the scene's loading screen.</summary>
    private static void Load(GameObject from, SceneLink? loader, string sceneName) =>
        (loader ?? from.Scene?.FindObjectOfType<SceneLink>())?.Load(sceneName);

    /// <summary>
    /// A trigger on the clock's own object around the finish and its run-off: a car leaving it (driving
    /// on, or put back on the start by a reset) closes the result card.
    /// </summary>
    public static BoxCollider AddFinishZone(GameObject brain, CourseDefinition course)
    {
        var heading = new Vector3(MathF.Sin(course.FinishYaw * MathUtil.Deg2Rad), 0f, MathF.Cos(course.FinishYaw * MathUtil.Deg2Rad));
        var across = new Vector3(heading.Z, 0f, -heading.X);
        var halfWidth = course.RoadWidth * 0.5f + course.VergeWidth + 2f;
        var back = course.FinishPosition - heading * 6f;
        var ahead = course.FinishPosition + heading * (course.RunOff + 6f);
        // The clock's object is not turned with the finish: the zone is the box around the turned one.
        var min = Vector3.Min(Vector3.Min(back - across * halfWidth, back + across * halfWidth), Vector3.Min(ahead - across * halfWidth, ahead + across * halfWidth));
        var max = Vector3.Max(Vector3.Max(back - across * halfWidth, back + across * halfWidth), Vector3.Max(ahead - across * halfWidth, ahead + across * halfWidth));
        min.Y = course.FinishPosition.Y - 2f;
        max.Y = course.FinishPosition.Y + 6f;
        var centre = brain.Transform.InverseTransformPoint((min + max) * 0.5f);
        return brain.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = centre;
            b.Size = max - min;
        });
    }

    /// <summary>The HUD's turn-sign display and a <see cref="TurnWarning"/> on every sign's trigger; the display starts hidden.</summary>
    public static Image AddTurnSigns(GameObject hudTop, IReadOnlyList<TurnSignSpot> signs)
    {
        var display = hudTop.Element("TurnSign", UiBuilder.TopLeft, new Vector2(24f, 200f), new Vector2(110f, 110f))
            .WithImage(TurnLeft, raycast: false);
        display.GameObject.SetActive(false);
        foreach (var sign in signs)
        {
            var picture = (sign.Direction, sign.Hairpin) switch
            {
                (TurnDirection.Left, false) => TurnLeft,
                (TurnDirection.Left, true) => HairpinLeft,
                (_, false) => TurnRight,
                _ => HairpinRight,
            };
            sign.Trigger.AddComponent<TurnWarning>(t =>
            {
                t.Arrow = display;
                t.TurnTexture = picture;
            });
        }
        return display;
    }

    /// <summary>One firework's burst, in the colour it is given.</summary>
    private static readonly ParticlePreset FireworkBurst = new()
    {
        Looping = false,
        Duration = 0.05f,
        EmissionRate = 0f,
        Burst = 90,
        MaxParticles = 96,
        Lifetime = 1.6f,
        StartSpeed = 9f,
        Spread = 1f,
        Gravity = new Vector3(0f, -5f, 0f),
        Damping = 0.35f,
        StartSize = 0.5f,
        EndSize = 0.15f,
        Additive = true,
    };

    /// <summary>Bursts of colour on both sides of the finish line, started by the clock at the finish.</summary>
    public static List<ParticleSystem> AddFireworks(Scene scene, Vector3 finish, float finishYaw, float roadWidth)
    {
        Color[] colors =
        [
            new(1f, 0.85f, 0.2f), new(1f, 0.25f, 0.6f), new(0.3f, 0.85f, 1f), new(0.5f, 1f, 0.35f), new(1f, 0.45f, 0.15f), new(0.75f, 0.45f, 1f),
        ];
        var root = scene.CreateObject("Fireworks", finish);
        root.Transform.Rotation = MathUtil.Euler(0f, finishYaw, 0f);
        var side = roadWidth * 0.5f + 4f;
        var list = new List<ParticleSystem>(colors.Length);
        var clip = scene.Runtime.Resources.LoadClip(FireworkClip);
        for (var i = 0; i < colors.Length; i++)
        {
            var x = (i % 2 == 0 ? -1f : 1f) * (side + (i / 2) * 2f);
            var z = -6f + (i / 2) * 7f;
            var go = root.AddChild("Firework" + (i + 1), new Vector3(x, 9f + (i % 3) * 2.5f, z));
            var color = colors[i];
            list.Add((FireworkBurst with { StartColor = color, EndColor = Color.Lerp(color, Color.White, 0.5f).WithAlpha(0f) }).AddTo(go, playOnAwake: false));
            if (clip is not null) go.AddComponent<FireworkSound>(f => f.Clip = clip);
        }
        return list;
    }

    /// <summary>
    /// Every level writes its own star times when it is created, whichever way it was entered (its
    /// platform, a retry, a developer start): the clock never judges a run against the times another
    /// level left in the store.
    /// </summary>
    public sealed class StarTimesSeed : GameBehaviour
    {
        public StarTimes StarTimes { get; set; }

        protected override void Awake() => Handover.StarTimes.Value = StarTimes;
    }

    /// <summary>The bang of a firework when its burst goes off.</summary>
    public sealed class FireworkSound : GameBehaviour
    {
        public AudioClip? Clip { get; set; }
        private ParticleSystem? effect;
        private AudioSource? source;
        private bool wasPlaying;

        protected override void Start()
        {
            effect = GetComponent<ParticleSystem>();
            source = GameObject.AddComponent<AudioSource>(a => a.Volume = Settings.EffectsVolume.Value);
        }

        protected override void LateUpdate()
        {
            var playing = effect?.IsPlaying ?? false;
            if (playing && !wasPlaying) source?.PlayOneShot(Clip, 1f);
            wasPlaying = playing;
        }
    }
}
