/*
 * Checks which run "Watch" picks and how the home world's level panel leads into the theatre and
 * back. The choice is tested directly on a storage, while the other tests drive a car onto a
 * platform in a HomeLab, which brings up the panel, and then use its buttons.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Home;
using Stardrift.Game.Theatre;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Theatre;

/// <summary>The home world's level panel: "Watch" opens the level in the theatre.</summary>
public class WatchButtonTests
{
    /// <summary>
    /// The file matching the race choice wins when it exists; otherwise the personal best comes
    /// first, then the record, then the demonstration. So "ghost" with only a best shows the best,
    /// and "personal" with only a record shows the record.
    /// </summary>
    [Theory]
    [InlineData("personal", "best record", GhostSource.Personal)]
    [InlineData("ghost", "best record", GhostSource.Record)]
    [InlineData("ghost", "best", GhostSource.Personal)]
    [InlineData("personal", "record", GhostSource.Record)]
    [InlineData("none", "", GhostSource.Demo)]
    [InlineData("", "best", GhostSource.Personal)]
    public void Watch_shows_the_raced_run_when_it_is_there_else_the_best_the_record_or_the_demonstration(string raceChoice, string files, GhostSource shown)
    {
        var storage = new InMemoryGameStorage();
        // One byte is no readable ghost, so the choice rests on the file's presence alone.
        if (files.Contains("best")) storage.Write("Snow2-ghost", [1]);
        if (files.Contains("record")) storage.Write("Snow2-record", [1]);
        Assert.Equal(shown, TheatreChoice.For("Snow2", raceChoice, storage));
    }

    [Fact]
    public void Watch_on_the_panel_opens_the_level_in_the_theatre_with_the_personal_best()
    {
        using var lab = new HomeLab(prefs: p => p.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal));
        // A length of 200 frames identifies this run in the theatre later.
        lab.Host.Storage.Write("Grass-ghost", GhostFile.ToBytes(TheatreLab.Run(200)));
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        Assert.True(lab.Panel.Parts.WatchButton.Interactable);

        lab.Host.Play("click WATCH", "until-scene Grass");
        lab.Host.Frames(2);

        var show = lab.Host.Get<TheatrePlayback>();
        Assert.Equal(GhostSource.Personal, show.Show!.Source);
        Assert.Equal(200, show.Reel!.Count);
        Assert.Null(lab.Host.Scene.FindObjectOfType<LevelClock>());
        // Back is the home world, and the next visit of the level is a run again.
        lab.Host.Play("key Escape", "until-scene " + SceneNames.Home);
        lab.Host.Frames(2);
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        // Watching used up its booking, so PLAY must bring the run's clock back and no playback.
        lab.Host.Play("click PLAY", "until-scene Grass");
        lab.Host.Frames(2);
        Assert.NotNull(lab.Host.Scene.FindObjectOfType<LevelClock>());
        Assert.Null(lab.Host.Scene.FindObjectOfType<TheatrePlayback>());
    }

    [Fact]
    public void A_locked_level_has_no_watch_button_and_the_garage_neither()
    {
        using var lab = new HomeLab();
        lab.DriveOnto(lab.Platform("Snow").GameObject);
        Assert.False(lab.Platform("Snow").Unlocked);
        Assert.False(lab.Panel.Parts.WatchButton.GameObject.ActiveSelf);

        lab.DriveAway().DriveOnto(lab.Platform(SceneNames.Garage).GameObject);
        Assert.False(lab.Panel.Parts.WatchButton.GameObject.ActiveSelf);
        // Even a click sent straight to the hidden button must not leave the home world.
        lab.Panel.Parts.WatchButton.Click();
        lab.Host.Frames(5);
        Assert.Equal(SceneNames.Home, lab.Host.Scene.Name);
    }
}
