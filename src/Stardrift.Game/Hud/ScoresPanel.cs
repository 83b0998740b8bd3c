using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Hud;

/// <summary>A static score card of one level: its title, personal best and stored stars, filled once.</summary>
public sealed class ScoresPanel : GameBehaviour
{
    public string SceneName { get; set; } = "";
    public string LevelName { get; set; } = "";
    public Label? Highscore { get; set; }
    public Label? LevelLabel { get; set; }
    /// <summary>The card's stars, star one first.</summary>
    public Image[] Stars { get; set; } = [];
    public Sprite? StarSelected { get; set; }

    protected override void Start()
    {
        var best = PrefKeys.Highscore(SceneName);
        if (Highscore is not null) Highscore.Text = Prefs.HasKey(best) ? TimeFormat.Record(Prefs.GetFloat(best)) : Run.WorldBoard.NoTimeText;
        if (LevelLabel is not null) LevelLabel.Text = LevelName;
        var stars = Prefs.GetInt(PrefKeys.Stars(SceneName), 0);
        foreach (var image in Stars.Take(stars)) image.Sprite = StarSelected;
    }
}
