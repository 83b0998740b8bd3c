using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Courses;

/// <summary>
/// The visible ground of the snow and lava worlds, in tiles the camera can skip. Snow rises into
/// wind-blown drifts away from the road, so flat faces catch the sun or fall into blue shade, with a
/// greyed bank of ploughed snow outside the barriers; lava is a grid of molten colour, cooled to crust
/// at the causeway's foot, whose glow the shader churns. Looks only: the ground's collider stays the
/// flat box under everything, and within the road's band the snow lies flat on it.
/// </summary>
public sealed class GroundSurface
{
    public const float TileSize = 48f;
    private const float FineCell = 4f;
    private const float CoarseCell = 12f;
    /// <summary>Tiles whose middle is further than this from the road are seen only from afar: coarser.</summary>
    private const float FineReach = 130f;
    /// <summary>Drifts fade out before the coarse tiles begin (a tile's middle is at most 34 m from its corners), so their edges meet flat.</summary>
    private const float DriftReach = 80f;
    /// <summary>Longest edge of a fine facet: a cell's diagonal plus the points' shift off the grid.</summary>
    private const float FacetReach = FineCell * 1.4143f + 2f * JitterShare * FineCell * 0.5f * 1.4143f + 0.5f;
    private const float JitterShare = 0.5f;

    private readonly CourseDefinition course;
    private readonly ThemeLook look;
    private readonly IReadOnlyList<Vector3> line;
    private readonly LineDistanceField field;
    private readonly ValueNoise noise;
    private readonly Vector2 min, max, parking;
    private readonly float roadEdge;
    private readonly Vector2 wind;
    private readonly (Vector2 At, float Radius)[] flats;

    public GroundSurface(CourseDefinition course, ThemeLook look, Vector2 min, Vector2 max, Vector2 parking)
    {
        this.course = course;
        this.look = look;
        this.min = min;
        this.max = max;
        this.parking = parking;
        line = course.PavedLine();
        field = new LineDistanceField(line, min, max, FineCell, DriftReach + 12f);
        noise = ValueNoise.Of(course.LevelName + "/ground");
        // The outer face of the barriers.
        roadEdge = course.RoadWidth * 0.5f + course.VergeWidth + 0.5f;
        var angle = noise.At(0.5f, 0.5f) * MathF.PI;
        wind = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        flats = Landmarks.Flats(course.Landmarks).ToArray();
    }

    /// <summary>Distance from the road (or the parking pad) that the ground's shape follows.</summary>
    public float RoadDistance(float x, float z)
    {
        var d = field.At(x, z);
        var pad = Vector2.Distance(new Vector2(x, z), parking) - 11f;
        return MathF.Max(0f, MathF.Min(d, pad));
    }

    /// <summary>
    /// Height of the visible ground above the course's ground height. It stays 0 within a facet's
    /// reach of the road, so no facet that reaches under the road can rise through it.
    /// </summary>
    public float Height(float x, float z)
    {
        if (course.Theme != Theme.Snow) return 0f;
        var d = RoadDistance(x, z);
        var open = Open(x, z, d);
        if (open <= 0f) return 0f;
        // Drifts run long across the wind, short along it.
        var u = x * wind.X + z * wind.Y;
        var v = -x * wind.Y + z * wind.X;
        var ridge = SmoothStep(0.38f, 0.82f, noise.Layered(u * 0.028f, v * 0.085f));
        var swell = noise.At(x * 0.06f + 50f, z * 0.06f - 20f);
        return open * (2.6f * ridge * (0.55f + 0.45f * swell) + 0.6f * swell);
    }

    /// <summary>How freely the snow drifts here: 0 by the road, under the landmarks and far out, 1 in the open.</summary>
    private float Open(float x, float z, float d)
    {
        var flatBand = roadEdge + FacetReach;
        var open = SmoothStep(flatBand, flatBand + 14f, d) * (1f - SmoothStep(DriftReach - 20f, DriftReach, d));
        foreach (var (at, radius) in flats) open *= SmoothStep(radius, radius + 8f, Vector2.Distance(at, new Vector2(x, z)));
        return open;
    }

    private Color SnowColour(float x, float z, float h)
    {
        var d = RoadDistance(x, z);
        var open = Open(x, z, d);
        // Low flat snow between the drifts takes the sky's blue; crests stay bright.
        var hollow = (1f - SmoothStep(0.15f, 1.8f, h)) * open;
        var grain = noise.At(x * 0.17f - 9f, z * 0.17f + 3f);
        var c = Color.Lerp(look.Ground, look.GroundPatch, Math.Clamp(0.6f * hollow + 0.3f * grain - 0.05f, 0f, 1f));
        var spray = 1f - SmoothStep(roadEdge, roadEdge + 3.5f, d);
        return Color.Lerp(c, look.GroundEdge, 0.7f * spray);
    }

    private Color LavaColour(float x, float z)
    {
        var d = RoadDistance(x, z);
        var hot = SmoothStep(0.3f, 0.78f, noise.Layered(x * 0.045f, z * 0.045f));
        var c = Color.Lerp(look.Ground, look.GroundPatch, hot);
        // Fields of cooling crust, more of them in the later levels.
        var crust = SmoothStep(1f - look.Crust, 1.05f - look.Crust * 0.6f, noise.Layered(x * 0.022f + 31f, z * 0.03f - 7f));
        c = Color.Lerp(c, look.GroundEdge * 1.5f, 0.82f * crust);
        // The causeway's foot: the lava cools where it meets the basalt.
        var foot = 1f - SmoothStep(roadEdge - 1f, roadEdge + 5f, d);
        return Color.Lerp(c, look.GroundEdge, 0.88f * foot) with { A = 1f };
    }

    /// <summary>Adds the ground tiles under <paramref name="parent"/>, each placed at its own middle.</summary>
    public int Build(GameObject parent, Material material)
    {
        var tiles = 0;
        var nx = (int)MathF.Ceiling((max.X - min.X) / TileSize);
        var nz = (int)MathF.Ceiling((max.Y - min.Y) / TileSize);
        for (var tz = 0; tz < nz; tz++)
        {
            for (var tx = 0; tx < nx; tx++)
            {
                var corner = min + new Vector2(tx, tz) * TileSize;
                var mid = corner + new Vector2(TileSize * 0.5f);
                var near = PropScatter.DistanceToLine(line, new Vector3(mid.X, 0f, mid.Y)) < FineReach;
                var cell = near ? FineCell : CoarseCell;
                var mesh = course.Theme == Theme.Lava ? LavaTile(corner, mid, cell, $"{course.LevelName}_Ground_{tx}_{tz}") : SnowTile(corner, mid, cell, $"{course.LevelName}_Ground_{tx}_{tz}");
                var go = parent.AddChild($"GroundTile_{tx}_{tz}", new Vector3(mid.X, course.GroundHeight, mid.Y));
                go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                go.AddComponent<MeshRenderer>(r => r.Material = material);
                tiles++;
            }
        }
        return tiles;
    }

    private Mesh SnowTile(Vector2 corner, Vector2 mid, float cell, string name)
    {
        var n = (int)MathF.Round(TileSize / cell);
        var p = new Vector3[(n + 1) * (n + 1)];
        var col = new Color[p.Length];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                var w = corner + new Vector2(i, j) * cell;
                // Shift the points off the grid so the facets do not read as a lattice; along a
                // tile's edge only along it, so neighbouring tiles still meet.
                var jitter = new Vector2(noise.At(w.X * 0.91f + 0.5f, w.Y * 0.91f + 0.5f) - 0.5f, noise.At(w.X * 0.87f - 40.5f, w.Y * 0.87f + 0.5f) - 0.5f) * (cell * JitterShare);
                if (i == 0 || i == n) jitter.X = 0f;
                if (j == 0 || j == n) jitter.Y = 0f;
                w += jitter;
                var h = Height(w.X, w.Y);
                p[j * (n + 1) + i] = new Vector3(w.X - mid.X, h, w.Y - mid.Y);
                col[j * (n + 1) + i] = SnowColour(w.X, w.Y, h);
            }
        }
        var m = new MeshBuilder();
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 2, d = a + n + 1;
                // Alternate diagonals so the facets do not line up in rows.
                if (((i + j) & 1) == 0)
                {
                    m.Triangle(p[a], p[d], p[c], Vector3.UnitY, col[a], col[d], col[c]);
                    m.Triangle(p[a], p[c], p[b], Vector3.UnitY, col[a], col[c], col[b]);
                }
                else
                {
                    m.Triangle(p[a], p[d], p[b], Vector3.UnitY, col[a], col[d], col[b]);
                    m.Triangle(p[b], p[d], p[c], Vector3.UnitY, col[b], col[d], col[c]);
                }
            }
        }
        return m.ToMesh(name);
    }

    /// <summary>A flat grid sharing its corners (it is self-lit, so no facets are needed).</summary>
    private Mesh LavaTile(Vector2 corner, Vector2 mid, float cell, string name)
    {
        var n = (int)MathF.Round(TileSize / cell);
        var count = (n + 1) * (n + 1);
        var vertices = new Vector3[count];
        var colors = new Color32[count];
        var uv = new Vector2[count];
        var normals = new Vector3[count];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                var w = corner + new Vector2(i, j) * cell;
                var k = j * (n + 1) + i;
                vertices[k] = new Vector3(w.X - mid.X, 0f, w.Y - mid.Y);
                colors[k] = LavaColour(w.X, w.Y).ToColor32();
                uv[k] = w * 0.1f;
                normals[k] = Vector3.UnitY;
            }
        }
        var triangles = new int[n * n * 6];
        var t = 0;
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 2, d = a + n + 1;
                // Clockwise seen from above: (a, d, c) and (a, c, b).
                triangles[t++] = a; triangles[t++] = d; triangles[t++] = c;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
            }
        }
        var mesh = new Mesh { Name = name, Vertices = vertices, Normals = normals, Colors = colors, Uv = uv, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
