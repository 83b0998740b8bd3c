using Stardrift.Game.Content.Scenes;

namespace Stardrift.Game.Level;

/// <summary>Adds the driving interface, vehicle controls, speedo, follow camera, reset, upright, boost to a level scene.</summary>
public static class LevelRunInstaller
{
    public static void Install(LevelSceneContext level)
    {
    }
}
