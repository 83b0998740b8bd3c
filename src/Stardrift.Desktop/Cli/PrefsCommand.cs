/*
 * Lists, writes and removes entries of the game's preference store without starting the game. Run
 * picks the action from the first argument, lets the syntax for that action collect the plain
 * arguments and the data folder, and checks their number before opening the store, so a miscounted
 * call touches no folder. Each action opens the store for itself and disposes it before returning.
 * Bad input is thrown as a CliError, while deleting a missing key returns a failure code.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stardrift.Cli;
using Stardrift.Desktop.Persistence;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Cli;

/// <summary>"stardrift prefs list|set|delete": the preference store from the command line.</summary>
public static class PrefsCommand
{
    private static readonly JsonWriterOptions TextQuoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Feeds the help and the check for unknown actions. A new row also needs a case in Run, or it
    /// ends in the default branch there.
    /// </summary>
    private static readonly (string Verb, string Shape, string Summary)[] Verbs =
    [
        ("list", "", "every preference key with its type and value"),
        ("set", "KEY int|float|text VALUE", "write one key"),
        ("delete", "KEY", "remove one key"),
    ];

    /// <summary>The syntax of "stardrift prefs VERB": its plain arguments go to <paramref name="positional"/>.</summary>
    public static CommandSyntax Syntax(string verb, List<string> positional, Action<string> dataDir)
    {
        // First throws on an action missing from the table, so Run checks the name beforehand. The
        // list and the callback are filled only when the returned syntax parses.
        var (_, shape, summary) = Verbs.First(v => v.Verb == verb);
        return new CommandSyntax("stardrift prefs " + verb, $"stardrift prefs {verb} {shape}{(shape.Length > 0 ? " " : "")}[--data-dir DIR]", summary)
            .Option("--data-dir", "DIR", "the game's data folder (default: the user's data folder/stardrift)", v => dataDir(v.Text))
            .Arguments(positional.Add);
    }

    /// <summary>
    /// For help texts only: the arguments go to a throwaway list and the folder callback does
    /// nothing.
    /// </summary>
    public static IEnumerable<CommandSyntax> Syntaxes() => Verbs.Select(v => Syntax(v.Verb, [], _ => { }));

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // Looks at the first argument only; "set --help" goes on to the syntax of that action. The
        // count test keeps the index valid on an empty command line.
        if (args.Count > 0 && args[0] is "--help" or "-h")
        {
            stdout.Write(string.Join(Environment.NewLine, Syntaxes().Select(s => s.Help)));
            return 0;
        }
        if (args.Count == 0) throw new CliError("stardrift prefs: say list, set or delete (see stardrift --help)");
        var verb = args[0];
        if (Verbs.All(v => v.Verb != verb)) throw new CliError($"stardrift prefs: unknown action '{verb}'; say list, set or delete");
        // Stays null without --data-dir, which selects the default folder. The callback assigns it
        // during Parse, so read it only afterwards.
        string? dataDir = null;
        var positional = new List<string>();
        var syntax = Syntax(verb, positional, v => dataDir = v);
        if (!syntax.Parse(args.Skip(1).ToList()))
        {
            stdout.Write(syntax.Help);
            return 0;
        }
        var r = syntax.Name;

        switch (verb)
        {
            case "list":
                Expect(positional, 0, r, "");
                using (var store = Open(dataDir, stderr))
                {
                    // Tab-separated columns; Show escapes tabs and line breaks inside text values,
                    // so a value cannot break up its row.
                    foreach (var e in store.Entries())
                        stdout.WriteLine($"{e.Key}\t{TypeName(e.Type)}\t{Show(e)}");
                }
                return 0;

            case "set":
                Expect(positional, 3, r, "KEY int|float|text VALUE");
                var (key, type, text) = (positional[0], positional[1], positional[2]);
                using (var store = Open(dataDir, stderr))
                {
                    switch (type)
                    {
                        case "int":
                            // Only digits with an optional leading sign: "-5" passes, while
                            // "1,000", " 5" and 2147483648 (one above the largest int) are
                            // refused. The throw leaves the using block, so the store is closed
                            // with nothing set.
                            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                                throw new CliError($"{r}: '{text}' is not a 32-bit whole number");
                            store.SetInt(key, i);
                            break;
                        case "float":
                            // The invariant culture wants a point, so "0,5" is refused on any
                            // system. The finite test is needed because "NaN" parses, and "1e39"
                            // parses to infinity.
                            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                                throw new CliError($"{r}: '{text}' is not a finite number");
                            store.SetFloat(key, f);
                            break;
                        case "text":
                            store.SetString(key, text);
                            break;
                        default:
                            throw new CliError($"{r}: the type is int, float or text, not '{type}'");
                    }
                }
                return 0;

            case "delete":
                Expect(positional, 1, r, "KEY");
                using (var store = Open(dataDir, stderr))
                {
                    // Checked first so that a mistyped key gives a message and a failure code
                    // instead of seeming to succeed.
                    if (!store.HasKey(positional[0]))
                    {
                        stderr.WriteLine($"{r}: there is no key '{positional[0]}'");
                        return CliError.Failure;
                    }
                    store.DeleteKey(positional[0]);
                }
                return 0;

            default:
                throw new InvalidOperationException("no action " + verb);
        }
    }

    /// <summary>
    /// The same words that "set" accepts as its type argument; keep the two in step.
    /// </summary>
    public static string TypeName(PreferenceType type) => type switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "text",
    };

    /// <summary>Numbers in invariant shortest round-trip form; texts quoted, so spaces and line breaks stay visible.</summary>
    public static string Show(PreferenceEntry e) => e.Value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Quoted((string)e.Value),
    };

    private static string Quoted(string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so it has to happen before the bytes
        // are read. A text of a"b comes out as "a\"b".
        using (var w = new Utf8JsonWriter(buffer, TextQuoting)) w.WriteStringValue(text);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The caller owns the returned store and must dispose it. A store that was moved aside is
    /// reported on stderr, and the action still goes ahead on the new, empty one.
    /// </summary>
    private static SqlitePreferenceStore Open(string? dataDir, TextWriter stderr)
    {
        var dir = DataFolder.EnsureWritable(dataDir);
        SqlitePreferenceStore store;
        try
        {
            store = SqlitePreferenceStore.Open(dir);
        }
        catch (PreferenceStoreException e)
        {
            throw new CliError("stardrift prefs: " + e.Message);
        }
        if (store.MovedAside is { } aside)
            stderr.WriteLine($"stardrift prefs: the preference store was damaged ({store.DamageReason}); moved it to {aside} and started an empty one");
        return store;
    }

    private static void Expect(List<string> positional, int count, string command, string shape)
    {
        // Too few arguments show the whole expected shape; too many name the first extra one. For
        // "delete A B" the count is 1, so positional[1], "B", is named.
        if (positional.Count != count)
            throw new CliError(positional.Count < count
                ? $"{command}: needs {shape} (see stardrift --help)"
                : $"{command}: unexpected argument '{positional[count]}' (see stardrift --help)");
    }
}
