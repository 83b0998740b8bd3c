using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Shell;
using static Stardrift.Game.Scenes.GarageInterface;

namespace Stardrift.Game.Scenes;

/// <summary>
/// The pause menu of a scene the player drives in: a modal canvas over everything but the loading
/// screen, with the menu's buttons and the shared settings panel above them, and the
/// <see cref="PauseMenu"/> on an object of its own that is never hidden. Object names are the ones
/// scripts and tests click.
/// </summary>
public static class PauseInterface
{
    public const string CanvasName = "PauseCanvas";
    public const string MenuObject = "PauseMenu";
    public const string SettingsHost = "PauseSettings";
    public const string ResumeButton = "ResumeButton";
    public const string RestartButton = "RestartButton";
    public const string SettingsButton = "PauseSettingsButton";
    public const string HomeButton = "PauseHomeButton";
    public const string GarageButton = "PauseGarageButton";
    public const string QuitButton = "PauseQuitButton";
    public const int SortOrder = 50;

    private static readonly Color Resume = new(0.2f, 0.68f, 0.32f);

    /// <param name="title">The line under "PAUSED": the level's name, or the home world's.</param>
    /// <param name="inLevel">A level: restart and the way back to the home world are offered.</param>
    public static PauseMenu Install(Scene scene, string title, bool inLevel)
    {
        var canvasGo = scene.CreateCanvas(CanvasName, SortOrder);
        canvasGo.GetComponent<Canvas>()!.Modal = true;
        // The shade takes every click meant for the paused game below.
        canvasGo.Fill("PauseShade").WithImage(Sprites.Box, new Color(0.01f, 0.02f, 0.05f, 0.62f));

        const float width = 420f, rowHeight = 58f, buttonsTop = 124f, bottomMargin = 38f;
        // Sized to its buttons once they are in.
        var panel = canvasGo.Element("PausePanel", UiBuilder.Center, Vector2.Zero, new Vector2(width, 0f));
        panel.WithImage(Sprites.Rounded, new Color(0.06f, 0.07f, 0.12f, 0.98f));
        panel.Element("Accent", UiBuilder.TopCenter, Vector2.Zero, new Vector2(width, 8f)).WithImage(Sprites.Rounded, Accent, raycast: false);
        panel.Element("PauseTitle", UiBuilder.TopCenter, new Vector2(0f, 24f), new Vector2(width - 40f, 52f))
            .WithLabel("PAUSED", 44f, TextAnchor.MiddleCenter, Color.White, bold: true);
        panel.Element("PauseLevel", UiBuilder.TopCenter, new Vector2(0f, 78f), new Vector2(width - 40f, 28f))
            .WithLabel(title.ToUpperInvariant(), 20f, TextAnchor.MiddleCenter, Muted, bold: true);

        var rows = UiStack.Column(panel, UiBuilder.TopCenter, new Vector2(0f, buttonsTop), gap: 12f);
        Button Row(string name, string caption, Color colour) =>
            rows.Add(name, new Vector2(width - 80f, rowHeight)).WithButton(Sprites.Rounded, colour, caption, 26f);
        var resume = Row(ResumeButton, "Resume", Resume);
        resume.HotkeyHint = "Esc";
        var restart = inLevel ? Row(RestartButton, "Restart", Calm) : null;
        var settingsButton = Row(SettingsButton, "Settings", Calm);
        var home = inLevel ? Row(HomeButton, "Home world", Calm) : null;
        var garage = Row(GarageButton, "Garage", Calm);
        var quit = Row(QuitButton, "Quit game", Danger);
        panel.GetComponent<UiRect>()!.SizeDelta = new Vector2(width, buttonsTop + rows.Length + bottomMargin);
        panel.AddComponent<MenuScreen>(m => m.FirstFocus.Add(resume));

        var settingsUi = SettingsInterface.Build(canvasGo);
        canvasGo.SetActive(false);

        // The settings' component starts with the first pause: a level that is never paused writes nothing.
        var menuGo = scene.CreateObject(MenuObject);
        var host = menuGo.AddChild(SettingsHost);
        host.AddComponent<QualityLevels>();
        host.AddComponent<GameReset>();
        var settings = SettingsInterface.Attach(host, settingsUi);
        host.SetActive(false);

        var menu = menuGo.AddComponent<PauseMenu>(m =>
        {
            m.Menu = canvasGo;
            m.Buttons = panel;
            m.SettingsPanel = settings;
            m.SettingsHost = host;
        });
        resume.OnClick.AddListener(menu.Resume);
        restart?.OnClick.AddListener(menu.Restart);
        settingsButton.OnClick.AddListener(menu.OpenSettings);
        home?.OnClick.AddListener(menu.GoHome);
        garage.OnClick.AddListener(menu.GoToGarage);
        quit.OnClick.AddListener(menu.QuitGame);
        return menu;
    }
}
