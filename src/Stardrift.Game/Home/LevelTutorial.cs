using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// Explains the level panel on the first level's platform: the first time the player's car drives
/// onto it, the character walks through the star rating, the race choice and the records, while the
/// panel waits hidden. It can be skipped; once ended or skipped it is stored under "levelTutorial" and
/// comes back only through the panel's help button.
/// </summary>
public sealed class LevelTutorial : GameBehaviour
{
    public const string DoneKey = PrefKeys.LevelTutorial;

    public static readonly string[] Lines =
    [
        "Before you head in let me show you what everything means.",
        "Each level has a star rating. Depending on how well you drive determines how many stars you earn.",
        "You also have the option of racing beside the global high score or your own previous best. Click the matching icon, or click it again to turn it off and race by yourself.",
        "The panel also shows important information including previously made online and personal records as well as times needed to achieve certain star ratings.",
        "Whenever you're ready click Play or press Enter and enjoy the drive! Click the ? on this panel if you would like to run through the tutorial again.",
    ];

    public GameObject? SpeechPanel { get; set; }
    public GameObject? NextButton { get; set; }
    public GameObject? Stars { get; set; }
    public GameObject? Ghosts { get; set; }
    public GameObject? LevelPanel { get; set; }
    public GameObject? Reset { get; set; }
    public GameObject? Pan { get; set; }
    public GameObject? SkipButton { get; set; }
    public Label? CharacterSpeech { get; set; }
    /// <summary>While the home tutorial still talks, the panel's walk-through waits for the next visit.</summary>
    public HomeTutorial? HomeTutorial { get; set; }

    public Typewriter Speech { get; } = new(0.005f);
    public bool StartTyping { get; private set; } = true;
    public bool RunTutorial { get; private set; }
    public int SpeechIndex { get; private set; } = 1;
    public bool Typing => Speech.Typing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CarTemplate.IsPlayer(other) || Progress.LevelTutorialDone.IsSet || RunTutorial) return;
        if (HomeTutorial is { Done: false }) return;
        Begin();
    }

    /// <summary>The panel's help button: the walk-through from its first line.</summary>
    public void Replay()
    {
        if (!RunTutorial) Begin();
    }

    private void Begin()
    {
        LevelPanel?.SetActive(false);
        SpeechIndex = 1;
        StartTyping = true;
        SpeechPanel?.SetActive(true);
        NextButton?.SetActive(true);
        Reset?.SetActive(false);
        Pan?.SetActive(false);
        RunTutorial = true;
        SkipButton?.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        if (!RunTutorial || Speech.Typing || !StartTyping) return;
        if (SpeechIndex is >= 1 and <= 5)
        {
            Speech.Typing = true;
            StartTyping = false;
            switch (SpeechIndex)
            {
                case 2: Stars?.SetActive(true); break;
                case 3:
                    Stars?.SetActive(false);
                    Ghosts?.SetActive(true);
                    break;
                case 4: Ghosts?.SetActive(false); break;
            }
            StartCoroutine(Speech.ShowText(Lines[SpeechIndex - 1], CharacterSpeech));
        }
        else if (SpeechIndex == 6)
        {
            EndTutorial();
        }
    }

    /// <summary>The next button shows it cannot be pressed until the line is out (and a script's click waits for it).</summary>
    protected override void LateUpdate()
    {
        // A line still to start counts as typing: a press then would skip it.
        if (RunTutorial && NextButton?.GetComponent<Button>() is { } next) next.Interactable = !Speech.Typing && !StartTyping;
    }

    public void NextSpeech()
    {
        if (Speech.Typing) return;
        StartTyping = true;
        SpeechIndex++;
    }

    /// <summary>The skip button, and the step after the last line.</summary>
    public void EndTutorial()
    {
        StartTyping = false;
        SpeechPanel?.SetActive(false);
        NextButton?.SetActive(false);
        Stars?.SetActive(false);
        Ghosts?.SetActive(false);
        RunTutorial = false;
        LevelPanel?.SetActive(true);
        SpeechIndex = 1;
        Reset?.SetActive(true);
        Pan?.SetActive(true);
        SkipButton?.SetActive(false);
        if (!Progress.LevelTutorialDone.IsSet) Log.Write("Level tutorial done");
        Progress.LevelTutorialDone.Set(true);
    }
}
