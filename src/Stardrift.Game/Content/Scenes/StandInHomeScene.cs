/*
 * Fills a scene with a level menu: a camera, a loader object that also plays the music, and a
 * canvas with one column of buttons per world. The columns come from LevelTable.Worlds, so a level
 * added there gets its button without a change here. Every button, the garage one included, leaves
 * through the same SceneLink on the loader.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Content.Sounds;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Content.Scenes;

/// <summary>
/// A plain "Home" until the home world is built: one button per level, grouped by world, each loading
/// its level through the loading screen, and the way back into the garage (which then skips its title).
/// </summary>
public static class StandInHomeScene
{
    public const string GarageButtonName = "GarageButton";

    /// <summary>
    /// The level name is appended unchanged, so it must match the table's spelling exactly.
    /// </summary>
    public static string ButtonName(string level) => "Level_" + level;

    /// <summary>
    /// Keys match by exact case; a world without an entry gets grey in Build.
    /// </summary>
    private static readonly Dictionary<string, Color> WorldColours = new(StringComparer.Ordinal)
    {
        ["grass"] = new(0.26f, 0.62f, 0.28f),
        ["snow"] = new(0.36f, 0.56f, 0.86f),
        ["lava"] = new(0.86f, 0.3f, 0.12f),
        ["desert"] = new(0.82f, 0.6f, 0.28f),
    };

    public static void Build(Scene scene)
    {
        scene.Environment.SkyTop = new Color(0.08f, 0.1f, 0.2f);
        scene.Environment.SkyHorizon = new Color(0.2f, 0.18f, 0.35f);
        var camGo = scene.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.AddComponent<Camera>(c => c.ClearColor = new Color(0.09f, 0.1f, 0.18f));

        var loader = LevelScene.BuildLoader(scene);
        var load = loader.GetComponent<SceneLink>()!;
        var music = loader.AddComponent<Engine.Audio.AudioSource>();
        var player = loader.AddComponent<MusicPlayer>(m => m.Source = music);
        // A song whose clip cannot be loaded is skipped, so the list may end up shorter or empty.
        foreach (var song in MusicLoops.Names)
            if (scene.Runtime.Resources.LoadClip(song) is { } clip) player.Songs.Add(clip);

        var canvas = scene.CreateCanvas("Menu", 0);
        canvas.Fill("Backdrop").WithImage(Sprites.Box, new Color(0.07f, 0.08f, 0.15f), raycast: false);
        canvas.Element("Title", UiBuilder.TopCenter, new Vector2(0f, 50f), new Vector2(900f, 110f))
            .WithLabel("Stardrift", 96f, TextAnchor.MiddleCenter, new Color(0.55f, 0.9f, 1f), bold: true);
        canvas.Element("Subtitle", UiBuilder.TopCenter, new Vector2(0f, 160f), new Vector2(900f, 40f))
            .WithLabel("Choose a level", 30f, TextAnchor.MiddleCenter, new Color(0.85f, 0.88f, 0.95f));

        var worlds = LevelTable.Worlds;
        const float columnWidth = 260f;
        // Centres the columns on the canvas: four worlds give -390, then -130, 130 and 390.
        var x0 = -columnWidth * (worlds.Count - 1) * 0.5f;
        for (var w = 0; w < worlds.Count; w++)
        {
            var (world, levels) = worlds[w];
            var colour = WorldColours.TryGetValue(world, out var c) ? c : Color.Grey;
            var x = x0 + w * columnWidth;
            // Upper-cases the first letter for display, so "snow" reads "Snow"; an empty world
            // name would throw here.
            canvas.Element("World_" + world, UiBuilder.TopCenter, new Vector2(x, 250f), new Vector2(230f, 40f))
                .WithLabel(char.ToUpperInvariant(world[0]) + world[1..], 30f, TextAnchor.MiddleCenter, colour, bold: true);
            for (var i = 0; i < levels.Length; i++)
            {
                // Declared inside the loop so that each click handler keeps its own level.
                var level = levels[i];
                // A step of 92 with buttons 76 high leaves a gap of 16.
                var button = canvas.Element(ButtonName(level), UiBuilder.TopCenter, new Vector2(x, 310f + i * 92f), new Vector2(220f, 76f))
                    .WithButton(Sprites.Rounded, colour, level, 28f);
                button.OnClick.AddListener(() => load.Load(level));
            }
        }

        var garage = canvas.Element(GarageButtonName, UiBuilder.BottomCenter, new Vector2(0f, -30f), new Vector2(300f, 64f))
            .WithButton(Sprites.Rounded, new Color(1f, 0.6f, 0.12f), "Back to the garage", 26f);
        // The preference is written before the load starts, so it is already in place when the
        // garage reads it.
        garage.OnClick.AddListener(() =>
        {
            // Entered from the home world: the garage skips its title.
            scene.Runtime.Services.Get<Platform.IPreferenceStore>().SetInt(PrefKeys.LoadGarage, 1);
            load.Load(SceneNames.Garage);
        });
    }
}
