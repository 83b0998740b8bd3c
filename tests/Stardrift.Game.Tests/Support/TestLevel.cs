using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Courses;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Tests.Support;

/// <summary>
/// The one way tests make a level scene's context: the parts the level builder always adds ("Brain",
/// "Demo_Camera" with its camera, the HUD groups, the take-over prompt, the overlay) on a straight
/// grass course, so an installer under test finds a level as the game builds it.
/// </summary>
internal static class TestLevel
{
    public static CourseDefinition Course(string level, StarTimes? stars = null, Vector3? start = null, float startYaw = 0f, float length = 40f)
    {
        var from = start ?? Vector3.Zero;
        return new CourseDefinition
        {
            LevelName = level,
            Theme = Theme.Grass,
            CenterLine = [from, from + new Vector3(0f, 0f, length)],
            StartPosition = from,
            StartYaw = startYaw,
            StarTimes = stars ?? new StarTimes(45f, 40f, 35f, 30f),
        };
    }

    /// <param name="camera">The "Demo_Camera" object; null makes one with a camera.</param>
    /// <param name="tapPromptShown">Whether the take-over prompt starts shown (the demonstration hides it).</param>
    public static LevelSceneContext Context(Scene scene, CourseDefinition course, GameObject? camera = null, GameObject? brain = null,
        GameObject? finish = null, bool tapPromptShown = true)
    {
        if (camera is null)
        {
            camera = scene.CreateObject("Demo_Camera");
            camera.AddComponent<Camera>();
        }
        var hud = scene.CreateCanvas("Hud");
        var tap = hud.Fill("TapToContinue");
        tap.SetActive(tapPromptShown);
        return new LevelSceneContext
        {
            Scene = scene,
            Course = course,
            Brain = brain ?? scene.CreateObject("Brain"),
            CameraObject = camera,
            Hud = hud,
            HudTop = hud.Fill("HudTop"),
            HudLeft = hud.Fill("HudLeft"),
            HudBottom = hud.Fill("HudBottom"),
            TapToContinue = tap,
            Overlay = scene.CreateCanvas("Overlay", 10),
            Finish = finish,
        };
    }
}
