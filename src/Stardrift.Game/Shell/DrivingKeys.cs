using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Core;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Shell;

/// <summary>What the player does with the keys while driving; each action has keys of its own.</summary>
public enum DrivingAction { SteerLeft, SteerRight, Accelerate, Brake, Boost, Reset, Lights, TopView }

/// <summary>
/// The keys of the driving actions as the player set them, kept in the preferences ("key" + action:
/// key names joined by ","; an empty text is an action left without a key, no key the default). A
/// key belongs to one action: binding it takes it from the others. Esc (pause) and the window's own
/// keys (F3, F11, F12) cannot be bound.
/// </summary>
public sealed class DrivingKeys(Settings settings)
{
    public static readonly IReadOnlyDictionary<DrivingAction, Key[]> Defaults = new Dictionary<DrivingAction, Key[]>
    {
        [DrivingAction.SteerLeft] = [Key.Left, Key.A],
        [DrivingAction.SteerRight] = [Key.Right, Key.D],
        [DrivingAction.Accelerate] = [Key.Up, Key.W],
        [DrivingAction.Brake] = [Key.Down, Key.S],
        [DrivingAction.Boost] = [Key.Space],
        [DrivingAction.Reset] = [Key.R],
        [DrivingAction.Lights] = [Key.L],
        [DrivingAction.TopView] = [Key.Tab],
    };

    public static readonly Key[] Reserved = [Key.None, Key.Escape, Key.F3, Key.F11, Key.F12];

    /// <summary>Goes up with every change, so the driving buttons can follow while a scene runs.</summary>
    public int Version { get; private set; }

    public static string PrefKey(DrivingAction action) => PrefKeys.DrivingKey(action.ToString());

    public static bool CanBind(Key key) => Array.IndexOf(Reserved, key) < 0;

    public Key[] For(DrivingAction action)
    {
        var stored = settings.DrivingKeys[action];
        if (!stored.IsSet) return Defaults[action];
        var keys = new List<Key>();
        foreach (var name in stored.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A name this build does not know (an edited file) is dropped, not guessed.
            if (!int.TryParse(name, out _) && Enum.TryParse<Key>(name, out var k) && Enum.IsDefined(k) && CanBind(k) && !keys.Contains(k)) keys.Add(k);
        }
        return [.. keys];
    }

    /// <summary>Makes <paramref name="key"/> the one key of <paramref name="action"/>, taking it from any other action.</summary>
    public void Bind(DrivingAction action, Key key)
    {
        if (!CanBind(key)) throw new ArgumentException($"{key} cannot be bound.", nameof(key));
        foreach (var other in Enum.GetValues<DrivingAction>())
        {
            if (other == action) continue;
            var keys = For(other);
            if (keys.Contains(key)) Store(other, keys.Where(k => k != key));
        }
        Store(action, [key]);
        Version++;
    }

    public void RestoreDefaults()
    {
        foreach (var action in Enum.GetValues<DrivingAction>()) settings.DrivingKeys[action].Clear();
        Version++;
    }

    /// <summary>The steering and pedal keys to the engine's axes.</summary>
    public void Apply(Input input) => input.SetAxisKeys(For(DrivingAction.SteerLeft), For(DrivingAction.SteerRight),
        For(DrivingAction.Accelerate), For(DrivingAction.Brake));

    /// <summary>How a key is written on a button or a hint.</summary>
    public static string Name(Key key) => key switch
    {
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Enter => "Enter",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>An action's keys as shown, "\u2014" for none.</summary>
    public string Shown(DrivingAction action)
    {
        var keys = For(action);
        return keys.Length == 0 ? "\u2014" : string.Join(" / ", keys.Select(Name));
    }

    /// <summary>The first key of an action, for the one-key hint of its button ("" for none).</summary>
    public string First(DrivingAction action) => For(action) is [var k, ..] ? Name(k) : "";

    /// <summary>The driving hint line: the usual one while the keys are the defaults.</summary>
    public string Help(string defaults)
    {
        var changed = Enum.GetValues<DrivingAction>().Any(a => settings.DrivingKeys[a].IsSet);
        if (!changed) return defaults;
        string K(DrivingAction a) => First(a) is { Length: > 0 } k ? k : "\u2014";
        return $"{K(DrivingAction.SteerLeft)} {K(DrivingAction.SteerRight)} steer \u00B7 {K(DrivingAction.Accelerate)} {K(DrivingAction.Brake)} drive \u00B7 "
            + $"{K(DrivingAction.Boost)} boost \u00B7 {K(DrivingAction.Reset)} reset\n{K(DrivingAction.TopView)} top view \u00B7 Esc pause";
    }

    private void Store(DrivingAction action, IEnumerable<Key> keys) => settings.DrivingKeys[action].Set(string.Join(",", keys));
}
