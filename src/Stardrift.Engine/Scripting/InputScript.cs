using System.Globalization;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Engine.Scripting;

public enum ScriptStepKind { Wait, UntilScene, Click, Type, Key, Pad, Screenshot }

/// <summary>One line of an input script: what to do, its argument, and where it was written.</summary>
public sealed record ScriptStep(int Line, ScriptStepKind Kind, string Argument, float Seconds = 0f, Key Key = Key.None)
{
    /// <summary>What a pad step holds.</summary>
    public PadInput Pad { get; init; }

    /// <summary>The step as written, for messages ("click Buy").</summary>
    public string Text { get; init; } = "";
}

/// <summary>A line of a script that cannot be read.</summary>
public sealed class InputScriptException(int line, string message) : Exception($"input script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads input scripts: one step a line, <c>#</c> starts a comment line, blank lines are skipped.
/// <code>
/// wait SECONDS          game time
/// until-scene NAME      the named scene is loaded and running
/// click NAME            press and release the shown, enabled element with that object name or label
/// type TEXT             into the focused text input, else the only one shown
/// key NAME [SECONDS]    press a key (Enter, Escape, Left, A, 7...) and hold it that long
/// pad NAME [SECONDS]    press a pad button or push a direction (South, East, Up, StickLeft, RightTrigger...) and hold it that long
/// screenshot FILE       save the window's picture (skipped without a window)
/// </code>
/// </summary>
public static class InputScript
{
    /// <summary>Game seconds a step may take to become doable before the run fails.</summary>
    public const float StepTimeLimit = 10f;

    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        ScriptStep step = verb switch
        {
            "wait" => new ScriptStep(number, ScriptStepKind.Wait, rest, Seconds(number, rest, "wait")),
            "until-scene" => new ScriptStep(number, ScriptStepKind.UntilScene, Needed(number, rest, "until-scene needs a scene name")),
            "click" => new ScriptStep(number, ScriptStepKind.Click, Needed(number, rest, "click needs the name or label of an element")),
            "type" => new ScriptStep(number, ScriptStepKind.Type, Needed(number, rest, "type needs the text to type")),
            "key" => KeyStep(number, rest),
            "pad" => PadStep(number, rest),
            "screenshot" => new ScriptStep(number, ScriptStepKind.Screenshot, Needed(number, rest, "screenshot needs a file name")),
            _ => throw new InputScriptException(number, $"unknown step '{verb}' (the steps are wait, until-scene, click, type, key, pad, screenshot; # starts a comment)"),
        };
        return step with { Text = line };
    }

    private static ScriptStep KeyStep(int number, string rest)
    {
        var parts = Needed(number, rest, "key needs a key name").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 2) throw new InputScriptException(number, "key takes a key name and at most a number of seconds");
        if (!TryKey(parts[0], out var key)) throw new InputScriptException(number, $"unknown key '{parts[0]}'");
        var seconds = parts.Length == 2 ? Seconds(number, parts[1], "key") : 0f;
        return new ScriptStep(number, ScriptStepKind.Key, parts[0], seconds, key);
    }

    private static ScriptStep PadStep(int number, string rest)
    {
        var parts = Needed(number, rest, "pad needs a button or direction name").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 2) throw new InputScriptException(number, "pad takes a button or direction name and at most a number of seconds");
        if (!PadInput.TryParse(parts[0], out var pad))
            throw new InputScriptException(number, $"unknown pad button or direction '{parts[0]}' (buttons: {string.Join(", ", PadInput.ButtonNames)}; directions: {string.Join(", ", PadInput.DirectionNames)})");
        var seconds = parts.Length == 2 ? Seconds(number, parts[1], "pad") : 0f;
        return new ScriptStep(number, ScriptStepKind.Pad, parts[0], seconds) { Pad = pad };
    }

    /// <summary>Key names as the enum spells them, case ignored, plus "Esc", "Return" and single digits.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    private static string Needed(int number, string value, string message) =>
        value.Length > 0 ? value : throw new InputScriptException(number, message);

    private static float Seconds(int number, string value, string verb)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0f)
            throw new InputScriptException(number, $"{verb} needs a number of seconds (0 or more), not '{value}'");
        return s;
    }
}
