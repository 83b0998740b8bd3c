using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.TimeTrial;

/// <summary>Shows the level's stored best time with three decimals, or nothing when there is none.</summary>
public sealed class BestTimeLabel : GameBehaviour
{
    public float highscore;
    public Label? timerText;
    public Scene? scene;
    /// <summary>Optional caption beside the time, shown only while there is a time to show.</summary>
    public GameObject? caption;

    protected override void Start() => getHighScore();

    public void getHighScore()
    {
        scene = Scene;
        var key = PrefKeys.Highscore(scene.Name);
        if (Prefs.HasKey(key))
        {
            highscore = Prefs.GetFloat(key);
            Show(highscore);
        }
        else
        {
            highscore = 0f;
            if (timerText is not null) timerText.Text = "";
            caption?.SetActive(false);
        }
    }

    public void setPlayerScore(float score)
    {
        getHighScore();
        if (score < highscore || highscore <= 0f)
        {
            Prefs.SetFloat(PrefKeys.Highscore(scene!.Name), score);
            Show(score);
        }
    }

    private void Show(float seconds)
    {
        if (timerText is not null) timerText.Text = seconds.ToString("F3", CultureInfo.InvariantCulture);
        caption?.SetActive(true);
    }
}
