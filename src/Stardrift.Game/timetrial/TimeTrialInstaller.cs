using Stardrift.Game.Content.Scenes;

namespace Stardrift.Game.TimeTrial;

/// <summary>Adds the clock, finish box, turn signs, end panel and wallet to a level scene.</summary>
public static class TimeTrialInstaller
{
    public static void Install(LevelSceneContext level)
    {
    }
}
