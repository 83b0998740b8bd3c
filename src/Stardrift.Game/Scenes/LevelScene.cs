using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Ambience;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Ghost;
using Stardrift.Game.Materials;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;
using Stardrift.Game.Splits;
using Stardrift.Game.Theatre;

namespace Stardrift.Game.Scenes;

/// <summary>
/// Builds a level scene: the course, the "Brain" with the level set-up, the "Demo_Camera", the sun,
/// the HUD groups, the loading screen, then hands the scene to the subsystems' installers. A level
/// booked for the theatre (<see cref="TheatreBooking"/>) gets the same course, camera and interface
/// groups, and the theatre in place of the run: no cars of the run, no clock, no records.
/// </summary>
public static class LevelScene
{
    public const string BrainName = "Brain";
    public const string CameraName = "Demo_Camera";
    public const string LoaderName = "LevelLoader";
    public const string AdButtonName = "LevelAdButton";
    // A desktop player clicks (the take-over reads the primary pointer).
    public const string TapToContinueText = "Click to start";

    public static void Register(Runtime runtime)
    {
        foreach (var level in LevelTable.Names)
        {
            var name = level;
            runtime.Scenes.Register(name, scene => Build(scene, CourseLibrary.Get(name)));
        }
    }

    public static LevelSceneContext Build(Scene scene, CourseDefinition course)
    {
        var show = TheatreBooking.Take(scene.Runtime, course.LevelName);
        var look = ThemeLook.For(course.LevelName, course.Theme);
        look.Apply(scene.Environment);
        var built = CourseBuilder.Build(scene, course);

        var sun = DrivingSceneParts.Sun(scene, look);
        // The follow camera takes this over; until then it looks at the start from the diagonal.
        var (camGo, camera) = DrivingSceneParts.MainCamera(scene, CameraName, course.StartPosition, look);

        // Interface: HUD groups, tap prompt, ad button; an overlay for panels; the loading screen on top.
        var (hud, top, left, bottom) = DrivingSceneParts.Hud(scene);
        var tap = hud.Element("TapToContinue", UiBuilder.BottomCenter, new Vector2(0f, -200f), new Vector2(460f, 70f));
        tap.WithButton(Sprites.Rounded, new Color(0.05f, 0.07f, 0.12f, 0.55f), TapToContinueText, 38f);
        tap.SetActive(false);
        var ad = hud.Element(AdButtonName, UiBuilder.TopRight, new Vector2(-24f, 120f), new Vector2(210f, 64f));
        ad.WithButton(Sprites.Rounded, new Color(0.16f, 0.62f, 0.28f, 0.92f), "Watch ad  +$1,000", 20f);
        var overlay = scene.CreateCanvas("Overlay", 10);
        var loader = BuildLoader(scene);
        // A show has no run to set up and nothing to earn: the brain stays empty, the ad hidden.
        var brainGo = show is null ? AddRunParts(scene, course, ad) : scene.CreateObject(BrainName);
        if (show is not null) ad.SetActive(false);
        GameObject? snow = null;
        if (course.Theme == Theme.Snow)
        {
            snow = BuildSnowFall(scene, "SnowFall", new Vector3(0f, 10f, 0f));
            snow.AddComponent<SnowFollow>();
            // Snow over the start as well, for the demonstration the camera watches there.
            BuildSnowFall(scene, "SnowFallStart", course.StartPosition + new Vector3(20f, 10f, 20f));
        }
        // Glints of ice in the snow worlds, sparks rising off the lava: always around the view.
        var around = course.Theme switch
        {
            Theme.Snow => AmbientEffect.Sparkle,
            Theme.Lava => AmbientEffect.Embers,
            _ => (AmbientEffect?)null,
        };
        if (around is { } effect)
        {
            var go = scene.CreateObject(effect.ToString(), course.StartPosition);
            go.AddComponent<ViewFollow>(v => v.Height = course.GroundHeight + (effect == AmbientEffect.Sparkle ? 0.8f : 0.2f));
            AmbientEffects.Of(effect).AddTo(go, playOnAwake: true);
        }

        var context = new LevelSceneContext
        {
            Scene = scene,
            Course = course,
            Brain = brainGo,
            CameraObject = camGo,
            Hud = hud,
            HudTop = top,
            HudLeft = left,
            HudBottom = bottom,
            TapToContinue = tap,
            Overlay = overlay,
            Camera = camera,
            Sun = sun,
            Finish = built.Finish,
            StartLine = built.StartLine,
            TurnSigns = built.TurnSigns,
            Obstacles = built.Obstacles,
            ResetVolumes = built.ResetVolumes,
            AdButton = ad,
            Loader = loader,
            SnowFall = snow,
            CourseRoot = built.Root,
        };

        if (show is not null)
        {
            TheatreInstaller.Install(context, show);
            return context;
        }
        LevelRunInstaller.Install(context);
        DriftInstaller.Install(context);
        TimeTrialInstaller.Install(context);
        GhostInstaller.Install(context);
        SplitsInstaller.Install(context);
        PauseInterface.Install(scene, course.LevelName, inLevel: true);
        return context;
    }

    /// <summary>The run's own parts: the "AdLevel" object with the rewarded-video offer, and the "Brain" with the level set-up.</summary>
    private static GameObject AddRunParts(Scene scene, CourseDefinition course, GameObject ad)
    {
        // The "AdLevel" object: the rewarded-video offer here, the wallet (added by the time trial) beside it.
        var adLevel = scene.CreateObject(TimeTrialInstaller.AdLevelObject);
        var adSuccess = adLevel.AddComponent<AudioSource>(a => a.Clip = scene.Runtime.Resources.LoadClip(Audio.Sounds.GameSounds.SuccessClip));
        adLevel.AddComponent<Economy.RewardedVideoOffer>(o =>
        {
            o.Reward = Economy.RewardedVideoOffer.LevelReward;
            o.Place = Economy.VideoPlace.Level;
            o.CooldownSeconds = Economy.RewardedVideoOffer.LevelCooldownSeconds;
            o.OfferButton = ad;
            o.SuccessSound = adSuccess;
        });

        var brainGo = scene.CreateObject(BrainName);
        brainGo.AddComponent<LevelSetup>(b =>
        {
            b.StartPosition = course.StartPosition;
            b.StartYaw = course.StartYaw;
            b.AdButton = ad;
        });
        return brainGo;
    }

    /// <summary>The object every scene change of the level goes through: loading overlay, bar and tip.</summary>
    public static GameObject BuildLoader(Scene scene)
    {
        var canvas = scene.CreateCanvas("LoadingCanvas", 100);
        var overlay = canvas.Fill("LoadingOverlay");
        // Opaque: nothing of the scene being left (its prompts, its HUD) shows through the title.
        overlay.WithImage(Sprites.Box, new Color(0.04f, 0.05f, 0.09f, 1f));
        overlay.Element("Title", UiBuilder.Center, new Vector2(0f, -90f), new Vector2(600f, 80f))
            .WithLabel("Loading...", 52f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var bar = overlay.Element("ProgressBar", UiBuilder.Center, new Vector2(0f, 10f), new Vector2(640f, 26f)).AddComponent<Slider>();
        bar.Interactable = false;
        var tip = overlay.Element("Tip", UiBuilder.Center, new Vector2(0f, 90f), new Vector2(1000f, 50f))
            .WithLabel("", 26f, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));
        overlay.SetActive(false);

        var go = scene.CreateObject(LoaderName);
        go.AddComponent<LoadingScreen>(l =>
        {
            l.Overlay = overlay;
            l.ProgressBar = bar;
            l.TipLabel = tip;
        });
        go.AddComponent<SceneLink>();
        return go;
    }

    private static GameObject BuildSnowFall(Scene scene, string name, Vector3 at)
    {
        var go = scene.CreateObject(name, at);
        AmbientEffects.Snowfall.AddTo(go, playOnAwake: true);
        return go;
    }
}
