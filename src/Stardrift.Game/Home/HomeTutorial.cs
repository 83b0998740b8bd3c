using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// The first visit to the home world: the tutorial character introduces the world, the first level's
/// platform and the controls, revealing them a group at a time; when the last line is dismissed the
/// completion is stored under "homeTutorial" and it never runs again.
/// </summary>
public sealed class HomeTutorial : GameBehaviour
{
    public static readonly string[] Lines =
    [
        "Welcome to the world. You will find platforms for each level scattered throughout.",
        "Here is your first level, under the beacon. To enter just drive over the platform. It's that simple.",
        "The buttons on your right will reset your car to the beginning (R) and give you a top view to zoom and pan (Tab) should you ever get lost. Click the middle of the screen or press U to upright your car should you ever end upside down.",
        "Here are your controls: the arrow keys or WASD steer, and Down or S brakes and reverses. You can also click the speedo to change into Reverse and click it again for Drive. Hold Space or the boost button to inject a bit of extra speed.",
        "That's enough for now. Follow the orange arrows to the first level and let's see what you can do.",
    ];

    public GameObject? LightsButton { get; set; }
    public GameObject? ResetButton { get; set; }
    public GameObject? PanButton { get; set; }
    /// <summary>The steering arrows and the pedal.</summary>
    public IReadOnlyList<GameObject> Controls { get; set; } = [];
    public GameObject? Speedo { get; set; }
    public GameObject? NextButton { get; set; }
    public GameObject? Boost { get; set; }
    public GameObject? SpeechPanel { get; set; }
    public Camera? MainCamera { get; set; }
    public LevelCamera? LevelCamera { get; set; }
    /// <summary>The first level's platform, which line 2 shows.</summary>
    public Transform? FirstLevel { get; set; }
    public Camera? ShowOffCamera { get; set; }
    public Label? CharacterSpeech { get; set; }

    public Typewriter Speech { get; } = new(0.0005f);
    public bool StartTyping { get; private set; } = true;
    public int SpeechIndex { get; private set; } = 1;
    /// <summary>The tutorial was already done when this load began, or has been finished in it.</summary>
    public bool Done { get; private set; }
    public bool Typing => Speech.Typing;

    protected override void Start()
    {
        if (Progress.HomeTutorialDone.IsSet)
        {
            Done = true;
            if (ShowOffCamera is not null) Destroy(ShowOffCamera.GameObject);
            return;
        }
        SpeechPanel?.SetActive(true);
        NextButton?.SetActive(true);
        foreach (var hidden in new[] { PanButton, LightsButton, ResetButton, Speedo, Boost }) hidden?.SetActive(false);
        ShowControls(false);
        if (ShowOffCamera is not null) ShowOffCamera.Enabled = true;
        if (MainCamera is not null) MainCamera.Enabled = false;
        if (LevelCamera?.View is not null) LevelCamera.View.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        if (Done || Speech.Typing || !StartTyping) return;
        if (SpeechIndex is >= 1 and <= 5)
        {
            Speech.Typing = true;
            StartTyping = false;
            LineActions(SpeechIndex);
            StartCoroutine(Speech.ShowText(Lines[SpeechIndex - 1], CharacterSpeech));
        }
        else if (SpeechIndex == 6)
        {
            StartTyping = false;
            SpeechPanel?.SetActive(false);
            Progress.HomeTutorialDone.Set(true);
            NextButton?.SetActive(false);
            // The lights switch comes back with the rest of the controls.
            LightsButton?.SetActive(true);
            Done = true;
            Log.Write("Home tutorial done");
        }
    }

    private void LineActions(int line)
    {
        switch (line)
        {
            case 2:
                if (ShowOffCamera is not null) ShowOffCamera.Enabled = false;
                if (FirstLevel is not null) LevelCamera?.TryAim(this, FirstLevel);
                break;
            case 3:
                ResetButton?.SetActive(true);
                PanButton?.SetActive(true);
                LevelCamera?.Release(this);
                if (MainCamera is not null) MainCamera.Enabled = true;
                break;
            case 4:
                ShowControls(true);
                Speedo?.SetActive(true);
                Boost?.SetActive(true);
                break;
            case 5:
                ShowControls(true);
                break;
        }
    }

    private void ShowControls(bool shown)
    {
        foreach (var c in Controls) c.SetActive(shown);
    }

    /// <summary>The next button shows it cannot be pressed until the line is out (and a script's click waits for it).</summary>
    protected override void LateUpdate()
    {
        // A line still to start counts as typing: a press then would skip it.
        if (!Done && NextButton?.GetComponent<Button>() is { } next) next.Interactable = !Speech.Typing && !StartTyping;
    }

    /// <summary>The next button: ignored while a line is typing.</summary>
    public void NextSpeech()
    {
        if (Speech.Typing) return;
        StartTyping = true;
        SpeechIndex++;
    }
}
