/*
 * Reduces a course to three short hashes, so that a test can pin its whole geometry with three
 * strings. Of writes the definition's values to text in a fixed order, builds the course in a
 * scene of its own, and lists the box colliders it finds there. Each text is then hashed
 * separately, which tells a failing test whether the line, the colliders or the scenery moved. The
 * order and format of the appended values are part of the fingerprint: changing either changes the
 * hashes even when the course stays the same.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Courses;

namespace Stardrift.Game.Tests.Courses;

/// <summary>
/// Short fingerprints of a course, every float by its bits: the definition's line (centre line, start,
/// finish, signs, gaps, splits, star times), the colliders <see cref="CourseBuilder"/> puts into a
/// scene, and the scenery (obstacles, props, landmarks). Equal fingerprints mean the same course.
/// </summary>
internal sealed record CourseDigest(string Line, string Colliders, string Scenery)
{
    public static CourseDigest Of(CourseDefinition c, Runtime runtime)
    {
        var line = new StringBuilder();
        line.Append(c.LevelName).Append(' ').Append(c.Theme).Append(' ')
            .Append(Bits(c.RoadWidth)).Append(Bits(c.StartPosition)).Append(Bits(c.StartYaw))
            .Append(Bits(c.FinishPosition)).Append(Bits(c.FinishYaw)).Append(Bits(c.Length)).Append(Bits(c.GroundHeight))
            .Append(Bits(c.VergeWidth)).Append(Bits(c.RunOff))
            .Append(Bits(c.StarTimes.Two)).Append(Bits(c.StarTimes.Three)).Append(Bits(c.StarTimes.Four)).Append(Bits(c.StarTimes.Five)).AppendLine();
        foreach (var p in c.CenterLine) line.Append(Bits(p)).AppendLine();
        foreach (var s in c.TurnSigns) line.Append(Bits(s.Position)).Append(Bits(s.Yaw)).Append(s.Direction).Append(s.Hairpin).Append(Bits(s.Distance)).AppendLine();
        foreach (var g in c.BarrierGaps) line.Append(g.Side).Append(Bits(g.From)).Append(Bits(g.To)).AppendLine();
        foreach (var r in c.ResetVolumes) line.Append(Bits(r.Center)).Append(Bits(r.Size)).Append(Bits(r.Yaw)).AppendLine();
        foreach (var s in c.Splits) line.Append(Bits(s)).AppendLine();

        var scenery = new StringBuilder();
        foreach (var o in c.Obstacles) scenery.Append(o.Kind).Append(Bits(o.Position)).Append(Bits(o.Yaw)).Append(Bits(o.Scale)).AppendLine();
        foreach (var p in c.Props) scenery.Append(p.Kind).Append(Bits(p.Position)).Append(Bits(p.Yaw)).Append(Bits(p.Scale)).AppendLine();
        foreach (var l in c.Landmarks) scenery.Append(l.Kind).Append(Bits(l.Position)).Append(Bits(l.Yaw)).Append(Bits(l.Scale)).AppendLine();

        // Colliders are read back from the built objects and not from the definition, so a change
        // in CourseBuilder shows up even when the description is untouched.
        var scene = new Scene("Digest", runtime);
        var built = CourseBuilder.Build(scene, c);
        var colliders = new StringBuilder();
        // Inactive objects count too. The boxes are hashed in the order the hierarchy returns
        // them, so reordering the children changes the hash.
        foreach (var box in built.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var t = box.Transform;
            colliders.Append(t.GameObject.Name).Append(' ').Append(t.GameObject.Tag).Append(' ').Append(box.IsTrigger)
                .Append(Bits(box.Friction)).Append(Bits(box.Restitution))
                .Append(Bits(t.Position)).Append(Bits(t.Rotation)).Append(Bits(t.LossyScale))
                .Append(Bits(box.Center)).Append(Bits(box.Size)).AppendLine();
        }
        return new CourseDigest(Hash(line), Hash(colliders), Hash(scenery));
    }

    /// <summary>
    /// Writes the exact bit pattern, 1f as 3f800000, so even a change in the last bit shows. The
    /// trailing space keeps neighbouring values apart.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8") + " ";
    private static string Bits(Vector3 v) => Bits(v.X) + Bits(v.Y) + Bits(v.Z);
    private static string Bits(Quaternion q) => Bits(q.X) + Bits(q.Y) + Bits(q.Z) + Bits(q.W);

    /// <summary>
    /// Keeps the first 16 hex digits, which are 64 bits of the SHA-256 hash: short enough for a
    /// test row.
    /// </summary>
    private static string Hash(StringBuilder text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
}
