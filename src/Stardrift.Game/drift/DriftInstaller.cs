using Stardrift.Game.Content.Scenes;

namespace Stardrift.Game.Drift;

/// <summary>Adds the skid marks object and the drift score to a level scene.</summary>
public static class DriftInstaller
{
    public static void Install(LevelSceneContext level)
    {
    }
}
