using System.Collections;
using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>One progress line per world, computed once when the home world starts.</summary>
public sealed class WorldStatus : GameBehaviour
{
    public const string NoLevelsUnlocked = "No levels unlocked";

    public string GrassStatus { get; private set; } = "";
    public string SnowStatus { get; private set; } = "";
    public string LavaStatus { get; private set; } = "";
    public string DesertStatus { get; private set; } = "";

    protected override void Start()
    {
        var total = StarProgress.Total(Progress);
        var lines = LevelTable.Worlds.ToDictionary(w => w.World, w => Line(w.Levels, total), StringComparer.Ordinal);
        GrassStatus = lines["grass"];
        SnowStatus = lines["snow"];
        LavaStatus = lines["lava"];
        DesertStatus = lines["desert"];
        var open = LevelTable.Names.Where(l => StarProgress.IsUnlocked(Progress, l, total));
        var shut = LevelTable.Names.Where(l => !StarProgress.IsUnlocked(Progress, l, total))
            .Select(l => l + " (" + StarProgress.Requirement(Progress, l).ToString(CultureInfo.InvariantCulture) + ")");
        Log.Write("Star total " + total.ToString(CultureInfo.InvariantCulture) + "; unlocked: " + string.Join(", ", open)
                  + "; locked: " + (shut.Any() ? string.Join(", ", shut) : "none"));
    }

    /// <summary>"N out of M stars collected." over the world's unlocked levels, 5 possible each.</summary>
    private string Line(IEnumerable<string> levels, int total)
    {
        int collected = 0, possible = 0;
        foreach (var level in levels)
        {
            if (!StarProgress.IsUnlocked(Progress, level, total)) continue;
            collected += Progress.Stars[level].Value;
            possible += StarProgress.StarsPerLevel;
        }
        return possible == 0
            ? NoLevelsUnlocked
            : collected.ToString(CultureInfo.InvariantCulture) + " out of " + possible.ToString(CultureInfo.InvariantCulture) + " stars collected.";
    }
}

/// <summary>
/// The trigger over one world's area (the object is named "Grass", "Snow", "Lava" or "Desert"): the
/// player's car driving in shows that world's progress line for 5 s.
/// </summary>
public sealed class WorldStatusArea : GameBehaviour
{
    public const float ShowSeconds = 5f;

    public GameObject? StatusPanel { get; set; }
    public Label? StatusText { get; set; }
    /// <summary>The panel's heading: the world's name.</summary>
    public Label? StatusTitle { get; set; }
    public WorldStatus? Status { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CarTemplate.IsPlayer(other)) return;
        var line = GameObject.Name switch
        {
            "Grass" => Status?.GrassStatus,
            "Snow" => Status?.SnowStatus,
            "Lava" => Status?.LavaStatus,
            "Desert" => Status?.DesertStatus,
            _ => null,
        };
        if (line is not null)
        {
            if (StatusText is not null) StatusText.Text = line;
            if (StatusTitle is not null) StatusTitle.Text = GameObject.Name.ToUpperInvariant();
        }
        StartCoroutine(ShowPanel());
    }

    /// <summary>Each entry runs its own routine; an earlier one still hides the panel 5 s after its entry.</summary>
    private IEnumerator ShowPanel()
    {
        StatusPanel?.SetActive(true);
        yield return new WaitForSeconds(ShowSeconds);
        StatusPanel?.SetActive(false);
    }
}
