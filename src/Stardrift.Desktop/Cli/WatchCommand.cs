using Stardrift.Cli;
using Stardrift.Game.Core;
using Stardrift.Game.Theatre;

namespace Stardrift.Desktop.Cli;

/// <summary>
/// "stardrift watch LEVEL [--ghost personal|record|demo]" and "stardrift watch FILE --level LEVEL": a
/// level opened in the theatre, headless or in the window, with play's options (all but the run's own:
/// --scene, --autoplay, --until-finish, --until-levels). An unknown level or a wrong option is exit 2; a ghost that is
/// missing or cannot be read is one line and exit 1, checked before the game starts.
/// </summary>
public static class WatchCommand
{
    public const string Command = "stardrift watch";
    public const string Synopsis = "stardrift watch LEVEL [--ghost personal|record|demo] [play options]\nstardrift watch FILE --level LEVEL [play options]";
    public const string Summary =
        "watch a ghost in its level (default: your personal best; record: the downloaded world record;\n" +
        "demo: the level's demonstration), or a ghost file in LEVEL; keys: Space play/pause, Left/Right one\n" +
        "frame (Shift: 1 s), Up/Down or +/- speed 0.25x..4x, C camera (follow, top, free), Esc back;\n" +
        "drag the timeline. Your records are never touched. Exit 1 when the ghost is missing or unreadable";

    /// <summary>The syntax of "stardrift watch" and what it reads into.</summary>
    private static (CommandSyntax Syntax, Picks Target, PlayOptions Options) Syntax()
    {
        var t = new Picks();
        var syntax = new CommandSyntax(Command, Synopsis, Summary);
        syntax
            .Option("--ghost", "personal|record|demo", "which of the level's ghosts: your personal best (default), the world record\nor the demonstration", v => t.Ghost = v.Text)
            .Option("--level", "LEVEL", "the level FILE was driven in", v => t.Level = v.Text)
            .Arguments(arg =>
            {
                if (t.Target is not null) throw syntax.Fail(syntax.Messages.UnexpectedArgument(arg));
                t.Target = arg;
            });
        var options = PlayOptions.AddTo(syntax);
        // Read so that the line can say they are play's, not unknown.
        foreach (var own in new[] { "--scene", "--autoplay", "--until-finish", "--until-levels" }) syntax.Hide(own);
        return (syntax, t, options);
    }

    private sealed class Picks
    {
        public string? Target;
        public string? Level;
        public string? Ghost;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var (syntax, t, options) = Syntax();
        if (!syntax.Parse(args))
        {
            stdout.Write(syntax.Help);
            return 0;
        }
        options.Check(Command);
        var (target, levelOption, ghostOption) = (t.Target, t.Level, t.Ghost);
        if (options.Scene is not null || options.Autoplay || options.UntilFinish || options.UntilLevels is not null)
            throw new CliError($"{Command}: --scene, --autoplay, --until-finish and --until-levels belong to play; the theatre opens LEVEL (see stardrift --help)");
        if (target is null)
            throw new CliError($"{Command}: needs LEVEL, or FILE --level LEVEL (see stardrift --help)");

        TheatreShow show;
        if (levelOption is not null)
        {
            if (ghostOption is not null)
                throw new CliError($"{Command}: --ghost picks one of the level's own ghosts; a FILE is a ghost of its own: give one of them");
            var level = Level(levelOption);
            var frames = GhostCommand.ReadFile(Command, target);
            if (frames.Length == 0) throw new CliError($"{Command}: {target} holds no frames: there is nothing to watch", CliError.Failure);
            show = TheatreShow.OfFile(level, frames, Path.GetFileName(target));
        }
        else
        {
            if (LevelName(target) is null && File.Exists(target))
                throw new CliError($"{Command}: {target} is a ghost file; say which level it was driven in: {Command} {target} --level LEVEL");
            var level = Level(target);
            var source = GhostSource.Personal;
            if (ghostOption is not null && !GhostSources.TryParse(ghostOption, out source))
                throw new CliError($"{Command}: --ghost is {string.Join(", ", GhostSources.Names)}, not '{ghostOption}'");
            show = new TheatreShow(level, source);
        }

        options.Scene = show.Level;
        return PlayCommand.Run(options, stdout, stderr, host =>
        {
            // The same look-up the theatre makes, so a ghost that is not there is said here and not on the screen.
            if (TheatreGhosts.Load(show, host.Options.Storage, host.Runtime.Resources, out var problem) is null)
                throw new CliError($"{Command}: {problem}", CliError.Failure);
            TheatreBooking.Book(host.Runtime, show);
        });
    }

    private static string Level(string name) => LevelName(name)
        ?? throw new CliError($"{Command}: unknown level '{name}'; the levels are: {string.Join(", ", LevelTable.Names.Order(StringComparer.Ordinal))}");

    /// <summary>The level's own spelling of <paramref name="name"/>, case aside.</summary>
    private static string? LevelName(string name) =>
        LevelTable.Names.FirstOrDefault(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
}
