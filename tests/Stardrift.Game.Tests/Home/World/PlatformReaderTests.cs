/*
 * Covers the platforms of the home world in two ways: the layout in use is compared with a stored
 * fingerprint, and PlatformReader is fed small texts of its own. The reader takes a file name, a
 * text and the level names in their expected order, and returns one description per line or throws
 * a DescriptionException. The file name serves only for the messages here, as the text is passed
 * in directly.
 */
using System.Security.Cryptography;
using System.Text;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Home.World;

namespace Stardrift.Game.Tests.Home.World;

public sealed class PlatformReaderTests
{
    /// <summary>
    /// The order matters, for the reader matches lines to names by position: a text that starts
    /// with Snow2 is refused because Grass3 is due first.
    /// </summary>
    private static readonly string[] Three = ["Grass3", "Snow2", "Grass"];

    /// <summary>The platforms as the home world's code placed them before they became a description file, every float by its bits.</summary>
    [Fact]
    public void The_described_platforms_stand_where_they_always_stood()
    {
        var text = new StringBuilder();
        foreach (var s in HomeLayout.Levels.Append(HomeLayout.Garage))
        {
            text.Append($"{s.SceneName}|{s.DisplayName}|{s.Theme}|{s.StarsToUnlock}|{Bits(s.Position.X)}{Bits(s.Position.Y)}{Bits(s.Position.Z)}|{Bits(s.Yaw)}|")
                .Append($"{Bits(s.RoadJoin.X)}{Bits(s.RoadJoin.Y)}{Bits(s.RoadJoin.Z)}\n");
        }
        // The first 16 hex digits of the SHA-256 stand for all platforms and the garage. A changed
        // name, order, requirement or single float bit gives another value, so a deliberate change
        // of the layout needs a new fingerprint here.
        Assert.Equal("8c8ba225fab6660a", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16]);
        Assert.Equal(LevelTable.Names, HomeLayout.Levels.Select(l => l.SceneName));
    }

    [Fact]
    public void A_line_reads_as_level_world_stars_spot_and_a_shown_name_of_several_words()
    {
        // One text mixes the allowed freedoms: a comment line, a comment after the data, a blank
        // line, tabs, a Windows line end and repeated spaces. The shown name is all that follows
        // the spot, joined by single spaces, so "Grass  3" reads as "Grass 3".
        var read = PlatformReader.Read("P.txt", "# the levels\nGrass3 Grass 27 far-left  Grass  3 # hard\n\nSnow2\tSnow\t21\tfar-right\tSnow 2\r\nGrass Grass 0 far-corner Grass\n", Three);

        PlatformDescription[] expected =
        [
            new("Grass3", "Grass 3", Theme.Grass, 27, RingSpot.FarLeft),
            new("Snow2", "Snow 2", Theme.Snow, 21, RingSpot.FarRight),
            new("Grass", "Grass", Theme.Grass, 0, RingSpot.FarCorner),
        ];
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("Grass3 Grass 27 far-left\n", "P.txt line 1: a platform takes its level, world, stars, spot (far-corner, far-left, far-right) and shown name")]
    [InlineData("Snow2 Snow 21 far-right Snow 2\n", "P.txt line 1: 'Snow2' where the level table has 'Grass3'")]
    [InlineData("Grass3 Moon 27 far-left Grass 3\n", "P.txt line 1: 'Moon' is no world (Grass, Desert, Lava, Snow)")]
    [InlineData("Grass3 Grass -1 far-left Grass 3\n", "P.txt line 1: '-1' is no whole number (the stars)")]
    [InlineData("Grass3 Grass 27 near Grass 3\n", "P.txt line 1: 'near' is no spot (far-corner, far-left, far-right)")]
    [InlineData("Grass3 Grass 27 far-left Grass 3\n\nSnow2 Snow 21 far-right Snow 2\n", "P.txt: no platform for 'Grass'")]
    [InlineData("Grass3 Grass 27 far-left G\nSnow2 Snow 21 far-right S\nGrass Grass 0 far-corner G\nLava2 Lava 9 far-corner L\n", "P.txt line 4: a platform for 'Lava2' beyond the 3 levels")]
    [InlineData("Grass3 Grass 27 far-left G\nSnow2 Snow 21 far-right S\nGrass Grass 1 far-corner G\n", "P.txt: no platform opens with 0 stars")]
    public void A_bad_platform_description_names_its_file_line_and_fault(string text, string message)
    {
        // The whole message is compared. Faults within a line carry its number, while faults of
        // the text as a whole, such as a missing platform or none that opens with 0 stars, name
        // just the file.
        var e = Assert.Throws<DescriptionException>(() => PlatformReader.Read("P.txt", text, Three));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Writes the float's raw bits as eight hex digits and a space, so 1 becomes "3f800000 ".
    /// Rounding and number formats cannot hide a difference this way, and even 0 and -0 stay
    /// distinct.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8") + " ";
}
