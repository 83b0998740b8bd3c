using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Garage;

/// <summary>What the tutorial shows, hides and reads in the garage: the panels and buttons it reveals step by step, Kate's speech panel with the name input, and Kate.</summary>
public sealed record GarageTutorialParts
{
    public required GameObject ExitButton { get; init; }
    public required GameObject TopGold { get; init; }
    public required GameObject Bank { get; init; }
    public required GameObject CarInfo { get; init; }
    public required GameObject AdButton { get; init; }
    public required GameObject CarStats { get; init; }
    public required GameObject CarColours { get; init; }
    public required GameObject Keys { get; init; }
    public required Button KeyButton { get; init; }
    public required GameObject NextButton { get; init; }
    public required GameObject PrevButton { get; init; }
    public required GameObject NextSpeechButton { get; init; }
    public required GameObject SpeechPanel { get; init; }
    public required GameObject InputField { get; init; }
    public required TextInput NameInput { get; init; }
    public required Label ErrorText { get; init; }
    public required Label CharacterSpeech { get; init; }
    public required GarageCharacter Character { get; init; }
}

/// <summary>
/// A new player's first visit, led by Kate in her speech panel: the name (checked with the score
/// service and registered), the first car, the first upgrade, then the key to the home world. A step
/// machine on the line number; the purchase and the upgrade move it on. When no service answers the
/// name is kept here and registered on a later visit; if it was taken meanwhile, she asks again. A
/// name this installation registered before is the player's own, whatever the service says.
/// </summary>
public sealed class GarageTutorial : GameBehaviour
{
    public const string Line1 = "Hey, welcome to my garage. My name is Kate and you must be?... ";
    public const string Line2 = "Let's get you into a new car. Here's a bit of money to get you started but the rest you will have to earn.";
    public const string Line4 = "Not bad. Let's give it an upgrade though. Choose what you would like to improve.";
    public const string Line6 = "Bring it around the front and let's see what you can do.";
    public const string RenameLine = "Someone took your name while you were away. What should I call you now?";

    public const string EnterName = "Please enter a username";
    /// <summary>Under Kate's next line when the name could not be checked: the tutorial goes on all the same.</summary>
    public const string NameKept = "No score service answered: your name is kept for later.";
    public const string RefusedNotice = "The score service refused your registration; name kept.";
    public const string RefusedLine = "The score service refused to register your name, so it is kept here for now. I'll try again on your next visit.";
    public const string CheckError = "There was an error checking the Username: ";
    public const string Waving = "Waving";
    public const string HandGesture = "Happy-Hand-Gesture";
    public const string Idle = "Happy-Idle2";
    /// <summary>The longest service answer shown under the input.</summary>
    public const int AnswerLength = 80;

    public required GarageTutorialParts Parts { get; init; }
    /// <summary>Wait between two characters of a line (the wait ends at the next frame at the earliest).</summary>
    public float Delay { get; init; } = 0.0005f;

    public string CurrentText { get; private set; } = "";
    public bool Typing { get; private set; }
    public bool StartTyping { get; private set; } = true;
    public int SpeechIndex { get; private set; } = 1;
    public bool IsRunning { get; private set; }
    /// <summary>A name check is waiting for the service's answer.</summary>
    public bool Checking { get; private set; }
    public string ScriptUsername { get; private set; } = "";

    private CarBrowser? browser;
    private int boughtCar = CarTemplate.FirstCar;
    private bool renaming;
    private bool registerName;
    /// <summary>A note for the player under Kate's lines, shown until the next press of Next.</summary>
    private string? notice;
    /// <summary>Kate tells a returning player something; Next closes the panel.</summary>
    private bool telling;

    private ScoreService? Service => Runtime.Services.TryGet<ScoreService>();
    private RegisteredNames OwnNames => new(Storage, Log);

    protected override void Awake() => browser = GetComponent<CarBrowser>();

    public void StartTutorial()
    {
        Parts.SpeechPanel.SetActive(true);
        foreach (var go in new[] { Parts.ExitButton, Parts.TopGold, Parts.Bank, Parts.CarInfo, Parts.AdButton, Parts.CarStats, Parts.CarColours, Parts.NextButton, Parts.PrevButton, Parts.Keys })
            go.SetActive(false);
        IsRunning = true;
    }

    // After the frame's routines, so the button shows what the next press would meet.
    protected override void LateUpdate()
    {
        // Greyed out while Kate speaks or a name check is out: a press then would be ignored.
        // No name typed yet: Next is greyed and the line under the input says why.
        var naming = IsRunning && SpeechIndex == 1 && !StartTyping && !Typing && Parts.InputField.ActiveSelf;
        var noName = naming && Parts.NameInput.Text.Trim('\u200B').Length == 0;
        if (Parts.NextSpeechButton.GetComponent<Button>() is { } next) next.Interactable = !Typing && !Checking && !(IsRunning && StartTyping) && !noName;
        if (noName && Parts.ErrorText.Text.Length == 0) ShowError(EnterName);
        else if (naming && !noName && Parts.ErrorText.Text == EnterName) Parts.ErrorText.Text = "";
        if (notice is not null && Parts.SpeechPanel.ActiveInHierarchy && Parts.ErrorText.Text.Length == 0) ShowError(notice);
        // A line with nothing to answer takes a smaller panel.
        if (Parts.SpeechPanel.GetComponent<UiRect>() is { } panel)
        {
            var answering = Parts.InputField.ActiveSelf || Parts.NextSpeechButton.ActiveSelf;
            panel.SizeDelta = panel.SizeDelta with { Y = answering ? SpeechPanelHeight : SpeechPanelHeight - AnswerRowHeight };
        }
    }

    /// <summary>Height of the speech panel with its answer row (name input, next button, message), and of that row.</summary>
    public float SpeechPanelHeight { get; init; } = 214f;
    public float AnswerRowHeight { get; init; } = 84f;

    protected override void Update()
    {
        if (!IsRunning || Typing || Checking || !StartTyping) return;
        switch (SpeechIndex)
        {
            case 1:
                Parts.Character.Play(Waving);
                Begin(renaming ? RenameLine : Line1);
                Parts.NextSpeechButton.SetActive(true);
                Parts.InputField.SetActive(true);
                if (!renaming) Settings.SpeedUnit.Set("kph");
                break;
            case 2:
                if (registerName) StartCoroutine(SaveUsername(ScriptUsername));
                Typing = true;
                StartTyping = false;
                ClearError();
                Parts.InputField.SetActive(false);
                Parts.Character.Play(HandGesture);
                Begin(Line2);
                Parts.Bank.SetActive(true);
                break;
            case 3:
                browser?.SpecificCar(CarTemplate.FirstCar);
                StartTyping = false;
                Parts.SpeechPanel.SetActive(false);
                Parts.NextButton.SetActive(true);
                Parts.PrevButton.SetActive(true);
                Parts.CarInfo.SetActive(true);
                Parts.NextSpeechButton.SetActive(false);
                break;
            case 4:
                Progress.PlayerCar.Set(boughtCar);
                Parts.SpeechPanel.SetActive(true);
                Parts.NextSpeechButton.SetActive(true);
                Parts.NextButton.SetActive(false);
                Parts.PrevButton.SetActive(false);
                Begin(Line4);
                break;
            case 5:
                StartTyping = false;
                Parts.SpeechPanel.SetActive(false);
                Parts.CarStats.SetActive(true);
                Parts.NextSpeechButton.SetActive(false);
                break;
            case 6:
                Parts.Character.Play(Idle);
                Parts.SpeechPanel.SetActive(true);
                Parts.NextSpeechButton.SetActive(false);
                Parts.Keys.SetActive(true);
                Parts.KeyButton.Interactable = true;
                Begin(Line6);
                break;
        }
    }

    private void Begin(string line)
    {
        Typing = true;
        StartTyping = false;
        StartCoroutine(ShowText(line));
    }

    /// <summary>The acknowledge button. Ignored while a line is typed or a name check is out.</summary>
    public void NextSpeech()
    {
        if (telling && !Typing)
        {
            telling = false;
            Acknowledge();
            Parts.SpeechPanel.SetActive(false);
            Parts.NextSpeechButton.SetActive(false);
            Parts.Keys.SetActive(true);
            return;
        }
        if (Typing || Checking || !IsRunning) return;
        if (SpeechIndex != 1)
        {
            StartTyping = true;
            SpeechIndex++;
            Acknowledge();
            return;
        }
        var name = Parts.NameInput.Text.Trim('\u200B');
        if (name.Length == 0)
        {
            ShowError(EnterName);
            StartTyping = true;
            return;
        }
        // Other players' games could not draw it either; the service refuses it in the same words.
        if (DrawnCharacters.Refusal(name) is { } undrawn)
        {
            ShowError(undrawn);
            StartTyping = true;
            return;
        }
        if (!NetworkReachable || Service is null)
        {
            Log.Write($"No network: keeping the username {name} to register later");
            KeepPending(name);
            return;
        }
        StartCoroutine(CheckName(name));
    }

    /// <summary>No service to ask: the name is kept and registered when one answers; the tutorial goes on.</summary>
    private void KeepPending(string name)
    {
        Progress.Username.Set(name);
        Progress.UsernamePending.Set(true);
        notice = NameKept;
        Accept(name, register: false);
    }

    private IEnumerator CheckName(string name)
    {
        Checking = true;
        var request = Service!.CheckUsername(name);
        yield return new WaitUntil(() => request.IsDone);
        Checking = false;
        if (request.Error is { } error)
        {
            Log.Write(CheckError + error);
            Log.Write($"No score service answered: keeping the username {name} to register later");
            KeepPending(name);
            yield break;
        }
        var answer = request.Text;
        Log.Write(answer);
        if (answer != "X" && OwnNames.Contains(name))
        {
            Log.Write($"The username {name} was registered from this game before: taken back without a new registration");
            TakeBack(name);
            Accept(name, register: false);
            yield break;
        }
        if (answer != "X")
        {
            ShowError(PlainLine(answer));
            StartTyping = true;
            yield break;
        }
        Progress.Username.Set(name);
        Accept(name, register: true);
    }

    /// <summary>The player's own registered name, in use again: nothing is left to register.</summary>
    private void TakeBack(string name)
    {
        Progress.Username.Set(name);
        Progress.UsernamePending.Clear();
        Progress.UsernameRefused.Clear();
    }

    private void Accept(string name, bool register)
    {
        ScriptUsername = name;
        if (renaming)
        {
            // A returning player's new name: the tutorial itself is long done.
            renaming = false;
            IsRunning = false;
            ClearError();
            Parts.SpeechPanel.SetActive(false);
            Parts.InputField.SetActive(false);
            Parts.NextSpeechButton.SetActive(false);
            Parts.Keys.SetActive(true);
            Parts.Character.Play(Idle);
            if (register) StartCoroutine(SaveUsername(name));
            return;
        }
        SpeechIndex = 2;
        StartTyping = true;
        registerName = register;
    }

    /// <summary>The first purchase: line 4, which makes the bought car the player's car.</summary>
    public void FirstCarBought(int car)
    {
        boughtCar = car;
        SpeechIndex = 4;
        Typing = false;
        StartTyping = true;
        Parts.SpeechPanel.SetActive(true);
        Parts.CarStats.SetActive(false);
    }

    /// <summary>The first upgrade: line 6, the key.</summary>
    public void FirstStatUpgraded()
    {
        SpeechIndex = 6;
        Typing = false;
        StartTyping = true;
        Parts.SpeechPanel.SetActive(true);
        Parts.CarStats.SetActive(false);
    }

    /// <summary>
    /// A returning player whose name was kept while offline: registers it now that a service may
    /// answer; when the name was taken meanwhile, Kate asks for another.
    /// </summary>
    public void RegisterPendingName()
    {
        if (!Progress.UsernamePending.IsSet || !NetworkReachable || Service is null || IsRunning) return;
        StartCoroutine(RegisterPending(Progress.Username.Value));
    }

    private IEnumerator RegisterPending(string name)
    {
        var request = Service!.CheckUsername(name);
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error is { } error)
        {
            Log.Write(CheckError + error);
            yield break;
        }
        var answer = request.Text;
        Log.Write(answer);
        if (answer == "X")
        {
            yield return SaveUsername(name);
            yield break;
        }
        if (OwnNames.Contains(name))
        {
            Log.Write($"The username {name} was registered from this game before: nothing left to register");
            TakeBack(name);
            yield break;
        }
        Log.Write($"The username {name} was taken meanwhile; asking for another");
        renaming = true;
        // Enter answers Kate now, not the key button.
        Parts.Keys.SetActive(false);
        SpeechIndex = 1;
        StartTyping = true;
        Typing = false;
        Parts.NameInput.Text = "";
        ShowError(PlainLine(answer));
        Parts.SpeechPanel.SetActive(true);
        IsRunning = true;
    }

    /// <summary>Types a line one character per wait, then clears <see cref="Typing"/> one wait later.</summary>
    public IEnumerator ShowText(string line)
    {
        // Revealed in the player's language: a part of a line has no entry of its own in the table.
        line = Runtime.Services.TryGet<TextTable>()?.Show(line) ?? line;
        for (var i = 0; i <= line.Length; i++)
        {
            CurrentText = line[..i];
            Parts.CharacterSpeech.Text = CurrentText;
            yield return new WaitForSeconds(Delay);
        }
        yield return new WaitForSeconds(Delay);
        Typing = false;
    }

    /// <summary>Registers the name: a form post with the name and its digest. A failure keeps the name for a later visit.</summary>
    private IEnumerator SaveUsername(string name)
    {
        var secret = Runtime.Services.TryGet<RegistrationSecret>();
        if (Service is not { } service || secret is null)
        {
            Log.Write($"The username {name} cannot be registered here (no registration secret); kept to register later");
            Progress.UsernamePending.Set(true);
            yield break;
        }
        var request = service.SaveUser(name, secret.Hash(name));
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error is { } error)
        {
            var why = request.Text.Length > 0 ? error + ": " + PlainLine(request.Text) : error;
            Log.Write($"The username {name} was not registered ({why}); kept to register later");
            Progress.UsernamePending.Set(true);
            if (IsRefusal(error)) TellRefusal();
            yield break;
        }
        OwnNames.Remember(name);
        Progress.UsernamePending.Clear();
        Progress.UsernameRefused.Clear();
    }

    /// <summary>The service understood the registration and turned it down (the digest did not match its secret).</summary>
    private static bool IsRefusal(string error) => error.StartsWith("HTTP/1.1 403", StringComparison.Ordinal);

    /// <summary>Said once per name: every later visit still tries to register it, quietly.</summary>
    private void TellRefusal()
    {
        if (Progress.UsernameRefused.IsSet) return;
        Progress.UsernameRefused.Set(true);
        if (IsRunning)
        {
            notice = RefusedNotice;
            return;
        }
        telling = true;
        Parts.Keys.SetActive(false);
        Parts.InputField.SetActive(false);
        Parts.SpeechPanel.SetActive(true);
        Parts.NextSpeechButton.SetActive(true);
        Parts.Character.Play(HandGesture);
        Typing = true;
        StartCoroutine(ShowText(RefusedLine));
    }

    /// <summary>A service answer as one short line of plain text.</summary>
    public static string PlainLine(string answer)
    {
        var line = answer.Replace("\r", "").Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
        line = new string(line.Where(c => !char.IsControl(c)).ToArray());
        if (line.Length == 0) return "The score service gave no answer";
        return line.Length <= AnswerLength ? line : line[..(AnswerLength - 1)] + "\u2026";
    }

    private void ShowError(string text)
    {
        Parts.ErrorText.RichText = false;
        Parts.ErrorText.Text = text;
    }

    /// <summary>Clears an error; a notice stays until the player's next press.</summary>
    private void ClearError()
    {
        if (Parts.ErrorText.Text != notice) Parts.ErrorText.Text = "";
    }

    /// <summary>The player pressed Next: errors and the notice they have seen go.</summary>
    private void Acknowledge()
    {
        if (Parts.ErrorText.Text == notice) notice = null;
        Parts.ErrorText.Text = "";
    }
}
