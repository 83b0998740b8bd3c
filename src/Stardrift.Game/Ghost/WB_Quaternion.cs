using System.Numerics;

namespace Stardrift.Game.Ghost;

/// <summary>A rotation as stored in a ghost file, w first. No normalising or reordering on conversion.</summary>
[Serializable]
public sealed class WB_Quaternion
{
    public float w;
    public float x;
    public float y;
    public float z;

    public WB_Quaternion() { }

    public WB_Quaternion(float w, float x, float y, float z)
    {
        this.w = w;
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public WB_Quaternion(Quaternion q) : this(q.W, q.X, q.Y, q.Z) { }

    public Quaternion ToQuaternion() => new(x, y, z, w);

    /// <summary>An empty reference reads as the identity rotation, as the replayer expects.</summary>
    public static implicit operator Quaternion(WB_Quaternion? q) => q is null ? Quaternion.Identity : new Quaternion(q.x, q.y, q.z, q.w);

    public static implicit operator WB_Quaternion(Quaternion q) => new(q);

    public override string ToString() => $"({w}, {x}, {y}, {z})";
}
