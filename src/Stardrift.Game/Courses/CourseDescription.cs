using System.Numerics;

namespace Stardrift.Game.Courses;

/// <summary>
/// A course as its description file gives it: the world, the road's width, the ground's height, the
/// star times and the pieces in driving order from the start line (at the origin, heading +Z). What a
/// course editor would hold; <see cref="Build"/> lays it out into the <see cref="CourseDefinition"/>
/// the scene builder and the built-in driver use.
/// </summary>
public sealed record CourseDescription(string Level, Theme Theme, float RoadWidth, float GroundHeight, StarTimes StarTimes, IReadOnlyList<CoursePiece> Pieces)
{
    public CourseDefinition Build()
    {
        var layout = new CourseLayout(Level, Theme, Vector3.Zero, 0f, RoadWidth) { GroundHeight = GroundHeight };
        foreach (var piece in Pieces) piece.Lay(layout);
        return layout.Build() with { StarTimes = StarTimes };
    }
}

/// <summary>One step of a course's description, laid in order onto a <see cref="CourseLayout"/>.</summary>
public abstract record CoursePiece
{
    public abstract void Lay(CourseLayout layout);
}

/// <summary>"straight LENGTH [RISE]": road straight on, climbing (or falling) by the rise.</summary>
public sealed record StraightPiece(float Length, float Rise) : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Straight(Length, Rise);
}

/// <summary>"hill LENGTH HEIGHT": up and back down again over the length.</summary>
public sealed record HillPiece(float Length, float Height) : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Hill(Length, Height);
}

/// <summary>"left ANGLE RADIUS [RISE]" or "right ...": a bend of so many degrees.</summary>
public sealed record BendPiece(TurnDirection Direction, float Angle, float Radius, float Rise) : CoursePiece
{
    public override void Lay(CourseLayout layout)
    {
        if (Direction == TurnDirection.Left) layout.Left(Angle, Radius, Rise);
        else layout.Right(Angle, Radius, Rise);
    }
}

/// <summary>"gap left|right LENGTH": no barrier on that side over the next pieces' length.</summary>
public sealed record GapPiece(Side Side, float Length) : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Gap(Side, Length);
}

/// <summary>"obstacle KIND AHEAD LATERAL [YAW [SCALE]]": something solid ahead, to the right of the centre by the lateral.</summary>
public sealed record ObstaclePiece(ObstacleKind Kind, float Ahead, float Lateral, float Yaw, float Scale) : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Obstacle(Kind, Ahead, Lateral, Yaw, Scale);
}

/// <summary>"cones AHEAD LATERAL COUNT ALONG [ACROSS]": a row of cones, each the spacings further along and across.</summary>
public sealed record ConesPiece(float Ahead, float Lateral, int Count, float Along, float Across) : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Cones(Ahead, Lateral, Count, Along, Across);
}

/// <summary>"split": a split point where the road so far ends.</summary>
public sealed record SplitPiece : CoursePiece
{
    public override void Lay(CourseLayout layout) => layout.Split();
}
