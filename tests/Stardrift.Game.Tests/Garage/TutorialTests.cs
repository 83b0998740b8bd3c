/*
 * Plays the garage tutorial through its buttons and keys against scripted answers of the score
 * service, mostly around choosing and registering a username. Answers are scripted before the
 * press that sends the request, and RunUntil then runs frames until the tutorial's state shows
 * that the answer was handled. SpeechIndex tells how far the tutorial has come: 1 is the name
 * step, 2 follows an accepted name, 4 a bought car and 6 the first upgrade. A name that could not
 * be registered is stored with UsernamePending set to 1, and the later tests load the garage again
 * to see that mark acted on.
 */
using Stardrift.Game.Online;
using System.Security.Cryptography;
using System.Text;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Garage;

namespace Stardrift.Game.Tests.Garage;

public sealed class TutorialTests
{
    /// <summary>
    /// Works out the hash the registration should carry, in lower-case hex as the comparison is
    /// exact.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Left the title as a new player; Kate has typed her greeting.</summary>
    private static GarageLab AtTheNameStep(bool online = true)
    {
        var lab = new GarageLab(online: online);
        lab.LeaveTitle();
        // The index is already 1 while the greeting is being typed, and presses are ignored until
        // it is finished, so both conditions are needed before a test may press Next.
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 1 && !lab.Tutorial.Typing);
        return lab;
    }

    [Fact]
    public void A_new_player_is_led_from_the_name_to_the_key()
    {
        using var lab = new GarageLab();
        // "X" is the answer that lets a name through; other text is shown to the player as a
        // refusal.
        lab.Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        lab.LeaveTitle();
        // Spent starts at -1 for a new player. The upgrade made during the tutorial raises it by
        // one, which is why it is 0 further down.
        Assert.Equal(-1, lab.Prefs.GetInt(PrefKeys.Spent));
        Assert.Equal("kph", lab.Prefs.GetString(PrefKeys.Metrics));
        Assert.Equal(GarageTutorial.Waving, lab.Host.Get<GarageCharacter>().State);
        foreach (var hidden in new[] { "QuitButton", "StarButton", "Bank", "CarInfo", "GarageAdButton", "CarStats", "CarColors", "Keys", "PrevButton", "NextButton" })
            Assert.False(lab.Shown(hidden), hidden);
        lab.Host.RunUntil(() => !lab.Tutorial.Typing);
        Assert.Equal(GarageTutorial.Line1, lab.Text("Speech"));

        // The space and the ampersand show that the name is escaped in the query string, while the
        // preference, the form field and the hash use it as typed.
        lab.Host.Play("type Ann & Bo", "key Enter");
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 2);
        Assert.Equal("CheckUsername.php?user=Ann%20%26%20Bo", lab.Web.To("CheckUsername.php").Single().Path);
        Assert.Equal("Ann & Bo", lab.Prefs.GetString(PrefKeys.Username));
        // The tutorial moves on without waiting for the registration, so the request has to be
        // waited for separately.
        lab.Host.RunUntil(() => lab.Web.To("SaveUser.php").Any());
        var registration = lab.Web.To("SaveUser.php").Single();
        Assert.Equal("Ann & Bo", registration.Field("username"));
        Assert.Equal(Md5("Ann & Bo" + GarageLab.Secret), registration.Field("hashPost"));
        Assert.Equal(GarageTutorial.HandGesture, lab.Host.Get<GarageCharacter>().State);
        Assert.True(lab.Shown("Bank"));

        lab.Host.Play("click Next", "click Buy");
        Assert.Equal(4, lab.Tutorial.SpeechIndex);
        Assert.False(lab.Shown("PrevButton"));
        lab.Host.Play("click Next");
        Assert.True(lab.Shown("CarStats"));
        Assert.False(lab.Shown("SpeechPanel"));
        lab.Host.Play("click UpgradeHandling", "click Upgrade");
        Assert.Equal(6, lab.Tutorial.SpeechIndex);
        Assert.Equal(0, lab.Prefs.GetInt(PrefKeys.Spent));
        Assert.True(lab.Browser.CarSet);
        Assert.Equal(GarageTutorial.Idle, lab.Host.Get<GarageCharacter>().State);
        // Colours stay hidden until the garage is loaded again.
        Assert.False(lab.Shown("CarColors"));

        lab.Host.Play("click Drive", "until-scene Home");
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.PlayerCar));
        // The handling of 18 includes the point just bought; speed and acceleration are as the car
        // came.
        Assert.Equal(new CarStats(70, 90, 18), new Stardrift.Game.Preferences.Progress(lab.Prefs).CarStats.Value);
        Assert.False(lab.Prefs.HasKey(PrefKeys.UsernamePending));
    }

    [Fact]
    public void Without_a_name_next_is_greyed_and_the_line_under_the_input_says_why()
    {
        using var lab = AtTheNameStep();
        // The button and the line under the input are brought up to date as frames run, so one
        // frame is run before they are read.
        lab.Host.Frames(1);
        Assert.Empty(lab.Host.Clickable("Next"));
        Assert.Equal(GarageTutorial.EnterName, lab.Text("ErrorText"));
        lab.Host.Play("type Ann");
        lab.Host.Frames(1);
        Assert.Single(lab.Host.Clickable("Next"));
        Assert.Equal("", lab.Text("ErrorText"));
    }

    /// <summary>
    /// Two zero-width spaces count as no name at all. The last two rows differ in the number of
    /// characters refused, which changes "it" to "them"; the drawable letters beside them are not
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("", GarageTutorial.EnterName)]
    [InlineData("\u200B\u200B", GarageTutorial.EnterName)]
    [InlineData("Ann\u4E00", "Usernames cannot contain U+4E00: the game cannot draw it")]
    [InlineData("\u2113\u2160ee", "Usernames cannot contain U+2113, U+2160: the game cannot draw them")]
    public void An_empty_or_undrawable_name_asks_again_without_asking_the_service(string typed, string shown)
    {
        using var lab = AtTheNameStep();
        if (typed.Length > 0) lab.Host.Play("type " + typed);
        // With no name the button is greyed, so the step is called directly to reach its own
        // check.
        lab.Tutorial.NextSpeech();
        lab.Host.Frames(2);
        Assert.Equal(shown, lab.Text("ErrorText"));
        Assert.Empty(lab.Web.Requests);
        // The greeting is typed again under the message.
        Assert.True(lab.Tutorial.Typing);
        Assert.Equal(1, lab.Tutorial.SpeechIndex);
    }

    /// <summary>
    /// An answer is cut at its first line break and its tags are shown as plain characters. An
    /// empty answer gets a message of the game's own, so the player is not left without a reason.
    /// </summary>
    [Theory]
    [InlineData("That username is already taken", "That username is already taken")]
    [InlineData("<color=red>Taken</color>\nby someone else", "<color=red>Taken</color>")]
    [InlineData("", "The score service gave no answer")]
    public void A_refusal_is_shown_as_one_plain_line(string answer, string shown)
    {
        using var lab = AtTheNameStep();
        lab.Web.Answer("CheckUsername.php", answer);
        lab.Host.Play("type Ann", "click Next");
        // After a refusal the greeting is typed again, so Typing together with a finished check
        // means the answer has been dealt with.
        lab.Host.RunUntil(() => !lab.Tutorial.Checking && lab.Tutorial.Typing);
        Assert.Equal(shown, lab.Text("ErrorText"));
        Assert.False(lab.Host.Object("ErrorText").GetComponent<Label>()!.RichText);
        Assert.Equal(1, lab.Tutorial.SpeechIndex);
        Assert.False(lab.Prefs.HasKey(PrefKeys.Username));
    }

    [Fact]
    public void Presses_while_the_name_check_is_out_are_ignored()
    {
        using var lab = AtTheNameStep();
        // The delay of 30 frames keeps the check open long enough for the presses below to fall
        // inside it.
        lab.Web.Answer("CheckUsername.php", "X", afterFrames: 30);
        lab.Host.Play("type Ann", "click Next");
        Assert.True(lab.Tutorial.Checking);
        Assert.Empty(lab.Host.Clickable("Next"));
        // Two calls on different frames, past the greyed button: a second request would show up in
        // the count at the end.
        lab.Tutorial.NextSpeech();
        lab.Host.Frames(2);
        lab.Tutorial.NextSpeech();
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 2);
        Assert.Single(lab.Web.To("CheckUsername.php"));
    }

    [Fact]
    public void A_press_while_a_line_is_typed_does_nothing()
    {
        using var lab = new GarageLab();
        // LeaveTitle would run a further 1.2 seconds; pressing the key alone lets the greeting be
        // caught partway.
        lab.Host.Play("key Space");
        lab.Host.RunUntil(() => lab.Tutorial.Typing && lab.Tutorial.CurrentText.Length > 5);
        Assert.Empty(lab.Host.Clickable("Next"));
        lab.Tutorial.NextSpeech();
        Assert.Equal(1, lab.Tutorial.SpeechIndex);
        Assert.Empty(lab.Web.Requests);
    }

    /// <summary>
    /// A refused connection, a timeout and a 502 are treated alike: none of them says anything
    /// about the name, so the player is not held up.
    /// </summary>
    [Theory]
    [InlineData("Connection refused")]
    [InlineData("Request timeout")]
    [InlineData("HTTP/1.1 502 Bad Gateway")]
    public void A_name_check_no_service_answers_keeps_the_name_and_the_tutorial_goes_on(string failure)
    {
        using var lab = AtTheNameStep();
        lab.Web.Fail("CheckUsername.php", failure);
        lab.Host.Play("type Ann", "click Next");
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 2 && !lab.Tutorial.StartTyping && !lab.Tutorial.Typing);
        Assert.Contains(GarageTutorial.CheckError + failure, lab.Log);
        Assert.Equal("Ann", lab.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.UsernamePending));
        Assert.Equal(GarageTutorial.Line2, lab.Text("Speech"));
        Assert.Equal(GarageTutorial.NameKept, lab.Text("ErrorText"));
        // The name was never confirmed as free, so no registration is sent yet.
        Assert.Empty(lab.Web.To("SaveUser.php"));

        // Seen once: the next line goes on without it, to the first car.
        lab.Host.Play("click Next", "click Buy");
        Assert.Equal(4, lab.Tutorial.SpeechIndex);
        lab.Host.RunUntil(() => !lab.Tutorial.Typing);
        Assert.Equal("", lab.Text("ErrorText"));
    }

    /// <summary>A new player's tutorial played through to the home world with the name answered as given.</summary>
    private static void TutorialThrough(GarageLab lab, string name)
    {
        lab.Host.Play("type " + name, "click Next");
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 2);
        lab.Host.Play("click Next", "click Buy", "click Next", "click UpgradeSpeed", "click Upgrade", "click Drive", "until-scene Home");
    }

    [Theory]
    // The names this game registered before, and the name typed: only an exact own name is taken back.
    [InlineData(new[] { "Ann" }, "Ann", true)]
    [InlineData(new[] { "Bo", "Ann" }, "Ann", true)]
    [InlineData(new string[0], "Ann", false)]
    [InlineData(new[] { "Bo" }, "Ann", false)]
    [InlineData(new[] { "ann" }, "Ann", false)]
    public void A_name_the_service_calls_taken_is_accepted_only_when_this_game_registered_it(string[] ours, string typed, bool accepted)
    {
        using var lab = AtTheNameStep();
        // The names are written to the host's storage through a separate instance, and the
        // tutorial finds them there when the service calls the name taken.
        foreach (var name in ours) new RegisteredNames(lab.Host.Storage, lab.Host.Runtime.Log).Remember(name);
        lab.Web.Answer("CheckUsername.php", "That username is already taken");
        lab.Host.Play("type " + typed, "click Next");
        lab.Host.RunUntil(() => !lab.Tutorial.Checking && (lab.Tutorial.SpeechIndex == 2 || lab.Text("ErrorText").Length > 0));
        lab.Host.Frames(2);
        Assert.Equal(accepted ? 2 : 1, lab.Tutorial.SpeechIndex);
        Assert.Equal(accepted ? typed : "", lab.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(accepted ? "" : "That username is already taken", lab.Text("ErrorText"));
        // A name taken back is registered already, so it is neither marked pending nor sent again.
        Assert.False(lab.Prefs.HasKey(PrefKeys.UsernamePending));
        Assert.Empty(lab.Web.To("SaveUser.php"));
    }

    [Fact]
    public void After_a_full_reset_the_player_gets_the_name_this_game_registered_back()
    {
        using var lab = new GarageLab();
        lab.Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        lab.LeaveTitle();
        TutorialThrough(lab, "Ann");
        Assert.Equal(["Ann"], new RegisteredNames(lab.Host.Storage, lab.Host.Runtime.Log).All());

        // The player now owns a car, so this visit has no tutorial and the settings can be opened
        // for the reset.
        lab.Host.Load(Stardrift.Game.Shell.SceneNames.Garage);
        lab.LeaveTitle();
        lab.Host.Play("key Escape", "click Reset progress", "click ConfirmResetYes", "until-scene Boot", "until-scene Garage");
        // The reset removes the username preference but not the list of registered names, and that
        // list is what lets the name be taken back below.
        Assert.False(lab.Prefs.HasKey(PrefKeys.Username));
        // The service now knows the name; the same player types it again.
        lab.Web.Answer("CheckUsername.php", "That username is already taken");
        lab.LeaveTitle();
        lab.Host.RunUntil(() => lab.Tutorial.SpeechIndex == 1 && !lab.Tutorial.Typing);
        TutorialThrough(lab, "Ann");
        Assert.Equal("Ann", lab.Prefs.GetString(PrefKeys.Username));
        Assert.False(lab.Prefs.HasKey(PrefKeys.UsernamePending));
        // The count covers the whole test: the one registration is from before the reset.
        Assert.Single(lab.Web.To("SaveUser.php"));
        Assert.Contains("The username Ann was registered from this game before: taken back without a new registration", lab.Log);
    }

    [Fact]
    public void A_registration_the_service_refuses_is_said_once_and_the_name_stays_pending()
    {
        using var lab = AtTheNameStep();
        // The name is free but its registration is refused, which is a different case from a check
        // that got no answer.
        lab.Web.Answer("CheckUsername.php", "X").Fail("SaveUser.php", "HTTP/1.1 403 Forbidden");
        lab.Host.Play("type Ann", "click Next");
        lab.Host.RunUntil(() => lab.Web.To("SaveUser.php").Any() && lab.Text("ErrorText").Length > 0);
        Assert.Equal(GarageTutorial.RefusedNotice, lab.Text("ErrorText"));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.UsernamePending));
        // Only a registration the service accepted may be remembered; otherwise a name held by
        // someone else could later be taken back as the player's own.
        Assert.Empty(new RegisteredNames(lab.Host.Storage, lab.Host.Runtime.Log).All());
        lab.Host.Play("click Next", "click Buy", "click Next", "click UpgradeSpeed", "click Upgrade", "click Drive", "until-scene Home");

        // Every later visit tries again; a refusal again is only logged.
        lab.Host.Load(Stardrift.Game.Shell.SceneNames.Garage);
        lab.LeaveTitle();
        // Requests are counted from the start of the test, so 2 means the first try and one on
        // this visit. The frames after it leave time for a notice that must not come.
        lab.Host.RunUntil(() => lab.Web.To("SaveUser.php").Count() == 2);
        lab.Host.Frames(30);
        Assert.False(lab.Shown("SpeechPanel"));
        Assert.True(lab.Shown("Keys"));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.UsernamePending));
        Assert.Equal(2, lab.Log.Count(l => l.StartsWith("The username Ann was not registered (HTTP/1.1 403 Forbidden", StringComparison.Ordinal)));

        // Once the service takes it, the name is registered and remembered.
        lab.Web.Answer("SaveUser.php", "Username saved");
        lab.Host.Load(Stardrift.Game.Shell.SceneNames.Garage);
        lab.LeaveTitle();
        lab.Host.RunUntil(() => !lab.Prefs.HasKey(PrefKeys.UsernamePending));
        Assert.True(new RegisteredNames(lab.Host.Storage, lab.Host.Runtime.Log).Contains("Ann"));
    }

    [Fact]
    public void A_refusal_first_met_on_a_later_visit_is_said_by_Kate_and_next_closes_it()
    {
        using var lab = new GarageLab(l =>
        {
            // A returning player whose name was stored but not registered. The answers are
            // scripted here because the web client exists before the callback runs, and the check
            // follows soon after the title.
            l.Owns(1);
            l.Prefs.SetString(PrefKeys.Username, "Ann");
            l.Prefs.SetInt(PrefKeys.UsernamePending, 1);
            l.Web.Answer("CheckUsername.php", "X").Fail("SaveUser.php", "HTTP/1.1 403 Forbidden");
        });
        lab.LeaveTitle();
        lab.Host.RunUntil(() => lab.Shown("SpeechPanel") && !lab.Tutorial.Typing);
        Assert.Equal(GarageTutorial.RefusedLine, lab.Text("Speech"));
        Assert.False(lab.Shown("UsernameInput"));
        Assert.False(lab.Shown("Keys"));
        // There is nothing to type on this line, so Enter only closes the panel and gives the keys
        // back; the name stays pending for another try.
        lab.Host.Play("key Enter");
        Assert.False(lab.Shown("SpeechPanel"));
        Assert.True(lab.Shown("Keys"));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.UsernamePending));
    }

    [Fact]
    public void Without_any_network_the_name_is_kept_and_registered_on_a_later_visit()
    {
        using var lab = AtTheNameStep(online: false);
        lab.Host.Play("type Ann", "click Next");
        Assert.Equal(2, lab.Tutorial.SpeechIndex);
        Assert.Equal("Ann", lab.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.UsernamePending));
        lab.Host.Play("click Next", "click Buy", "click Next", "click UpgradeSpeed", "click Upgrade", "click Drive", "until-scene Home");
        Assert.Empty(lab.Web.Requests);

        // Back online: the name is free, so it is registered and no longer pending.
        lab.Host.Network.Reachability = Stardrift.Game.Platform.NetworkReachability.ViaLocalAreaNetwork;
        lab.Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        lab.Host.Load(Stardrift.Game.Shell.SceneNames.Garage);
        lab.LeaveTitle();
        lab.Host.RunUntil(() => !lab.Prefs.HasKey(PrefKeys.UsernamePending));
        // The hash is made from the name kept since the first visit, though nothing was typed on
        // this one.
        Assert.Equal(Md5("Ann" + GarageLab.Secret), lab.Web.To("SaveUser.php").Single().Field("hashPost"));
        Assert.False(lab.Shown("SpeechPanel"));
    }

    [Fact]
    public void A_kept_name_taken_meanwhile_brings_the_name_step_back()
    {
        using var lab = new GarageLab(l =>
        {
            l.Owns(1);
            l.Prefs.SetString(PrefKeys.Username, "Ann");
            l.Prefs.SetInt(PrefKeys.UsernamePending, 1);
            l.Web.Answer("CheckUsername.php", "That username is already taken");
        });
        lab.LeaveTitle();
        // The refusal of the kept name opens the name input again, outside the tutorial's usual
        // order.
        lab.Host.RunUntil(() => lab.Shown("UsernameInput") && !lab.Tutorial.Typing);
        Assert.Equal(GarageTutorial.RenameLine, lab.Text("Speech"));
        Assert.Equal("That username is already taken", lab.Text("ErrorText"));
        Assert.False(lab.Shown("Keys"));

        // These answers replace the earlier refusal and must be in place before Next sends the new
        // name.
        lab.Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        lab.Host.Play("type Bo", "click Next");
        // The pending mark goes once the new name is registered, and the panel then closes instead
        // of going on to the tutorial's second line.
        lab.Host.RunUntil(() => !lab.Prefs.HasKey(PrefKeys.UsernamePending));
        Assert.Equal("Bo", lab.Prefs.GetString(PrefKeys.Username));
        Assert.Equal("Bo", lab.Web.To("SaveUser.php").Single().Field("username"));
        Assert.False(lab.Shown("SpeechPanel"));
        Assert.True(lab.Shown("Keys"));
        // "metrics" is the first visit's business only.
        Assert.Equal("", lab.Prefs.GetString(PrefKeys.Metrics));
    }
}
