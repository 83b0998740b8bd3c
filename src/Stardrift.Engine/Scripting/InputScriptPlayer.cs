using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.UI;

namespace Stardrift.Engine.Scripting;

/// <summary>
/// Plays an input script into a runtime, one step after another, through the same input a player
/// gives: the pointer goes to an element and presses it, keys go down and up, typed text arrives as
/// typed characters. Call <see cref="BeforeFrame"/> before every frame. A step that cannot be done
/// within <see cref="InputScript.StepTimeLimit"/> s of game time fails the run with one line naming it.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly Runtime runtime;
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly UiDriver ui;
    private readonly bool canScreenshot;
    private int index;
    private int stage;
    private double stepStart = double.NaN;
    private double holdUntil;
    private Vector2 point;
    private Selectable? target;
    private string lastProblem = "";
    private bool? screenshotSaved;
    // The pad as the script holds it; handed over every frame once a pad step has played.
    private GamepadState pad;
    private bool usesPad;

    /// <param name="canScreenshot">A window draws the frames; without one, screenshot steps are skipped with a note.</param>
    public InputScriptPlayer(Runtime runtime, IReadOnlyList<ScriptStep> steps, bool canScreenshot)
    {
        this.runtime = runtime;
        this.steps = steps;
        this.canScreenshot = canScreenshot;
        ui = new UiDriver(runtime);
    }

    /// <summary>Every step is done.</summary>
    public bool IsFinished => Failure is null && index >= steps.Count;
    /// <summary>The one line naming the step that could not be done, with its line number; null while all goes well.</summary>
    public string? Failure { get; private set; }
    public bool IsDone => IsFinished || Failure is not null;
    /// <summary>The step being played, or null once done.</summary>
    public ScriptStep? Current => index < steps.Count && Failure is null ? steps[index] : null;
    public int StepsLeft => Math.Max(0, steps.Count - index);

    /// <summary>A file the window should save the next drawn frame to; cleared once reported.</summary>
    public string? ScreenshotRequest { get; private set; }

    /// <summary>Lines for the person running the script (skipped screenshots).</summary>
    public event Action<string>? Note;

    /// <summary>The window saved (or failed to save) the requested screenshot.</summary>
    public void ScreenshotTaken(bool saved)
    {
        ScreenshotRequest = null;
        screenshotSaved = saved;
    }

    /// <summary>Feeds the input for the coming frame, moving on as far as the state after the last frame allows.</summary>
    public void BeforeFrame()
    {
        Advance();
        if (usesPad) runtime.Input.SetGamepad(pad);
    }

    private void Advance()
    {
        while (!IsDone)
        {
            var step = steps[index];
            // Frame time that runs through a pause: a script waits and gives up on it in the pause menu too.
            var now = runtime.Time.UnscaledTime;
            if (double.IsNaN(stepStart))
            {
                stepStart = now;
                stage = 0;
                lastProblem = "";
            }
            var outcome = Play(step, now);
            if (outcome == Outcome.Done)
            {
                index++;
                stepStart = double.NaN;
                continue;
            }
            if (outcome == Outcome.Waiting && now - stepStart > InputScript.StepTimeLimit)
            {
                var why = lastProblem.Length > 0 ? lastProblem : "it could not be done";
                Fail(step, $"{why} within {InputScript.StepTimeLimit.ToString(CultureInfo.InvariantCulture)} s of game time");
            }
            return;
        }
    }

    private enum Outcome { Done, Waiting, Busy }

    private Outcome Play(ScriptStep step, double now) => step.Kind switch
    {
        ScriptStepKind.Wait => now - stepStart >= step.Seconds - 1e-6 ? Outcome.Done : Outcome.Busy,
        ScriptStepKind.UntilScene => UntilScene(step),
        ScriptStepKind.Click => Click(step),
        ScriptStepKind.Type => Type(step),
        ScriptStepKind.Key => KeyPress(step, now),
        ScriptStepKind.Pad => PadPress(step, now),
        ScriptStepKind.Screenshot => Screenshot(step),
        _ => Outcome.Done,
    };

    private Outcome UntilScene(ScriptStep step)
    {
        if (runtime.ActiveScene is { IsActivated: true } s && s.Name == step.Argument) return Outcome.Done;
        lastProblem = $"the scene \"{step.Argument}\" did not come (the scene is \"{runtime.ActiveScene?.Name}\")";
        return Outcome.Waiting;
    }

    private Outcome Click(ScriptStep step)
    {
        var input = runtime.Input;
        switch (stage)
        {
            case 0:
                var found = ui.Find(step.Argument);
                if (found.Count != 1)
                {
                    lastProblem = UiDriver.Describe(step.Argument, found);
                    return Outcome.Waiting;
                }
                if (ui.CoveredBy(found[0]) is { } cover)
                {
                    lastProblem = $"\"{step.Argument}\" is covered by \"{cover}\"";
                    return Outcome.Waiting;
                }
                target = found[0];
                point = UiDriver.PointOf(target);
                input.SetMouse(point, true, false, false);
                stage = 1;
                return Outcome.Busy;
            case 1:
                input.SetMouse(point, false, false, false);
                // Turned off while held: the release is no click, so press it again once it is back.
                if (target is null || !UiDriver.IsUsable(target))
                {
                    lastProblem = $"\"{step.Argument}\" was turned off while it was pressed";
                    stage = 0;
                    return Outcome.Waiting;
                }
                stage = 2;
                return Outcome.Busy;
            default:
                return Outcome.Done;
        }
    }

    private Outcome Type(ScriptStep step)
    {
        if (stage > 0) return Outcome.Done;
        var target = runtime.Ui.FocusedInput is { } f && UiDriver.IsUsable(f) ? f : null;
        if (target is null)
        {
            var shown = ui.TextInputs();
            if (shown.Count != 1)
            {
                lastProblem = shown.Count == 0 ? "no text input is shown" : $"{shown.Count} text inputs are shown and none has the focus";
                return Outcome.Waiting;
            }
            target = shown[0];
            runtime.Ui.Focus(target);
        }
        foreach (var ch in step.Argument) runtime.Input.AddTypedChar(ch);
        stage = 1;
        return Outcome.Busy;
    }

    private Outcome KeyPress(ScriptStep step, double now)
    {
        var input = runtime.Input;
        switch (stage)
        {
            case 0:
                input.SetKey(step.Key, true);
                holdUntil = now + step.Seconds;
                stage = 1;
                return Outcome.Busy;
            case 1:
                // Held for at least one frame, then as long as asked.
                if (now < holdUntil - 1e-6) return Outcome.Busy;
                input.SetKey(step.Key, false);
                stage = 2;
                return Outcome.Busy;
            default:
                return Outcome.Done;
        }
    }

    private Outcome PadPress(ScriptStep step, double now)
    {
        switch (stage)
        {
            case 0:
                usesPad = true;
                pad = step.Pad.HeldOn(GamepadState.None);
                holdUntil = now + step.Seconds;
                stage = 1;
                return Outcome.Busy;
            case 1:
                if (now < holdUntil - 1e-6) return Outcome.Busy;
                pad = GamepadState.None;
                stage = 2;
                return Outcome.Busy;
            default:
                return Outcome.Done;
        }
    }

    private Outcome Screenshot(ScriptStep step)
    {
        if (!canScreenshot)
        {
            Note?.Invoke($"input script line {step.Line}: {step.Text}: skipped, there is no window");
            return Outcome.Done;
        }
        switch (stage)
        {
            case 0:
                screenshotSaved = null;
                ScreenshotRequest = step.Argument;
                stage = 1;
                return Outcome.Busy;
            default:
                if (screenshotSaved is null) return Outcome.Busy;
                if (screenshotSaved == false)
                {
                    Fail(step, $"the screenshot could not be saved to {step.Argument}");
                    return Outcome.Busy;
                }
                return Outcome.Done;
        }
    }

    private void Fail(ScriptStep step, string why)
    {
        // Let go of whatever the script held, so the game is not left with a pressed key.
        if (step.Kind == ScriptStepKind.Key) runtime.Input.SetKey(step.Key, false);
        if (step.Kind == ScriptStepKind.Pad) pad = GamepadState.None;
        if (step.Kind == ScriptStepKind.Click) runtime.Input.SetMouse(point, false, false, false);
        Failure = $"input script line {step.Line}: {step.Text}: {why}";
    }
}
