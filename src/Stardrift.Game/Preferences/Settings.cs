using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Preferences;

/// <summary>The player's settings: graphics quality, volumes, speed unit, display and driving keys.</summary>
public sealed class Settings(IPreferenceStore store)
{
    /// <summary>What the first start writes while the keys are absent.</summary>
    public const float FirstStartVolume = 0.5f;
    public const int FirstStartQuality = 2;
    public const float FirstStartQualitySlider = 66f;

    /// <summary>The quality slider x 100.</summary>
    public FloatPreference QualitySlider { get; } = new(store, PrefKeys.QualitySetting);
    /// <summary>The quality level the slider last applied, 0 low .. 3 ultra.</summary>
    public IntPreference Quality { get; } = new(store, PrefKeys.Quality, FirstStartQuality);
    public FloatPreference MusicVolume { get; } = new(store, PrefKeys.MusicVolume);
    public FloatPreference EffectsVolume { get; } = new(store, PrefKeys.SfxVolume);
    /// <summary>"kph" or "mph"; anything else shows kilometres.</summary>
    public TextPreference SpeedUnit { get; } = new(store, PrefKeys.Metrics);

    /// <summary>The interface size; <see cref="DisplayChoices"/> keeps it to the offered sizes.</summary>
    public FloatPreference TextSize { get; } = new(store, PrefKeys.TextSize, 1f);
    /// <summary>A <see cref="Shell.FrameCap"/>.</summary>
    public IntPreference FrameCap { get; } = new(store, PrefKeys.FrameCap, (int)Shell.FrameCap.Sixty);
    public IntPreference VSync { get; } = new(store, PrefKeys.VSync, 1);
    /// <summary>"key" + action: the action's key names joined by ","; absent is the default keys.</summary>
    public PreferenceFamily<DrivingAction, TextPreference> DrivingKeys { get; } = new(action => new(store, PrefKeys.DrivingKey(action.ToString())));
}
