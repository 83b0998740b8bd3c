using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Audio.Sounds;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Materials;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Shell;

/// <summary>Registers the game's scenes, templates, materials, sounds and resources with the engine.</summary>
public static class StardriftContent
{
    public static void Install(Runtime runtime)
    {
        var resources = runtime.Resources;
        GameMaterials.Register(resources);
        GameSounds.Register(resources);
        CarTemplates.Register(resources);
        resources.AddBinaryProvider(Ghost.Demos.DemoResources.Load);

        runtime.Scenes.Register(SceneNames.Boot, BuildBoot);
        runtime.Scenes.Register(SceneNames.Garage, GarageScene.Build);
        HomeScene.Register(runtime);
        LevelScene.Register(runtime);
    }

    /// <summary>The boot scene: a title and the progress bar of the first load.</summary>
    private static void BuildBoot(Scene scene)
    {
        var camGo = scene.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>(c => c.ClearColor = new Color(0.05f, 0.06f, 0.1f));
        var canvas = scene.CreateCanvas("BootCanvas");
        // A plate of its own under the title: the window draws the scene's sky behind every camera,
        // and the light blue of a default sky swallows the title's colour.
        canvas.Fill("Backdrop").WithImage(Sprites.Box, new Color(0.05f, 0.06f, 0.1f), raycast: false);
        canvas.Element("Title", UiBuilder.Center, new Vector2(0f, -60f), new Vector2(800f, 110f))
            .WithLabel("Stardrift", 90f, TextAnchor.MiddleCenter, new Color(0.55f, 0.9f, 1f), bold: true);
        var bar = canvas.Element("ProgressBar", UiBuilder.Center, new Vector2(0f, 60f), new Vector2(560f, 22f)).AddComponent<Slider>();
        bar.Interactable = false;
        scene.CreateObject("Boot").AddComponent<BootLoader>(s => s.ProgressBar = bar);
    }
}
