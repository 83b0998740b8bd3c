/*
 * Holds the command-line help as one constant block of text. Nothing in it is computed: options,
 * defaults and limits are written out by hand, so a change to a command's arguments needs a
 * matching edit here.
 */
namespace Stardrift.Desktop.Cli;

/// <summary>
/// Error messages of the commands end in "see stardrift --help", so they lean on this text to
/// explain the shapes they name. For example, the prefs types int, float and text mirror the switch
/// in PrefsCommand, and the quality range 0-3 mirrors the check in WindowBenchCommand; an edit on
/// one side alone would mislead the user.
/// </summary>
public static class Usage
{
    /// <summary>
    /// In a raw string literal the indentation of the closing quotes is removed from every line, so
    /// the first line prints at the left margin and the commands keep their relative indent. A text
    /// line indented less than the closing quotes does not compile. Quotes inside, as around
    /// "Garage", need no escaping, but three in a row would end the literal. It is not
    /// interpolated, so braces would print as they stand. There is no line break after the last
    /// line; whoever prints the text adds one. Continuation lines are aligned with spaces to the
    /// description column, so keep that column when adding an option.
    /// </summary>
    public const string Text = """
        Stardrift: a time-trial car game.

        stardrift [play] [options]          run the game
          --data-dir DIR     persistent data folder (preferences, ghost files, stardrift.log);
                             default: the user's data folder/stardrift
          --scene NAME       after boot, load NAME instead of "Garage" (developer convenience)
          --headless         no window: fixed 1/60 s frames, as fast as the machine allows
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as PNG before quitting (window mode)
          --autoplay         the built-in driver plays: in the home world it drives onto the next level's
                             platform and presses play; in a level it drives to the finish and goes home
          --until-finish     with --autoplay: quit 3 s after the first finish (gives up after 20 minutes
                             of game time, exit 1)
          --until-levels N   with --autoplay: quit 3 s after N levels have stars (gives up after 3 hours
                             of game time, exit 1)
          --report FILE      at exit, write a JSON summary: scene, frames, gameTime, finished, runTime,
                             stars, maxSpeed, distance, prefs (every key and value), log (diagnostic lines)
          --offline          report no network reachability
          --service URL      score service root (default: the embedded local service)
          --seed N           seed of the game's random numbers, for a repeatable run
          --audio-out FILE   write the game's mixed sound as a WAV (22050 Hz mono) in step with game time, instead of the sound device
          --input-script FILE  play the steps of FILE as the player's input, one a line, then quit:
                               wait SECONDS | until-scene NAME | click NAME | type TEXT |
                               key NAME [SECONDS] | screenshot FILE (window only) | # comment;
                               a step not done within 10 s of game time ends the run with exit 1
          --test-videos      rewarded videos run in test mode (short, marked as tests)
        stardrift watch LEVEL [--ghost personal|record|demo] [play options]
                                                watch a ghost in its level (default: your personal best;
                                                record: the downloaded world record; demo: the level's
                                                demonstration); keys: Space play/pause, Left/Right one
                                                frame (Shift: 1 s), Up/Down or +/- speed 0.25x..4x,
                                                C camera (follow, top, free), Esc back; drag the timeline.
                                                Your records are never touched. Exit 1 when the ghost is
                                                missing or unreadable
        stardrift watch FILE --level LEVEL [play options]   watch a ghost file in LEVEL
        stardrift prefs list [--data-dir DIR]   every preference key with its type and value
        stardrift prefs set KEY int|float|text VALUE [--data-dir DIR]   write one key
        stardrift prefs delete KEY [--data-dir DIR]   remove one key
        stardrift ghost dump FILE               a ghost file's frames as JSON (streamed); exit 1 on a bad file, 2 on a device or pipe
        stardrift serve [--urls URL] [--db CONNECTION] [--data-dir DIR] [--rate-limit N]
                                                the score service on its own
        stardrift record-demos [--out DIR] [--seed N] [LEVEL...]   record the demonstration runs with the built-in
                                                driver (default: every level, into the repository's
                                                src/Stardrift.Game/content/Demos)
        stardrift window-bench [--frames N] [--warmup N] [--quality 0-3] [--capped] [--screenshots DIR] [LEVEL...]
                                                the built-in driver in the window on each level (default: all):
                                                fps, frame-time percentiles, CPU per frame
        stardrift --help                        this text

        Without a display, run the window under a virtual screen:
          xvfb-run -a -s "-screen 0 1280x720x24" stardrift
        Exit codes: 0 done, 1 the run failed (bad ghost file, game error, no finish), 2 bad input or environment.
        """;
}
