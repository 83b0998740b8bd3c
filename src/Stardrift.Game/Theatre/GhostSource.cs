namespace Stardrift.Game.Theatre;

/// <summary>Which recorded run the theatre shows.</summary>
public enum GhostSource
{
    /// <summary>The player's best run of the level, "LEVEL-ghost" in the data folder.</summary>
    Personal,
    /// <summary>The downloaded world record, "LEVEL-record" in the data folder.</summary>
    Record,
    /// <summary>The level's demonstration, the resource "Demos/LEVELDemo".</summary>
    Demo,
    /// <summary>Frames handed over with the show (a ghost file named on the command line).</summary>
    File,
}

/// <summary>The names a player types ("--ghost personal"), the data folder's file names and the titles of the sources.</summary>
public static class GhostSources
{
    /// <summary>The names a player types ("--ghost personal"); a file is named by its path instead.</summary>
    public static readonly IReadOnlyList<string> Names = ["personal", "record", "demo"];

    public static bool TryParse(string? text, out GhostSource source)
    {
        switch (text)
        {
            case "personal": source = GhostSource.Personal; return true;
            case "record": source = GhostSource.Record; return true;
            case "demo": source = GhostSource.Demo; return true;
            default: source = default; return false;
        }
    }

    /// <summary>The data folder's file of a personal best or a world record.</summary>
    public static string FileName(string level, GhostSource source) => source switch
    {
        GhostSource.Personal => level + "-ghost",
        GhostSource.Record => level + "-record",
        _ => throw new ArgumentOutOfRangeException(nameof(source), source, "only personal bests and records live in the data folder"),
    };

    public static string DemoResource(string level) => "Demos/" + level + "Demo";

    /// <summary>What the theatre's title calls the run.</summary>
    public static string Title(GhostSource source) => source switch
    {
        GhostSource.Personal => "PERSONAL BEST",
        GhostSource.Record => "WORLD RECORD",
        GhostSource.Demo => "DEMONSTRATION",
        _ => "GHOST FILE",
    };
}
