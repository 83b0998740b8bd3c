/*
 * Checks the three race choice icons for the own best, the world record and both together.
 * ChoiceScene loads a small scene with only these icons, a test presses or taps them, then Choice
 * reads the stored value and Lit reads which sprites are shown. The string under
 * PrefKeys.PersonalOrGhost is the state that counts: a press reads it again, and pressing the icon
 * already chosen stores "none". The network matters at scene start and whenever an icon that
 * involves the world record is pressed.
 */
using System.Numerics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Ghost;
using Stardrift.Game.Platform;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Ghost;

public sealed class ChangeRecordingTests
{
    /// <summary>A panel holding only the race choice icons, as a level panel of the home world will.</summary>
    private static TestHost ChoiceScene(string? stored, bool online)
    {
        var host = new TestHost(online: online);
        // Must come before the scene is loaded, since the icons take their first state from it at
        // start. A null leaves the key absent, which is not the same as storing "none".
        if (stored is not null) host.Prefs.SetString(PrefKeys.PersonalOrGhost, stored);
        host.Runtime.Scenes.Register("RaceChoiceLab", scene =>
        {
            var panel = scene.CreateCanvas("Overlay").Element("LevelPanel", UiBuilder.Center, Vector2.Zero, new Vector2(400f, 300f));
            RaceChoice.AddTo(panel, new Vector2(90f, 150f));
        });
        host.Load("RaceChoiceLab");
        return host;
    }

    private static string Choice(TestHost host) => host.Prefs.GetString(PrefKeys.PersonalOrGhost);

    /// <summary>"P" personal lit, "G" world record lit, "B" both together lit, "-" all off.</summary>
    private static string Lit(TestHost host)
    {
        var c = host.Get<RaceChoice>();
        var personal = c.PersonalIcon!.Sprite == c.PersonalSelected;
        var ghost = c.RecordIcon!.Sprite == c.RecordSelected;
        var both = c.BothIcon!.Sprite == c.BothSelected;
        // An icon that is not lit must show its own unlit sprite, so a missing or mixed-up sprite
        // fails here and is not taken for off.
        Assert.True(personal || c.PersonalIcon.Sprite == c.PersonalUnselected);
        Assert.True(ghost || c.RecordIcon.Sprite == c.RecordUnselected);
        Assert.True(both || c.BothIcon.Sprite == c.BothUnselected);
        // The figure in the both icon is lit with it.
        Assert.Same(both ? c.PersonalSelected : c.PersonalUnselected, c.BothFigure!.Sprite);
        // The pattern tests the whole joined text, and an empty one becomes "-". Two icons lit at
        // once would give a text such as "PB", which matches no expected value.
        return (personal ? "P" : "") + (ghost ? "G" : "") + (both ? "B" : "") is { Length: > 0 } lit ? lit : "-";
    }

    /// <summary>
    /// Works the button itself without a pointer position, so where the icon lies on the screen
    /// plays no part; the tap test at the end covers that.
    /// </summary>
    private static void Press(TestHost host, string icon)
    {
        var button = host.Button(icon);
        button.Press();
        button.Release();
    }

    [Fact]
    public void The_icons_are_found_by_their_tags()
    {
        using var host = ChoiceScene(PrefKeys.RaceChoiceValues.None, online: true);
        var c = host.Get<RaceChoice>();
        // Same instance, not merely the same kind of component, so two icons whose tags were
        // swapped would be caught.
        Assert.Same(host.Object(RaceChoice.PersonalIconName).GetComponent<Image>(), c.PersonalIcon);
        Assert.Same(host.Object(RaceChoice.GhostIconName).GetComponent<Image>(), c.RecordIcon);
        Assert.Same(host.Object(RaceChoice.BothIconName).GetComponent<Image>(), c.BothIcon);
    }

    /// <summary>
    /// Online, the stored value is left as it is: a missing one still reads as empty and an unknown
    /// one stays, and neither lights an icon. Offline, the three cases given are all rewritten to
    /// "personal".
    /// </summary>
    [Theory]
    [InlineData(null, true, "", "-")]
    [InlineData("none", true, "none", "-")]
    [InlineData("personal", true, "personal", "P")]
    [InlineData("ghost", true, "ghost", "G")]
    [InlineData("sideways", true, "sideways", "-")]
    [InlineData("both", true, "both", "B")]
    // Offline there is no world record to race: the own best is chosen and stored.
    [InlineData("ghost", false, "personal", "P")]
    [InlineData("both", false, "personal", "P")]
    [InlineData(null, false, "personal", "P")]
    public void Scene_start_shows_the_stored_choice(string? stored, bool online, string choice, string lit)
    {
        using var host = ChoiceScene(stored, online);
        Assert.Equal(choice, Choice(host));
        // The component's own value must agree with the stored one, also where starting offline
        // has just replaced it.
        Assert.Equal(choice, host.Get<RaceChoice>().Choice);
        Assert.Equal(lit, Lit(host));
    }

    /// <summary>
    /// A press on the lit icon gives "none"; any other press replaces the choice. With "ghost"
    /// stored, for example, PersonalIcon stores "personal" and only P is lit, while GhostIcon
    /// stores "none" and leaves all three dark.
    /// </summary>
    [Theory]
    [InlineData("none", "PersonalIcon", "personal", "P")]
    [InlineData("personal", "PersonalIcon", "none", "-")]
    [InlineData("ghost", "PersonalIcon", "personal", "P")]
    [InlineData("none", "GhostIcon", "ghost", "G")]
    [InlineData("personal", "GhostIcon", "ghost", "G")]
    [InlineData("ghost", "GhostIcon", "none", "-")]
    // The third choice beside them: its own value, the other two icons leave it as from any other.
    [InlineData("none", "BothIcon", "both", "B")]
    [InlineData("personal", "BothIcon", "both", "B")]
    [InlineData("ghost", "BothIcon", "both", "B")]
    [InlineData("both", "BothIcon", "none", "-")]
    [InlineData("both", "PersonalIcon", "personal", "P")]
    [InlineData("both", "GhostIcon", "ghost", "G")]
    public void An_icon_toggles_its_choice_and_puts_the_others_out(string stored, string icon, string choice, string lit)
    {
        using var host = ChoiceScene(stored, online: true);
        Press(host, icon);
        Assert.Equal(choice, Choice(host));
        Assert.Equal(lit, Lit(host));
    }

    [Fact]
    public void Pressing_the_personal_icon_twice_chooses_then_clears_it()
    {
        using var host = ChoiceScene(PrefKeys.RaceChoiceValues.None, online: true);
        Press(host, RaceChoice.PersonalIconName);
        Assert.Equal("personal", Choice(host));
        Press(host, RaceChoice.PersonalIconName);
        Assert.Equal("none", Choice(host));
        Assert.Equal("-", Lit(host));
    }

    [Fact]
    public void A_stored_choice_the_game_does_not_know_makes_every_icon_do_nothing()
    {
        using var host = ChoiceScene("sideways", online: true);
        Press(host, RaceChoice.PersonalIconName);
        Press(host, RaceChoice.GhostIconName);
        Press(host, RaceChoice.BothIconName);
        // The unknown value must survive all three presses, not be replaced by "none" or by the
        // icon's own choice.
        Assert.Equal("sideways", Choice(host));
        Assert.Equal("-", Lit(host));
    }

    [Fact]
    public void The_world_record_icons_do_nothing_while_offline()
    {
        using var host = ChoiceScene(PrefKeys.RaceChoiceValues.None, online: true);
        // The network goes only after the scene has started; starting offline would already have
        // stored "personal" and hidden what the presses do.
        host.Network.Reachability = NetworkReachability.NotReachable;
        Press(host, RaceChoice.GhostIconName);
        Press(host, RaceChoice.BothIconName);
        Assert.Equal("none", Choice(host));
        Assert.Equal("-", Lit(host));

        // The own best needs no network.
        Press(host, RaceChoice.PersonalIconName);
        Assert.Equal("personal", Choice(host));
    }

    [Fact]
    public void The_choice_is_read_again_at_each_press()
    {
        using var host = ChoiceScene(PrefKeys.RaceChoiceValues.None, online: true);
        // Another screen changed the choice since the panel started.
        host.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
        // The stored value is now "personal", so the press clears it. A component relying on the
        // "none" it saw at start would have stored "personal" instead.
        Press(host, RaceChoice.PersonalIconName);
        Assert.Equal("none", Choice(host));
    }

    [Fact]
    public void Taps_on_the_icons_work_them()
    {
        using var host = ChoiceScene(PrefKeys.RaceChoiceValues.None, online: true);
        // One frame is run first so that the icon has been laid out before its drawn rectangle is
        // read.
        host.Frames(1);
        var rect = host.Object(RaceChoice.GhostIconName).GetComponent<UiRect>()!.DrawnRect;
        // The only test here that goes through a screen position, so an icon that is covered or
        // drawn elsewhere would show up.
        host.Tap(rect.Center);
        Assert.Equal("ghost", Choice(host));
        Assert.Equal("G", Lit(host));
    }
}
