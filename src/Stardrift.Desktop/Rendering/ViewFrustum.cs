using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The six clip planes of one frame's view, in engine space, for box tests: a box is left out only
/// when it lies wholly outside one plane, so whatever it holds could not reach a pixel. Finer than
/// the camera's sphere test, whose slack grows with the box.
/// </summary>
public readonly struct ViewFrustum
{
    /// <summary>World units a box must clear a plane by: far more than the rounding of the GPU's own transform.</summary>
    public const float Slack = 0.05f;

    private readonly Plane left, right, bottom, top, near, far;

    /// <param name="engineToClip">Engine-space position (row vector) to clip space: mirror, view and projection.</param>
    public ViewFrustum(in Matrix4x4 engineToClip)
    {
        var m = engineToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside is -w <= x, y, z <= w.
        left = Normalised(w + x);
        right = Normalised(w - x);
        bottom = Normalised(w + y);
        top = Normalised(w - y);
        near = Normalised(w + z);
        far = Normalised(w - z);
    }

    /// <summary>Some of the box may be in view.</summary>
    public bool Overlaps(Bounds b) =>
        Reaches(left, b) && Reaches(right, b) && Reaches(bottom, b) && Reaches(top, b) && Reaches(near, b) && Reaches(far, b);

    /// <summary>All of the box is in view, with room to spare.</summary>
    public bool Contains(Bounds b) =>
        Within(left, b) && Within(right, b) && Within(bottom, b) && Within(top, b) && Within(near, b) && Within(far, b);

    private static Plane Normalised(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? new Plane(p.X / length, p.Y / length, p.Z / length, p.W / length) : new Plane(0f, 0f, 0f, 1f);
    }

    // The box's corner farthest along the plane's normal, and the one least far.
    private static bool Reaches(in Plane p, Bounds b) => Distance(p, Corner(p.Normal, b.Max, b.Min)) >= -Slack;

    private static bool Within(in Plane p, Bounds b) => Distance(p, Corner(p.Normal, b.Min, b.Max)) >= Slack;

    private static Vector3 Corner(Vector3 n, Vector3 along, Vector3 against) =>
        new(n.X >= 0f ? along.X : against.X, n.Y >= 0f ? along.Y : against.Y, n.Z >= 0f ? along.Z : against.Z);

    private static float Distance(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;
}
