using System.Numerics;
using Stardrift.Game.Courses;

namespace Stardrift.Game.Home.World;

/// <summary>A straight piece of road between two points of the home world.</summary>
public readonly record struct RoadPiece(Vector3 From, Vector3 To);

/// <summary>
/// The home world's roads as a graph: the plaza's centre and corners, the spokes to the four areas,
/// the ring roads, the links between neighbouring areas and the spurs to the platforms. Routes follow
/// it with the corners rounded off, so the built-in driver can drive them like a course.
/// </summary>
public sealed class HomeRoads
{
    /// <summary>Corner radius of a route's bends.</summary>
    public const float CornerRadius = 9f;

    private readonly List<Vector3> nodes = [];
    private readonly List<List<int>> edges = [];

    private HomeRoads()
    {
    }

    /// <summary>Pieces drawn as road ribbons (the plaza is paved and needs none).</summary>
    public List<RoadPiece> Pieces { get; } = [];

    public static HomeRoads Build()
    {
        var roads = new HomeRoads();
        var hub = roads.Node(Vector3.Zero);
        var h = HomeLayout.PlazaHalf;
        foreach (var area in HomeLayout.Areas)
        {
            var corner = roads.Node(new Vector3(MathF.Sign(area.Centre.X) * h, 0f, MathF.Sign(area.Centre.Z) * h));
            roads.Link(hub, corner, drawn: false);
            var ring = HomeLayout.RingCorners(area);
            roads.Link(corner, roads.Node(ring[0]), drawn: true);
            for (var i = 0; i < 4; i++) roads.Side(ring[i], ring[(i + 1) % 4]);
        }
        // Neighbouring areas meet along the outer sides of their rings.
        (string A, string B, int Corner)[] links = [("Grass", "Snow", 1), ("Snow", "Lava", 3), ("Lava", "Desert", 1), ("Desert", "Grass", 3)];
        foreach (var (a, b, corner) in links)
        {
            var from = HomeLayout.RingCorners(HomeLayout.Areas.First(x => x.Name == a))[corner];
            var to = HomeLayout.RingCorners(HomeLayout.Areas.First(x => x.Name == b))[corner];
            roads.Link(roads.Node(from), roads.Node(to), drawn: true);
        }
        foreach (var spot in HomeLayout.Levels.Append(HomeLayout.Garage))
        {
            roads.Link(roads.Node(spot.RoadJoin), roads.Node(spot.Position), drawn: true);
        }
        // The garage platform's spur leaves the plaza itself.
        roads.Link(hub, roads.Node(HomeLayout.Garage.RoadJoin), drawn: false);
        // The short drive from the plaza to the garage door.
        roads.Pieces.Add(new RoadPiece(new Vector3(0f, 0f, h), HomeLayout.GarageEntrance));
        return roads;
    }

    /// <summary>
    /// The way from <paramref name="from"/> to the middle of a platform: to the nearest road point, along
    /// the shortest run of roads, up the platform's spur. Bends are rounded.
    /// </summary>
    public List<Vector3> Route(Vector3 from, PlatformSpot to)
    {
        var goal = Node(to.Position);
        var path = ShortestPath(Entry(from, goal), goal);
        var points = new List<Vector3> { Flat(from) };
        foreach (var n in path)
        {
            if (Vector3.DistanceSquared(points[^1], nodes[n]) > 1f) points.Add(nodes[n]);
        }
        return Rounded(points, CornerRadius);
    }

    /// <summary>The polyline with every bend replaced by an arc of up to <paramref name="radius"/>.</summary>
    public static List<Vector3> Rounded(List<Vector3> points, float radius)
    {
        if (points.Count < 3) return points;
        var result = new List<Vector3> { points[0] };
        for (var i = 1; i < points.Count - 1; i++)
        {
            var p = points[i];
            var a = Vector3.Normalize(points[i - 1] - p);
            var b = Vector3.Normalize(points[i + 1] - p);
            var turn = MathF.Acos(Math.Clamp(-Vector3.Dot(a, b), -1f, 1f));
            if (turn < 0.1f)
            {
                result.Add(p);
                continue;
            }
            // Back off along both legs so the arc fits the shorter one.
            var half = (MathF.PI - turn) * 0.5f;
            var cut = MathF.Min(radius / MathF.Tan(half), 0.45f * MathF.Min(Vector3.Distance(points[i - 1], p), Vector3.Distance(points[i + 1], p)));
            var entry = p + a * cut;
            var exit = p + b * cut;
            const int steps = 6;
            for (var k = 0; k <= steps; k++)
            {
                var t = k / (float)steps;
                // Quadratic curve through the corner: smooth, tangent to both legs.
                var q = (1 - t) * (1 - t) * entry + 2 * (1 - t) * t * p + t * t * exit;
                result.Add(q);
            }
        }
        result.Add(points[^1]);
        return result;
    }

    /// <summary>
    /// Where a route from <paramref name="from"/> joins the roads: the nearest road point, except on the
    /// plaza, which is paved all over, so the way leaves it straight for the exit it takes instead of
    /// doubling back through the middle first.
    /// </summary>
    private int Entry(Vector3 from, int goal)
    {
        var nearest = Nearest(from);
        if (!OnPlaza(from)) return nearest;
        var best = nearest;
        var bestLength = float.PositiveInfinity;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (!OnPlaza(nodes[i])) continue;
            var path = ShortestPath(i, goal);
            if (path[^1] != goal) continue;
            var length = Vector3.Distance(Flat(from), nodes[i]) + PathLength(path);
            if (length < bestLength - 0.01f)
            {
                bestLength = length;
                best = i;
            }
        }
        return best;
    }

    private static bool OnPlaza(Vector3 p) =>
        MathF.Abs(p.X) <= HomeLayout.PlazaHalf + 0.01f && MathF.Abs(p.Z) <= HomeLayout.PlazaHalf + 0.01f;

    private float PathLength(List<int> path)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(nodes[path[i - 1]], nodes[path[i]]);
        return length;
    }

    private int Nearest(Vector3 p)
    {
        var best = 0;
        for (var i = 1; i < nodes.Count; i++)
        {
            if (Vector3.DistanceSquared(Flat(p), nodes[i]) < Vector3.DistanceSquared(Flat(p), nodes[best])) best = i;
        }
        return best;
    }

    // Optimised at its first call: its search loop at the first tier is recompiled mid-loop on the frame thread (5-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private List<int> ShortestPath(int start, int goal)
    {
        var dist = Enumerable.Repeat(float.PositiveInfinity, nodes.Count).ToArray();
        var previous = Enumerable.Repeat(-1, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[start] = 0f;
        for (var round = 0; round < nodes.Count; round++)
        {
            var u = -1;
            for (var i = 0; i < nodes.Count; i++)
            {
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            }
            if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
            done[u] = true;
            foreach (var v in edges[u])
            {
                var d = dist[u] + Vector3.Distance(nodes[u], nodes[v]);
                if (d < dist[v])
                {
                    dist[v] = d;
                    previous[v] = u;
                }
            }
        }
        var path = new List<int>();
        for (var n = goal; n >= 0; n = previous[n]) path.Add(n);
        path.Reverse();
        return path[0] == start ? path : [start];
    }

    /// <summary>A ring side, split where a platform's spur joins it.</summary>
    private void Side(Vector3 a, Vector3 b)
    {
        var joins = HomeLayout.Levels
            .Select(l => l.RoadJoin)
            .Where(j => OnSegment(j, a, b))
            .OrderBy(j => Vector3.Distance(a, j))
            .ToList();
        var previous = Node(a);
        foreach (var j in joins)
        {
            var n = Node(j);
            Link(previous, n, drawn: true);
            previous = n;
        }
        Link(previous, Node(b), drawn: true);
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Vector3.Dot(p - a, ab) / ab.LengthSquared();
        return t > 0.01f && t < 0.99f && Vector3.Distance(a + ab * t, p) < 0.5f;
    }

    private int Node(Vector3 p)
    {
        p = Flat(p);
        for (var i = 0; i < nodes.Count; i++)
        {
            if (Vector3.DistanceSquared(nodes[i], p) < 0.25f) return i;
        }
        nodes.Add(p);
        edges.Add([]);
        return nodes.Count - 1;
    }

    private void Link(int a, int b, bool drawn)
    {
        if (!edges[a].Contains(b)) edges[a].Add(b);
        if (!edges[b].Contains(a)) edges[b].Add(a);
        if (drawn) Pieces.Add(new RoadPiece(nodes[a], nodes[b]));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground-plane distance from a point to the nearest road piece.</summary>
    public float DistanceToRoad(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var piece in Pieces) best = MathF.Min(best, PropScatter.DistanceToLine([piece.From, piece.To], p));
        return best;
    }
}
