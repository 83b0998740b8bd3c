using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Shell;

/// <summary>Boot scene: first-run defaults, then the garage (or the scene the host asked for).</summary>
public sealed class BootLoader : GameBehaviour
{
    public Slider? ProgressBar { get; set; }

    protected override void Start()
    {
        if (!Settings.QualitySlider.IsSet)
        {
            Settings.Quality.Set(Stardrift.Game.Preferences.Settings.FirstStartQuality);
            Settings.QualitySlider.Set(Stardrift.Game.Preferences.Settings.FirstStartQualitySlider);
        }
        Progress.CarCount.SetIfAbsent(0);
        if (!Settings.MusicVolume.IsSet)
        {
            Settings.MusicVolume.Set(Stardrift.Game.Preferences.Settings.FirstStartVolume);
            Settings.EffectsVolume.Set(Stardrift.Game.Preferences.Settings.FirstStartVolume);
        }
        // The level the settings last applied carries over to this run.
        if (Settings.Quality.IsSet) Runtime.Quality.Level = Math.Clamp(Settings.Quality.Value, 0, 3);
        var first = Runtime.Services.TryGet<BootSettings>()?.FirstScene ?? SceneNames.Garage;
        StartCoroutine(SceneLoader.Load(Runtime, first, ProgressBar));
    }
}

/// <summary>Which scene the boot scene hands over to (a developer start may pick a level).</summary>
public sealed record BootSettings(string FirstScene);

public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Garage = "Garage";
    public const string Home = "Home";
}

/// <summary>The shared scene-load routine: progress to the bar until the new scene replaces this one.</summary>
public static class SceneLoader
{
    public static IEnumerator Load(Runtime runtime, string sceneName, Slider? bar)
    {
        var op = runtime.Scenes.LoadSceneAsync(sceneName);
        while (!op.IsDone)
        {
            if (bar.Exists()) bar!.Value = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            yield return null;
        }
    }
}
