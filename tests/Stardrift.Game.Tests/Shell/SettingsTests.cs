/*
 * Checks the garage's settings panel and the panels that share the screen with it, from the
 * sliders and buttons down to the stored preferences. Most tests start from Returning, a garage
 * whose player owns a car and has left the title, and then play key and click commands in order.
 * Escape has two roles here: it closes whatever is open, and opens the settings only when nothing
 * is. The two ways of wiping data differ in their end, since a reset boots the game again while a
 * full delete quits.
 */
using Stardrift.Engine.Audio;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Garage;

namespace Stardrift.Game.Tests.Shell;

public sealed class SettingsTests
{
    /// <summary>
    /// Runs more inside the lab's set-up, after car 1 is given, so a test can add preferences or
    /// cars before the garage is used. The caller disposes the lab.
    /// </summary>
    private static GarageLab Returning(Action<GarageLab>? more = null)
    {
        var lab = new GarageLab(l =>
        {
            l.Owns(1);
            more?.Invoke(l);
        }, online: false);
        lab.LeaveTitle();
        return lab;
    }

    /// <summary>
    /// The rows 0.17 and 0.18 sit on either side of the step from level 0 to level 1.
    /// </summary>
    [Theory]
    [InlineData(0.17f, 0)]
    [InlineData(0.18f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.83f, 3)]
    public void The_quality_slider_applies_its_level_when_the_panel_closes(float position, int level)
    {
        using var lab = Returning();
        lab.Host.Play("key Escape");
        lab.Settings.QualitySlider!.Value = position;
        // The position is stored as a percentage while the slider moves, 0.18 as 18, but the
        // running level stays at 2 until the panel closes.
        Assert.Equal(position * 100f, lab.Prefs.GetFloat(PrefKeys.QualitySetting), 3);
        Assert.Equal(2, lab.Host.Runtime.Quality.Level);
        lab.Host.Play("key Escape");
        Assert.Equal(level, lab.Host.Runtime.Quality.Level);
        Assert.Equal(level, lab.Prefs.GetInt(PrefKeys.Quality));
    }

    [Fact]
    public void Opening_and_closing_the_settings_changes_nothing()
    {
        // 90 gives level 3. The exact comparison below fails if opening or closing the panel
        // writes back a rounded or default position.
        using var lab = Returning(l => l.Prefs.SetFloat(PrefKeys.QualitySetting, 90f));
        lab.Host.Play("click SettingsButton", "click Close");
        Assert.Equal(3, lab.Host.Runtime.Quality.Level);
        Assert.Equal(90f, lab.Prefs.GetFloat(PrefKeys.QualitySetting));
        Assert.True(lab.Shown("DustMotes"));
    }

    [Fact]
    public void Low_quality_takes_the_showroom_extras_away_until_the_next_load()
    {
        using var lab = Returning();
        lab.Host.Play("key Escape", "click Low", "key Escape");
        Assert.Equal(0, lab.Host.Runtime.Quality.Level);
        foreach (var extra in new[] { "NeonSign", "ShelfLights", "DustMotes", "CeilingFill", "RimLights", "FloorSheen" })
            Assert.False(lab.Shown(extra), extra);
        // Going back up raises the level but doesn't bring the extras back; they return only when
        // the garage is loaded again.
        lab.Host.Play("key Escape", "click Ultra", "key Escape");
        Assert.False(lab.Shown("DustMotes"));
        lab.Host.Load(SceneNames.Garage);
        Assert.True(lab.Shown("DustMotes"));
        Assert.Equal(3, lab.Host.Runtime.Quality.Level);
    }

    /// <summary>
    /// An unknown unit such as knots is stored as given and leaves both buttons grey.
    /// </summary>
    [Theory]
    [InlineData("mph", "unit_grey", "unit_selected")]
    [InlineData("kph", "unit_selected", "unit_grey")]
    [InlineData("knots", "unit_grey", "unit_grey")]
    public void The_unit_buttons_show_the_chosen_unit(string unit, string kph, string mph)
    {
        using var lab = Returning();
        lab.Settings.ChangeMetric(unit);
        Assert.Equal(unit, lab.Prefs.GetString(PrefKeys.Metrics));
        Assert.Equal(kph, lab.Host.Object("KphButton").GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(mph, lab.Host.Object("MphButton").GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void The_volume_buttons_set_the_music_and_the_effects()
    {
        using var lab = Returning();
        var music = lab.Host.Get<MusicPlayer>().Source!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
        // Steps of 0.1 from 0.5: two down make 0.3 for the music, one up makes 0.6 for the
        // effects. Four decimals absorb the float error of the repeated steps.
        lab.Host.Play("key Escape", "click MusicDown", "click MusicDown", "click SfxUp");
        Assert.Equal(0.3f, lab.Prefs.GetFloat(PrefKeys.MusicVolume), 4);
        Assert.Equal(0.3f, music.Volume, 4);
        Assert.Equal(0.6f, lab.Prefs.GetFloat(PrefKeys.SfxVolume), 4);
        Assert.All(lab.Settings.EffectSources, s => Assert.Equal(0.6f, s.Volume, 4));
    }

    [Fact]
    public void Escape_closes_the_open_panel_before_it_opens_the_settings()
    {
        using var lab = Returning(l => l.Prefs.SetInt(PrefKeys.Stars("Snow"), 2));
        lab.Host.Play("click UpgradeSpeed");
        Assert.True(lab.Upgrades.ConfirmOpen);
        lab.Host.Play("key Escape");
        Assert.False(lab.Upgrades.ConfirmOpen);
        // The Escape that closed the question must be used up by it and not open the settings as
        // well.
        Assert.False(lab.Shown("Settings"));
        lab.Host.Play("click Red", "key Escape");
        Assert.False(lab.Shown("PaintPanel"));
        lab.Host.Play("click StarButton", "key Escape");
        Assert.False(lab.Shown("StarPanel"));
        // The star panel hides the car's stats while it is open, so closing it has to bring them
        // back.
        Assert.True(lab.Shown("CarStats"));
        lab.Host.Play("key Escape");
        Assert.True(lab.Shown("Settings"));
        lab.Host.Play("click Delete all data", "key Escape");
        Assert.False(lab.Shown("ConfirmDelete"));
        Assert.True(lab.Shown("Settings"));
        lab.Host.Play("key Escape");
        Assert.False(lab.Shown("Settings"));
    }

    [Fact]
    public void The_star_panel_and_the_settings_close_each_other()
    {
        using var lab = Returning();
        lab.Host.Play("click StarButton");
        Assert.False(lab.Shown("CarStats"));
        lab.Host.Play("key Escape", "click SettingsButton");
        Assert.True(lab.Shown("Settings"));
        // Opened by a direct call while the settings are showing, so the star panel itself has to
        // close them.
        lab.Host.Get<Stardrift.Game.Garage.StarPanel>().ShowStars();
        Assert.False(lab.Shown("Settings"));
        Assert.True(lab.Shown("StarPanel"));
    }

    /// <summary>
    /// The bytes aren't real ghosts; the tests that use them look only at names and at whether the
    /// files still exist.
    /// </summary>
    private static void GhostFiles(GarageLab lab)
    {
        lab.Host.Storage.Write("Snow-ghost", [1, 2, 3]);
        lab.Host.Storage.Write("Grass3-record", [4]);
    }

    [Fact]
    public void The_full_reset_forgets_everything_and_starts_the_game_again_as_for_a_new_player()
    {
        using var lab = Returning(l => l.Owns(1, 4));
        GhostFiles(lab);
        // Marks the end of the log so far, so that only lines written by the reset are counted.
        var before = lab.Log.Count;
        lab.Host.Play("key Escape", "click Reset progress", "click ConfirmResetYes", "until-scene Boot", "until-scene Garage");

        Assert.Empty(lab.Save.Cars);
        Assert.False(lab.Prefs.HasKey(PrefKeys.PlayerCar));
        Assert.Empty(lab.Host.Storage.Names);
        // The filter matches both "X file exists, deleting..." and "no X file exists", so a line
        // counts for each name looked up, found or not.
        var lines = lab.Log.Skip(before).Where(l => l.Contains(" file exists")).ToList();
        Assert.Equal(22, lines.Count);
        Assert.Equal("Grass3-record file exists, deleting...", lines[0]);
        Assert.Equal("no Grass3-ghost file exists", lines[1]);
        Assert.Contains("Snow-ghost file exists, deleting...", lines);
        // The boot wrote its defaults again, and the garage greets a new player.
        Assert.Equal(66f, lab.Prefs.GetFloat(PrefKeys.QualitySetting));
        Assert.Equal(25, lab.Browser.SelectedCar);
        // Leaves time for a late save from the old scene to show up before the preferences are
        // read.
        lab.Host.Seconds(3f);
        // Nothing of the old scene wrote old values back.
        Assert.Equal(20000, lab.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.False(lab.Prefs.HasKey(PrefKeys.GameData));
    }

    [Fact]
    public void Delete_all_asks_first_then_deletes_keys_cars_and_ghosts_and_quits()
    {
        using var lab = Returning();
        GhostFiles(lab);
        lab.Host.Play("key Escape", "click Delete all data");
        Assert.True(lab.Shown("ConfirmDelete"));
        // Asking alone deletes nothing; the car key goes only after the confirming click.
        Assert.True(lab.Prefs.HasKey(PrefKeys.PlayerCar));
        lab.Host.Play("click Delete and quit");
        Assert.True(lab.Host.Runtime.QuitRequested);
        // Completely empty, unlike after a reset, because no boot follows to write the defaults
        // again.
        Assert.Empty(lab.Prefs.Entries());
        Assert.Empty(lab.Save.Cars);
        Assert.Empty(lab.Host.Storage.Names);
    }

    [Fact]
    public void Music_with_no_songs_plays_nothing()
    {
        using var host = new Support.TestHost();
        AudioSource? source = null;
        host.Runtime.Scenes.Register("Quiet", scene =>
        {
            var go = scene.CreateObject("Music");
            source = go.AddComponent<AudioSource>(a => a.Loop = true);
            // Playing is requested without a clip before the MusicPlayer is attached, and that
            // player is given no songs. After the load the source must be silent and still have no
            // clip.
            source.Play();
            go.AddComponent<MusicPlayer>(m => m.Source = source);
        });
        host.Load("Quiet");
        Assert.False(source!.IsPlaying);
        Assert.Null(source.Clip);
    }
}
