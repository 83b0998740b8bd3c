/*
 * Start fills the card a single time from the preferences stored under sceneName, so sceneName and
 * levelName must be set before it runs, and later changes to the stored values do not show. A
 * level without a best time shows "0".
 */
using System.Globalization;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.TimeTrial;

/// <summary>A static score card of one level: its title, personal best and stored stars, filled once.</summary>
public sealed class ScoresPanel : GameBehaviour
{
    public string sceneName = "";
    public string levelName = "";
    public Label? highscore;
    public Label? levelTMP;
    public Image? star1;
    public Image? star2;
    public Image? star3;
    public Image? star4;
    public Image? star5;
    public Sprite? starSelected;

    protected override void Start()
    {
        if (highscore is not null) highscore.Text = Prefs.GetFloat(PrefKeys.Highscore(sceneName), 0f).ToString("G7", CultureInfo.InvariantCulture);
        if (levelTMP is not null) levelTMP.Text = levelName;
        var stars = Prefs.GetInt(PrefKeys.Stars(sceneName), 0);
        Image?[] images = [star1, star2, star3, star4, star5];
        // The loop ends at the stored count or at five, whichever is smaller. A count of 3 changes
        // the first three images; the others keep the sprite they had.
        for (var i = 0; i < images.Length && i < stars; i++)
        {
            if (images[i] is { } image) image.Sprite = starSelected;
        }
    }
}
