using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Hud;

namespace Stardrift.Game.Shell;

/// <summary>
/// The garage's settings: graphics quality (applied when the panel closes), music and effect volumes,
/// kilometres or miles, the full reset and delete-all, each behind a confirmation.
/// </summary>
public sealed class SettingsPanel : GameBehaviour
{
    public GameObject? CarDetails { get; set; }
    public GameObject? CarStatsPanel { get; set; }
    public GameObject? ColourPanel { get; set; }
    /// <summary>The panel itself.</summary>
    public GameObject? Panel { get; set; }
    public Image? KphFlag { get; set; }
    public Image? MphFlag { get; set; }
    public Sprite? KphSprite { get; set; }
    public Sprite? MphSprite { get; set; }
    public Sprite? KphGreySprite { get; set; }
    public Sprite? MphGreySprite { get; set; }
    public Slider? QualitySlider { get; set; }
    public Slider? MusicSlider { get; set; }
    public Slider? SfxSlider { get; set; }
    public Label? QualityName { get; set; }
    public AudioSource? MusicSource { get; set; }
    public List<AudioSource> EffectSources { get; } = [];
    public GameObject? ConfirmDelete { get; set; }
    public GameObject? ConfirmReset { get; set; }

    /// <summary>True while the panel is closed.</summary>
    public bool IsClosed { get; private set; } = true;
    /// <summary>The quality slider × 100, as "QualitySetting" stores it.</summary>
    public float QualityFloat { get; private set; }

    private QualityLevels? quality;
    private StarPanel? stars;
    private GameReset? reset;

    /// <summary>A confirmation or a page (the keys, the display) is open over the panel: Esc closes that first.</summary>
    public bool ConfirmOpen => ConfirmDelete is { ActiveSelf: true } || ConfirmReset is { ActiveSelf: true }
        || GetComponent<KeyBindingPanel>() is { IsOpen: true } || GetComponent<DisplayPanel>() is { IsOpen: true };

    protected override void Start()
    {
        quality = GetComponent<QualityLevels>();
        stars = GetComponent<StarPanel>();
        reset = GetComponent<GameReset>();
        QualityFloat = Settings.QualitySlider.Value;
        QualitySlider?.SetValueWithoutNotify(QualityFloat / 100f);
        MusicSlider?.SetValueWithoutNotify(Settings.MusicVolume.Value);
        SfxSlider?.SetValueWithoutNotify(Settings.EffectsVolume.Value);
        ChangeMetric(Settings.SpeedUnit.Value);
        SetEffectVolumes(Settings.EffectsVolume.Value);
        ShowQualityName();
    }

    /// <summary>The two unit buttons: "kph" or "mph"; any other text changes no picture.</summary>
    public void ChangeMetric(string unit)
    {
        Settings.SpeedUnit.Set(unit);
        if (unit == Speedo.Kph)
        {
            if (KphFlag is not null) KphFlag.Sprite = KphSprite;
            if (MphFlag is not null) MphFlag.Sprite = MphGreySprite;
        }
        else if (unit == Speedo.Mph)
        {
            if (MphFlag is not null) MphFlag.Sprite = MphSprite;
            if (KphFlag is not null) KphFlag.Sprite = KphGreySprite;
        }
    }

    /// <summary>The quality slider moved: stored now, applied when the panel closes.</summary>
    public void ChangeQuality()
    {
        QualityFloat = (QualitySlider?.Value ?? 0f) * 100f;
        Settings.QualitySlider.Set(QualityFloat);
        ShowQualityName();
    }

    public void ChangeMusicVolume()
    {
        var v = MusicSlider?.Value ?? 0f;
        Settings.MusicVolume.Set(v);
        if (MusicSource is not null) MusicSource.Volume = v;
    }

    public void ChangeSoundEffects()
    {
        var v = SfxSlider?.Value ?? 0f;
        Settings.EffectsVolume.Set(v);
        SetEffectVolumes(v);
    }

    private void SetEffectVolumes(float v)
    {
        foreach (var s in EffectSources) s.Volume = v;
    }

    /// <summary>The settings button: opens or closes the panel.</summary>
    public void ShowSettings()
    {
        IsClosed = !IsClosed;
        if (Progress.HomeTutorialDone.IsSet)
        {
            CarDetails?.SetActive(IsClosed);
            CarStatsPanel?.SetActive(IsClosed);
            ColourPanel?.SetActive(IsClosed);
        }
        Panel?.SetActive(!IsClosed);
        if (IsClosed)
        {
            CancelConfirm();
            quality?.ChangeQuality(LevelOf(QualityFloat));
        }
        else
        {
            // What is stored is what the panel starts from, so opening and closing changes nothing.
            QualityFloat = Settings.QualitySlider.Value;
            QualitySlider?.SetValueWithoutNotify(QualityFloat / 100f);
            ShowQualityName();
            stars?.HideStars();
        }
    }

    /// <summary>The star panel closes this one when it opens, without applying the quality.</summary>
    public void HideSettings()
    {
        IsClosed = true;
        Panel?.SetActive(false);
        CancelConfirm();
    }

    /// <summary>Below 18 low, below 50 medium, below 83 high, else ultra.</summary>
    public static int LevelOf(float qualityFloat) => qualityFloat switch
    {
        < 18f => 0,
        < 50f => 1,
        < 83f => 2,
        _ => 3,
    };

    /// <summary>The delete button asks first.</summary>
    public void DeleteData()
    {
        ConfirmReset?.SetActive(false);
        ConfirmDelete?.SetActive(true);
    }

    /// <summary>The reset button asks first.</summary>
    public void AskReset()
    {
        ConfirmDelete?.SetActive(false);
        ConfirmReset?.SetActive(true);
    }

    public void CancelConfirm()
    {
        ConfirmDelete?.SetActive(false);
        ConfirmReset?.SetActive(false);
        GetComponent<KeyBindingPanel>()?.Close();
        GetComponent<DisplayPanel>()?.Close();
    }

    /// <summary>The confirmation's delete button: everything goes and the game quits.</summary>
    public void DeleteAllData() => reset?.DeleteAllData();

    /// <summary>The confirmation's reset button: everything goes and the game starts again for a new player.</summary>
    public void ResetTheGame() => reset?.ResetTheGame();

    /// <summary>A tick label of the quality slider: moves the slider there.</summary>
    public void PickQuality(float position)
    {
        if (QualitySlider is not null) QualitySlider.Value = position;
    }

    /// <summary>The − and + buttons beside a volume slider.</summary>
    public static void Step(Slider? slider, float by)
    {
        if (slider is not null) slider.Value = MathF.Round((slider.Value + by) * 10f) / 10f;
    }

    private void ShowQualityName()
    {
        if (QualityName is not null) QualityName.Text = Runtime.Quality.Names[LevelOf(QualityFloat)];
    }
}
