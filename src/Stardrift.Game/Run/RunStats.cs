namespace Stardrift.Game.Run;

/// <summary>
/// Figures of the current level run for the host's report and tools: written by the clock at the
/// finish and by the speedo every physics step; read by the command line's report and --until-finish.
/// </summary>
public sealed class RunStats
{
    /// <summary>The player's car entered the finish box at least once.</summary>
    public bool Finished { get; set; }
    /// <summary>The clock's time at the first finish, seconds.</summary>
    public float RunTime { get; set; }
    /// <summary>Stars earned by the first finish.</summary>
    public int Stars { get; set; }
    /// <summary>Game time of the first finish.</summary>
    public float FinishedAtGameTime { get; set; }
    /// <summary>Highest rigid-body speed of the player's car, units per second.</summary>
    public float MaxSpeed { get; set; }
    /// <summary>Distance the player's car travelled, units.</summary>
    public float Distance { get; set; }

    public void RecordFinish(float runTime, int stars, float gameTime)
    {
        if (Finished) return;
        Finished = true;
        RunTime = runTime;
        Stars = stars;
        FinishedAtGameTime = gameTime;
    }
}
