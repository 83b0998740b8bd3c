using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Garage;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Garage;

/// <summary>
/// The real garage scene booted headlessly: a scripted score service and registration secret, a
/// scripted video provider when asked for, and short-hands for the player's way through it.
/// </summary>
public sealed class GarageLab : IDisposable
{
    public const string Secret = "garage-lab-secret-20";

    public GarageLab(Action<GarageLab>? before = null, bool online = true, ScriptedVideoProvider? videos = null)
    {
        Videos = videos;
        Host = new TestHost(online: online, videos: videos is null ? null : _ => videos);
        Web = new ScriptedWebClient(Host.Runtime);
        Host.Runtime.Services.Set(new ScoreService(Web));
        Host.Runtime.Services.Set(new RegistrationSecret(Secret));
        before?.Invoke(this);
        Host.BootInto(SceneNames.Garage);
    }

    public TestHost Host { get; }
    public ScriptedWebClient Web { get; }
    public ScriptedVideoProvider? Videos { get; }
    public IPreferenceStore Prefs => Host.Prefs;
    public SaveDocument Save => Host.Runtime.Services.Get<SaveDocument>();
    public CarBrowser Browser => Host.Get<CarBrowser>();
    public PaintShop Paint => Host.Get<PaintShop>();
    public CarUpgrades Upgrades => Host.Get<CarUpgrades>();
    public GarageTutorial Tutorial => Host.Get<GarageTutorial>();
    public SettingsPanel Settings => Host.Get<SettingsPanel>();
    public Wallet Wallet => Host.Get<Wallet>();
    public IReadOnlyList<string> Log => Host.Log;

    /// <summary>A player who owns these cars (catalogue stats) and drives the first of them.</summary>
    public void Owns(params int[] cars)
    {
        foreach (var car in cars) Save.Purchase(car, CarCatalogue.Get(car).Stats);
        Prefs.SetInt(PrefKeys.PlayerCar, cars[0]);
        // The title's first check starts the reward cycle; a returning player has had it.
        Prefs.SetInt(PrefKeys.DailyReward, TimeStamp.Now(Host.Clock));
    }

    /// <summary>Clicks through the title (and collects a daily reward if one is offered).</summary>
    public GarageLab LeaveTitle()
    {
        Host.Play("key Space");
        if (Host.Get<DailyRewards>().IsOffered) Host.Click("Collect");
        Host.Seconds(1.2f);
        return this;
    }

    /// <summary>A new player's tutorial up to the car browser, with the name answered free.</summary>
    public GarageLab TutorialToCarBrowser(string name = "Ann")
    {
        Web.Answer("CheckUsername.php", "X").Answer("SaveUser.php", "Username saved");
        LeaveTitle();
        Host.Play("type " + name, "click Next", "click Next");
        Host.RunUntil(() => Tutorial.SpeechIndex == 3 && Host.Clickable("Buy").Count == 1);
        return this;
    }

    public float Fill(CarStat stat) => Browser.Bars[stat].Line.FillAmount;
    public float UnderFill(CarStat stat) => Browser.Bars[stat].Underline.FillAmount;
    public bool Shown(string objectName) => Host.Object(objectName).ActiveInHierarchy;
    public string Text(string objectName) => Host.Object(objectName).GetComponent<Label>()!.Text;

    public void Dispose() => Host.Dispose();
}
