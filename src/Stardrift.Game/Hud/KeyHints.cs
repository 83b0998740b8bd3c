using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;

namespace Stardrift.Game.Hud;

/// <summary>
/// The key hints along the bottom edge: with the prompt to start while the demonstration plays, the
/// driving keys alone once the run is under way (and always where there is no demonstration).
/// </summary>
public sealed class KeyHints : GameBehaviour
{
    public Label? Text { get; set; }
    public string BeforeRun { get; set; } = "";
    public string Driving { get; set; } = "";

    private DemoPlayback? demo;

    protected override void Start()
    {
        demo = Scene.FindObjectOfType<DemoPlayback>();
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        if (Text is null) return;
        var text = demo is { IsPlaying: true } ? BeforeRun : Driving;
        if (!ReferenceEquals(Text.Text, text)) Text.Text = text;
    }
}
