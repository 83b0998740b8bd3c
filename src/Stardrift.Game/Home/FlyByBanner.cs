using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// Says what a fly-by shows: a level just unlocked, or the level to play next; and, once a touch may
/// end it, how to drive on.
/// </summary>
public sealed class FlyByBanner : GameBehaviour
{
    public const string NewLevel = "NEW LEVEL UNLOCKED";
    public const string NextLevel = "YOUR NEXT LEVEL";
    public const string DriveOnHint = "Click or press Enter to drive on";

    public LevelCamera? Camera { get; set; }
    public GameObject? Banner { get; set; }
    public Label? Heading { get; set; }
    public Label? LevelName { get; set; }
    public GameObject? Hint { get; set; }

    protected override void LateUpdate()
    {
        var flying = Camera is { FlyingBy: true };
        Banner?.SetActive(flying);
        Hint?.SetActive(flying && Time.Now >= Camera!.AllowTouch);
        if (!flying) return;
        var platform = Camera!.Target?.GameObject.GetComponent<LevelPlatform>();
        if (Heading is not null) Heading.Text = Camera.Owner is LevelPlatform ? NewLevel : NextLevel;
        if (LevelName is not null) LevelName.Text = (platform?.LevelName ?? "").ToUpperInvariant();
    }
}
