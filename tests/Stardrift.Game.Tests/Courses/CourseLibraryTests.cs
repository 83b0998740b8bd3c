/*
 * Guards the shipped course descriptions in two ways: by comparing each course's CourseDigest with
 * pinned fingerprints, and by matching the set of descriptions against LevelTable. A deliberate
 * change to a course therefore needs new fingerprints in its row.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Courses;

public sealed class CourseLibraryTests
{
    /// <summary>
    /// Each course's fingerprints as the fluent course code built them before the courses became
    /// description files: any change to a description, the reader or the layout that moves a single
    /// point, collider or prop shows here.
    /// </summary>
    [Theory]
    [InlineData("Grass3", "ec2c7a296bbeda02", "56fe44d96007b550", "7ea2684aea023229")]
    [InlineData("Snow2", "8ff2f9a4c22c129c", "fc129577f6d7d893", "89a177057bbf0c42")]
    [InlineData("Desert2", "27b6636001ed58ef", "3dff4528432827e0", "e78c1d013d16fe11")]
    [InlineData("Lava3", "6d13c564ebcb06f4", "9fe05a98cacb2bde", "0561aebc7ac24ec3")]
    [InlineData("Snow", "b03b302ad3ad07d1", "c55720bf20f4ac7d", "f478d8ca24020928")]
    [InlineData("Lava4", "70d945d841cfc30f", "2736034261f75a51", "ca255ce287fa7018")]
    [InlineData("Grass2", "e34e185957a97303", "d601c50d53488e2c", "c6918ba899140545")]
    [InlineData("Lava2", "037e6c97cd2e349f", "011443985d2a6c25", "8fd113d9a8113a94")]
    [InlineData("Desert", "91478906e4ce5f43", "6e081c5d10785589", "433a7184618a2881")]
    [InlineData("Grass", "39e28611fdae3646", "4a1730c36388ea06", "e4f2e72617735fa1")]
    [InlineData("Desert3", "83afa54678e99b41", "4edc15d9e8c65cce", "1afe7e1a3ca48645")]
    public void Every_description_builds_the_course_it_always_was(string level, string line, string colliders, string scenery)
    {
        using var host = new TestHost();
        // Records compare by value, so all three hashes must match, and the failure message shows
        // which of them differs.
        Assert.Equal(new CourseDigest(line, colliders, scenery), CourseDigest.Of(CourseLibrary.Get(level), host.Runtime));
    }

    [Fact]
    public void Every_level_and_no_other_has_a_description_with_three_splits()
    {
        // Both lists are sorted because only their contents matter; a level without a description
        // fails just like a description without a level.
        Assert.Equal(LevelTable.Names.Order(StringComparer.Ordinal), CourseLibrary.Levels().Order(StringComparer.Ordinal));
        Assert.All(LevelTable.Names, level => Assert.Equal(3, CourseLibrary.Get(level).Splits.Count));
        // An unknown name must throw, so that a mistyped level does not pass as an empty course.
        Assert.Throws<ArgumentException>(() => CourseLibrary.Get("Moon"));
    }
}
