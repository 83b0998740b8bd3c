using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Hud;

/// <summary>A score card's labels and stars (star one first), and the sprite of an earned star.</summary>
public sealed record ScoresPanelParts(Label Highscore, Label? LevelLabel, Image[] Stars, Sprite? StarSelected);

/// <summary>A static score card of one level: its title, personal best and stored stars, filled once.</summary>
public sealed class ScoresPanel : GameBehaviour
{
    public string SceneName { get; init; } = "";
    public string LevelName { get; init; } = "";
    public required ScoresPanelParts Parts { get; init; }

    protected override void Start()
    {
        var best = Progress.BestTime[SceneName];
        Parts.Highscore.Text = best.IsSet ? TimeFormat.Record(best.Value) : Run.WorldBoard.NoTimeText;
        if (Parts.LevelLabel is { } title) title.Text = LevelName;
        var stars = Progress.Stars[SceneName].Value;
        foreach (var image in Parts.Stars.Take(stars)) image.Sprite = Parts.StarSelected;
    }
}
