/*
 * Assembles the drivable hub scene in one pass of static builder calls. Build makes the world
 * geometry first, then the cameras and canvases, then the save and brain object, and gathers them
 * in a context object that the driving installer and the later steps read. The private builders
 * create the interface elements and hand back small records of references, which are wired into
 * behaviour components such as the level panel, the platforms and the two tutorials. Those
 * components do the work at run time, so most labels start empty and many panels start hidden.
 * Order matters throughout: a builder that takes an object needs it built already, and some
 * context members stay null until their step has run.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Ambience;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Garage;
using Stardrift.Game.Ghost;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Scenes;

/// <summary>The home world under construction: the driving scene's parts plus the hub's own.</summary>
public sealed class HomeSceneContext : DrivingSceneContext
{
    public required BuiltHome World { get; init; }
    /// <summary>
    /// The settable members from here on are filled in by Build after the context exists, because
    /// making them needs parts the context already holds. Until its step has run each nullable one
    /// is null.
    /// </summary>
    public LevelPanel? Panel { get; set; }
    /// <summary>
    /// Starts as an empty list rather than null, so it can be enumerated before the platforms are
    /// added.
    /// </summary>
    public IReadOnlyList<LevelPlatform> Platforms { get; set; } = [];
    public LevelPlatform? GaragePlatform { get; set; }
    /// <summary>
    /// Must be set before AddPlatforms runs, which reads it and Panel with a null-forgiving
    /// operator.
    /// </summary>
    public LevelCamera? LevelCamera { get; set; }
    public HomeTutorial? HomeTutorial { get; set; }
    public LevelTutorial? LevelTutorial { get; set; }
    public LevelPointer? LevelPointer { get; set; }
    public GarageEntrance? GarageEntrance { get; set; }
    public LevelTrail? Trail { get; set; }
}

/// <summary>
/// Builds "Home": the drivable hub with its four worlds, the eleven level platforms, the garage and its
/// platform; the same driving set-up as a level (controls, camera, boost, reset, HUD, skid marks) but
/// no clock; the level panel, the world status line, the level camera and the two tutorials.
/// </summary>
public static class HomeScene
{
    public const string BrainName = "HomeBrain";
    public const string CameraName = "Main Camera";
    public const string LevelCameraName = "LevelCamera";
    public const string ShowOffCameraName = "ShowOffCamera";
    public const string PanelName = "LevelPanel";
    public const string RankName = "LadderRank";
    public const string BoardButtonName = "BoardButton";
    public const string PlayButtonName = "PlayButton";
    public const string WatchButtonName = "WatchButton";
    public const string NextButtonName = "NextButton";
    public const string LevelNextButtonName = "LevelTutorialNext";
    public const string SkipButtonName = "SkipButton";
    public const string WorldStatusName = "WorldStatus";
    public const string SnowFallName = "HomeSnowFall";
    /// <summary>The shortcut on the driving interface back into the garage.</summary>
    public const string GarageButtonName = "GarageButton";

    private static readonly Color PanelColour = new(0.07f, 0.09f, 0.15f, 0.985f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Muted = new(0.68f, 0.72f, 0.8f);
    /// <summary>
    /// Shared by the star total's plate and the garage shortcut, so a change here recolours both.
    /// </summary>
    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.1f, 0.6f);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Gold;
    /// above it, the sprite would be built with an unset colour. The star total, the level panel
    /// and the first level's tutorial use this same sprite.
    /// </summary>
    public static readonly Sprite StarLit = new("home_star_on", SpriteShape.Star, Gold);
    public static readonly Sprite StarDark = new("home_star_off", SpriteShape.Star, new Color(0.3f, 0.32f, 0.38f));
    private static readonly Sprite LockIcon = new("lock", SpriteShape.Lock, new Color(1f, 0.62f, 0.55f));
    private static readonly Sprite GarageIcon = new("garage", GameShapes.Car);

    /// <summary>
    /// Only hands over a callback; nothing is built until the scene registry calls it. The context
    /// Build returns is for callers that use Build directly.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneNames.Home, scene => Build(scene));

    /// <summary>
    /// Runs the steps in dependency order and returns the finished context. When adding a step,
    /// place it after the ones that fill the context members it reads.
    /// </summary>
    public static HomeSceneContext Build(Scene scene)
    {
        var look = ThemeLook.Grass;
        look.Apply(scene.Environment);
        // Set after Apply so that this density has the last word over whatever the theme's look
        // put there.
        scene.Environment.FogDensity = 0.0015f;
        var world = HomeWorldBuilder.Build(scene);
        var frame = BuildFrame(scene, look);
        // The brain object is made ahead of the driving set-up because the tutorials and the level
        // pointer are later added to it as components, and its panel toggle goes to the level
        // panel.
        var (brain, panels) = BuildBrain(scene);

        // Holds just what is known at this point: the frame's objects and what the world builder
        // returned. The installer on the next step receives the context in this state, without a
        // panel, platforms or level camera.
        var context = new HomeSceneContext
        {
            Scene = scene,
            CameraObject = frame.CameraObject,
            Camera = frame.Camera,
            Sun = frame.Sun,
            Hud = frame.Hud,
            HudTop = frame.HudTop,
            HudLeft = frame.HudLeft,
            HudBottom = frame.HudBottom,
            Overlay = frame.Overlay,
            Loader = frame.LoaderObject,
            ResetVolumes = world.ResetVolumes,
            Obstacles = world.Obstacles,
            World = world,
        };
        // The returned set-up is kept for its Hud, whose buttons, steering, pedal and dial the
        // tutorials point at. It is a different thing from the context's Hud, which is the canvas
        // object.
        var driving = LevelRunInstaller.Install(context);
        context.Skidmarks = DriftInstaller.AddSkidmarks(scene);
        BuildStarTotal(frame.HudTop);

        var levelCamera = BuildLevelCamera(scene, frame.Overlay, frame.Camera, frame.Hud);
        // Assigned here and not at the end, because AddPlatforms and AddTutors both take the level
        // camera from the context.
        context.LevelCamera = levelCamera;
        var showOff = BuildShowOffCamera(scene);

        // Comes before AddPlatforms, which gives this one panel to every platform and to the
        // garage entrance, and before AddTutors, which adds the help button to it.
        context.Panel = AddLevelPanel(scene, frame.Overlay, panels);
        AddPlatforms(context, frame);
        BuildWorldStatus(scene, frame.Overlay, world);
        BuildSnow(scene, world);

        AddTutors(context, brain, driving.Hud, showOff);
        context.LevelPointer = brain.AddComponent<LevelPointer>(p =>
        {
            p.LevelCamera = levelCamera;
            // BuildTrail makes its array from world.Levels in the same way, so a position in one
            // array means the same platform in the other. Reorder or filter both together.
            p.Levels = world.Levels.Select(l => l.Root.Transform).ToArray();
        });
        // Needs the pointer made just above, since the trail is drawn for the level the pointer
        // holds.
        context.Trail = BuildTrail(scene, world, context.LevelPointer);
        PauseInterface.Install(scene, "Home world", inLevel: false);
        return context;
    }

    /// <summary>What the hub is seen and left through: the sun, the main camera, the HUD, the label and overlay canvases, the loading screen with the music.</summary>
    private sealed record HomeFrame(
        Light Sun, GameObject CameraObject, Camera Camera, GameObject Hud, GameObject HudTop, GameObject HudLeft, GameObject HudBottom,
        GameObject Labels, GameObject Overlay, GameObject LoaderObject, LoadingScreen Loader);

    /// <summary>
    /// Creates the objects in the order they depend on each other and returns them as one record,
    /// so that later steps pass a single value around. The camera is given the same start position
    /// that the brain later receives.
    /// </summary>
    private static HomeFrame BuildFrame(Scene scene, ThemeLook look)
    {
        var sun = DrivingSceneParts.Sun(scene, look);
        var (camGo, camera) = DrivingSceneParts.MainCamera(scene, CameraName, HomeLayout.StartPosition, look);
        var (hud, top, left, bottom) = DrivingSceneParts.Hud(scene);
        // Under the driving interface: a label passing behind a button never hides it.
        var labels = scene.CreateCanvas("PlatformLabels", -1);
        // Ordered at 10 against -1 for the labels, so the panels, banners and speech on this
        // canvas lie above the platform labels.
        var overlay = scene.CreateCanvas("Overlay", 10);
        var loaderGo = LevelScene.BuildLoader(scene);
        // Relies on BuildLoader having put a LoadingScreen on the object. The operator only
        // silences the compiler; a missing component would travel on as null to every platform and
        // the garage entrance.
        var loader = loaderGo.GetComponent<LoadingScreen>()!;
        // The source is added before the player because the player is wired to it as it is
        // configured. Both sit on the loading screen's object.
        var music = loaderGo.AddComponent<AudioSource>();
        var player = loaderGo.AddComponent<MusicPlayer>(m => m.Source = music);
        // A song whose clip cannot be loaded is skipped, so the player's list may be shorter than
        // the list of names, or even empty.
        foreach (var song in Audio.Sounds.MusicLoops.Names)
            if (scene.Runtime.Resources.LoadClip(song) is { } clip) player.Songs.Add(clip);
        return new HomeFrame(sun, camGo, camera, hud, top, left, bottom, labels, overlay, loaderGo, loader);
    }

    /// <summary>The hub's "HomeBrain" with the panels' toggle it hands the level panel.</summary>
    private static (GameObject Brain, PanelToggle Panels) BuildBrain(Scene scene)
    {
        // Created first: the save document is loaded and the car is in place before anything starts.
        var brain = scene.CreateObject(BrainName);
        brain.AddComponent<SaveDocumentLoader>();
        brain.AddComponent<HomeBrain>(b =>
        {
            // The main camera is built from this same layout position, so moving the start in
            // HomeLayout moves both together.
            b.StartPosition = HomeLayout.StartPosition;
            b.Facing = HomeWay.StartFacing;
        });
        // Added here but used by the level panel, which receives it through LevelPanelParts.
        var panels = brain.AddComponent<PanelToggle>();
        brain.AddComponent<WorldTime>();
        return (brain, panels);
    }

    /// <summary>The level panel's card, then the ladder's board that its board button opens.</summary>
    private static LevelPanel AddLevelPanel(Scene scene, GameObject overlay, PanelToggle panels)
    {
        var parts = BuildLevelPanel(overlay, panels);
        // The board is installed before the panel component is created, because the panel takes it
        // in its initializer.
        var board = LadderBoard.Install(scene);
        // The component goes on the object that carries the animator, which is the card itself.
        // That is why the panel's GameObject can later serve as the parent of the help button and
        // as the object the tutorial refers to.
        return parts.Animator.GameObject.AddComponent(new LevelPanel { Parts = parts, Board = board });
    }

    /// <summary>The eleven level platforms with their unlocks, the garage's platform, entrance, sign and shortcut.</summary>
    private static void AddPlatforms(HomeSceneContext context, HomeFrame frame)
    {
        // Reads Panel and LevelCamera from the context, so both must be set beforehand. The
        // loading screen comes from the frame because the context keeps only its object.
        var world = context.World;
        var panel = context.Panel!;
        var levelCamera = context.LevelCamera!;
        var platforms = new List<LevelPlatform>();
        foreach (var built in world.Levels)
        {
            var spot = built.Spot;
            // The unlock and the LevelPlatform added below share the platform's root object. The
            // unlock is given the star threshold and the pad's renderer, the platform everything
            // the panel needs.
            built.Root.AddComponent<LevelUnlock>(u =>
            {
                u.LevelName = spot.SceneName;
                u.StarsToUnlock = spot.StarsToUnlock;
                u.Pad = built.BodyRenderer;
            });
            // The course is looked up by scene name to supply the star times, so a spot's
            // SceneName has to match an entry in the course library.
            platforms.Add(AddPlatform(built, frame.Labels, panel, frame.Loader, levelCamera, CourseLibrary.Get(spot.SceneName)));
        }
        context.Platforms = platforms;
        // Built by the same helper but kept out of Platforms, so that list holds levels only. With
        // no course its star times fall back to the default value.
        context.GaragePlatform = AddPlatform(world.GaragePlatform, frame.Labels, panel, frame.Loader, levelCamera, null);
        context.GarageEntrance = world.GarageEntrance.AddComponent<GarageEntrance>(g =>
        {
            g.Panel = panel;
            g.Loader = frame.Loader;
        });
        AddGarageSign(world, frame.Labels);
        // Must follow the entrance, because the shortcut's click is bound to the entrance's own
        // load method.
        BuildGarageShortcut(frame.HudTop, context.GarageEntrance);
    }

    /// <summary>Kate's speech panel and the two tutorials that share it: the hub's own and the first level's.</summary>
    private static void AddTutors(HomeSceneContext context, GameObject brain, DrivingHud hud, Camera showOff)
    {
        var world = context.World;
        var speech = BuildSpeechPanel(context.Overlay);
        // Throws if no built platform uses the layout's first level, so the scene fails to build
        // rather than start with a tutorial that has no target.
        var first = world.Levels.First(p => p.Spot == HomeLayout.FirstLevel);
        // The tutorial is given references to the driving controls, the speech elements and the
        // three cameras, all built earlier. It sits on the brain object, not on the speech panel,
        // so hiding the panel leaves its object active.
        context.HomeTutorial = brain.AddComponent<HomeTutorial>(t =>
        {
            t.LightsButton = hud.LightsButton;
            t.ResetButton = hud.ResetButton;
            t.PanButton = hud.TopViewButton;
            t.Controls = [hud.Steering, hud.Pedal];
            t.Speedo = hud.SpeedoDial;
            t.Boost = hud.BoostButton;
            t.NextButton = speech.Next;
            t.SpeechPanel = speech.Panel;
            t.CharacterSpeech = speech.Text;
            t.MainCamera = context.Camera;
            t.LevelCamera = context.LevelCamera;
            t.FirstLevel = first.Root.Transform;
            t.ShowOffCamera = showOff;
        });
        // Wired only now because the listener is a method of the component created just above.
        speech.Next.GetComponent<Button>()!.OnClick.AddListener(context.HomeTutorial.NextSpeech);

        // Shares the speech panel and its text but gets a Next button of its own. It also takes
        // the hub's tutorial as a reference, so it has to be built second.
        context.LevelTutorial = BuildLevelTutorial(context.Overlay, first, context.Panel!, hud, speech, context.HomeTutorial);
    }

    /// <summary>
    /// The arrows on the road to the pointer's level and the beacon over its platform: self-lit, so they
    /// read in every world's light, and three meshes in all.
    /// </summary>
    private static LevelTrail BuildTrail(Scene scene, BuiltHome world, LevelPointer pointer)
    {
        var marks = scene.CreateObject("Trail");
        // Has no mesh yet; it is passed to LevelTrail as Marks, and nothing in this method fills
        // it.
        var filter = marks.AddComponent<MeshFilter>();
        marks.AddComponent<MeshRenderer>(r =>
        {
            // White here and a coloured vertex set on the arrow, or the reverse on the column,
            // keeps the tint in one place for each mesh.
            r.Material = GameMaterials.Emissive("Home_Trail", Color.White);
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });

        var beacon = scene.CreateObject("Beacon");
        var column = new MeshBuilder();
        // The equal radii of 1.1 make a straight column with 8 sides, starting 0.1 above the
        // beacon's origin. Its vertices are white because the colour and the 0.35 opacity come
        // from the material below.
        column.CylinderY(new Vector3(0f, 0.1f, 0f), 1.1f, 1.1f, BeaconHeight, 8, Color.White);
        beacon.AddComponent<MeshFilter>(f => f.Mesh = column.ToMesh("Home_Beacon"));
        beacon.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material("Home_Beacon", ShaderKind.Emissive, LevelTrail.ArrowColour.WithAlpha(0.35f)) { Transparent = true };
            r.CastShadows = false;
            r.ReceiveShadows = false;
        });
        // A child of the beacon, so it moves and hides with it; the trail therefore needs a
        // reference to the beacon alone.
        var arrow = beacon.AddChild("BeaconArrow", new Vector3(0f, LevelTrail.BeaconArrowHeight, 0f));
        var am = new MeshBuilder();
        // The shaft spans 3.2 minus and plus 1.5, so its near face is 1.7 from the origin. The
        // four-sided head has its wide end at an offset of 1.7 too, and the half turn between the
        // two calls flips Y so that they meet there without a gap. Change one height or offset and
        // the other must follow; the turn must also stay between the two shapes.
        am.Box(new Vector3(0f, 3.2f, 0f), new Vector3(1.4f, 3f, 1.4f), LevelTrail.ArrowColour);
        am.WithTransform(Matrix4x4.CreateRotationX(MathF.PI));
        am.CylinderY(new Vector3(0f, -1.7f, 0f), 3f, 0f, 3.4f, 4, LevelTrail.ArrowColour);
        arrow.AddComponent<MeshFilter>(f => f.Mesh = am.ToMesh("Home_BeaconArrow"));
        arrow.AddComponent<MeshRenderer>(r =>
        {
            r.Material = GameMaterials.Emissive("Home_BeaconArrow", Color.White);
            r.CastShadows = false;
        });

        var roads = world.Roads;
        return marks.AddComponent<LevelTrail>(t =>
        {
            t.Pointer = pointer;
            // The trail asks for a route through this callback, which works it out from the
            // world's roads on each call, so the trail holds no road data itself.
            t.RouteTo = level => HomeWay.Route(roads, level);
            t.Levels = world.Levels.Select(l => l.Root.Transform).ToArray();
            t.Marks = filter;
            t.Beacon = beacon;
        });
    }

    /// <summary>Tall enough to be seen over the trees from across the world.</summary>
    private const float BeaconHeight = 60f;

    /// <summary>
    /// Serves the level platforms and the garage's alike. Two things tell them apart: the garage
    /// has no label, and it comes with a null course.
    /// </summary>
    private static LevelPlatform AddPlatform(BuiltPlatform built, GameObject labels, LevelPanel panel, LoadingScreen loader, LevelCamera levelCamera, CourseDefinition? course)
    {
        var spot = built.Spot;
        // The garage has one sign, over its building; its platform's blue arch and emblem say the rest.
        var label = spot == HomeLayout.Garage ? null : BuildLabel(labels, "Label_" + spot.SceneName, built.Root.Transform, spot.Theme, garage: false);
        return built.Root.AddComponent<LevelPlatform>(p =>
        {
            p.SceneName = spot.SceneName;
            p.LevelName = spot.DisplayName;
            p.Theme = spot.Theme;
            // The null-conditional access covers the garage, which has no course and so no times
            // to beat.
            p.StarTimes = course?.StarTimes ?? default;
            p.Panel = panel;
            p.Loader = loader;
            p.LevelCamera = levelCamera;
            // Null for the garage's platform, so code that reads the label must allow for that.
            p.Label = label;
        });
    }

    /// <summary>
    /// Builds one floating sign with two text lines, both empty until PlatformLabel is told what to
    /// show. The garage flag picks the accent colour and nothing else.
    /// </summary>
    private static PlatformLabel BuildLabel(GameObject canvas, string name, Transform target, Theme theme, bool garage)
    {
        // Anchored at the canvas's top left but pivoted at its own centre, so a position given to
        // it places the middle of the sign.
        var go = canvas.Element(name, UiBuilder.TopLeft, Vector2.Zero, new Vector2(190f, 58f), UiBuilder.Center);
        var plate = go.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.1f, 0.62f), raycast: false);
        // For the garage the theme is ignored: AddGarageSign passes Grass, yet the strip comes out
        // blue.
        var accent = garage ? new Color(0.35f, 0.7f, 1f) : ThemeLook.For(theme).KerbA;
        go.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(190f, 4f)).WithImage(Sprites.Rounded, accent, raycast: false);
        var title = go.Element("Name", UiBuilder.TopCenter, new Vector2(0f, 6f), new Vector2(186f, 26f))
            .WithLabel("", 22f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var state = go.Element("State", UiBuilder.TopCenter, new Vector2(0f, 31f), new Vector2(186f, 22f))
            .WithLabel("", 18f, TextAnchor.MiddleCenter, Color.White, bold: true);
        return go.AddComponent<PlatformLabel>(l =>
        {
            l.Target = target;
            l.NameText = title;
            l.StateText = state;
            l.Plate = plate;
        });
    }

    /// <summary>
    /// Unlike a level's label, this one is filled in here once, because no LevelPlatform is given a
    /// reference to it.
    /// </summary>
    private static void AddGarageSign(BuiltHome world, GameObject labels)
    {
        // An empty object serves as the label's target, placed 3 units more than the garage's
        // height above the garage's position.
        var anchor = world.Root.AddChild("GarageSignPoint", HomeLayout.GaragePosition + new Vector3(0f, HomeLayout.GarageSize.Y + 3f, 0f));
        var label = BuildLabel(labels, "Label_GarageBuilding", anchor.Transform, Theme.Grass, garage: true);
        // The anchor already carries the height, so the label adds no lift of its own.
        label.Offset = Vector3.Zero;
        label.Show("Garage", true, null, 0, 0);
        // Written after Show so that this text stands, whatever Show puts on the state line.
        if (label.StateText is not null) label.StateText.Text = "DRIVE IN";
    }

    /// <summary>Above the top-view button: straight back into the garage, as through its door. Not under
    /// it, where the reset button comes up at the larger text sizes, nor beside it, where a level's
    /// panel reaches.</summary>
    private static void BuildGarageShortcut(GameObject hudTop, GarageEntrance entrance)
    {
        var go = hudTop.Element(GarageButtonName, UiBuilder.TopRight, new Vector2(-28f, 110f), new Vector2(76f, 76f));
        var button = go.WithButton(Sprites.Circle, Backdrop);
        // Set in by 16 on each side, which leaves a 44 by 44 icon in the 76 by 76 button. It takes
        // no raycasts, so pointer hits go to the button itself.
        go.Fill("Icon", 16f).WithImage(GarageIcon, new Color(1f, 1f, 1f, 0.75f), raycast: false);
        button.Hotkey = Engine.InputSystem.Key.G;
        button.HotkeyHint = "G: garage";
        button.OnClick.AddListener(entrance.LoadLevel);
    }

    private static void BuildStarTotal(GameObject hudTop)
    {
        var plate = hudTop.Element("StarTotal", UiBuilder.TopLeft, new Vector2(20f, 14f), new Vector2(210f, 64f), UiBuilder.TopLeft);
        plate.WithImage(Sprites.Rounded, Backdrop, raycast: false);
        plate.Element("Star", UiBuilder.MiddleLeft, new Vector2(10f, 0f), new Vector2(44f, 44f), UiBuilder.MiddleLeft).WithImage(StarLit, raycast: false);
        plate.Element("Caption", UiBuilder.TopLeft, new Vector2(64f, 6f), new Vector2(140f, 16f), UiBuilder.TopLeft)
            .WithLabel("STARS", 13f, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f), bold: true);
        // Empty at first; the StarTotal component added below is given this label to write the
        // count into.
        var total = plate.Element("Total", UiBuilder.TopLeft, new Vector2(64f, 20f), new Vector2(140f, 40f), UiBuilder.TopLeft)
            .WithLabel("", 32f, TextAnchor.MiddleLeft, Color.White, bold: true);
        plate.AddComponent<StarTotal>(s => s.Text = total);
    }

    /// <summary>
    /// Makes the second camera together with the banner and the hint that go with its flights. It
    /// keeps references to the following camera and to the driving HUD.
    /// </summary>
    private static LevelCamera BuildLevelCamera(Scene scene, GameObject overlay, Camera follow, GameObject hud)
    {
        var go = scene.CreateObject(LevelCameraName);
        var view = go.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 50f;
            c.NearClip = 0.5f;
            c.FarClip = 900f;
            c.Depth = 1;
        });
        var banner = overlay.Element("FlyByBanner", UiBuilder.TopCenter, new Vector2(0f, 40f), new Vector2(620f, 110f));
        banner.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.12f, 0.8f), raycast: false);
        var heading = banner.Element("Heading", UiBuilder.TopCenter, new Vector2(0f, 10f), new Vector2(600f, 30f))
            .WithLabel("", 22f, TextAnchor.MiddleCenter, Gold, bold: true);
        var name = banner.Element("Level", UiBuilder.TopCenter, new Vector2(0f, 42f), new Vector2(600f, 56f))
            .WithLabel("", 46f, TextAnchor.MiddleCenter, Color.White, bold: true);
        // The banner, like the hint below, is fully built and then hidden until it is wanted.
        banner.SetActive(false);
        var hint = overlay.Element("FlyByHint", UiBuilder.BottomCenter, new Vector2(0f, -60f), new Vector2(420f, 56f));
        hint.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.12f, 0.7f), raycast: false);
        hint.Fill("Text").WithLabel(FlyByBanner.DriveOnHint, 28f, TextAnchor.MiddleCenter, Color.White, bold: true);
        hint.SetActive(false);
        var camera = go.AddComponent<LevelCamera>(l =>
        {
            l.View = view;
            l.FollowView = follow;
            l.Controls = hud;
        });
        // Placed on the camera's object and not on the banner, so it does not go inactive along
        // with the elements it is given.
        go.AddComponent<FlyByBanner>(b =>
        {
            b.Camera = camera;
            b.Banner = banner;
            b.Heading = heading;
            b.LevelName = name;
            b.Hint = hint;
        });
        return camera;
    }

    private static Camera BuildShowOffCamera(Scene scene)
    {
        // The line from here to the aim point runs 260, -300, 260, a distance of about 475. That
        // lies well inside the clip range of 20 to 1200 and looks down at roughly 39 degrees.
        var go = scene.CreateObject(ShowOffCameraName, new Vector3(-230f, 300f, -230f));
        go.Transform.LookAt(new Vector3(30f, 0f, 30f));
        return go.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 55f;
            c.NearClip = 20f;
            c.FarClip = 1200f;
            // Starts switched off so the main view is what the player sees; the hub's tutorial
            // receives the reference.
            c.Enabled = false;
        });
    }

    /// <summary>
    /// A wide card over the upper middle of the screen, clear of the driving controls: the level's name,
    /// star times and personal best on the left; the world record, the race choice and play on the right.
    /// </summary>
    private static LevelPanelParts BuildLevelPanel(GameObject overlay, PanelToggle panels)
    {
        // The level, garage, locked and play parts all lie on this one card. The garage and locked
        // parts start hidden, and LevelPanel gets each of them through the returned record so it
        // can swap them.
        var card = BuildPanelCard(overlay);
        var root = card.Root;
        var level = BuildLevelContent(root);
        var locked = BuildLockedPart(root);
        var garage = BuildGarageContent(root);
        var play = BuildPlayButtons(root);
        // Takes the level content as well as the card, because the rank line belongs to the first
        // and the board button to the second.
        var ladder = BuildLadderLine(root, level.Content);
        // The car stands braked on the platform but still drives off it: the arrows and the stick steer.
        root.AddComponent<MenuScreen>(m =>
        {
            m.OverDriving = true;
            m.FirstFocus.Add(play.Play);
        });

        // UnlockedPart is the play button's own object, so hiding it leaves Watch in place: that
        // button hangs from the card directly.
        return new LevelPanelParts
        {
            Animator = card.Animator,
            Panels = panels,
            Title = card.Title,
            Caption = card.Caption,
            LevelContent = level.Content,
            StarInfo = level.StarInfo,
            PersonalBest = level.PersonalBest,
            WorldRecord = level.WorldRecord,
            Stars = level.Stars,
            StarSelected = StarLit,
            StarUnselected = StarDark,
            RaceChoice = level.RaceChoice,
            UnlockedPart = play.Part,
            PlayButton = play.Play,
            WatchButton = play.Watch,
            LockedPart = locked.Part,
            StarsNeeded = locked.StarsNeeded,
            Rank = ladder.Rank,
            BoardButton = ladder.BoardButton,
            GarageContent = garage.Content,
            CarCount = garage.CarCount,
            ForestStars = garage.ForestStars,
            SnowStars = garage.SnowStars,
            LavaStars = garage.LavaStars,
            DesertStars = garage.DesertStars,
        };
    }

    private sealed record PanelCard(GameObject Root, Animator Animator, Label Title, Label Caption);

    /// <summary>
    /// The card's children use fixed positions, so a smaller card would not pull them in. The right
    /// column now ends at 470 + 350 = 820 of 840, and the rank line at 342 + 30 = 372 of 390.
    /// </summary>
    private const float PanelWidth = 840f, PanelHeight = 390f;

    private static PanelCard BuildPanelCard(GameObject overlay)
    {
        // Vertical offsets grow downwards in these calls, which is why elements anchored to the
        // bottom use negative ones.
        var root = overlay.Element(PanelName, UiBuilder.TopCenter, new Vector2(40f, 112f), new Vector2(PanelWidth, PanelHeight));
        root.WithImage(Sprites.Rounded, PanelColour);
        var animator = root.AsPanel();
        root.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(PanelWidth, 8f)).WithImage(Sprites.Rounded, Gold, raycast: false);
        var title = root.Element("Title", UiBuilder.TopLeft, new Vector2(30f, 18f), new Vector2(520f, 48f), UiBuilder.TopLeft)
            .WithLabel("", 40f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var caption = root.Element("Caption", UiBuilder.TopLeft, new Vector2(32f, 64f), new Vector2(400f, 24f), UiBuilder.TopLeft)
            .WithLabel("", 18f, TextAnchor.MiddleLeft, Muted, bold: true);
        // Splits the card at x 440: the left column's lines end by 430 and the right column starts
        // at 470.
        root.Element("Divider", UiBuilder.TopLeft, new Vector2(440f, 100f), new Vector2(2f, 270f), UiBuilder.TopLeft)
            .WithImage(Sprites.Box, new Color(1f, 1f, 1f, 0.14f), raycast: false);
        return new PanelCard(root, animator, title, caption);
    }

    private sealed record LevelLines(GameObject Content, Label StarInfo, Label PersonalBest, Image[] Stars, Label WorldRecord, RaceChoice RaceChoice);

    /// <summary>The level's lines: star times and the best on the left, the record and the race choice on the right.</summary>
    private static LevelLines BuildLevelContent(GameObject root)
    {
        // Fills the card, so positions inside it read the same as positions on the card. Hiding
        // this one object removes the level's lines together.
        var level = root.Fill("LevelContent");
        level.Element("StarTimesCaption", UiBuilder.TopLeft, new Vector2(30f, 104f), new Vector2(200f, 22f), UiBuilder.TopLeft)
            .WithLabel("STAR TIMES", 16f, TextAnchor.MiddleLeft, Muted, bold: true);
        // Fixed rows for three, four and five stars, in that order. The box height and text size
        // match StarInfo's, so the times written there must be three lines in the same order to
        // stand beside their stars.
        level.Element("StarRows", UiBuilder.TopLeft, new Vector2(30f, 130f), new Vector2(200f, 96f), UiBuilder.TopLeft)
            .WithLabel("<color=#FFD23F>\u2605\u2605\u2605</color>\n<color=#FFD23F>\u2605\u2605\u2605\u2605</color>\n<color=#FFD23F>\u2605\u2605\u2605\u2605\u2605</color>", 24f, TextAnchor.UpperLeft, Color.White, bold: true);
        // The pivot is the top right, so 410 is the right edge and the box runs from 220 to 410.
        // The times stay aligned on the right whatever their length.
        var starInfo = level.Element("StarInfo", UiBuilder.TopLeft, new Vector2(410f, 130f), new Vector2(190f, 96f), UiBuilder.TopRight)
            .WithLabel("", 24f, TextAnchor.UpperRight, Color.White, bold: true);
        var pb = level.Element("PersonalBest", UiBuilder.TopLeft, new Vector2(30f, 246f), new Vector2(390f, 34f), UiBuilder.TopLeft)
            .WithLabel(PanelText.NoPersonalBest, 28f, TextAnchor.MiddleLeft, Color.White, bold: true);
        var stars = new Image[5];
        for (var i = 0; i < stars.Length; i++)
        {
            // Steps of 46 with 42-wide images put the stars at 30, 76, 122, 168 and 214, with gaps
            // of 4. They begin dark, and the array order is left to right, so lighting the first n
            // shows a rating of n.
            stars[i] = level.Element("PbStar" + (i + 1), UiBuilder.TopLeft, new Vector2(30f + i * 46f, 290f), new Vector2(42f, 42f), UiBuilder.TopLeft)
                .WithImage(StarDark, raycast: false);
        }
        level.Element("RecordCaption", UiBuilder.TopLeft, new Vector2(470f, 104f), new Vector2(200f, 22f), UiBuilder.TopLeft)
            .WithLabel("WORLD RECORD", 16f, TextAnchor.MiddleLeft, Muted, bold: true);
        // Shows the loading text from the start, so the line is never blank while the record is
        // awaited.
        var wr = level.Element("WorldRecord", UiBuilder.TopLeft, new Vector2(470f, 128f), new Vector2(350f, 36f), UiBuilder.TopLeft)
            .WithLabel(PanelText.Loading, 28f, TextAnchor.MiddleLeft, Gold, bold: true);
        var choice = RaceChoice.AddTo(level, new Vector2(470f, 176f));
        return new LevelLines(level, starInfo, pb, stars, wr, choice);
    }

    private sealed record LockedLines(GameObject Part, Label StarsNeeded);

    /// <summary>Locked: how far the player is, where the play button would be.</summary>
    private static LockedLines BuildLockedPart(GameObject root)
    {
        var locked = root.Element("LockedPart", UiBuilder.BottomRight, new Vector2(-24f, -22f), new Vector2(350f, 84f), UiBuilder.BottomRight);
        locked.WithImage(Sprites.Rounded, new Color(0.3f, 0.1f, 0.1f, 0.6f), raycast: false);
        locked.Element("Lock", UiBuilder.MiddleLeft, new Vector2(12f, 0f), new Vector2(54f, 54f), UiBuilder.MiddleLeft).WithImage(LockIcon, raycast: false);
        locked.Element("LockedCaption", UiBuilder.TopLeft, new Vector2(80f, 10f), new Vector2(260f, 24f), UiBuilder.TopLeft)
            .WithLabel("LOCKED: STARS NEEDED", 17f, TextAnchor.MiddleLeft, new Color(1f, 0.75f, 0.7f), bold: true);
        var needed = locked.Element("StarsNeeded", UiBuilder.TopLeft, new Vector2(80f, 36f), new Vector2(260f, 40f), UiBuilder.TopLeft)
            .WithLabel("", 32f, TextAnchor.MiddleLeft, Color.White, bold: true);
        // Anchored to the same corner with the same offset as the play button, so the two would
        // overlap if both were showing.
        locked.SetActive(false);
        return new LockedLines(locked, needed);
    }

    private sealed record GarageLines(GameObject Content, Label CarCount, Label ForestStars, Label SnowStars, Label LavaStars, Label DesertStars);

    /// <summary>The garage: what has been collected so far.</summary>
    private static GarageLines BuildGarageContent(GameObject root)
    {
        // Covers the same area as the level content, hence hidden at the end of this method; only
        // one of the two can be read at a time.
        var garage = root.Fill("GarageContent");
        var cars = garage.Element("CarCount", UiBuilder.TopLeft, new Vector2(30f, 110f), new Vector2(400f, 40f), UiBuilder.TopLeft)
            .WithLabel("", 30f, TextAnchor.MiddleLeft, Color.White, bold: true);
        garage.Element("StarsCaption", UiBuilder.TopLeft, new Vector2(470f, 104f), new Vector2(300f, 22f), UiBuilder.TopLeft)
            .WithLabel("STARS COLLECTED", 16f, TextAnchor.MiddleLeft, Muted, bold: true);
        // Adds one world's caption and count and returns just the count, since the caption does
        // not change. The name is both the caption's text and the prefix of the element names.
        Label WorldRow(string name, int row, Theme theme)
        {
            // Rows are 36 apart: row 0 is at 130 and row 3 at 238, ending at 272, so the four fit
            // on the 390-high card.
            var y = 130f + row * 36f;
            garage.Element(name + "Caption", UiBuilder.TopLeft, new Vector2(470f, y), new Vector2(180f, 34f), UiBuilder.TopLeft)
                .WithLabel(name, 24f, TextAnchor.MiddleLeft, ThemeLook.For(theme).KerbA, bold: true);
            return garage.Element(name + "Stars", UiBuilder.TopLeft, new Vector2(810f, y), new Vector2(140f, 34f), UiBuilder.TopRight)
                .WithLabel("", 24f, TextAnchor.MiddleRight, Color.White, bold: true);
        }
        // This row is named Grass on screen and in its elements, but the records carry it as
        // ForestStars.
        var forest = WorldRow("Grass", 0, Theme.Grass);
        var snow = WorldRow("Snow", 1, Theme.Snow);
        var lava = WorldRow("Lava", 2, Theme.Lava);
        var desert = WorldRow("Desert", 3, Theme.Desert);
        garage.SetActive(false);
        return new GarageLines(garage, cars, forest, snow, lava, desert);
    }

    private sealed record PlayButtons(GameObject Part, Button Play, Button Watch);

    private static PlayButtons BuildPlayButtons(GameObject root)
    {
        var playGo = root.Element(PlayButtonName, UiBuilder.BottomRight, new Vector2(-24f, -22f), new Vector2(350f, 70f), UiBuilder.BottomRight);
        var play = playGo.WithButton(Sprites.Rounded, new Color(0.2f, 0.68f, 0.32f), "PLAY", 34f);
        // Both NEXT buttons of the tutorials have the same key set separately, so changing it here
        // does not change theirs.
        play.Hotkey = Engine.InputSystem.Key.Enter;
        play.HotkeyHint = "Enter";
        // Play and Watch are built visible but disabled, and nothing in this class enables them;
        // LevelPanel receives both buttons through its parts.
        play.Interactable = false;
        // Beside the race choice: the same level in the ghost theatre.
        var watch = root.Element(WatchButtonName, UiBuilder.TopLeft, new Vector2(640f, 24f), new Vector2(116f, 52f), UiBuilder.TopLeft)
            .WithButton(Sprites.Rounded, new Color(0.25f, 0.4f, 0.75f), "WATCH", 22f);
        watch.Hotkey = Engine.InputSystem.Key.V;
        watch.HotkeyHint = "V";
        watch.Interactable = false;
        return new PlayButtons(playGo, play, watch);
    }

    private sealed record LadderLine(Label Rank, Button BoardButton);

    /// <summary>The ladder: the player's place under the personal best's stars, the whole board beside watch.</summary>
    private static LadderLine BuildLadderLine(GameObject root, GameObject level)
    {
        // Starts 10 below the personal best's stars, which end at 290 + 42 = 332. As a child of
        // the level content it disappears with it when the garage is shown.
        var rank = level.Element(RankName, UiBuilder.TopLeft, new Vector2(30f, 342f), new Vector2(400f, 30f), UiBuilder.TopLeft)
            .WithLabel("", 22f, TextAnchor.MiddleLeft, new Color(0.47f, 0.78f, 1f), bold: true);
        rank.GameObject.SetActive(false);
        // Ends at 626, which leaves a gap of 14 before Watch at 640. It is a child of the card, so
        // hiding the level content does not hide it.
        var boardButton = root.Element(BoardButtonName, UiBuilder.TopLeft, new Vector2(510f, 24f), new Vector2(116f, 52f), UiBuilder.TopLeft)
            .WithButton(Sprites.Rounded, new Color(0.3f, 0.34f, 0.45f), "BOARD", 22f);
        boardButton.Hotkey = Engine.InputSystem.Key.B;
        boardButton.HotkeyHint = "B";
        // Hidden outright, as is the rank line, whereas Play and Watch are merely disabled at
        // first.
        boardButton.GameObject.SetActive(false);
        return new LadderLine(rank, boardButton);
    }

    /// <summary>
    /// Builds one status panel and gives it to every world's area volume.
    /// </summary>
    private static void BuildWorldStatus(Scene scene, GameObject overlay, BuiltHome world)
    {
        var panel = overlay.Element(WorldStatusName, UiBuilder.TopCenter, new Vector2(0f, 18f), new Vector2(520f, 86f));
        panel.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.12f, 0.8f), raycast: false);
        var title = panel.Element("World", UiBuilder.TopCenter, new Vector2(0f, 8f), new Vector2(500f, 30f))
            .WithLabel("", 24f, TextAnchor.MiddleCenter, Gold, bold: true);
        var text = panel.Element("Status", UiBuilder.TopCenter, new Vector2(0f, 42f), new Vector2(500f, 34f))
            .WithLabel("", 26f, TextAnchor.MiddleCenter, Color.White, bold: true);
        panel.SetActive(false);
        // A single WorldStatus on its own object, shared by the areas in the loop below. Since
        // they also share the panel and its two labels, only one world's line can be shown at a
        // time.
        var status = scene.CreateObject("LevelStatus").AddComponent<WorldStatus>();
        foreach (var volume in world.AreaVolumes)
        {
            volume.AddComponent<WorldStatusArea>(a =>
            {
                a.StatusPanel = panel;
                a.StatusText = text;
                a.StatusTitle = title;
                a.Status = status;
            });
        }
    }

    private static void BuildSnow(Scene scene, BuiltHome world)
    {
        // Sits 10 units above the centre of the snow world's area.
        var snow = scene.CreateObject(SnowFallName, HomeLayout.Area(Theme.Snow).Centre + new Vector3(0f, 10f, 0f));
        // Does not play on awake, so snow falls only once something starts it; the component on
        // the area volume below is given the object.
        AmbientEffects.HomeSnowfall.AddTo(snow, playOnAwake: false);
        // Finds the volume by its name, so the world builder must keep one called "Snow"; without
        // it First throws and the scene is not built.
        var area = world.AreaVolumes.First(v => v.Name == "Snow");
        area.AddComponent<SnowFollowHome>(s => s.SnowParticles = snow);
    }

    private sealed record Speech(GameObject Panel, Label Text, GameObject Next);

    private static Speech BuildSpeechPanel(GameObject overlay)
    {
        // Spans x from -500 to 260 around the screen's centre line and y from 96 to 266, which
        // leaves 8 units above the NEXT button at 274.
        var panel = overlay.Element("SpeechPanel", UiBuilder.TopCenter, new Vector2(-120f, 96f), new Vector2(760f, 170f));
        panel.WithImage(Sprites.Rounded, new Color(0.06f, 0.08f, 0.14f, 0.93f));
        panel.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(760f, 6f)).WithImage(Sprites.Rounded, new Color(0.35f, 0.8f, 1f), raycast: false);
        // Kate from the garage talks the player through the world too.
        KatePortrait.Build(panel, new Vector2(18f, 0f));
        panel.Element("Name", UiBuilder.TopLeft, new Vector2(148f, 14f), new Vector2(300f, 24f), UiBuilder.TopLeft)
            .WithLabel(KatePortrait.Name, 17f, TextAnchor.MiddleLeft, new Color(0.55f, 0.9f, 1f), bold: true);
        var text = panel.Element("Speech", UiBuilder.TopLeft, new Vector2(148f, 40f), new Vector2(590f, 118f), UiBuilder.TopLeft)
            .WithLabel("", 21f, TextAnchor.UpperLeft, Color.White);
        panel.SetActive(false);
        // A child of the overlay and not of the speech panel, so the two are shown and hidden
        // separately. The first level's tutorial depends on this, as it uses the panel with
        // another button.
        var next = overlay.Element(NextButtonName, UiBuilder.TopCenter, new Vector2(330f, 274f), new Vector2(160f, 52f));
        var button = next.WithButton(Sprites.Rounded, new Color(0.2f, 0.55f, 0.9f), "NEXT", 24f);
        button.Hotkey = Engine.InputSystem.Key.Enter;
        button.HotkeyHint = "Enter";
        next.SetActive(false);
        return new Speech(panel, text, next);
    }

    /// <summary>
    /// Builds the first level's tutorial with its own NEXT and SKIP buttons and its two
    /// illustrations, then puts it on that level's platform. The speech panel and the hub's
    /// tutorial are passed in ready-made.
    /// </summary>
    private static LevelTutorial BuildLevelTutorial(GameObject overlay, BuiltPlatform first, LevelPanel panel, DrivingHud hud, Speech speech, HomeTutorial home)
    {
        // Has exactly the place and size of the hub's NEXT button, so the player finds it in the
        // same spot. Each button is bound to its own tutorial, and only one should be active at a
        // time.
        var next = overlay.Element(LevelNextButtonName, UiBuilder.TopCenter, new Vector2(330f, 274f), new Vector2(160f, 52f));
        var nextButton = next.WithButton(Sprites.Rounded, new Color(0.2f, 0.55f, 0.9f), "NEXT", 24f);
        nextButton.Hotkey = Engine.InputSystem.Key.Enter;
        nextButton.HotkeyHint = "Enter";
        next.SetActive(false);
        var skip = overlay.Element(SkipButtonName, UiBuilder.TopCenter, new Vector2(150f, 274f), new Vector2(160f, 52f));
        var skipButton = skip.WithButton(Sprites.Rounded, new Color(0.32f, 0.34f, 0.42f), "SKIP", 24f);
        skip.SetActive(false);

        // What lines 2 and 3 point at: the star rating and the race choice.
        var stars = overlay.Element("TutorialStars", UiBuilder.TopCenter, new Vector2(-120f, 290f), new Vector2(420f, 84f));
        stars.WithImage(Sprites.Rounded, new Color(0.06f, 0.08f, 0.14f, 0.9f), raycast: false);
        // Three of the five stars are lit, as an example rating. They are 50 wide in steps of 56,
        // which leaves gaps of 6.
        for (var i = 0; i < 5; i++)
            stars.Element("Star" + (i + 1), UiBuilder.MiddleLeft, new Vector2(20f + i * 56f, 0f), new Vector2(50f, 50f), UiBuilder.MiddleLeft).WithImage(i < 3 ? StarLit : StarDark, raycast: false);
        stars.Element("Caption", UiBuilder.MiddleRight, new Vector2(-14f, 0f), new Vector2(120f, 40f), UiBuilder.MiddleRight)
            .WithLabel("1 to 5", 24f, TextAnchor.MiddleRight, Gold, bold: true);
        stars.SetActive(false);
        // Takes the same rectangle as the stars illustration, so the two are meant to be shown in
        // turn and both start hidden.
        var ghosts = overlay.Element("TutorialGhosts", UiBuilder.TopCenter, new Vector2(-120f, 290f), new Vector2(420f, 84f));
        ghosts.WithImage(Sprites.Rounded, new Color(0.06f, 0.08f, 0.14f, 0.9f), raycast: false);
        ghosts.Element("Personal", UiBuilder.MiddleLeft, new Vector2(30f, 0f), new Vector2(56f, 56f), UiBuilder.MiddleLeft)
            .WithImage(new Sprite("tutorial_personal", SpriteShape.Person, Color.FromBytes(255, 165, 0)), raycast: false);
        ghosts.Element("PersonalCaption", UiBuilder.MiddleLeft, new Vector2(94f, 0f), new Vector2(100f, 40f), UiBuilder.MiddleLeft)
            .WithLabel("Best", 24f, TextAnchor.MiddleLeft, Color.White, bold: true);
        ghosts.Element("Record", UiBuilder.MiddleLeft, new Vector2(220f, 0f), new Vector2(56f, 56f), UiBuilder.MiddleLeft)
            .WithImage(new Sprite("tutorial_record", GameShapes.Ghost, Color.FromBytes(255, 165, 0)), raycast: false);
        ghosts.Element("RecordCaption", UiBuilder.MiddleLeft, new Vector2(284f, 0f), new Vector2(120f, 40f), UiBuilder.MiddleLeft)
            .WithLabel("Record", 24f, TextAnchor.MiddleLeft, Color.White, bold: true);
        ghosts.SetActive(false);

        var tutorial = first.Root.AddComponent<LevelTutorial>(t =>
        {
            t.SpeechPanel = speech.Panel;
            t.CharacterSpeech = speech.Text;
            t.NextButton = next;
            t.SkipButton = skip;
            t.Stars = stars;
            t.Ghosts = ghosts;
            // The card's object and not the LevelPanel component, unlike the field of that name on
            // the context's type.
            t.LevelPanel = panel.GameObject;
            t.Reset = hud.ResetButton;
            t.Pan = hud.TopViewButton;
            t.HomeTutorial = home;
        });
        // The listeners are bound once the tutorial exists, since they are its methods; the hub's
        // NEXT button was already bound in AddTutors.
        nextButton.OnClick.AddListener(tutorial.NextSpeech);
        skipButton.OnClick.AddListener(tutorial.EndTutorial);
        // The tutors' buttons as one screen over the driven car: Next first.
        overlay.AddComponent<MenuScreen>(m =>
        {
            m.OverDriving = true;
            // Follows the screen from left to right: SKIP is centred at 150 and the NEXT buttons
            // share the place at 330. The hub's button is listed too, so this one screen serves
            // both tutorials.
            m.Order.AddRange([skipButton, nextButton, speech.Next.GetComponent<Button>()!]);
            m.FirstFocus.AddRange([nextButton, speech.Next.GetComponent<Button>()!]);
        });

        // The help button on the panel walks through it again.
        var help = panel.GameObject.Element("HelpButton", UiBuilder.TopRight, new Vector2(-14f, 16f), new Vector2(44f, 44f));
        // Added here rather than with the card because its click needs the tutorial. It covers 782
        // to 826 on the card, clear of Watch, which ends at 756, and is hidden whenever the card
        // is.
        help.WithButton(Sprites.Circle, new Color(0.2f, 0.55f, 0.9f), "?", 26f).OnClick.AddListener(tutorial.Replay);
        return tutorial;
    }
}
