/*
 * Checks three HUD parts that show stored or passing information: turn signs, score cards and the
 * best-time label. The tests build their own canvases and hand the parts their images and labels,
 * so no level's real interface is needed. Stored values go into the preferences before the
 * component that reads them exists, then the scene is loaded or run on and the texts and sprites
 * are read back. AddSign and AddBestTime hold the set-up for the sign and label tests, both inside
 * a ClockLab; the card test registers a scene of its own.
 */
using Stardrift.Game.Tests.Run;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Hud;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Hud;

public sealed class CompanionTests
{
    /// <summary>
    /// The trigger is 12 wide but 1 deep, so a car driving along z meets the sign at a well-defined
    /// moment. The caller passes the same display to several signs, which is what lets one sign's
    /// hide act on another's picture.
    /// </summary>
    private static TurnWarning AddSign(Scene scene, Image display, Sprite picture, float z)
    {
        var go = scene.CreateObject("Sign" + z, new Vector3(0f, 0.5f, z));
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(12f, 4f, 1f); });
        return go.AddComponent<TurnWarning>(t => { t.Arrow = display; t.TurnTexture = picture; });
    }

    [Fact]
    public void A_turn_sign_shows_its_picture_for_two_seconds_and_an_earlier_signs_hide_is_never_cancelled()
    {
        using var lab = new ClockLab();
        var scene = lab.Host.Scene;
        var display = scene.CreateCanvas("Signs").Element("TurnSign", UiBuilder.Center, default, new(100f, 100f)).WithImage(null);
        // Starts hidden, so a later ActiveSelf of true can come only from a sign.
        display.GameObject.SetActive(false);
        AddSign(scene, display, TimeTrialInstaller.TurnLeft, 10f);
        AddSign(scene, display, TimeTrialInstaller.TurnRight, 30f);
        lab.Demo.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 20f);
        // At 20 units/s the demonstration car covers 20 units, past the sign at z = 10, and the
        // display must still be off: that car sets off no sign.
        lab.Host.Seconds(1f);
        Assert.False(display.GameObject.ActiveSelf);

        // 20 units/s: the first sign at 0.5 s, the second 1 s later.
        lab.Player.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 20f);
        lab.Host.RunUntil(() => display.GameObject.ActiveSelf, 60);
        Assert.Same(TimeTrialInstaller.TurnLeft, display.Sprite);
        lab.Host.RunUntil(() => display.Sprite == TimeTrialInstaller.TurnRight, 90);
        Assert.True(display.GameObject.ActiveSelf);
        // The first sign's two seconds end about one second after the second sign appeared.
        lab.Host.Seconds(1.1f);
        // The left sign shows at about 0.5 s and hides at 2.5 s; the right one shows at 1.5 s and
        // would itself hide at 3.5 s. At about 2.6 s the display is already off, so the first
        // sign's hide has cut the second picture short.
        Assert.False(display.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_score_card_shows_the_stored_best_its_title_and_the_stored_stars()
    {
        using var host = new TestHost();
        host.Prefs.SetFloat(PrefKeys.Highscore("Grass2"), 42.1f);
        host.Prefs.SetInt(PrefKeys.Stars("Grass2"), 3);
        var unlit = new Sprite("star-off", SpriteShape.Star);
        var lit = new Sprite("star_glow", SpriteShape.Star);
        host.Runtime.Scenes.Register("CardLab", scene =>
        {
            var card = scene.CreateCanvas("Ui").Element("Card", UiBuilder.Center, default, new(300f, 200f));
            Image Star(int i) => card.Element("S" + i, UiBuilder.TopLeft, new(i * 40f, 0f), new(36f, 36f)).WithImage(unlit);
            var best = card.Element("Best", UiBuilder.Center, default, new(200f, 30f)).WithLabel("");
            var title = card.Element("Title", UiBuilder.TopCenter, default, new(200f, 30f)).WithLabel("");
            card.AddComponent(new ScoresPanel
            {
                SceneName = "Grass2",
                LevelName = "Green Hills",
                Parts = new ScoresPanelParts(best, title, [Star(1), Star(2), Star(3), Star(4), Star(5)], lit),
            });
            // A card with no stored time, no title label, no stars and no lit sprite must still
            // load, and it shows the no-time text.
            var otherBest = card.Element("OtherBest", UiBuilder.Center, default, new(200f, 30f)).WithLabel("");
            scene.CreateObject("Other").AddComponent(new ScoresPanel { SceneName = "Snow", Parts = new ScoresPanelParts(otherBest, null, [], null) });
        });
        host.Load("CardLab");

        var panel = host.Object("Card").GetComponent<ScoresPanel>()!;
        Assert.Equal("0:42.100", panel.Parts.Highscore.Text);
        Assert.Equal("Green Hills", panel.Parts.LevelLabel!.Text);
        Assert.Equal([lit, lit, lit, unlit, unlit], panel.Parts.Stars.Select(s => s.Sprite));
        Assert.Equal(WorldBoard.NoTimeText, host.Object("Other").GetComponent<ScoresPanel>()!.Parts.Highscore.Text);
    }

    private static BestTimeLabel AddBestTime(ClockLab lab)
    {
        var row = lab.Host.Scene.CreateCanvas("Best").Element("Row", UiBuilder.TopLeft, default, new(260f, 30f));
        var caption = row.Element("Caption", UiBuilder.MiddleLeft, default, new(60f, 30f));
        caption.WithLabel("BEST");
        var value = row.Element("Time", UiBuilder.MiddleRight, default, new(180f, 30f)).WithLabel("");
        var label = value.GameObject.AddComponent<BestTimeLabel>(b => { b.TimeText = value; b.Caption = caption; });
        // The label needs a frame to read the store; without it the callers would check the text
        // as it was created.
        lab.Host.Frames(1);
        return label;
    }

    [Fact]
    public void The_best_time_label_shows_the_stored_best_or_nothing()
    {
        using (var fresh = new ClockLab())
        {
            var best = AddBestTime(fresh);
            Assert.Equal("", best.TimeText!.Text);
            Assert.False(best.Caption!.ActiveSelf);
            Assert.Equal(0f, best.Highscore);

            // With nothing stored, the first time counts as a best: it is shown and written under
            // the level's key.
            best.ShowBestTime(51.25f);
            Assert.Equal("0:51.250", best.TimeText.Text);
            Assert.Equal(51.25f, fresh.Host.Prefs.GetFloat(PrefKeys.Highscore(ClockLab.Level)));
        }

        using var lab = new ClockLab(prefs: p => p.SetFloat(PrefKeys.Highscore(ClockLab.Level), 42.1f));
        var label = AddBestTime(lab);
        Assert.Equal("0:42.100", label.TimeText!.Text);
        Assert.True(label.Caption!.ActiveSelf);
        // 50 is slower than the stored 42.1, so the store keeps 42.1; the 40 that follows is
        // faster and replaces the shown time.
        label.ShowBestTime(50f);
        Assert.Equal(42.1f, lab.Host.Prefs.GetFloat(PrefKeys.Highscore(ClockLab.Level)));
        label.ShowBestTime(40f);
        Assert.Equal("0:40.000", label.TimeText.Text);
    }
}
