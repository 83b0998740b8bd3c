using System.Numerics;

namespace Stardrift.Game.Courses;

/// <summary>
/// Distance in the ground plane to the nearest piece of a line, sampled once on a grid (each piece
/// only touches the grid points within reach), so shaping thousands of ground points costs a lookup
/// each. Beyond <see cref="Reach"/> it reads <see cref="Reach"/>.
/// </summary>
internal sealed class LineDistanceField
{
    private readonly float[] distance;
    private readonly int nx, nz;
    private readonly Vector2 origin;
    private readonly float cell;

    public LineDistanceField(IReadOnlyList<Vector3> line, Vector2 min, Vector2 max, float cell, float reach)
    {
        this.cell = cell;
        Reach = reach;
        origin = min;
        nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        nz = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        distance = new float[nx * nz];
        Array.Fill(distance, reach);
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var lo = Vector2.Min(a, b) - new Vector2(reach);
            var hi = Vector2.Max(a, b) + new Vector2(reach);
            int x0 = Math.Max(0, (int)MathF.Floor((lo.X - origin.X) / cell)), x1 = Math.Min(nx - 1, (int)MathF.Ceiling((hi.X - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((lo.Y - origin.Y) / cell)), z1 = Math.Min(nz - 1, (int)MathF.Ceiling((hi.Y - origin.Y) / cell));
            var ab = b - a;
            var len2 = ab.LengthSquared();
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var q = origin + new Vector2(x, z) * cell;
                    var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
                    var d = Vector2.Distance(q, a + ab * t);
                    ref var slot = ref distance[z * nx + x];
                    if (d < slot) slot = d;
                }
            }
        }
    }

    public float Reach { get; }

    /// <summary>Bilinear between the four grid points around (x, z).</summary>
    public float At(float x, float z)
    {
        var fx = Math.Clamp((x - origin.X) / cell, 0f, nx - 1.001f);
        var fz = Math.Clamp((z - origin.Y) / cell, 0f, nz - 1.001f);
        int ix = (int)fx, iz = (int)fz;
        float tx = fx - ix, tz = fz - iz;
        var i = iz * nx + ix;
        var top = distance[i] + (distance[i + 1] - distance[i]) * tx;
        var bottom = distance[i + nx] + (distance[i + nx + 1] - distance[i + nx]) * tx;
        return top + (bottom - top) * tz;
    }
}

/// <summary>Smooth value noise in [0, 1] on a unit lattice, seeded so a level always looks the same.</summary>
internal readonly struct ValueNoise(uint seed)
{
    public static ValueNoise Of(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name) h = (h ^ ch) * 16777619u;
        return new ValueNoise(h);
    }

    public float At(float x, float z)
    {
        var fx = MathF.Floor(x);
        var fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = Smooth(x - fx), tz = Smooth(z - fz);
        var a = Hash(ix, iz) + (Hash(ix + 1, iz) - Hash(ix, iz)) * tx;
        var b = Hash(ix, iz + 1) + (Hash(ix + 1, iz + 1) - Hash(ix, iz + 1)) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>Two octaves: broad shapes with finer detail on top.</summary>
    public float Layered(float x, float z) => At(x, z) * 0.68f + At(x * 2.3f + 17.1f, z * 2.3f - 5.3f) * 0.32f;

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private float Hash(int x, int z)
    {
        var h = seed ^ ((uint)x * 0x27D4EB2Du) ^ ((uint)z * 0x165667B1u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
