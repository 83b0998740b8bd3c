/*
 * Builds low-poly meshes for roadside props and for obstacles by appending coloured boxes,
 * cylinders and blobs to the caller's MeshBuilder. Prop poses the builder, writes one kind in
 * local units with the ground at y = 0, then clears the pose, so one builder can take many props
 * in turn. Obstacle sets no pose and writes around whatever origin the builder currently has.
 * ObstacleSize and ObstacleMass are looked up by the same obstacle kind, and each of the three has
 * a fallback arm, so a new kind left out of one gets the fallback there without an error.
 */
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Courses;

/// <summary>The low-poly shapes of scenery and obstacles, written into a builder at a pose.</summary>
public static class PropMeshes
{
    /// <summary>
    /// The palette is shared between shapes: Hay, for instance, colours both the bale prop and the
    /// bale obstacle, so a change to one entry can show in several places.
    /// </summary>
    private static readonly Color Trunk = new(0.42f, 0.28f, 0.16f);
    private static readonly Color Leaf = new(0.2f, 0.5f, 0.18f);
    private static readonly Color LeafLight = new(0.34f, 0.62f, 0.22f);
    private static readonly Color Stone = new(0.55f, 0.55f, 0.53f);
    private static readonly Color Hay = new(0.86f, 0.72f, 0.36f);
    private static readonly Color CactusGreen = new(0.3f, 0.55f, 0.3f);
    private static readonly Color DryBrush = new(0.6f, 0.5f, 0.3f);
    private static readonly Color MesaA = new(0.76f, 0.42f, 0.26f);
    private static readonly Color MesaB = new(0.86f, 0.56f, 0.34f);
    private static readonly Color Sand = new(0.91f, 0.77f, 0.54f);
    private static readonly Color PineGreen = new(0.14f, 0.34f, 0.24f);
    // Kept under white once lit, so snow on trees and rocks shows its shading.
    private static readonly Color SnowWhite = new(0.74f, 0.76f, 0.8f);
    /// <summary>
    /// Also the colour of the fallback obstacle, so a change here reaches beyond the lava scenery.
    /// </summary>
    private static readonly Color Basalt = new(0.13f, 0.11f, 0.11f);
    private static readonly Color BasaltLight = new(0.22f, 0.19f, 0.18f);
    /// <summary>
    /// Written only to the emissive builder, so it does not appear at all when the caller passes
    /// none.
    /// </summary>
    private static readonly Color Glow = new(1f, 0.55f, 0.12f);

    /// <summary>
    /// Writes a prop. Glowing parts (lava cracks) go to <paramref name="emissive"/> when given, so they
    /// can be drawn self-lit.
    /// </summary>
    public static void Prop(MeshBuilder m, MeshBuilder? emissive, PropKind kind, Vector3 at, float yaw, float scale)
    {
        // Both builders get the same pose, which keeps glowing parts aligned with the solid ones.
        // Everything below is in unscaled local units: the tree tops out at 3.6 + 0.8 = 4.4, so at
        // scale 1.3 it stands 5.72 high.
        m.WithTransform(MeshBuilder.Pose(at, yaw, scale));
        emissive?.WithTransform(MeshBuilder.Pose(at, yaw, scale));
        switch (kind)
        {
            case PropKind.Tree:
                m.CylinderY(Vector3.Zero, 0.28f, 0.2f, 1.8f, 6, Trunk);
                // The crown reaches down to 2.7 - 1.5 = 1.2 while the trunk ends at 1.8, so the
                // trunk's open top is hidden inside the leaves.
                m.Blob(new Vector3(0, 2.7f, 0), new Vector3(1.6f, 1.5f, 1.6f), Leaf, 3, 7);
                m.Blob(new Vector3(0.5f, 3.6f, 0.3f), new Vector3(0.9f, 0.8f, 0.9f), LeafLight, 2, 6);
                break;
            case PropKind.Bush:
                // The blob dips to 0.45 - 0.6 = -0.15, below the ground, so no gap shows under it.
                m.Blob(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.6f, 0.9f), Leaf, 2, 6);
                m.Blob(new Vector3(0.5f, 0.4f, 0.2f), new Vector3(0.6f, 0.45f, 0.6f), LeafLight, 2, 5);
                break;
            case PropKind.Flowers:
                for (var i = 0; i < 6; i++)
                {
                    // Six steps of 1.05 radians make about one full turn. The radius grows with i,
                    // from 0.4 to 1.15 along x and to 1 along z, so the flowers form a loose
                    // spiral rather than a ring.
                    var a = i * 1.05f;
                    var p = new Vector3(MathF.Cos(a) * (0.4f + 0.15f * i), 0.08f, MathF.Sin(a) * (0.4f + 0.12f * i));
                    var c = (i % 3) switch { 0 => new Color(0.95f, 0.85f, 0.2f), 1 => new Color(0.95f, 0.95f, 0.95f), _ => new Color(0.85f, 0.3f, 0.5f) };
                    m.Box(p, new Vector3(0.22f, 0.16f, 0.22f), c);
                }
                break;
            case PropKind.Rock:
                m.Blob(new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.6f, 0.75f), Stone, 2, 5, 0.3f);
                break;
            case PropKind.HayBale:
                // Replaces the pose set above with one that has a quarter turn in front.
                // System.Numerics applies the left matrix first, so the bale turns about its own
                // centre line before it is placed, and its round ends face local z instead of x.
                // Swapping the factors would swing it around the world origin.
                m.WithTransform(Matrix4x4.CreateRotationY(MathF.PI / 2) * MeshBuilder.Pose(at, yaw, scale));
                m.CylinderX(new Vector3(0, 0.6f, 0), 0.6f, 1.1f, 10, Hay, new Color(0.78f, 0.62f, 0.3f));
                break;
            case PropKind.Cactus:
                m.CylinderY(Vector3.Zero, 0.3f, 0.26f, 3f, 7, CactusGreen, CactusGreen);
                // The arm spans x from 0.2 to 0.9: it starts inside the trunk, whose radius is
                // about 0.3, and ends under the upright piece at 0.8, so neither joint shows a
                // gap. The other arm is built the same way on the opposite side.
                m.Box(new Vector3(0.55f, 1.3f, 0), new Vector3(0.7f, 0.32f, 0.32f), CactusGreen);
                m.CylinderY(new Vector3(0.8f, 1.3f, 0), 0.2f, 0.18f, 1.1f, 6, CactusGreen, CactusGreen);
                m.Box(new Vector3(-0.45f, 1.9f, 0), new Vector3(0.5f, 0.28f, 0.28f), CactusGreen);
                m.CylinderY(new Vector3(-0.65f, 1.9f, 0), 0.18f, 0.16f, 0.8f, 6, CactusGreen, CactusGreen);
                break;
            case PropKind.DryBush:
                m.Blob(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.35f, 0.7f), DryBrush, 2, 5);
                break;
            case PropKind.Dune:
                // Centred on the ground, so only the upper half of the blob shows, as a mound 1.2
                // high.
                m.Blob(Vector3.Zero, new Vector3(6f, 1.2f, 3.5f), Sand, 2, 8);
                break;
            case PropKind.Mesa:
                // Layered table rock.
                m.CylinderY(Vector3.Zero, 14f, 12f, 5f, 9, MesaA, MesaB);
                // Each storey starts at the height and radius where the one below ends: 0 + 5 = 5,
                // then 5 + 4 = 9, with radii 12 and 10.5. Changing one storey's height or top
                // radius means moving the next to match.
                m.CylinderY(new Vector3(0, 5f, 0), 12f, 10.5f, 4f, 9, MesaB, MesaA);
                m.CylinderY(new Vector3(0, 9f, 0), 10.5f, 9.5f, 3f, 9, MesaA, new Color(0.8f, 0.5f, 0.3f));
                break;
            case PropKind.Pine:
                m.CylinderY(Vector3.Zero, 0.25f, 0.2f, 1f, 6, Trunk);
                // A top radius of 0 turns the cylinder into a cone. The three cones overlap,
                // spanning 0.8 to 3.2, 2 to 4.1 and 3.1 to 4.9, so no trunk shows between them.
                m.CylinderY(new Vector3(0, 0.8f, 0), 1.7f, 0f, 2.4f, 7, PineGreen);
                m.CylinderY(new Vector3(0, 2f, 0), 1.3f, 0f, 2.1f, 7, PineGreen);
                m.CylinderY(new Vector3(0, 3.1f, 0), 0.9f, 0f, 1.8f, 7, SnowWhite);
                break;
            case PropKind.SnowRock:
                m.Blob(new Vector3(0, 0.4f, 0), new Vector3(1f, 0.65f, 0.85f), new Color(0.5f, 0.52f, 0.56f), 2, 5, 0.2f);
                m.Blob(new Vector3(0, 0.75f, 0), new Vector3(0.8f, 0.3f, 0.7f), SnowWhite, 2, 5, 0.2f);
                break;
            case PropKind.Snowman:
                // The three balls sink into each other, the lowest ending at 1.05 and the next
                // starting at 0.85, which hides the seams.
                m.Blob(new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.55f, 0.6f), SnowWhite, 3, 7);
                m.Blob(new Vector3(0, 1.25f, 0), new Vector3(0.42f, 0.4f, 0.42f), SnowWhite, 3, 7);
                m.Blob(new Vector3(0, 1.8f, 0), new Vector3(0.3f, 0.28f, 0.3f), SnowWhite, 3, 6);
                // The nose points along local +z, so the prop's yaw decides which way the snowman
                // looks.
                m.Box(new Vector3(0, 1.8f, 0.32f), new Vector3(0.07f, 0.07f, 0.25f), new Color(0.95f, 0.5f, 0.1f));
                m.CylinderY(new Vector3(0, 2.02f, 0), 0.22f, 0.22f, 0.3f, 8, new Color(0.1f, 0.1f, 0.12f));
                break;
            case PropKind.BasaltSpire:
                m.CylinderY(Vector3.Zero, 1.6f, 0.5f, 5.5f, 6, Basalt, BasaltLight);
                m.CylinderY(new Vector3(1.2f, 0, 0.6f), 0.9f, 0.2f, 3.2f, 5, BasaltLight, Basalt);
                // The bar is 3.6 long against a main spire 3.2 wide at its foot, so its ends reach
                // past that foot by 0.2.
                emissive?.Box(new Vector3(0, 0.15f, 0), new Vector3(3.6f, 0.3f, 0.3f), Glow);
                break;
            case PropKind.LavaRock:
                m.Blob(new Vector3(0, 0.35f, 0), new Vector3(1.2f, 0.7f, 1f), Basalt, 2, 6, 0.3f);
                emissive?.Box(new Vector3(0, 0.5f, 0), new Vector3(0.18f, 0.5f, 1.6f), Glow);
                break;
            case PropKind.CrustPlate:
                {
                    // A floating slab of cooled crust on the lava, its edge glowing where it cracks away.
                    Span<Vector3> top = stackalloc Vector3[6];
                    // The three outlines share one index per corner and have a fixed size of six,
                    // so they can live on the stack without producing garbage.
                    Span<Vector3> bottom = stackalloc Vector3[6];
                    Span<Vector3> rim = stackalloc Vector3[6];
                    for (var i = 0; i < 6; i++)
                    {
                        var a = i * MathF.Tau / 6f;
                        // Varies the corner radius between about 1.6 and 2.65 for a broken
                        // outline. It depends on i alone, so all plates have the same shape and
                        // differ only by yaw and scale.
                        var r = 2.2f + 0.6f * MathF.Sin(i * 2.3f);
                        var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                        top[i] = d * (r * 0.82f) + new Vector3(0, 0.28f, 0);
                        bottom[i] = d * r + new Vector3(0, 0.02f, 0);
                        // Wider than the slab by 7% and slightly below its bottom edge (0.012
                        // against 0.02), so the slab covers the middle and only a thin border of
                        // glow remains visible.
                        rim[i] = d * (r * 1.07f) + new Vector3(0, 0.012f, 0);
                    }
                    m.Face(top, Vector3.UnitY, new Color(0.2f, 0.13f, 0.11f));
                    for (var i = 0; i < 6; i++)
                    {
                        // Wraps round so the last side joins corner 5 back to corner 0.
                        var j = (i + 1) % 6;
                        var mid = (bottom[i] + bottom[j]) * 0.5f;
                        // The plate is centred on the origin, so the midpoint of an edge also
                        // serves as the outward direction of its side; the 0.5 tilts it upward to
                        // suit the sloping wall.
                        m.Quad(bottom[i], bottom[j], top[j], top[i], new Vector3(mid.X, 0.5f, mid.Z), new Color(0.26f, 0.15f, 0.11f));
                    }
                    emissive?.Face(rim, Vector3.UnitY, new Color(1f, 0.66f, 0.24f));
                    break;
                }
        }
        // Clears the pose so later writes to these builders are not moved by this prop. Cases must
        // leave by break, not return, or this is skipped.
        m.WithTransform(null);
        emissive?.WithTransform(null);
    }

    /// <summary>Half extents of an obstacle's collider at scale 1 (centre at half height).</summary>
    public static Vector3 ObstacleSize(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Cone => new Vector3(0.5f, 0.8f, 0.5f),
        ObstacleKind.Crate => new Vector3(1.1f, 1.1f, 1.1f),
        ObstacleKind.Barrel => new Vector3(0.8f, 1.1f, 0.8f),
        ObstacleKind.Rock => new Vector3(1.8f, 1.1f, 1.5f),
        ObstacleKind.HayBale => new Vector3(1.2f, 1.2f, 1.2f),
        ObstacleKind.IceBlock => new Vector3(1.3f, 1.1f, 1.3f),
        _ => new Vector3(1.6f, 1.4f, 1.4f),
    };

    /// <summary>Mass of an obstacle at scale 1; a car weighs 90 to 200.</summary>
    public static float ObstacleMass(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Cone => 4f,
        ObstacleKind.Crate => 35f,
        ObstacleKind.Barrel => 30f,
        ObstacleKind.HayBale => 45f,
        ObstacleKind.IceBlock => 90f,
        ObstacleKind.Rock => 140f,
        _ => 160f,
    };

    /// <summary>
    /// Writes an obstacle at scale 1, standing on y = 0 of the builder's current transform rather
    /// than centred on the origin. Callers that place it by its centre must allow for that offset.
    /// </summary>
    public static void Obstacle(MeshBuilder m, ObstacleKind kind)
    {
        switch (kind)
        {
            case ObstacleKind.Cone:
                m.Box(new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), new Color(0.95f, 0.42f, 0.08f));
                m.CylinderY(new Vector3(0, 0.06f, 0), 0.22f, 0.05f, 0.72f, 8, new Color(0.98f, 0.45f, 0.08f), new Color(0.98f, 0.45f, 0.08f));
                m.CylinderY(new Vector3(0, 0.34f, 0), 0.145f, 0.11f, 0.14f, 8, new Color(0.97f, 0.97f, 0.97f), new Color(0.97f, 0.97f, 0.97f));
                break;
            case ObstacleKind.Crate:
                m.Box(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), new Color(0.66f, 0.46f, 0.24f));
                // The bands are 1.14 wide on a 1.1 crate, standing out 0.02 on each side; at equal
                // size their faces would coincide with the crate's and flicker.
                m.Box(new Vector3(0, 0.55f, 0), new Vector3(1.14f, 0.16f, 1.14f), new Color(0.5f, 0.33f, 0.16f));
                m.Box(new Vector3(0, 0.55f, 0), new Vector3(0.16f, 1.14f, 1.14f), new Color(0.5f, 0.33f, 0.16f));
                break;
            case ObstacleKind.Barrel:
                m.CylinderY(Vector3.Zero, 0.4f, 0.4f, 1.1f, 10, new Color(0.2f, 0.4f, 0.75f), new Color(0.3f, 0.3f, 0.32f));
                // The hoops have radius 0.42 against the barrel's 0.4, so they stand clear of its
                // wall.
                m.CylinderY(new Vector3(0, 0.3f, 0), 0.42f, 0.42f, 0.08f, 10, new Color(0.15f, 0.3f, 0.6f));
                m.CylinderY(new Vector3(0, 0.75f, 0), 0.42f, 0.42f, 0.08f, 10, new Color(0.15f, 0.3f, 0.6f));
                break;
            case ObstacleKind.Rock:
                // Reaches from -0.1 to 1.1, so the rounded underside is sunk a little into the
                // ground.
                m.Blob(new Vector3(0, 0.5f, 0), new Vector3(0.95f, 0.6f, 0.8f), new Color(0.6f, 0.52f, 0.46f), 2, 6, 0.25f);
                break;
            case ObstacleKind.HayBale:
                m.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), Hay);
                // The strap stands out by 0.01 on each side, enough to keep its faces off the
                // bale's.
                m.Box(new Vector3(0, 0.6f, 0), new Vector3(1.22f, 0.08f, 1.22f), new Color(0.7f, 0.55f, 0.25f));
                break;
            case ObstacleKind.IceBlock:
                m.Box(new Vector3(0, 0.55f, 0), new Vector3(1.3f, 1.1f, 1.3f), new Color(0.7f, 0.86f, 0.98f), Engine.Mathx.MathUtil.Euler(0, 20f, 0), new Color(0.92f, 0.97f, 1f));
                break;
            default:
                // Any kind without a case of its own becomes this dark boulder.
                m.Blob(new Vector3(0, 0.65f, 0), new Vector3(0.85f, 0.75f, 0.75f), Basalt, 2, 6, 0.4f);
                break;
        }
    }
}
