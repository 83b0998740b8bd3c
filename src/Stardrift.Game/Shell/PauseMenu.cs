using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Audio;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;

namespace Stardrift.Game.Shell;

/// <summary>
/// Pauses a level or the home world: Esc (a pad's start button is Esc) or the window losing the focus
/// stops game time, the clock and physics, and shows the menu: resume, restart the level, the settings
/// (the garage's panel), back to the home world, the garage, quit. Esc steps back: out of a settings
/// confirmation, out of the settings, then out of the pause. Nothing pauses while another modal panel
/// (a video) holds the keyboard or while a scene is loading.
/// </summary>
public sealed class PauseMenu : GameBehaviour
{
    public const string PausedLine = "Paused";
    public const string ResumedLine = "Resumed";

    /// <summary>The menu's canvas: shown while paused.</summary>
    public GameObject? Menu { get; set; }
    /// <summary>The menu's buttons, out of the way while the settings are open over them.</summary>
    public GameObject? Buttons { get; set; }
    public SettingsPanel? SettingsPanel { get; set; }
    /// <summary>The settings' object: woken by the first pause, so its start (which writes the unit back) waits for it.</summary>
    public GameObject? SettingsHost { get; set; }
    /// <summary>Restarts the run on the start line; the scene's first car reset when not set.</summary>
    public CarReset? Reset { get; set; }

    private LoadingScreen? loading;
    private DemoPlayback? demo;
    private bool hadFocus = true;

    public bool IsPaused => Runtime.Paused && Menu is { ActiveSelf: true };

    protected override bool UpdatesWhilePaused => true;

    protected override void Start()
    {
        loading = Scene.FindObjectOfType<LoadingScreen>();
        demo = Scene.FindObjectOfType<DemoPlayback>();
        Reset ??= Scene.FindObjectOfType<CarReset>();
        // A window that starts without the focus has not lost it.
        hadFocus = Runtime.Screen.HasFocus;
        Menu?.SetActive(false);
    }

    protected override void Update()
    {
        var focused = Runtime.Screen.HasFocus;
        var lostFocus = hadFocus && !focused;
        hadFocus = focused;
        if (lostFocus && !IsPaused && CanPause) Pause();
        if (Input.GetKeyDown(Key.Escape))
        {
            if (IsPaused) Back();
            else if (CanPause) Pause();
        }
        Buttons?.SetActive(SettingsPanel is not { IsClosed: false });
    }

    /// <summary>Not while a scene loads, not under another modal panel, not twice.</summary>
    public bool CanPause => !Runtime.Paused && !(loading?.IsLoading ?? false) && Runtime.Ui.Modal is null;

    public void Pause()
    {
        if (!CanPause) return;
        Runtime.Paused = true;
        Menu?.SetActive(true);
        SettingsHost?.SetActive(true);
        if (SettingsPanel is not null)
        {
            // The volumes change the scene's sounds while it is paused, not from the next scene on.
            SettingsPanel.MusicSource ??= Scene.FindObjectOfType<MusicPlayer>()?.Source;
            SettingsPanel.EffectSources.Clear();
            SettingsPanel.EffectSources.AddRange(EffectSources());
        }
        Log.Write(PausedLine);
    }

    public void Resume()
    {
        if (!Runtime.Paused) return;
        if (SettingsPanel is { IsClosed: false }) SettingsPanel.ShowSettings();
        Menu?.SetActive(false);
        Runtime.Paused = false;
        Log.Write(ResumedLine);
    }

    /// <summary>Esc while paused: one step back.</summary>
    public void Back()
    {
        if (SettingsPanel is { ConfirmOpen: true }) SettingsPanel.CancelConfirm();
        else if (SettingsPanel is { IsClosed: false }) SettingsPanel.ShowSettings();
        else Resume();
    }

    public void OpenSettings()
    {
        if (SettingsPanel is { IsClosed: true }) SettingsPanel.ShowSettings();
    }

    /// <summary>A fresh run from the start line; while the demonstration still plays there is no run to restart.</summary>
    public void Restart()
    {
        Resume();
        if (demo is { RunUnderway: false }) return;
        Reset?.ResetCar();
    }

    public void GoHome() => Leave(SceneNames.Home);

    public void GoToGarage()
    {
        // Straight into the garage, as from the home world's garage door.
        Handover.LoadGarage.Set(1);
        Leave(SceneNames.Garage);
    }

    public void QuitGame()
    {
        Log.Write("Quit from the pause menu");
        Runtime.Quit();
    }

    private void Leave(string sceneName)
    {
        // The loading screen runs on game time.
        Resume();
        loading?.LoadLevel(sceneName);
    }

    /// <summary>The sounds the effect volume sets: engines, crashes and fireworks.</summary>
    private IEnumerable<AudioSource> EffectSources()
    {
        foreach (var engine in Scene.FindObjectsOfType<EngineSound>())
        {
            if (engine.GetComponent<AudioSource>() is { } s) yield return s;
        }
        foreach (var crash in Scene.FindObjectsOfType<CrashSounds>())
        {
            if (crash.Source is { } s) yield return s;
        }
        foreach (var firework in Scene.FindObjectsOfType<TimeTrialInstaller.FireworkSound>())
        {
            if (firework.GetComponent<AudioSource>() is { } s) yield return s;
        }
    }
}
