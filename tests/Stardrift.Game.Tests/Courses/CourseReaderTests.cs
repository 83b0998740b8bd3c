/*
 * Feeds description texts straight to CourseReader.Read, without touching the disk, and checks
 * both the pieces it returns and the messages it throws. One long valid text covers the syntax and
 * the defaults, while the table of bad texts pins each message word for word. The first argument
 * of Read matters in both: it supplies the level's name and the start of the error messages.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Courses;

namespace Stardrift.Game.Tests.Courses;

public sealed class CourseReaderTests
{
    private const string Head = "theme Snow\nstars 60 50 45 40\n";

    [Fact]
    public void A_description_reads_every_piece_with_its_optional_values_and_defaults()
    {
        // Mixes both kinds of line ending, a leading tab, blank lines and comments on their own or
        // after values; none of them may disturb the reading.
        var text = "# a test course\r\ntheme Lava\r\n\tground -1.6   # under the road\r\nstars 71.5 60 54.5 47.5\r\n\r\n" +
                   "straight 45\nstraight 40 -3\nhill 50 2.5\nleft 90 26\nright 180 16 1.5\nsplit\ngap left 40\n" +
                   "obstacle Basalt 20 4.3\nobstacle Crate 5 -1 30 1.5\ncones 10 -3.5 3 6\ncones 34 2.8 3 0 1.3\nstraight 0.1\n";

        var d = CourseReader.Read("Lava9.course", text);

        // The level's name is the file name without its extension. The text has no width line, so
        // 11 is the default road width.
        Assert.Equal(("Lava9", Theme.Lava, 11f, -1.6f, new StarTimes(71.5f, 60f, 54.5f, 47.5f)), (d.Level, d.Theme, d.RoadWidth, d.GroundHeight, d.StarTimes));
        // Left-out values show their defaults here: a straight or bend gets a rise of 0, and
        // 'obstacle Basalt 20 4.3' ends in 0 and 1 where the Crate line gives 30 and 1.5.
        CoursePiece[] expected =
        [
            new StraightPiece(45f, 0f), new StraightPiece(40f, -3f), new HillPiece(50f, 2.5f),
            new BendPiece(TurnDirection.Left, 90f, 26f, 0f), new BendPiece(TurnDirection.Right, 180f, 16f, 1.5f),
            new SplitPiece(), new GapPiece(Side.Left, 40f),
            new ObstaclePiece(ObstacleKind.Basalt, 20f, 4.3f, 0f, 1f), new ObstaclePiece(ObstacleKind.Crate, 5f, -1f, 30f, 1.5f),
            new ConesPiece(10f, -3.5f, 3, 6f, 0f), new ConesPiece(34f, 2.8f, 3, 0f, 1.3f), new StraightPiece(0.1f, 0f),
        ];
        Assert.Equal(expected, d.Pieces);
        // Read as the compiler reads the literal, to the bit.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(((StraightPiece)d.Pieces[^1]).Length));
    }

    [Theory]
    [InlineData("", "Bad.course: no 'theme' line")]
    [InlineData("theme Snow\nstraight 10\n", "Bad.course: no 'stars' line")]
    [InlineData(Head, "Bad.course: no road: the course needs a straight, hill or bend")]
    [InlineData(Head + "straight 10\nrigth 90 20\n", "Bad.course line 4: 'rigth' is no line of a course (theme, stars, width, ground, straight, hill, left, right, gap, obstacle, cones, split)")]
    [InlineData("theme Moon\n", "Bad.course line 1: 'Moon' is no world (Grass, Desert, Lava, Snow)")]
    [InlineData("theme snow\n", "Bad.course line 1: 'snow' is no world (Grass, Desert, Lava, Snow)")]
    [InlineData(Head + "theme Grass\n", "Bad.course line 3: a second 'theme' line")]
    [InlineData(Head + "straight 10\nwidth 12\n", "Bad.course line 4: 'width' belongs before the first piece")]
    [InlineData("theme Snow\nstars 60 50 45\n", "Bad.course line 2: 'stars' takes four times in seconds, for two to five stars")]
    [InlineData("theme Snow\nstars 40 45 50 60\n", "Bad.course line 2: each star's time must be faster than the one before, from two stars to five")]
    [InlineData(Head + "straight 4,5\n", "Bad.course line 3: '4,5' is no number (the length)")]
    [InlineData(Head + "straight 1e3\n", "Bad.course line 3: '1e3' is no number (the length)")]
    [InlineData(Head + "straight NaN\n", "Bad.course line 3: 'NaN' is no number (the length)")]
    [InlineData(Head + "straight -10\n", "Bad.course line 3: the length must be more than 0, not -10")]
    [InlineData(Head + "straight 10 2 3\n", "Bad.course line 3: 'straight' takes a length and an optional rise")]
    [InlineData(Head + "hill 50\n", "Bad.course line 3: 'hill' takes a length and a height")]
    [InlineData(Head + "left 90 0\n", "Bad.course line 3: the radius must be more than 0, not 0")]
    [InlineData(Head + "right 400 20\n", "Bad.course line 3: a bend turns at most 360 degrees, not 400")]
    [InlineData(Head + "gap up 20\nstraight 10\n", "Bad.course line 3: 'up' is no side (left, right)")]
    [InlineData(Head + "obstacle Tree 10 2\nstraight 10\n", "Bad.course line 3: 'Tree' is no obstacle (Cone, Crate, Barrel, Rock, HayBale, IceBlock, Basalt)")]
    [InlineData(Head + "cones 10 2 2.5 5\nstraight 10\n", "Bad.course line 3: '2.5' is no whole number (the count)")]
    [InlineData(Head + "cones 10 2 0 5\nstraight 10\n", "Bad.course line 3: a row holds at least one cone")]
    [InlineData(Head + "split\nstraight 10\n", "Bad.course line 3: a split needs road before it")]
    [InlineData(Head + "straight 10\nsplit\ngap left 5\nsplit\nstraight 10\n", "Bad.course line 6: no road since the split on line 4")]
    [InlineData(Head + "straight 10\nsplit\n", "Bad.course line 4: a split needs road after it, before the finish")]
    [InlineData(Head + "straight 10\nsplit now\nstraight 10\n", "Bad.course line 4: 'split' takes no values")]
    public void A_bad_description_names_its_file_line_and_fault(string text, string message)
    {
        var e = Assert.Throws<DescriptionException>(() => CourseReader.Read("Bad.course", text));
        // The whole message is compared, so rewording one in the reader, or adding a world or an
        // obstacle kind to its lists, means updating these rows.
        Assert.Equal(message, e.Message);
    }
}
