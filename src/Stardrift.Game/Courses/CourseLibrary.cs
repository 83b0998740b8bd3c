using System.Text;

namespace Stardrift.Game.Courses;

/// <summary>
/// The eleven courses, each described in its own file, Descriptions/LEVEL.course (embedded as
/// "Courses/LEVEL.course"), and read by <see cref="CourseReader"/>. Each starts at the origin heading
/// +Z, away from the parking point. Star times come from the built-in driver's run in the new player's
/// car (car 1, catalogue stats), which follows the centre line with cautious cornering: five stars at
/// about 10 % under it (a clean racing line; the driver in the fully upgraded flagship still misses
/// it), four a little over it, three about 13 % over it, two about 35 % over it. Each has three split
/// points, at the end of a piece about a quarter, half and three quarters of the way.
/// </summary>
public static class CourseLibrary
{
    private const string Prefix = "Courses/";

    public static CourseDefinition Get(string level) => Describe(level).Build();

    /// <summary>The level's description as its file gives it.</summary>
    public static CourseDescription Describe(string level)
    {
        var file = level + CourseReader.Extension;
        using var stream = typeof(CourseLibrary).Assembly.GetManifestResourceStream(Prefix + file)
            ?? throw new ArgumentException($"No course for level '{level}'.", nameof(level));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return CourseReader.Read(file, reader.ReadToEnd());
    }

    /// <summary>The levels with a description.</summary>
    public static IEnumerable<string> Levels() =>
        typeof(CourseLibrary).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(CourseReader.Extension, StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..^CourseReader.Extension.Length]);
}
