using System.Numerics;

namespace Stardrift.Game.Driver;

/// <summary>A bend of the centre line tight enough to be drifted: where it runs along the line and which way it turns.</summary>
internal readonly record struct DriftBend(float Start, float End, int Direction, float TurnDegrees);

/// <summary>
/// The built-in driver's drift through a tight bend: arrive at an engaging speed, hold hard lock so the
/// drift assist lets the rear go, then trade lock and throttle against how wide of the line the slide
/// runs, and let go of the lock once the bend opens so the assist straightens the car.
/// </summary>
internal sealed class DriftLine
{
    /// <summary>Bends tighter than this radius are drifted, units.</summary>
    public const float MaxRadius = 30f;
    /// <summary>Least turn of a drifted bend, degrees.</summary>
    public const float MinTurn = 60f;
    /// <summary>Speed the approach aims for, units/s (the assist engages above 12).</summary>
    public const float EntrySpeed = 14.5f;
    /// <summary>Distance before the bend at which the lock goes in, units.</summary>
    public const float EntryLead = 6f;
    /// <summary>Speed the slide is held above, units/s (a drift scores above 10).</summary>
    public const float MinSlideSpeed = 10.8f;
    /// <summary>Distance from the line, half a second ahead, at which a slide is given up, units.</summary>
    public const float GiveUpOffset = 2.4f;
    /// <summary>Distance from the line at which a slide is given up, units.</summary>
    public const float StrayOffset = 1.8f;
    /// <summary>Most lock ordinary driving uses at speed, kept clear of the assist's engaging lock.</summary>
    public const float MaxPlainLock = 0.55f;

    private readonly CoursePlan course;
    private readonly DriftBend[] bends;
    private int next;
    private int active = -1;

    public DriftLine(CoursePlan course, IReadOnlyList<DriftBend> bends)
    {
        this.course = course;
        this.bends = [.. bends];
    }

    public IReadOnlyList<DriftBend> Bends => bends;
    /// <summary>The driver is holding a drift.</summary>
    public bool Active => active >= 0;

    /// <summary>Lowest speed the approach to a bend still to be drifted asks for at <paramref name="s"/>, or null.</summary>
    public float? ApproachFloor(float s)
    {
        for (var i = next; i < bends.Length; i++)
        {
            var b = bends[i];
            if (s < b.Start - EntryLead - 1f) return null;
            // Through the whole bend while it is still to come or being drifted: the slide carries the speed.
            if (s <= b.End && (i == active || s <= b.Start + 2f || active < 0 && i == next)) return EntrySpeed;
        }
        return null;
    }

    /// <summary>Steering and throttle for this step while a drift is on, or null to drive normally.</summary>
    public (float horizontal, float vertical)? Step(float progress, Vector3 position, Vector3 velocity)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        var speed = flat.Length();
        var travel = speed > 1e-2f ? flat / speed : course.DirectionAt(progress);
        var offset = Offset(position, progress);
        while (next < bends.Length && active < 0 && progress > bends[next].Start + 2f) next++;
        if (active < 0)
        {
            if (next >= bends.Length) return null;
            var b = bends[next];
            if (progress < b.Start - EntryLead || speed < 12.6f || speed > 19f || MathF.Abs(offset) > 1.5f) return null;
            active = next;
        }
        var bend = bends[active];
        // Outward is away from the bend's centre: left of the line in a right-hander.
        var wide = -bend.Direction * offset;
        // How much of the bend's turn the travel still has to make, degrees.
        var exitDir = course.DirectionAt(bend.End);
        var left = MathF.Atan2(Cross(travel, exitDir), Vector3.Dot(travel, exitDir)) * (180f / MathF.PI) * bend.Direction;
        // Where the slide carries the car in half a second, against the line there.
        var coming = position + flat * 0.5f;
        var drifting = Offset(coming, course.Locate(coming, progress));
        if (left < 12f || progress > bend.End || MathF.Abs(drifting) > GiveUpOffset || MathF.Abs(offset) > StrayOffset || speed < 8f)
        {
            active = -1;
            next++;
            return null;
        }
        // Heading lag: how far the travel points outside of the line ahead.
        var ahead = course.DirectionAt(progress + 2f);
        var lag = MathF.Atan2(Cross(travel, ahead), Vector3.Dot(travel, ahead)) * bend.Direction;
        var error = wide + 4f * lag;
        // Brake in a slide and the driven rear loses its sideways pull: a wide slide is tightened by
        // lifting off and full lock, a tight one opened with throttle and less lock. It scores only
        // above the speedo's 45 kph, so the speed is kept up.
        var throttle = error > 0.5f ? 0f : 1f;
        var lockShare = error < 0f ? Math.Clamp(1f + 0.3f * error, 0.6f, 1f) : 1f;
        if (speed < MinSlideSpeed) throttle = 1f;
        return (bend.Direction * lockShare, throttle);
    }

    /// <summary>The tight bends of a centre line, in order along it.</summary>
    public static List<DriftBend> Find(CoursePlan course)
    {
        var found = new List<DriftBend>();
        var kMin = 1f / MaxRadius;
        var s = 0f;
        while (s < course.Length)
        {
            if (course.CurvatureAt(s) < kMin) { s += CoursePlan.Spacing; continue; }
            var start = s;
            var turn = 0f;
            while (s < course.Length && course.CurvatureAt(s) >= kMin)
            {
                turn += course.SignedCurvatureAt(s) * CoursePlan.Spacing;
                s += CoursePlan.Spacing;
            }
            var degrees = MathF.Abs(turn) * (180f / MathF.PI);
            if (degrees > MinTurn && start > 20f && s < course.Length - 20f)
                found.Add(new DriftBend(start, s, turn > 0f ? 1 : -1, degrees));
        }
        return found;
    }

    /// <summary>Distance of <paramref name="p"/> from the line at <paramref name="s"/>, positive to the right of it.</summary>
    private float Offset(Vector3 p, float s)
    {
        var d = p - course.PointAt(s);
        var dir = course.DirectionAt(s);
        return d.X * dir.Z - d.Z * dir.X;
    }

    // +Y up, left-handed: a positive value turns a toward b clockwise seen from above, to the right.
    private static float Cross(Vector3 a, Vector3 b) => a.Z * b.X - a.X * b.Z;
}
