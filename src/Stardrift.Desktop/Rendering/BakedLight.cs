using System.Numerics;
using Stardrift.Engine.Rendering;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The still lamps' light on a merged chunk, worked out once into a light texture: every triangle
/// (a flat quad's two together) gets its own patch of texels laid on its plane, each texel holding
/// the lamp sum the shader would add at its centre. The lamp term depends only on the surface point
/// and normal, not on the view, so a lit room whose lamps and walls stand still needs it once, not
/// once a pixel a frame; the texture's linear filtering brings it back between the texels. Pure
/// arithmetic on the streams: runs on a worker.
/// </summary>
public sealed class BakedLight
{
    /// <summary>World units between texels: fine enough that a cone's soft edge and the falloff interpolate within a level of colour.</summary>
    public const float TexelSize = 0.1f;
    public const int MaxWidth = 2048;
    public const int MaxHeight = 8192;
    /// <summary>World units between texels past which a chunk is not baked.</summary>
    public const float CoarsestTexel = 4f;

    // Texels around a patch, so the filter never reads a neighbour's: the light is worked out there too, on the plane.
    private const int Pad = 1;
    // Texels 0-1 of rows 0-1 stay black: triangles no lamp reaches sample them.
    private const int DarkSize = 2;
    // World units past a patch's triangles its lamps are looked for in (its outer texels lie within).
    private const float ReachMargin = 1f;

    private BakedLight(int width, int height, Half[] texels, float[] texCoords, float texel)
    {
        Width = width;
        Height = height;
        Texels = texels;
        TexCoords = texCoords;
        Texel = texel;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row 0 first (GL's bottom row), alpha 1.</summary>
    public Half[] Texels { get; }
    /// <summary>Two per vertex of the streams, in the texture's 0-1 range.</summary>
    public float[] TexCoords { get; }
    /// <summary>World units between texels as baked (coarser than <see cref="TexelSize"/> only when a chunk would not fit).</summary>
    public float Texel { get; }

    /// <summary>
    /// Bakes the lamps' light for the first <paramref name="count"/> vertices of the streams (engine
    /// space, as merged); null when even texels <see cref="CoarsestTexel"/> apart would not fit (too
    /// many lit triangles: the chunk keeps its lamps per pixel).
    /// </summary>
    public static BakedLight? Of(VertexStreams streams, int count, IReadOnlyList<StillLamp> lamps)
    {
        var reach = new LampReach();
        foreach (var l in lamps.Take(ShaderSources.MaxLamps)) reach.Add(l.Centre, l.Range, l.Axis, l.CosCut);
        reach.Done();
        var lampArray = lamps.Take(ShaderSources.MaxLamps).ToArray();
        var charts = Charts(streams, count, reach);
        var texel = TexelSize;
        // A patch is a few texels however coarse they get: past a point only the count of triangles is too big.
        for (; texel <= CoarsestTexel; texel *= 1.5f)
        {
            if (Pack(charts, texel, out var width, out var height)) return Fill(streams, count, charts, lampArray, texel, width, height);
        }
        return null;
    }

    /// <summary>The light the shader's lamp loop adds at a point with the given (interpolated) normal, engine space.</summary>
    public static Vector3 Light(Vector3 position, Vector3 normal, ReadOnlySpan<StillLamp> lamps, int mask = -1)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < lamps.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var lamp = lamps[i];
            var d = lamp.Centre - position;
            var dist = d.Length();
            if (dist >= lamp.Range) continue;
            var l = d / MathF.Max(dist, 1e-4f);
            var fall = 1f - dist / lamp.Range;
            fall *= fall;
            var facing = 0.35f + 0.65f * MathF.Max(Vector3.Dot(normal, l), 0f);
            var cone = 1f;
            if (lamp.CosCut > -1.5f)
            {
                var c = Vector3.Dot(-l, lamp.Axis);
                cone = SmoothStep(lamp.CosCut, lamp.CosCut + (1f - lamp.CosCut) * 0.35f, c);
            }
            sum += lamp.Colour * (fall * facing * cone * 0.7f);
        }
        return sum;
    }

    /// <summary>What the texture's linear filter gives at texture coordinates (u, v): the light as drawn.</summary>
    public Vector3 Sample(float u, float v)
    {
        var x = u * Width - 0.5f;
        var y = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        return Vector3.Lerp(Vector3.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector3.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);

        Vector3 At(int i, int j)
        {
            i = Math.Clamp(i, 0, Width - 1);
            j = Math.Clamp(j, 0, Height - 1);
            var k = (j * Width + i) * 4;
            return new Vector3((float)Texels[k], (float)Texels[k + 1], (float)Texels[k + 2]);
        }
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>One patch of texels: a triangle, or a flat quad's two, on its plane.</summary>
    private sealed class Chart
    {
        public int FirstVertex;
        public int Triangles;
        public int Lamps;
        public Vector3 Origin, U, V;
        public float MinU, MinV, SizeU, SizeV;
        // Placed in texels, for the texel size last packed.
        public int X, Y, W, H;
    }

    private static Vector3 Pos(VertexStreams s, int v) => new(s.Positions[v * 3], s.Positions[v * 3 + 1], s.Positions[v * 3 + 2]);
    private static Vector3 Nrm(VertexStreams s, int v) => new(s.Normals[v * 3], s.Normals[v * 3 + 1], s.Normals[v * 3 + 2]);

    private static List<Chart> Charts(VertexStreams s, int count, LampReach reach)
    {
        var charts = new List<Chart>();
        var triangles = count / 3;
        for (var t = 0; t < triangles; t++)
        {
            var pair = t + 1 < triangles && FlatPair(s, t * 3, t * 3 + 3);
            if (ChartOf(s, t * 3, pair ? 2 : 1) is (var chart, var min, var max))
            {
                // Widened past the texels around the patch: the filter reads their light at its edge.
                chart.Lamps = reach.Mask(Bounds.FromMinMax(min - new Vector3(ReachMargin), max + new Vector3(ReachMargin)));
                if (chart.Lamps != 0) charts.Add(chart);
            }
            if (pair) t++;
        }
        return charts;
    }

    /// <summary>Two triangles in a row on one plane with one normal everywhere and an edge in common: a quad.</summary>
    private static bool FlatPair(VertexStreams s, int a, int b)
    {
        var n = Nrm(s, a);
        for (var i = 1; i < 3; i++) if (Nrm(s, a + i) != n) return false;
        for (var i = 0; i < 3; i++) if (Nrm(s, b + i) != n) return false;
        var shared = 0;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++) if (Pos(s, a + i) == Pos(s, b + j)) shared++;
        }
        if (shared < 2) return false;
        var face = FaceNormal(s, a);
        if (face == Vector3.Zero) return false;
        var o = Pos(s, a);
        for (var i = 0; i < 3; i++) if (MathF.Abs(Vector3.Dot(Pos(s, b + i) - o, face)) > 1e-4f) return false;
        return true;
    }

    private static Vector3 FaceNormal(VertexStreams s, int a)
    {
        var n = Vector3.Cross(Pos(s, a + 1) - Pos(s, a), Pos(s, a + 2) - Pos(s, a));
        var len = n.Length();
        return len > 1e-10f ? n / len : Vector3.Zero;
    }

    private static (Chart Chart, Vector3 Min, Vector3 Max)? ChartOf(VertexStreams s, int first, int triangles)
    {
        var face = FaceNormal(s, first);
        if (face == Vector3.Zero) return null;
        var corners = triangles * 3;
        var o = Pos(s, first);
        // The edge direction that gives the smallest box: a quad's own sides.
        Vector3 bestU = default;
        var bestArea = float.MaxValue;
        for (var i = 0; i < corners; i++)
        {
            var e = Pos(s, first + (i + 1) % 3 + i / 3 * 3) - Pos(s, first + i);
            if (e.LengthSquared() < 1e-12f) continue;
            var u = Vector3.Normalize(e - face * Vector3.Dot(e, face));
            var v = Vector3.Cross(face, u);
            var (minU, minV, maxU, maxV) = Extent(s, first, corners, o, u, v);
            var area = (maxU - minU + TexelSize) * (maxV - minV + TexelSize);
            if (area < bestArea)
            {
                bestArea = area;
                bestU = u;
            }
        }
        if (bestArea == float.MaxValue) return null;
        var bv = Vector3.Cross(face, bestU);
        var (mu, mv, xu, xv) = Extent(s, first, corners, o, bestU, bv);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < corners; i++)
        {
            min = Vector3.Min(min, Pos(s, first + i));
            max = Vector3.Max(max, Pos(s, first + i));
        }
        var chart = new Chart
        {
            FirstVertex = first, Triangles = triangles, Origin = o, U = bestU, V = bv,
            MinU = mu, MinV = mv, SizeU = xu - mu, SizeV = xv - mv,
        };
        return (chart, min, max);
    }

    private static (float MinU, float MinV, float MaxU, float MaxV) Extent(VertexStreams s, int first, int corners, Vector3 o, Vector3 u, Vector3 v)
    {
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        for (var i = 0; i < corners; i++)
        {
            var d = Pos(s, first + i) - o;
            var pu = Vector3.Dot(d, u);
            var pv = Vector3.Dot(d, v);
            minU = MathF.Min(minU, pu);
            maxU = MathF.Max(maxU, pu);
            minV = MathF.Min(minV, pv);
            maxV = MathF.Max(maxV, pv);
        }
        return (minU, minV, maxU, maxV);
    }

    /// <summary>Rows of patches, tallest first, left to right; false when they do not fit.</summary>
    private static bool Pack(List<Chart> charts, float texel, out int width, out int height)
    {
        foreach (var c in charts)
        {
            c.W = (int)MathF.Ceiling(c.SizeU / texel) + 2 * Pad + 1;
            c.H = (int)MathF.Ceiling(c.SizeV / texel) + 2 * Pad + 1;
        }
        var order = charts.OrderByDescending(c => c.H).ThenByDescending(c => c.W).ToList();
        width = DarkSize;
        int x = DarkSize, y = 0, row = DarkSize;
        foreach (var c in order)
        {
            if (c.W > MaxWidth) { height = 0; return false; }
            if (x + c.W > MaxWidth)
            {
                y += row;
                x = 0;
                row = 0;
            }
            c.X = x;
            c.Y = y;
            x += c.W;
            row = Math.Max(row, c.H);
            width = Math.Max(width, x);
        }
        height = Math.Max(y + row, DarkSize);
        return height <= MaxHeight;
    }

    private static BakedLight Fill(VertexStreams s, int count, List<Chart> charts, StillLamp[] lamps, float texel, int width, int height)
    {
        var texels = new Half[width * height * 4];
        for (var i = 3; i < texels.Length; i += 4) texels[i] = Half.One;
        // Every vertex starts on the dark texels; each patch then moves its own.
        var uv = new float[count * 2];
        for (var i = 0; i < count; i++)
        {
            uv[i * 2] = 1f / width;
            uv[i * 2 + 1] = 1f / height;
        }
        foreach (var c in charts)
        {
            for (var i = 0; i < c.Triangles * 3; i++)
            {
                var d = Pos(s, c.FirstVertex + i) - c.Origin;
                var v = c.FirstVertex + i;
                uv[v * 2] = (c.X + Pad + 0.5f + (Vector3.Dot(d, c.U) - c.MinU) / texel) / width;
                uv[v * 2 + 1] = (c.Y + Pad + 0.5f + (Vector3.Dot(d, c.V) - c.MinV) / texel) / height;
            }
            FillChart(s, c, lamps, texel, width, texels);
        }
        return new BakedLight(width, height, texels, uv, texel);
    }

    private static void FillChart(VertexStreams s, Chart c, StillLamp[] lamps, float texel, int width, Half[] texels)
    {
        // The normal across the patch as the rasteriser interpolates it: constant on a flat quad,
        // the corners' blend (carried past the edges) on a lone triangle.
        var a = Pos(s, c.FirstVertex);
        var ab = Pos(s, c.FirstVertex + 1) - a;
        var ac = Pos(s, c.FirstVertex + 2) - a;
        var na = Nrm(s, c.FirstVertex);
        var nb = Nrm(s, c.FirstVertex + 1);
        var nc = Nrm(s, c.FirstVertex + 2);
        var flat = c.Triangles == 2 || (na == nb && na == nc);
        var d00 = Vector3.Dot(ab, ab);
        var d01 = Vector3.Dot(ab, ac);
        var d11 = Vector3.Dot(ac, ac);
        var denom = d00 * d11 - d01 * d01;
        for (var j = 0; j < c.H; j++)
        {
            for (var i = 0; i < c.W; i++)
            {
                // Texel centre i + 0.5 sits at MinU + (i + 0.5 - Pad - 0.5) texels.
                var pu = c.MinU + (i - Pad) * texel;
                var pv = c.MinV + (j - Pad) * texel;
                var p = c.Origin + c.U * pu + c.V * pv;
                var n = na;
                if (!flat && denom != 0f)
                {
                    var ap = p - a;
                    var d20 = Vector3.Dot(ap, ab);
                    var d21 = Vector3.Dot(ap, ac);
                    var wb = (d11 * d20 - d01 * d21) / denom;
                    var wc = (d00 * d21 - d01 * d20) / denom;
                    n = na * (1f - wb - wc) + nb * wb + nc * wc;
                }
                var light = Light(p, n, lamps, c.Lamps);
                var k = ((c.Y + j) * width + c.X + i) * 4;
                texels[k] = (Half)light.X;
                texels[k + 1] = (Half)light.Y;
                texels[k + 2] = (Half)light.Z;
            }
        }
    }
}

/// <summary>A lamp that stands still, as the shader lights with it, in engine space: colour × intensity, spot axis and cosine cut-off (below -1 for a point lamp).</summary>
public readonly record struct StillLamp(Vector3 Centre, float Range, Vector3 Colour, Vector3 Axis, float CosCut);
