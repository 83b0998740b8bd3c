using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Ambience;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;
using Stardrift.Game.Run;

namespace Stardrift.Game.Courses;

/// <summary>
/// Each lava and snow level's own landmarks (a volcano, a frozen lake, a ski lift...): placed beside
/// the course, seeded by the level name, and never where the follow camera would have them between
/// itself and the road. Meshes and effects only: nothing here has a collider.
/// </summary>
public static class Landmarks
{
    public const string HolderName = "Landmarks";

    /// <summary>
    /// A tall part of a landmark at scale 1: its offset in the landmark's own ground plane (x right,
    /// y forward), its radius and its height.
    /// </summary>
    public readonly record struct Column(Vector2 Offset, float Radius, float Height);

    /// <summary>
    /// How a landmark takes up room: its columns, the ground it levels (snow), whether it turns to
    /// face the road or lies along it, and how far beyond its own radius it stands from the road.
    /// </summary>
    public sealed record Footprint(Column[] Columns, float Flat = 0f, bool FacesRoad = false, bool AlongRoad = false, float MinGap = 3f, float MaxGap = 22f);

    /// <summary>The follow camera looks along this direction (it sits behind the car at (-5, 6, -5)).</summary>
    public static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(5f, -6f, 5f));

    public static Footprint FootprintOf(LandmarkKind kind) => kind switch
    {
        LandmarkKind.Volcano => new([new(Vector2.Zero, 30.5f, 22f)], MinGap: 4f, MaxGap: 24f),
        LandmarkKind.Vent => new([new(Vector2.Zero, 5.2f, 4f)], MinGap: 4f, MaxGap: 26f),
        LandmarkKind.ObsidianShards => new([new(Vector2.Zero, 8.5f, 12.2f)], MinGap: 3f, MaxGap: 24f),
        LandmarkKind.LavaFall => new([new(Vector2.Zero, 9.8f, 12f), new(new Vector2(0f, 6.4f), 5f, 0.5f)], FacesRoad: true, MinGap: 4f, MaxGap: 20f),
        LandmarkKind.BasaltColumns => new([new(Vector2.Zero, 10.8f, 10.5f)], MinGap: 3f, MaxGap: 22f),
        LandmarkKind.Fountain => new([new(Vector2.Zero, 3.5f, 8f)], MinGap: 4f, MaxGap: 20f),
        LandmarkKind.FrozenLake => new([new(Vector2.Zero, 21.5f, 1.5f)], Flat: 22f, MinGap: 2f, MaxGap: 14f),
        LandmarkKind.Cabin => new([new(Vector2.Zero, 6f, 7f)], Flat: 9f, FacesRoad: true, MinGap: 5f, MaxGap: 16f),
        LandmarkKind.Peak => new([new(Vector2.Zero, 31.5f, 32f)], MinGap: 10f, MaxGap: 34f),
        LandmarkKind.IceCrystals => new([new(Vector2.Zero, 5.6f, 6.8f)], MinGap: 3f, MaxGap: 24f),
        _ => new(SkiLiftColumns(), Flat: 3f, AlongRoad: true, MinGap: 8f, MaxGap: 22f),
    };

    /// <summary>Where along its length the ski lift's five pylons stand.</summary>
    public static readonly float[] SkiLiftPylons = [-36f, -18f, 0f, 18f, 36f];

    private static Column[] SkiLiftColumns()
    {
        // Close enough to overlap: the cables and chairs between the pylons are covered too.
        var list = new List<Column>();
        for (var z = SkiLiftPylons[0]; z <= SkiLiftPylons[^1] + 0.01f; z += 4.5f) list.Add(new Column(new Vector2(0f, z), 3.5f, 9.5f));
        return list.ToArray();
    }

    /// <summary>Which landmarks each level has.</summary>
    public static (LandmarkKind Kind, int Count)[] Plan(string level) => level switch
    {
        "Lava2" => [(LandmarkKind.Volcano, 1), (LandmarkKind.Vent, 3)],
        "Lava3" => [(LandmarkKind.LavaFall, 2), (LandmarkKind.ObsidianShards, 4)],
        "Lava4" => [(LandmarkKind.BasaltColumns, 3), (LandmarkKind.Fountain, 4)],
        "Snow" => [(LandmarkKind.FrozenLake, 1), (LandmarkKind.Cabin, 1)],
        "Snow2" => [(LandmarkKind.Peak, 2), (LandmarkKind.SkiLift, 1), (LandmarkKind.IceCrystals, 3)],
        _ => [],
    };

    /// <summary>Picks the level's landmark sites beside the paved line.</summary>
    public static IReadOnlyList<LandmarkSite> Place(CourseDefinition course)
    {
        var plan = Plan(course.LevelName);
        if (plan.Length == 0) return [];
        var rng = new PropScatter.Rng(course.LevelName + "/landmarks");
        var line = course.PavedLine();
        var roadEdge = course.RoadWidth * 0.5f + course.VergeWidth + 0.5f;
        var sites = new List<LandmarkSite>();
        foreach (var (kind, count) in plan)
        {
            var shape = FootprintOf(kind);
            var placed = 0;
            for (var attempt = 0; attempt < 600 && placed < count; attempt++)
            {
                var i = Math.Min(line.Count - 1, (int)(rng.Next() * line.Count));
                var a = line[Math.Max(0, i - 1)];
                var b = line[Math.Min(line.Count - 1, i + 1)];
                var dir = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
                if (dir.LengthSquared() < 1e-6f) continue;
                dir = Vector3.Normalize(dir);
                var right = new Vector3(dir.Z, 0f, -dir.X);
                var side = rng.Next() < 0.5f ? -1f : 1f;
                var scale = 0.85f + 0.3f * rng.Next();
                // How far the landmark reaches toward the road, lying along it or turned any way.
                var reach = shape.Columns.Max(c => (shape.AlongRoad ? MathF.Abs(c.Offset.X) : c.Offset.Length()) + c.Radius) * scale;
                var off = roadEdge + reach + shape.MinGap + (shape.MaxGap - shape.MinGap) * rng.Next();
                var p = line[i] + right * (side * off);
                p.Y = course.GroundHeight;
                var heading = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
                var yaw = shape.FacesRoad ? heading + (side > 0f ? -90f : 90f)
                    : shape.AlongRoad ? heading
                    : rng.Next() * 360f;
                var site = new LandmarkSite(kind, p, yaw, scale);
                if (!Fits(site, line, roadEdge, course.RoadWidth * 0.5f + course.VergeWidth, sites)) continue;
                sites.Add(site);
                placed++;
            }
        }
        return sites;
    }

    /// <summary>The columns of a site in the world's ground plane: centre, radius and height.</summary>
    public static IEnumerable<(Vector3 At, float Radius, float Height)> ColumnsOf(LandmarkSite site)
    {
        var rot = MathUtil.Euler(0f, site.Yaw, 0f);
        foreach (var c in FootprintOf(site.Kind).Columns)
        {
            var local = new Vector3(c.Offset.X, 0f, c.Offset.Y) * site.Scale;
            yield return (site.Position + Vector3.Transform(local, rot), c.Radius * site.Scale, c.Height * site.Scale);
        }
    }

    /// <summary>
    /// The ground a tall column hides from the follow camera: everything within its radius of the
    /// stretch from its foot to where the view ray over its top meets the ground.
    /// </summary>
    public static (Vector3 From, Vector3 To) Shadow(Vector3 foot, float height)
    {
        var reach = height * new Vector3(ViewDirection.X, 0f, ViewDirection.Z) / -ViewDirection.Y;
        return (foot with { Y = 0f }, foot with { Y = 0f } + reach);
    }

    private static bool Fits(LandmarkSite site, IReadOnlyList<Vector3> line, float roadEdge, float roadHalf, List<LandmarkSite> others)
    {
        foreach (var (at, radius, height) in ColumnsOf(site))
        {
            if (PropScatter.DistanceToLine(line, at) < roadEdge + radius + 2.5f) return false;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(LevelSetup.ParkingPoint.X, LevelSetup.ParkingPoint.Z)) < radius + 30f) return false;
            var (from, to) = Shadow(at, height);
            foreach (var p in line)
            {
                if (DistanceToSegment(p with { Y = 0f }, from, to) < radius + roadHalf + 2f) return false;
            }
            foreach (var other in others)
            {
                foreach (var (at2, r2, _) in ColumnsOf(other))
                {
                    if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(at2.X, at2.Z)) < radius + r2 + 6f) return false;
                }
            }
        }
        return true;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Drops scattered props that would stand inside a landmark.</summary>
    public static IReadOnlyList<CourseProp> Clear(IReadOnlyList<CourseProp> props, IReadOnlyList<LandmarkSite> sites)
    {
        if (sites.Count == 0) return props;
        var columns = sites.SelectMany(s => ColumnsOf(s).Select(c => (c.At, Room: MathF.Max(c.Radius, FootprintOf(s.Kind).Flat * s.Scale) + 2f))).ToList();
        return props.Where(p => !columns.Any(c => Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(c.At.X, c.At.Z)) < c.Room)).ToList();
    }

    /// <summary>The ground levelled under the landmarks that need it (a lake, a cabin, the lift's pylons).</summary>
    public static IEnumerable<(Vector2 At, float Radius)> Flats(IReadOnlyList<LandmarkSite> sites)
    {
        foreach (var s in sites)
        {
            var flat = FootprintOf(s.Kind).Flat * s.Scale;
            if (flat <= 0f) continue;
            foreach (var (at, _, _) in ColumnsOf(s)) yield return (new Vector2(at.X, at.Z), flat);
        }
    }

    /// <summary>Builds the landmarks of <paramref name="course"/> under "Landmarks".</summary>
    public static GameObject Build(GameObject root, CourseDefinition course, ThemeLook look, Resources res, GroundSurface? surface)
    {
        var holder = root.AddChild(HolderName);
        if (course.Landmarks.Count == 0) return holder;
        var lit = res.LoadMaterial(GameMaterials.VertexLit);
        Material? glossy = null, glow = null;
        Material? molten = look.GroundEmissive ? res.LoadMaterial(look.GroundMaterial) : null;
        for (var i = 0; i < course.Landmarks.Count; i++)
        {
            var site = course.Landmarks[i];
            var ground = surface?.Height(site.Position.X, site.Position.Z) ?? 0f;
            var go = holder.AddChild($"{site.Kind}_{i}", site.Position + Vector3.UnitY * ground);
            go.Transform.LocalRotation = MathUtil.Euler(0f, site.Yaw, 0f);
            go.Transform.LocalScale = new Vector3(site.Scale);
            var parts = new LandmarkParts(new PropScatter.Rng($"{course.LevelName}/{site.Kind}/{i}"));
            LandmarkMeshes.Build(site.Kind, parts, look);
            Part(go, "Rock", parts.Lit, lit);
            if (parts.Glossy.VertexCount > 0) Part(go, "Gloss", parts.Glossy, glossy ??= GameMaterials.Lit("Landmark_Gloss", Color.White, 64f, new Color(0.55f, 0.55f, 0.6f)));
            if (parts.Glow.VertexCount > 0) Part(go, "Glow", parts.Glow, glow ??= GameMaterials.Emissive("Landmark_Glow", Color.White));
            if (molten is not null) Part(go, "Molten", parts.Molten, molten);
            var n = 0;
            foreach (var (at, effect) in parts.Effects)
            {
                var fx = go.AddChild($"{effect}_{n++}", at);
                AmbientEffects.Of(effect).AddTo(fx, playOnAwake: false);
                fx.AddComponent<VisibleParticles>();
            }
        }
        return holder;
    }

    private static void Part(GameObject parent, string name, MeshBuilder m, Material material)
    {
        if (m.VertexCount == 0) return;
        var go = parent.AddChild(name);
        go.AddComponent<MeshFilter>(f => f.Mesh = m.ToMesh($"{parent.Name}_{name}"));
        go.AddComponent<MeshRenderer>(r => r.Material = material);
    }
}

/// <summary>The pieces a landmark is built from: surfaces by material, and where its effects rise.</summary>
public sealed class LandmarkParts
{
    internal LandmarkParts(PropScatter.Rng rng) => Rng = rng;

    internal PropScatter.Rng Rng { get; }
    public MeshBuilder Lit { get; } = new();
    /// <summary>Glassy and icy surfaces with a sharp highlight.</summary>
    public MeshBuilder Glossy { get; } = new();
    /// <summary>Steady self-lit parts (windows, glowing seams).</summary>
    public MeshBuilder Glow { get; } = new();
    /// <summary>Lava that churns like the lava around it.</summary>
    public MeshBuilder Molten { get; } = new();
    public List<(Vector3 At, AmbientEffect Effect)> Effects { get; } = [];

    internal float Next() => Rng.Next();
}
