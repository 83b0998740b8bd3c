using Stardrift.Engine.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Garage;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;
using Stardrift.Game.Run;
using Stardrift.Game.Texts;

namespace Stardrift.Game.Shell;

/// <summary>Everything a host supplies to run the game.</summary>
public sealed class GameHostOptions
{
    public required IPreferenceStore Prefs { get; init; }
    /// <summary>The files of the persistent data folder (ghost files).</summary>
    public required IGameStorage Storage { get; init; }
    public INetworkStatus Network { get; init; } = new FixedNetworkStatus(NetworkReachability.ViaLocalAreaNetwork);
    /// <summary>Scene the boot scene loads; "Garage" unless a developer start asks for another.</summary>
    public string FirstScene { get; init; } = SceneNames.Garage;
    /// <summary>Seed of the game's random numbers; the host picks one when the player gives none.</summary>
    public required int Seed { get; init; }
    /// <summary>The wall clock of the game's time stamps; the host hands the same one to the score service it runs.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>The rewarded-video provider; our own local videos when none is given.</summary>
    public Func<Runtime, IRewardedVideoProvider>? Videos { get; init; }
    /// <summary>The player's language ("de", "pt-BR"); the texts are shown from its table, English without one.</summary>
    public string? Language { get; init; }
    /// <summary>Extra services (HTTP, ads, audio synthesis) the host provides.</summary>
    public Action<ServiceRegistry>? ConfigureServices { get; init; }
}

/// <summary>The game on top of the engine: services, content, and the boot scene.</summary>
public sealed class GameHost
{
    public GameHost(GameHostOptions options)
    {
        Options = options;
        Runtime = new Runtime(options.Seed) { Clock = options.Clock };
        Runtime.Input.PadBindings = PadLayout.Create();
        Runtime.Input.MenuPadBindings = PadLayout.CreateMenu();
        var s = Runtime.Services;
        s.Set(options.Prefs);
        var preferences = Preferences = new GamePreferences(options.Prefs);
        s.Set(preferences);
        s.Set(options.Storage);
        s.Set(new SaveDocument(preferences.Progress, options.Storage, Runtime));
        s.Set(options.Network);
        s.Set(new BootSettings(options.FirstScene));
        s.Set(TextTables.For(options.Language));
        s.Set(Stats);
        var keys = new DrivingKeys(preferences.Settings);
        keys.Apply(Runtime.Input);
        s.Set(keys);
        var display = new DisplayChoices(preferences.Settings);
        Runtime.Ui.Scale = display.TextSize;
        s.Set(display);
        s.Set(new RewardedVideos(options.Videos?.Invoke(Runtime) ?? new LocalVideoProvider(Runtime), Runtime.Log));
        options.ConfigureServices?.Invoke(s);
        StardriftContent.Install(Runtime);
    }

    public GameHostOptions Options { get; }
    public Runtime Runtime { get; }
    /// <summary>The typed view of <see cref="GameHostOptions.Prefs"/> every component reads through.</summary>
    public GamePreferences Preferences { get; }
    public RunStats Stats { get; } = new();

    /// <summary>Starts the boot scene; it runs on the first frame.</summary>
    public void Boot() => Runtime.Scenes.LoadSceneNow(SceneNames.Boot);

    public void Frame(float deltaTime) => Runtime.Frame(deltaTime);
}
