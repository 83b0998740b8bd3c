using Stardrift.Engine.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Content;

/// <summary>Registers the game's scenes, templates, materials, sounds and resources with the engine.</summary>
public static class StardriftContent
{
    public static void Install(Runtime runtime)
    {
        runtime.Scenes.Register(SceneNames.Boot, scene =>
        {
            scene.CreateObject("Boot").AddComponent<StartGame>();
        });
    }
}
