/*
 * Plays the two tutorials of the home world, the one that talks on the first start and the one
 * that explains the level panel, by clicking their buttons in a running HomeLab. A spoken line
 * types itself out and Next is dead until it is finished, so the tests wait for the typing to end,
 * click, and let two frames pass before they look. Which controls are visible depends on the line
 * reached. Finished tutorials are remembered in preferences, and the tests use that both to set a
 * tutorial aside and to prove that it does not come back.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Tests.Home;

public sealed class TutorialTests
{
    /// <summary>
    /// Both tutorials are searched together, so a phrase may come from either of them.
    /// </summary>
    private static IEnumerable<string> AllLines => HomeTutorial.Lines.Concat(LevelTutorial.Lines);

    /// <summary>
    /// Each row ties a phrase to the button it speaks of and that button's hotkey. Changing a key
    /// or rewording a line breaks its row, so text and controls have to change together. Key.None
    /// stands for buttons the player is told to click, and checks that they have no hotkey.
    /// </summary>
    [Theory]
    [InlineData("(R)", "ResetButton", Engine.InputSystem.Key.R)]
    [InlineData("(Tab)", "TopViewButton", Engine.InputSystem.Key.Tab)]
    [InlineData("press U", "UprightButton", Engine.InputSystem.Key.U)]
    [InlineData("Hold Space", "BoostButton", Engine.InputSystem.Key.Space)]
    [InlineData("press Enter", HomeScene.PlayButtonName, Engine.InputSystem.Key.Enter)]
    [InlineData("click the speedo", "SpeedoButton", Engine.InputSystem.Key.None)]
    [InlineData("Click the ?", "HelpButton", Engine.InputSystem.Key.None)]
    public void Every_key_and_button_the_tutorials_name_is_there_at_the_desktop(string phrase, string button, Engine.InputSystem.Key key)
    {
        Assert.Contains(AllLines, l => l.Contains(phrase, StringComparison.Ordinal));
        using var lab = new HomeLab();
        Assert.Equal(key, lab.Host.Object(button).GetComponent<Engine.UI.Button>()!.Hotkey);
    }

    [Fact]
    public void The_tutorials_speak_of_the_desktop_from_Kate_with_her_portrait()
    {
        // A phone's word: the desktop clicks or presses a key.
        Assert.DoesNotContain(AllLines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"\btap", System.Text.RegularExpressions.RegexOptions.IgnoreCase));

        using var lab = new HomeLab(tutorialsDone: false);
        var tutorial = lab.Host.Get<HomeTutorial>();
        // SpeechIndex counts from 1, so index 3 is the line held in Lines[2]. Without the wait for
        // the typing the click would be ignored and the index would stay where it is.
        while (tutorial.SpeechIndex < 3)
        {
            FinishLine(lab, () => tutorial.Typing);
            lab.Host.Button(HomeScene.NextButtonName).Click();
            lab.Host.Frames(2);
        }
        // The line that shows the reset and top-view buttons says where they are.
        Assert.StartsWith("The buttons on your right", HomeTutorial.Lines[2], StringComparison.Ordinal);
        foreach (var name in new[] { "ResetButton", "TopViewButton" })
        {
            Assert.True(lab.Host.Object(name).ActiveInHierarchy, name);
            // DrawnRect is compared with the real screen width, so the check follows the layout as
            // drawn. The left edge of each button has to lie beyond the middle for "on your right"
            // to be true.
            var rect = lab.Host.Object(name).GetComponent<Engine.UI.UiRect>()!.DrawnRect;
            Assert.True(rect.X > lab.Host.Runtime.Screen.Width / 2f, $"{name} is at {rect.X} of {lab.Host.Runtime.Screen.Width}");
        }

        // The garage's mechanic, by name and face: a drawn portrait, not a stand-in figure.
        var panel = lab.Host.Object("SpeechPanel");
        Assert.Contains("My name is Kate", Game.Garage.GarageTutorial.Line1, StringComparison.Ordinal);
        Assert.Contains(panel.GetComponentsInChildren<Engine.UI.Label>(), l => l.Text == "KATE");
        var portrait = panel.Transform.Find("Portrait")!.GameObject.GetComponentsInChildren<Engine.UI.Image>();
        // The portrait must be put together from more than five images, and none of them may use
        // the ready-made Person shape.
        Assert.True(portrait.Count() > 5);
        Assert.DoesNotContain(portrait, i => i.Sprite?.Shape == Engine.UI.SpriteShape.Person);
    }

    /// <summary>
    /// Runs the host until the line is typed out, with 600 as the limit so that a line that never
    /// ends cannot hang the test. Typing is passed as a function because it has to be read afresh
    /// on each check.
    /// </summary>
    private static void FinishLine(HomeLab lab, Func<bool> typing) => lab.Host.RunUntil(() => !typing(), 600);

    [Fact]
    public void The_home_tutorial_talks_the_player_through_the_controls_once()
    {
        using var lab = new HomeLab(tutorialsDone: false);
        var tutorial = lab.Host.Get<HomeTutorial>();
        var next = lab.Host.Object(HomeScene.NextButtonName);
        // At the start only the speech is there: the steering, speedo and reset button are hidden
        // until their line comes, and the show-off camera is on.
        Assert.True(lab.Host.Object("SpeechPanel").ActiveSelf);
        Assert.False(lab.Host.Object("Steering").ActiveSelf);
        Assert.False(lab.Host.Object("SpeedoButton").ActiveSelf);
        Assert.False(lab.Host.Object("ResetButton").ActiveSelf);
        Assert.True(lab.Host.Object(HomeScene.ShowOffCameraName).GetComponent<Engine.Rendering.Camera>()!.Enabled);
        lab.Host.Frames(2);
        Assert.True(tutorial.Typing);

        // Next while a line types does nothing, and shows it.
        var nextButton = next.GetComponent<Engine.UI.Button>()!;
        Assert.False(nextButton.Interactable);
        lab.Host.Button(HomeScene.NextButtonName).Click();
        // The index is still 1 after the click, so a click during typing neither skips a line nor
        // is saved up for later.
        Assert.Equal(1, tutorial.SpeechIndex);
        FinishLine(lab, () => tutorial.Typing);
        lab.Host.Frames(1);
        Assert.True(nextButton.Interactable);
        Assert.Equal(HomeTutorial.Lines[0], tutorial.CharacterSpeech!.Text);

        lab.Host.Button(HomeScene.NextButtonName).Click();
        lab.Host.Frames(2);
        // The second line takes the level camera by making the tutorial its Owner, and the third
        // has to give it back. A tutorial that kept it would leave the camera held after the talk
        // has moved on.
        Assert.Same(tutorial, lab.LevelCamera.Owner);
        FinishLine(lab, () => tutorial.Typing);
        lab.Host.Button(HomeScene.NextButtonName).Click();
        lab.Host.Frames(2);
        Assert.Null(lab.LevelCamera.Owner);
        Assert.True(lab.Host.Object("ResetButton").ActiveSelf);
        FinishLine(lab, () => tutorial.Typing);
        lab.Host.Button(HomeScene.NextButtonName).Click();
        lab.Host.Frames(2);
        Assert.True(lab.Host.Object("Steering").ActiveSelf);
        Assert.True(lab.Host.Object("SpeedoButton").ActiveSelf);
        Assert.True(lab.Host.Object("BoostButton").ActiveSelf);
        for (var line = 5; line <= 6; line++)
        {
            FinishLine(lab, () => tutorial.Typing);
            lab.Host.Button(HomeScene.NextButtonName).Click();
            lab.Host.Frames(2);
        }
        Assert.True(tutorial.Done);
        Assert.False(lab.Host.Object("SpeechPanel").ActiveSelf);
        Assert.False(next.ActiveSelf);
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.HomeTutorial));

        // The second lab runs on the same host and so finds the stored HomeTutorial value. That
        // alone makes the tutorial count as done, although tutorialsDone is false again, and the
        // show-off camera is then not in the scene at all.
        using var again = new HomeLab(host: lab.Host, tutorialsDone: false);
        Assert.True(again.Host.Get<HomeTutorial>().Done);
        Assert.False(again.Host.Object("SpeechPanel").ActiveSelf);
        Assert.Null(again.Host.Scene.Find(HomeScene.ShowOffCameraName));
    }

    [Fact]
    public void The_level_tutorial_explains_the_panel_on_the_first_visit_and_can_be_skipped()
    {
        // The home tutorial is marked as done by hand, because the level tutorial does not start
        // while the other one is talking.
        using var lab = new HomeLab(p => p.SetInt(PrefKeys.HomeTutorial, 1), tutorialsDone: false);
        var tutorial = lab.Host.Get<LevelTutorial>();
        var panel = lab.Panel;
        var first = lab.Platform(HomeLayout.FirstLevel.SceneName).GameObject;
        lab.DriveOnto(first);

        // On the first visit the tutorial takes the place of the panel, which stays closed until
        // the talk ends, and the reset button is hidden meanwhile.
        Assert.True(tutorial.RunTutorial);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(lab.Host.Object("ResetButton").ActiveSelf);
        lab.Host.RunUntil(() => !tutorial.Typing, 600);
        lab.Host.Button(HomeScene.LevelNextButtonName).Click();
        lab.Host.Frames(2);
        Assert.True(lab.Host.Object("TutorialStars").ActiveSelf);

        // Skipping has to do everything a finished talk would leave behind: open the panel, bring
        // back the reset button, remove the star display and store the done key.
        lab.Host.Button(HomeScene.SkipButtonName).Click();
        Assert.False(tutorial.RunTutorial);
        Assert.True(lab.Panel.GameObject.ActiveSelf);
        Assert.True(lab.Panel.IsOpen);
        Assert.True(lab.Host.Object("ResetButton").ActiveSelf);
        Assert.False(lab.Host.Object("TutorialStars").ActiveSelf);
        Assert.Equal(1, lab.Prefs.GetInt(LevelTutorial.DoneKey));

        // Driving on again does not start the talk, since the key is stored. The help button
        // starts it regardless of the key, and from the first line rather than from where it was
        // skipped.
        lab.DriveAway().DriveOnto(first);
        Assert.False(tutorial.RunTutorial);
        lab.Host.Button("HelpButton").Click();
        Assert.True(tutorial.RunTutorial);
        Assert.Equal(1, tutorial.SpeechIndex);
    }

    [Fact]
    public void The_level_tutorial_waits_while_the_home_tutorial_talks()
    {
        using var lab = new HomeLab(tutorialsDone: false);
        lab.DriveOnto(lab.Platform(HomeLayout.FirstLevel.SceneName).GameObject);
        Assert.False(lab.Host.Get<LevelTutorial>().RunTutorial);
        // The key must stay absent too. Were it written here, the visit would count as the first
        // one and the player would never be shown the explanation unasked.
        Assert.False(lab.Prefs.HasKey(LevelTutorial.DoneKey));
    }
}
