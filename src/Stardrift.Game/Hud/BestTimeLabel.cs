using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Hud;

/// <summary>Shows the level's stored best time as a record line (m:ss.fff), or nothing when there is none.</summary>
public sealed class BestTimeLabel : GameBehaviour
{
    public float Highscore { get; set; }
    public Label? TimeText { get; set; }
    private Scene? scene;
    /// <summary>Optional caption beside the time, shown only while there is a time to show.</summary>
    public GameObject? Caption { get; set; }

    protected override void Start() => ReadBestTime();

    public void ReadBestTime()
    {
        scene = Scene;
        var best = Progress.BestTime[scene.Name];
        if (best.IsSet)
        {
            Highscore = best.Value;
            Show(Highscore);
        }
        else
        {
            Highscore = 0f;
            if (TimeText is not null) TimeText.Text = "";
            Caption?.SetActive(false);
        }
    }

    public void ShowBestTime(float score)
    {
        ReadBestTime();
        if (score < Highscore || Highscore <= 0f)
        {
            Progress.BestTime[scene!.Name].Set(score);
            Show(score);
        }
    }

    private void Show(float seconds)
    {
        if (TimeText is not null) TimeText.Text = TimeFormat.Record(seconds);
        Caption?.SetActive(true);
    }
}
