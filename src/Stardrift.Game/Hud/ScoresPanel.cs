/*
 * Fills the card in Start from stored preferences, so its properties must be set before then;
 * later changes to the record or stars don't reach it.
 */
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
    public Image? Star1 { get; set; }
    public Image? Star2 { get; set; }
    public Image? Star3 { get; set; }
    public Image? Star4 { get; set; }
    public Image? Star5 { get; set; }
    public Sprite? StarSelected { get; set; }

    protected override void Start()
    {
        var best = PrefKeys.Highscore(SceneName);
        // The key is tested first so that a level without a stored time shows the no-time text,
        // not a formatted default.
        if (Highscore is not null) Highscore.Text = Prefs.HasKey(best) ? TimeFormat.Record(Prefs.GetFloat(best)) : Run.LevelClock.NoTimeText;
        if (LevelLabel is not null) LevelLabel.Text = LevelName;
        var stars = Prefs.GetInt(PrefKeys.Stars(SceneName), 0);
        Image?[] images = [Star1, Star2, Star3, Star4, Star5];
        // Three stars set Star1 to Star3; zero sets none, and a count above five stops at the
        // array's end.
        for (var i = 0; i < images.Length && i < stars; i++)
        {
            if (images[i] is { } image) image.Sprite = StarSelected;
        }
    }
}
