/*
 * Turns a show into frames to play, or into one line saying why there are none. A file show
 * carries its frames already and returns at once; a demonstration or a saved run is first fetched
 * as bytes, under a name built by GhostSources, and then decoded by GhostFile. TheatrePlayback
 * calls Load in its Awake and puts the problem text on screen when the result is null.
 */
using Stardrift.Engine.Core;
using Stardrift.Game.Platform;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Theatre;

/// <summary>Finds the frames of a show: in the data folder, in the game's resources, or in the show itself.</summary>
public static class TheatreGhosts
{
    /// <summary>The run's frames (at least one), or null and why there is nothing to watch, in one line.</summary>
    public static IReadOnlyList<GhostFrame>? Load(TheatreShow show, IGameStorage storage, Resources resources, out string? problem)
    {
        problem = null;
        var level = show.Level;
        string name;
        byte[]? bytes;
        switch (show.Source)
        {
            case GhostSource.File:
                // The pattern turns away a null list as well as an empty one.
                if (show.Frames is { Count: > 0 } given) return given;
                problem = $"the ghost file {show.FileName} holds no frames";
                return null;
            case GhostSource.Demo:
                name = GhostSources.DemoResource(level);
                bytes = resources.LoadBytes(name);
                if (bytes is null)
                {
                    problem = $"{level} has no demonstration";
                    return null;
                }
                break;
            // Personal and Record come here: for a level "Ice", FileName gives "Ice-ghost" or
            // "Ice-record". A file that cannot be read arrives as a StorageException, a missing
            // one as null, and each gets its own message.
            default:
                name = GhostSources.FileName(level, show.Source);
                try
                {
                    bytes = storage.Read(name);
                }
                catch (StorageException e)
                {
                    problem = $"{name} cannot be read: {e.Reason}";
                    return null;
                }
                if (bytes is null)
                {
                    problem = show.Source == GhostSource.Personal
                        ? $"{level} has no personal best ghost yet ({name}): finish the level first"
                        : $"no world record ghost of {level} has been downloaded yet ({name}): race the record once";
                    return null;
                }
                break;
        }
        if (!GhostFile.TryRead(bytes, out var frames, out var error))
        {
            problem = $"{name} is {error}";
            return null;
        }
        // An empty run must stop here, because the GhostReel constructor throws on a list without
        // frames.
        if (frames!.Length == 0)
        {
            problem = $"{name} holds no frames";
            return null;
        }
        return frames;
    }
}
