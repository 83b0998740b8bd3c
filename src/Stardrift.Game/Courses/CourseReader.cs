/*
 * Turns the text of one course file into a CourseDescription, which lays itself out later through
 * CourseDescription.Build. A single pass over the lines stores the settings in locals and appends
 * a piece for each remaining word, so the list keeps the file's order, which the layout relies on.
 * Rules about one line are checked as it is read; rules about the whole course, such as a missing
 * setting or a course without road, wait until the loop has ended. Broken rules end the read with
 * an exception, so a caller gets a complete description or none.
 */
using Stardrift.Game.Core;

namespace Stardrift.Game.Courses;

/// <summary>
/// Reads a course's description file (<see cref="DescriptionText"/> lines). First the course's own
/// lines: "theme Grass|Snow|Lava|Desert" and "stars TWO THREE FOUR FIVE" (each star's time in seconds,
/// each faster than the one before), optionally "width W" (11) and "ground H" (0). Then its pieces in
/// driving order: straight, hill, left, right, gap, obstacle, cones and split (see the
/// <see cref="CoursePiece"/> records). Numbers are written with a point, whatever the player's language.
/// </summary>
public static class CourseReader
{
    public const string Extension = ".course";

    /// <summary>
    /// Words that may appear once each and only ahead of the pieces. A new setting needs an entry
    /// here as well as its own case in the switch, or neither rule is applied to it.
    /// </summary>
    private static readonly string[] Settings = ["theme", "stars", "width", "ground"];
    private static readonly IReadOnlyDictionary<string, Side> Sides = new Dictionary<string, Side> { ["left"] = Side.Left, ["right"] = Side.Right };

    /// <param name="file">The file's name, LEVEL.course: the level it describes, and what an error names.</param>
    public static CourseDescription Read(string file, string text)
    {
        // Null means the line has not been seen. Theme and stars have no default, so both are
        // tested after the loop, while width and ground keep their starting values.
        Theme? theme = null;
        StarTimes? stars = null;
        var width = 11f;
        var ground = 0f;
        var pieces = new List<CoursePiece>();
        var seen = new HashSet<string>();
        // A split needs road before it and after it, or it would sit on the start or the finish line.
        var roadSinceSplit = false;
        // The latest split line, kept so an error can point at it even after the loop.
        DescriptionLine? openSplit = null;

        foreach (var line in DescriptionText.Lines(file, text))
        {
            if (Settings.Contains(line.Word))
            {
                if (pieces.Count > 0) throw line.Error($"'{line.Word}' belongs before the first piece");
                if (!seen.Add(line.Word)) throw line.Error($"a second '{line.Word}' line");
            }
            switch (line.Word)
            {
                case "theme":
                    line.Expect(1, 1, "one world (Grass, Snow, Lava, Desert)");
                    theme = line.Name<Theme>(1, "world");
                    break;
                case "stars":
                    line.Expect(4, 4, "four times in seconds, for two to five stars");
                    stars = new StarTimes(line.Positive(1, "two-star time"), line.Positive(2, "three-star time"), line.Positive(3, "four-star time"), line.Positive(4, "five-star time"));
                    // Equal times are refused too: 60 50 50 40 fails because 50 is not greater
                    // than 50.
                    if (!(stars.Value.Two > stars.Value.Three && stars.Value.Three > stars.Value.Four && stars.Value.Four > stars.Value.Five))
                        throw line.Error("each star's time must be faster than the one before, from two stars to five");
                    break;
                case "width":
                    line.Expect(1, 1, "the road's width");
                    width = line.Positive(1, "width");
                    break;
                case "ground":
                    line.Expect(1, 1, "the ground's height");
                    ground = line.Number(1, "ground's height");
                    break;
                case "straight":
                    line.Expect(1, 2, "a length and an optional rise");
                    pieces.Add(new StraightPiece(line.Positive(1, "length"), line.Number(2, "rise", 0f)));
                    break;
                case "hill":
                    line.Expect(2, 2, "a length and a height");
                    pieces.Add(new HillPiece(line.Positive(1, "length"), line.Number(2, "height")));
                    break;
                case "left" or "right":
                    line.Expect(2, 3, "an angle in degrees, a radius and an optional rise");
                    var angle = line.Positive(1, "angle");
                    // Exactly 360 passes. The angle stays positive for both directions;
                    // CourseLayout.Left applies the minus sign.
                    if (angle > 360f) throw line.Error($"a bend turns at most 360 degrees, not {line.Words[1]}");
                    pieces.Add(new BendPiece(line.Word == "left" ? TurnDirection.Left : TurnDirection.Right, angle, line.Positive(2, "radius"), line.Number(3, "rise", 0f)));
                    break;
                case "gap":
                    line.Expect(2, 2, "a side (left, right) and a length");
                    pieces.Add(new GapPiece(line.Choice(1, "side", Sides), line.Positive(2, "length")));
                    break;
                case "obstacle":
                    line.Expect(3, 5, "a kind, the distance ahead, the offset to the right, and an optional turn and scale");
                    // Turn falls back to 0 through Number's default, whereas scale is read only if
                    // a fifth value exists and is 1 otherwise.
                    pieces.Add(new ObstaclePiece(line.Name<ObstacleKind>(1, "obstacle"), line.Number(2, "distance ahead"), line.Number(3, "offset"),
                        line.Number(4, "turn", 0f), line.Values >= 5 ? line.Positive(5, "scale") : 1f));
                    break;
                case "cones":
                    line.Expect(4, 5, "the distance ahead, the offset to the right, a count, the spacing along and an optional spacing across");
                    var count = line.Count(3, "count");
                    // With a count of 0 the loop in CourseLayout.Cones would place nothing and the
                    // line would vanish silently.
                    if (count < 1) throw line.Error("a row holds at least one cone");
                    pieces.Add(new ConesPiece(line.Number(1, "distance ahead"), line.Number(2, "offset"), count, line.Number(4, "spacing along"), line.Number(5, "spacing across", 0f)));
                    break;
                case "split":
                    line.Expect(0, 0, "no values");
                    // Straight, split, gap, split fails at the second split, since a gap adds no
                    // distance and both splits would share one spot.
                    if (!roadSinceSplit) throw line.Error(openSplit is null ? "a split needs road before it" : $"no road since the split on line {openSplit.Line}");
                    pieces.Add(new SplitPiece());
                    roadSinceSplit = false;
                    openSplit = line;
                    break;
                default:
                    throw line.Error($"'{line.Word}' is no line of a course ({string.Join(", ", Settings)}, straight, hill, left, right, gap, obstacle, cones, split)");
            }
            // Only these four words lengthen the road; gaps, obstacles and cones leave the
            // layout's distance unchanged.
            if (line.Word is "straight" or "hill" or "left" or "right") roadSinceSplit = true;
        }

        if (theme is null) throw new DescriptionException(file, "no 'theme' line");
        if (stars is null) throw new DescriptionException(file, "no 'stars' line");
        // Without road the centre line would hold just the start point, and CourseLayout.At needs
        // two points to find the finish heading.
        if (!pieces.Any(p => p is StraightPiece or HillPiece or BendPiece)) throw new DescriptionException(file, "no road: the course needs a straight, hill or bend");
        // A closing split would lie at the course's full length, but split distances must stay
        // short of it.
        if (openSplit is not null && !roadSinceSplit) throw openSplit.Error("a split needs road after it, before the finish");
        return new CourseDescription(Level(file), theme.Value, width, ground, stars.Value, pieces);
    }

    /// <summary>
    /// Drops any folder and the extension, so "Courses/Snow1.course" gives "Snow1". The match is
    /// case-sensitive, and a name without the extension is returned whole.
    /// </summary>
    private static string Level(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : name;
    }
}
