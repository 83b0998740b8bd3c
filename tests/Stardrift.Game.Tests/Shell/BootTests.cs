/*
 * Checks what a start of the game leaves in the preference store and what the player meets while
 * it loads. The store tests boot into a scene that does nothing, over a store that lists the keys
 * written, so the list can be compared whole and in order. The test owns that store, so one store
 * can outlive a host and serve a second start. The last test boots in the normal way, follows the
 * progress bar into the garage, and then goes out to the home world and back.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

public sealed class BootTests
{
    /// <summary>A store that remembers every write.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        /// <summary>
        /// Reads and writes alike end up here, so the game reads back what it wrote. Only the
        /// writing calls also leave a mark in Writes: the bare key for a set, "-" and the key for a
        /// delete, "*" for a wipe.
        /// </summary>
        private readonly InMemoryPreferenceStore inner = new();
        public List<string> Writes { get; } = [];

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Writes.Add(key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Writes.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { Writes.Add("-" + key); inner.DeleteKey(key); }
        public void DeleteAll() { Writes.Add("*"); inner.DeleteAll(); }
        public IReadOnlyList<PreferenceEntry> Entries() => inner.Entries();
    }

    /// <summary>A first scene that writes nothing, so the store holds only what the boot wrote.</summary>
    private const string Quiet = "Quiet";

    /// <summary>
    /// The first scene is named before it is registered; that works because nothing is loaded until
    /// the caller boots the host. The caller also disposes it.
    /// </summary>
    private static TestHost QuietStart(IPreferenceStore store)
    {
        var host = new TestHost(firstScene: Quiet, prefs: store);
        host.Runtime.Scenes.Register(Quiet, _ => { });
        return host;
    }

    [Fact]
    public void A_first_start_writes_exactly_the_five_defaults_then_opens_the_garage()
    {
        var store = new RecordingStore();
        // The garage is opened by a host of its own that does not get the recording store, so what
        // the garage writes cannot appear in the list compared below.
        using (var garage = new TestHost()) Assert.Contains("Scene changed to Garage", garage.BootInto(SceneNames.Garage).Log);
        using var host = QuietStart(store);
        host.BootInto(Quiet);

        // The comparison covers order and repeats: a key written twice would fail as surely as a
        // missing one.
        Assert.Equal([PrefKeys.Quality, PrefKeys.QualitySetting, PrefKeys.CarCount, PrefKeys.MusicVolume, PrefKeys.SfxVolume], store.Writes);
        Assert.Equal(2, store.GetInt(PrefKeys.Quality));
        Assert.Equal(66f, store.GetFloat(PrefKeys.QualitySetting));
        Assert.Equal(0, store.GetInt(PrefKeys.CarCount));
        // The read above gives 0 for a missing key too, so only this check proves that the zero
        // was stored.
        Assert.True(store.HasKey(PrefKeys.CarCount));
        Assert.Equal(0.5f, store.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.5f, store.GetFloat(PrefKeys.SfxVolume));
    }

    [Fact]
    public void A_second_start_rewrites_nothing()
    {
        var store = new RecordingStore();
        using (var first = QuietStart(store)) first.BootInto(Quiet);
        // A value other than the default 0.5, so that a second boot writing its defaults again
        // would show in the value as well as in Writes.
        store.SetFloat(PrefKeys.MusicVolume, 0.8f);
        // Drops the first boot's writes and the test's own, which leaves the list to the second
        // boot.
        store.Writes.Clear();

        using var second = QuietStart(store);
        second.BootInto(Quiet);
        Assert.Empty(store.Writes);
        Assert.Equal(0.8f, store.GetFloat(PrefKeys.MusicVolume));
    }

    [Fact]
    public void A_store_with_quality_but_no_music_volume_gets_only_the_volume_defaults()
    {
        var store = new RecordingStore();
        store.SetFloat(PrefKeys.QualitySetting, 33f);
        store.SetInt(PrefKeys.CarCount, 4);
        store.Writes.Clear();

        using var host = QuietStart(store);
        host.BootInto(Quiet);
        Assert.Equal([PrefKeys.MusicVolume, PrefKeys.SfxVolume], store.Writes);
        Assert.Equal(33f, store.GetFloat(PrefKeys.QualitySetting));
        // Quality was absent before the boot and stays absent: with the other two quality keys
        // there, its absence alone does not bring its default back.
        Assert.False(store.HasKey(PrefKeys.Quality));
    }

    [Fact]
    public void The_boot_bar_fills_and_the_home_worlds_garage_button_goes_back_through_the_loading_screen()
    {
        using var host = new TestHost();
        host.Host.Boot();
        host.Frames(1);
        var bar = host.Object("ProgressBar").GetComponent<Slider>()!;
        // Ends on a full bar or on the garage, whichever comes first; the assert then demands a
        // full bar in both cases, so a scene change before the bar has filled fails.
        host.RunUntil(() => host.Runtime.ActiveScene?.Name == SceneNames.Garage || bar.Value >= 1f, 20);
        Assert.Equal(1f, bar.Value);

        // The scene's name alone is not enough: the wait also asks for IsActivated before the next
        // load is requested.
        host.RunUntil(() => host.Runtime.ActiveScene?.Name == SceneNames.Garage && host.Scene.IsActivated);
        host.Load(SceneNames.Home);
        host.Click(HomeScene.GarageButtonName);
        Assert.True(host.Object(LevelScene.LoaderName).GetComponent<LoadingScreen>()!.Overlay!.ActiveSelf);
        host.RunUntil(() => host.Runtime.ActiveScene?.Name == SceneNames.Garage && host.Scene.IsActivated, 30);
        // Entered from the home world: the title is skipped.
        host.Frames(2);
        Assert.False(host.Get<TitleMenu>().TitleShown);
    }
}
