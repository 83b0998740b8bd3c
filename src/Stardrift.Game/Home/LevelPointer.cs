using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Home;

/// <summary>
/// At every home-world load after the home tutorial, flies the level camera past the unlocked level
/// with the fewest stars (ties go to the later level of the table). A new-level pan in the same load
/// has the camera first; the pointer then stands down.
/// </summary>
public sealed class LevelPointer : GameBehaviour
{
    public LevelCamera? LevelCamera { get; set; }
    /// <summary>The eleven level platforms, in level-table order.</summary>
    public Transform[] Levels { get; set; } = [];
    /// <summary>Index into the level table of the level shown.</summary>
    public int NextLevel { get; private set; }
    public string NextLevelName => LevelTable.Names[NextLevel];
    public bool FlewBy { get; private set; }

    private bool pending;

    protected override void Start()
    {
        NextLevel = Pick(Progress);
        pending = Progress.HomeTutorialDone.IsSet;
    }

    /// <summary>The unlocked level with the fewest stars, the later one on a tie; 0 when none qualifies.</summary>
    public static int Pick(Progress progress) => Pick(progress, level => StarProgress.Requirement(progress, level));

    /// <summary>
    /// The same choice with the requirements given: before the platforms have published theirs (the
    /// home world's set-up turns the car towards the level before any platform starts).
    /// </summary>
    public static int Pick(Progress progress, Func<string, int> requirement)
    {
        var total = progress.TotalStars;
        var lowest = 9999;
        var next = 0;
        for (var i = 0; i < LevelTable.Names.Count; i++)
        {
            var level = LevelTable.Names[i];
            var stars = progress.Stars[level].Value;
            if (requirement(level) <= total && stars <= lowest)
            {
                lowest = stars;
                next = i;
            }
        }
        return next;
    }

    /// <summary>Every platform has decided on its pan at scene start; the pointer asks after them.</summary>
    protected override void Update()
    {
        if (!pending) return;
        pending = false;
        if (NextLevel >= Levels.Length || LevelCamera is null) return;
        if (LevelCamera.TryFlyBy(this, Levels[NextLevel]))
        {
            FlewBy = true;
            Log.Write($"Level pointer: {NextLevelName}");
        }
        else
        {
            Log.Write($"Level pointer stands down: the camera shows another level");
        }
    }
}
