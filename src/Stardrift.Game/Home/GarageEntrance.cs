using System.Globalization;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Home;

/// <summary>
/// The volume in front of the garage door: the player's car driving in is held and the garage panel
/// opens (cars bought, stars per world); its play button takes the player into the garage, which then
/// skips its title menu.
/// </summary>
public sealed class GarageEntrance : GameBehaviour
{
    /// <summary>The world groups of the panel: label, levels (five stars each).</summary>
    public static readonly IReadOnlyList<(string World, string[] Levels)> Worlds = LevelTable.Worlds;

    public LevelPanel? Panel { get; set; }
    public LoadingScreen? Loader { get; set; }
    public bool IsOpen { get; private set; }

    private readonly CarHold hold = new();

    protected override void Start()
    {
        hold.Attach(FindWithTag(CarTemplate.PlayerTag)?.GetComponent<VehicleController>());
        if (Panel is not null) FillGarageContent(Panel, Progress);
    }

    /// <summary>"Unlocked 3/25 Cars" and "7/15" for each world.</summary>
    public static void FillGarageContent(LevelPanel panel, Progress progress)
    {
        panel.Parts.CarCount.Text = "Unlocked " + progress.CarCount.Value.ToString(CultureInfo.InvariantCulture)
                                    + "/" + CarTemplate.Count.ToString(CultureInfo.InvariantCulture) + " Cars";
        foreach (var (world, levels) in Worlds)
        {
            var label = world switch
            {
                "grass" => panel.Parts.ForestStars,
                "snow" => panel.Parts.SnowStars,
                "lava" => panel.Parts.LavaStars,
                _ => panel.Parts.DesertStars,
            };
            label.Text = PanelText.StarsNeeded(progress.SumStars(levels), levels.Length * StarProgress.StarsPerLevel);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Panel?.ShowContent(level: false, locked: false, garage: true);
        hold.Hold();
        if (!CarTemplate.IsPlayer(other) || Panel is null) return;
        IsOpen = true;
        Panel.Parts.Title.Text = "GARAGE";
        Panel.Parts.Caption.Text = "Cars, paint and upgrades";
        Panel.Parts.WorldRecord.Text = PanelText.Garage;
        Panel.SetPlayUsable(true);
        Panel.Open();
        var play = Panel.Parts.PlayButton;
        play.OnClick.RemoveAllListeners();
        play.OnClick.AddListener(LoadLevel);
        play.OnClick.AddListener(ClosePanel);
    }

    protected override void FixedUpdate() => hold.Step();

    protected override void OnTriggerExit(Collider other)
    {
        hold.Release();
        IsOpen = false;
        Panel?.Close();
        Panel?.Parts.GarageContent.SetActive(false);
    }

    /// <summary>The play button: into the garage, past its title.</summary>
    public void LoadLevel()
    {
        Handover.LoadGarage.Set(1);
        Loader?.LoadLevel(SceneNames.Garage);
    }

    public void ClosePanel() => Panel?.Close();
}
