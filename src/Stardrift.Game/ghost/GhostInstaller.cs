using Stardrift.Game.Content.Scenes;

namespace Stardrift.Game.Ghost;

/// <summary>Adds the ghost recorder and replayer and the best-time texts to a level scene.</summary>
public static class GhostInstaller
{
    public static void Install(LevelSceneContext level)
    {
    }
}
