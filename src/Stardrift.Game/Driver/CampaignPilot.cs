using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Driver;

/// <summary>
/// The built-in driver playing the game as a player would: in the home world it reads the tutorials
/// through, lets the fly-bys end, drives onto the platform of the next level to play (the level
/// pointer's choice: the unlocked level with the fewest stars) and presses play once the world record
/// is in; in a level it drives to the finish and, once the finish's uploads are answered, goes back
/// home from the result card; from the garage it drives off to the home world.
/// </summary>
public sealed class CampaignPilot
{
    /// <summary>Game seconds on the result card before it goes home, so the finish is seen.</summary>
    public const float SecondsAfterFinish = 5f;
    /// <summary>Game seconds between two presses of a tutorial's next button.</summary>
    public const float ReadingPause = 0.4f;
    /// <summary>Game seconds without getting closer to the platform before the route is planned again.</summary>
    public const float StuckSeconds = 8f;
    /// <summary>Game seconds the finished panel is read before play is pressed.</summary>
    public const float PanelReading = 1.5f;

    private readonly Runtime runtime;
    private readonly Func<bool> requestsPending;
    private Scene? scene;
    private float sceneStart;
    private float lastPress;
    private float? finishedAt;
    private bool leaving;
    private bool routing;
    private float bestProgress;
    private float progressAt;
    private bool tapped;
    private float? panelReadySince;
    private HomeRoads? roads;

    /// <param name="requestsPending">True while score-service requests are still unanswered.</param>
    public CampaignPilot(Runtime runtime, Func<bool>? requestsPending = null)
    {
        this.runtime = runtime;
        this.requestsPending = requestsPending ?? (() => false);
        Driver = new AutoPilot(runtime, LineOf);
    }

    public AutoPilot Driver { get; }
    /// <summary>The platform the driver is heading for in the home world.</summary>
    public string? Target { get; private set; }

    public void Attach()
    {
        Driver.Attach();
        runtime.BeforeFixedStep += Step;
        runtime.AfterFrame += ReleaseTap;
    }

    public void Detach()
    {
        Driver.Detach();
        runtime.BeforeFixedStep -= Step;
        runtime.AfterFrame -= ReleaseTap;
    }

    private DriveLine? LineOf(Scene s)
    {
        if (LevelTable.IsLevel(s.Name)) return DriveLine.Of(CourseLibrary.Get(s.Name));
        if (s.Name != SceneNames.Home || !routing || Target is null) return null;
        var car = s.FindWithTag(CarTemplate.PlayerTag);
        if (car is null) return null;
        roads ??= HomeRoads.Build();
        return new DriveLine(roads.Route(car.Transform.Position, HomeLayout.PlatformOf(Target)), StopAtEnd: true);
    }

    private float Now => runtime.Time.Now;
    private Progress Progress => runtime.Services.Get<GamePreferences>().Progress;

    private void Step()
    {
        var active = runtime.ActiveScene;
        if (active is null || !active.IsActivated) return;
        if (active != scene)
        {
            scene = active;
            sceneStart = Now;
            finishedAt = null;
            leaving = false;
            routing = false;
            Target = null;
            panelReadySince = null;
        }
        if (leaving) return;
        if (LevelTable.IsLevel(active.Name)) InLevel(active);
        else if (active.Name == SceneNames.Home) InHome(active);
        else if (active.Name != SceneNames.Boot) ElsewhereGoHome(active);
    }

    private void InLevel(Scene level)
    {
        if (level.FindObjectOfType<LevelClock>() is not { IsFinished: true }) return;
        finishedAt ??= Now;
        if (Now - finishedAt < SecondsAfterFinish || requestsPending()) return;
        if (level.FindObjectOfType<ResultCard>()?.Parts.Home is not { } home) return;
        leaving = true;
        runtime.Log.Write("Autoplay goes home");
        home.Click();
    }

    private void InHome(Scene home)
    {
        if (Now - sceneStart < 0.5f) return;
        if (home.FindObjectOfType<HomeTutorial>() is { Done: false } homeTutorial)
        {
            if (!homeTutorial.Typing) Press(homeTutorial.NextButton);
            return;
        }
        if (home.FindObjectOfType<LevelCamera>() is { FlyingBy: true } camera)
        {
            if (Now >= camera.AllowTouch + 0.5f) Tap();
            return;
        }
        if (home.FindObjectOfType<LevelTutorial>() is { RunTutorial: true } levelTutorial)
        {
            if (!levelTutorial.Typing) Press(levelTutorial.NextButton);
            return;
        }
        if (!routing)
        {
            Target = NextLevel(home);
            if (Target is null) return;
            routing = true;
            bestProgress = 0f;
            progressAt = Now;
            Driver.Replan();
            runtime.Log.Write($"Autoplay drives to {Target}");
            return;
        }
        var platform = home.FindObjectsOfType<LevelPlatform>().FirstOrDefault(p => p.SceneName == Target);
        if (platform is { IsOpen: true, RecordLineFinal: true, Unlocked: true } && platform.Panel?.Parts.PlayButton is { Interactable: true, IsActiveAndEnabled: true } play)
        {
            panelReadySince ??= Now;
            if (Now - panelReadySince < PanelReading) return;
            leaving = true;
            runtime.Log.Write($"Autoplay plays {Target}");
            play.Click();
            return;
        }
        panelReadySince = null;
        // Knocked off the route, or reset to the start: plan again from where the car is.
        if (Driver.Progress > bestProgress + 1f)
        {
            bestProgress = Driver.Progress;
            progressAt = Now;
        }
        else if (Now - progressAt > StuckSeconds && platform is not { IsOpen: true })
        {
            bestProgress = 0f;
            progressAt = Now;
            Driver.Replan();
        }
    }

    /// <summary>The level pointer's choice; without a pointer in the scene, the same rule on the stored stars.</summary>
    private string? NextLevel(Scene home)
    {
        var index = home.FindObjectOfType<LevelPointer>()?.NextLevel ?? LevelPointer.Pick(Progress);
        var level = LevelTable.Names[index];
        if (StarProgress.IsUnlocked(Progress, level, Progress.TotalStars)) return level;
        runtime.Log.Write("Autoplay finds no unlocked level");
        return null;
    }

    /// <summary>The garage (or any other scene with a loading screen): off to the home world.</summary>
    private void ElsewhereGoHome(Scene other)
    {
        if (Now - sceneStart < 1f || other.FindObjectOfType<LoadingScreen>() is not { } loader) return;
        leaving = true;
        runtime.Log.Write("Autoplay drives off to the home world");
        loader.LoadLevel(SceneNames.Home);
    }

    private void Press(GameObject? button)
    {
        if (button is null || !button.ActiveInHierarchy || Now - lastPress < ReadingPause) return;
        lastPress = Now;
        button.GetComponent<Button>()?.Click();
    }

    private void Tap()
    {
        var centre = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
        runtime.Input.SetMouse(centre, true, false, false);
        tapped = true;
    }

    private void ReleaseTap()
    {
        if (!tapped) return;
        tapped = false;
        runtime.Input.SetMouse(runtime.Input.MousePosition, false, false, false);
    }
}
