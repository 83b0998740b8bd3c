/*
 * Covers the command line at two levels. Most tests start the stardrift binary and compare exit
 * code, standard output and error output, with tables of commands feeding the theories. The last
 * two call the parsing code directly: CommandSyntax with a made-up command, and the language
 * lookup with made-up variables. A bad option value is expected to exit with 2 and name the option
 * on the error output, while help and version exit with 0 and leave that output empty.
 */
using Stardrift.Cli;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>What every command shares: --version, its own --help, both spellings of an option's value.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has a folder of
    /// its own, removed by Dispose when the case ends.
    /// </summary>
    private readonly TempDir d = new();

    public void Dispose() => d.Dispose();

    [Fact]
    public void Version_prints_the_stamped_version_and_exits_0()
    {
        var run = StardriftProcess.Run("--version");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Carriage returns are dropped first so that one pattern fits the line ends of any
        // platform.
        Assert.Matches(@"^stardrift \d+\.\d+\.\d+\n$", run.Stdout.Replace("\r", ""));
        Assert.Equal("", run.Stderr);
    }

    // Each command with the options its help must name.
    public static TheoryData<string[], string, string[]> Helps => new()
    {
        { ["play", "--help"], "usage: stardrift [play] [options]", ["--data-dir DIR", "--frames N", "--input-script FILE", "--until-levels N", "--test-videos"] },
        { ["--headless", "-h"], "usage: stardrift [play] [options]", ["--scene NAME"] },
        { ["watch", "--help"], "usage: stardrift watch LEVEL", ["--ghost personal|record|demo", "--level LEVEL", "--report FILE"] },
        { ["prefs", "--help"], "usage: stardrift prefs list", ["stardrift prefs set KEY int|float|text VALUE", "stardrift prefs delete KEY", "--data-dir DIR"] },
        { ["prefs", "set", "--help"], "usage: stardrift prefs set KEY int|float|text VALUE", ["--data-dir DIR"] },
        { ["ghost", "--help"], "usage: stardrift ghost dump FILE", [] },
        { ["ghost", "dump", "-h"], "usage: stardrift ghost dump FILE", [] },
        { ["serve", "--help"], "usage: stardrift serve", ["--urls URL", "--db CONNECTION", "--rate-limit N", "--client-connections N"] },
        { ["record-demos", "--help"], "usage: stardrift record-demos", ["--out DIR", "--seed N"] },
        { ["window-bench", "--help"], "usage: stardrift window-bench", ["--frames N", "--warmup N", "--quality 0-3", "--capped", "--screenshots DIR"] },
        { ["help", "serve"], "usage: stardrift serve", ["--path-base PATH"] },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void Every_command_has_its_own_help(string[] args, string usage, string[] options)
    {
        var run = StardriftProcess.Run(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith(usage, run.Stdout);
        // Adding --help to the list means that even rows with no options of their own, such as
        // ghost, check that the help names it.
        foreach (var option in options.Append("--help")) Assert.Contains(option, run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    // The same wrong value, given both ways, is the same line and exit 2.
    public static TheoryData<string[], string, string> BothSpellings => new()
    {
        { ["play", "--headless"], "--frames", "many" },
        { ["play", "--headless", "--frames", "5"], "--service", "ftp://example" },
        { ["watch", "Grass", "--headless", "--frames", "5"], "--ghost", "best" },
        { ["serve"], "--rate-limit", "lots" },
        { ["serve"], "--urls", "ftp://127.0.0.1:21" },
        { ["record-demos"], "--seed", "1.5" },
        { ["window-bench"], "--quality", "7" },
    };

    [Theory]
    [MemberData(nameof(BothSpellings))]
    public void An_option_value_reads_the_same_after_a_space_or_an_equals_sign(string[] command, string option, string value)
    {
        var spaced = StardriftProcess.Run([.. command, option, value, "--data-dir", d.File("data")]);
        // The data folder is joined with an equals sign here as well, so both options of the
        // command change their spelling between the two runs.
        var joined = StardriftProcess.Run([.. command, option + "=" + value, "--data-dir=" + d.File("data")]);

        Assert.True(spaced.ExitCode == 2, spaced.ToString());
        Assert.Contains(option, spaced.Stderr);
        // Only the spaced run is checked for exit 2 and the option's name. Equality with it then
        // holds the joined run to the same code and the same text.
        Assert.Equal((spaced.ExitCode, spaced.Stderr), (joined.ExitCode, joined.Stderr));
    }

    [Fact]
    public void Values_given_with_an_equals_sign_run_the_game_and_the_tools()
    {
        var data = d.File("data");
        var play = StardriftProcess.Run("play", "--headless", "--frames=30", "--offline", "--seed=4", $"--data-dir={data}", $"--report={d.File("r.json")}");
        Assert.True(play.ExitCode == 0, play.ToString());
        Assert.Equal(30, Report.Read(d.File("r.json")).Frames);

        // The value -5 starts with a dash and must still be taken as the number to store, not as
        // an option.
        Assert.Equal(0, StardriftProcess.Run("prefs", "set", "playerCash", "int", "-5", $"--data-dir={data}").ExitCode);
        // Splitting into lines makes this a match of a whole line, so a value of -50 would not
        // pass. The list reads the folder that both the game and the set command have used.
        Assert.Contains("playerCash\tint\t-5", StardriftProcess.Run("prefs", "list", "--data-dir", data).Stdout.Split('\n'));
    }

    /// <summary>
    /// The expected text is the file arguments joined by commas, a bar, then the count, which stays
    /// empty when none was given: "-5" alone is a file, so it gives "-5|". Null means that help was
    /// asked for, even after a valid --count 1. After "--" an option's name is a plain argument.
    /// </summary>
    public static TheoryData<string[], string?> Parses => new()
    {
        // What the syntax took (file and count), or the one line it refused with.
        { ["a.ghost", "--count", "3"], "a.ghost|3" },
        { ["--count=3", "a.ghost"], "a.ghost|3" },
        { ["-5"], "-5|" },
        { ["--", "--count"], "--count|" },
        { ["--count", "--loud"], "t: --count needs a value (see stardrift --help)" },
        { ["--count="], "t: --count needs a value (see stardrift --help)" },
        { ["--count", " "], "t: --count needs a value, not an empty text (see stardrift --help)" },
        { ["--count", "x"], "t: --count needs a whole number, not 'x'" },
        { ["--loud=yes"], "t: --loud takes no value" },
        { ["--quiet"], "t: unknown option '--quiet' (see stardrift --help)" },
        { ["-q"], "t: unknown option '-q' (see stardrift --help)" },
        { ["--count", "1", "--help"], null },
        { ["x", "-h"], null },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void The_shared_syntax_reads_values_arguments_and_help(string[] args, string? expected)
    {
        var files = new List<string>();
        int? count = null;
        var syntax = new CommandSyntax("t", "t [--count N] [--loud] FILE...", "a test command")
            .Option("--count", "N", "how many", v => count = v.Int())
            .Flag("--loud", "say more", () => { })
            .Arguments(files.Add);

        string? outcome;
        // Parse returns false when help was asked for and throws CliError on a wrong argument.
        // Folding the three endings into one nullable text lets a single column of the table cover
        // them.
        try
        {
            outcome = syntax.Parse(args) ? string.Join(",", files) + "|" + count : null;
        }
        catch (CliError e)
        {
            outcome = e.Message;
        }

        Assert.Equal(expected, outcome);
    }

    /// <summary>
    /// LANGUAGE goes before LC_ALL, and LC_ALL before LANG. A list such as "fr:en" gives its first
    /// entry, the encoding and the @ part are cut off, and the underscore becomes a dash. Empty, C
    /// and POSIX name no language, so "C.UTF-8" in LC_ALL lets pt_BR in LANG through.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData("fr:en", "de_DE.UTF-8", "C", "fr")]
    [InlineData(null, "C.UTF-8", "pt_BR.UTF-8", "pt-BR")]
    [InlineData(null, null, "sr_RS@latin", "sr-RS")]
    [InlineData("", "POSIX", "C", null)]
    [InlineData(null, null, null, null)]
    public void The_players_language_comes_from_the_locale_variables(string? language, string? all, string? lang, string? expected)
    {
        // The variables come from a dictionary through the lookup function, so the result does not
        // depend on the machine's locale and the test process keeps its environment unchanged.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LANG"] = lang };

        Assert.Equal(expected, Stardrift.Desktop.Cli.PlayerLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }
}
