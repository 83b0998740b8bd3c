using System.Numerics;

namespace Stardrift.Game.Ghost;

/// <summary>A position as stored in a ghost file: three floats, converted component by component.</summary>
[Serializable]
public sealed class WB_Vector3
{
    public float x;
    public float y;
    public float z;

    public WB_Vector3() { }

    public WB_Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public WB_Vector3(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public Vector3 ToVector3() => new(x, y, z);

    /// <summary>An empty reference reads as the zero vector, as the replayer expects.</summary>
    public static implicit operator Vector3(WB_Vector3? v) => v is null ? Vector3.Zero : new Vector3(v.x, v.y, v.z);

    public static implicit operator WB_Vector3(Vector3 v) => new(v);

    public override string ToString() => $"({x}, {y}, {z})";
}
