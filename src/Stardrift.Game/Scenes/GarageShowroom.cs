/*
 * Builds the garage room from code: it sets the scene's light and sky, shapes the floor, walls,
 * props, neon and turntable with MeshBuilder, and places the lamps. Each helper collects its
 * shapes in a builder and hands them to Part, which makes one child object per mesh and material.
 * Coordinates are relative to the turntable's middle, because the room object stands at Origin.
 * Build returns what the garage scene needs afterwards: the turning plate, the camera's target,
 * and three lists of objects sorted by quality level.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Courses;
using Stardrift.Game.Garage;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Scenes;

/// <summary>
/// Kate's showroom, the garage as a place: a polished floor with a lit turntable in the middle, the
/// roll-up door and neon on the back wall, tool walls, tyre stacks, a workbench Kate leans on, and
/// the lamps. Everything is placed around <see cref="Origin"/>, the turntable's middle; the room
/// opens toward the camera at -Z.
/// </summary>
public static class GarageShowroom
{
    /// <summary>The turntable's middle on the floor (the lean point by the workbench is the scene's fixed point).</summary>
    public static readonly Vector3 Origin = new(265.634f, 23.417f, 205.174f);
    /// <summary>Where a returning player finds Kate, leaning on the workbench.</summary>
    public static readonly Vector3 LeanPoint = new(261.834f, 23.417f, 206.374f);
    public const float LeanYaw = 150f;
    /// <summary>Where Kate waits for a new player, left of the turntable, facing the camera.</summary>
    public static readonly Vector3 KatePoint = Origin + new Vector3(-2.9f, 0f, -4.6f);
    public const float KateYaw = 160f;
    /// <summary>
    /// Offsets from Origin are written in the room's own axes, since the room object is not
    /// rotated: negative Z is toward the open front, positive Y is up.
    /// </summary>
    public static readonly Vector3 CameraPoint = Origin + new Vector3(1.2f, 2.4f, -10.5f);
    public static readonly Vector3 LookPoint = Origin + new Vector3(-0.6f, 0.85f, 0f);

    /// <summary>
    /// The base, ring, plate, spokes and shadow collider are sized from this radius. The yellow
    /// square and the floor sheen are not, so a radius that brings the base, which is 0.25 wider,
    /// past 4.4 would run over the square.
    /// </summary>
    public const float TurntableRadius = 3.2f;
    /// <summary>
    /// The floor runs from -12 to 12 in X and from -16 to 8 in Z. Much of the furniture has fixed
    /// coordinates, such as the shelf at X -11.3, so changing these limits moves the walls but
    /// leaves the furniture behind.
    /// </summary>
    private const float HalfWidth = 12f;
    private const float BackZ = 8f;
    private const float FrontZ = -16f;
    private const float Height = 7.5f;

    /// <summary>
    /// Turntable is the moving plate alone, without its fixed base. The three lists hold different
    /// objects and none appears in two of them, so whoever applies a quality level must decide how
    /// the levels add up.
    /// </summary>
    public sealed record Built(Transform Turntable, GameObject CamTarget, List<GameObject> Medium, List<GameObject> High, List<GameObject> Ultra);

    /// <summary>
    /// Writes to the scene's shared environment before it creates anything, so settings made
    /// earlier by other code are overwritten. Call it before code that copies environment colours,
    /// as the camera setup does.
    /// </summary>
    public static Built Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = new Color(0.05f, 0.05f, 0.08f);
        env.SkyHorizon = new Color(0.09f, 0.09f, 0.13f);
        env.Ambient = new Color(0.36f, 0.37f, 0.43f);
        env.SunColor = new Color(0.55f, 0.55f, 0.6f);
        env.SunDirection = Vector3.Normalize(new Vector3(0.25f, -1f, 0.45f));
        env.FogDensity = 0f;

        var room = scene.CreateObject("Showroom", Origin);
        // One material serves both the walls and the props, because their colours are given to the
        // mesh builder shape by shape. Changing a property of this material would alter both.
        var lit = scene.Runtime.Resources.LoadMaterial(GameMaterials.VertexLit);
        var glossy = GameMaterials.Lit("Showroom_Floor", Color.White, 90f, new Color(0.45f, 0.45f, 0.5f));

        Floor(room, glossy);
        Walls(room, lit);
        Props(room, lit);
        var neon = Neon(room);
        var turntable = Turntable(room, scene);

        // LookPoint already contains Origin, so the target is created directly in the scene and
        // not under the room, where the offset would be counted twice.
        var target = scene.CreateObject(Cameras.OrbitCamera.CamTargetName, LookPoint);

        var medium = new List<GameObject>();
        var high = new List<GameObject>();
        var ultra = new List<GameObject>();

        // This spot and the key light are in none of the quality lists, so the car stays lit
        // whatever level is chosen.
        Lamp(room, "TurntableSpot", new Vector3(0f, 6.8f, 0.4f), LightType.Spot, new Color(1f, 0.96f, 0.88f), 2.4f, 14f, 78f, down: true);
        Lamp(room, "KeyLight", new Vector3(-4.5f, 4.5f, -4f), LightType.Point, new Color(1f, 0.93f, 0.82f), 1.3f, 15f);
        // Both lamps hang under one parent so that a single list entry covers the pair. The rim
        // lights below are grouped in the same way.
        var fill = room.AddChild("CeilingFill");
        Lamp(fill, "CeilingFillL", new Vector3(-7f, 6.5f, 2f), LightType.Point, new Color(0.9f, 0.92f, 1f), 0.9f, 12f);
        Lamp(fill, "CeilingFillR", new Vector3(7f, 6.5f, 2f), LightType.Point, new Color(0.9f, 0.92f, 1f), 0.9f, 12f);
        high.Add(fill);
        var rim = room.AddChild("RimLights");
        Lamp(rim, "RimL", new Vector3(-3.5f, 1.2f, 4.5f), LightType.Point, new Color(0.25f, 0.75f, 1f), 1.6f, 7f);
        Lamp(rim, "RimR", new Vector3(3.5f, 1.2f, 4.5f), LightType.Point, new Color(1f, 0.3f, 0.75f), 1.6f, 7f);
        ultra.Add(rim);
        var shelf = room.AddChild("ShelfLights");
        Lamp(shelf, "ShelfLight", new Vector3(-9f, 3.2f, 4f), LightType.Point, new Color(1f, 0.8f, 0.55f), 1.1f, 7f);
        medium.Add(shelf);
        // The neon object holds the glowing bars as well as their light, so the sign and its glow
        // are switched together.
        medium.Add(neon);
        var motes = DustMotes(room);
        high.Add(motes);
        ultra.Add(FloorSheen(room));

        return new Built(turntable, target, medium, high, ultra);
    }

    private static void Floor(GameObject room, Material glossy)
    {
        var m = new MeshBuilder();
        // Big dark tiles, a lighter seam between them, a yellow safety square around the turntable.
        for (var x = -HalfWidth; x < HalfWidth; x += 2f)
        {
            for (var z = FrontZ; z < BackZ; z += 2f)
            {
                // Makes a chequerboard from the tile indices. The first tile, at x -12 and z -16,
                // gives -6 + -8 = -14, which is even, so 0.2; its neighbour at x -10 gives -13. In
                // C# -13 % 2 is -1, so the test compares with 0 and not with 1.
                var shade = ((int)(x / 2f) + (int)(z / 2f)) % 2 == 0 ? 0.2f : 0.23f;
                var c = new Color(shade, shade, shade * 1.08f);
                // An inset of 0.03 on each side leaves a gap of 0.06 between neighbouring tiles,
                // through which the slab below shows as a darker line.
                m.Quad(new Vector3(x + 0.03f, 0f, z + 0.03f), new Vector3(x + 1.97f, 0f, z + 0.03f), new Vector3(x + 1.97f, 0f, z + 1.97f), new Vector3(x + 0.03f, 0f, z + 1.97f), Vector3.UnitY, c);
            }
        }
        // The slab's top lies at -0.01, just under the tiles at 0, so it is visible in the seams
        // without two surfaces sharing one plane.
        m.Box(new Vector3(0f, -0.06f, (BackZ + FrontZ) * 0.5f), new Vector3(HalfWidth * 2f, 0.1f, BackZ - FrontZ), new Color(0.1f, 0.1f, 0.11f));
        var yellow = new Color(0.95f, 0.75f, 0.1f);
        const float s = 4.4f;
        // The strips span 0.002 to 0.014 in height. Starting slightly above the tiles keeps their
        // undersides from coinciding with the floor.
        m.Box(new Vector3(0f, 0.008f, -s), new Vector3(2f * s, 0.012f, 0.14f), yellow);
        m.Box(new Vector3(0f, 0.008f, s), new Vector3(2f * s, 0.012f, 0.14f), yellow);
        m.Box(new Vector3(-s, 0.008f, 0f), new Vector3(0.14f, 0.012f, 2f * s), yellow);
        m.Box(new Vector3(s, 0.008f, 0f), new Vector3(0.14f, 0.012f, 2f * s), yellow);
        var floor = Part(room, "Floor", m, glossy);
        // The display car's shadow and the character stand on this.
        floor.AddComponent<BoxCollider>(b =>
        {
            // The box is 1 thick and centred at -0.5, which puts its top exactly at floor height
            // 0. Keep the centre at minus half the thickness if the size changes.
            b.Center = new Vector3(0f, -0.5f, (BackZ + FrontZ) * 0.5f);
            b.Size = new Vector3(HalfWidth * 2f, 1f, BackZ - FrontZ);
        });
    }

    private static void Walls(GameObject room, Material lit)
    {
        var m = new MeshBuilder();
        var wall = new Color(0.32f, 0.33f, 0.37f);
        var trim = new Color(0.18f, 0.19f, 0.22f);
        // Back wall with the roll-up door in the middle.
        m.Box(new Vector3(-8.5f, Height * 0.5f, BackZ + 0.2f), new Vector3(7f, Height, 0.4f), wall);
        // The two side pieces cover X from 5 to 12 on either side and the lintel below starts at
        // 5.7, which leaves an opening 10 wide for the door.
        m.Box(new Vector3(8.5f, Height * 0.5f, BackZ + 0.2f), new Vector3(7f, Height, 0.4f), wall);
        m.Box(new Vector3(0f, Height - 0.9f, BackZ + 0.2f), new Vector3(10f, 1.8f, 0.4f), wall);
        for (var i = 0; i < 12; i++)
        {
            // Slats are 0.45 high at a pitch of 0.47, leaving thin dark gaps. The twelfth is
            // centred at 0.25 + 11 * 0.47 = 5.42 and ends at 5.645, just under the lintel.
            var y = 0.25f + i * 0.47f;
            var shade = i % 2 == 0 ? 0.46f : 0.42f;
            m.Box(new Vector3(0f, y, BackZ + 0.3f), new Vector3(10f, 0.45f, 0.12f), new Color(shade, shade * 1.02f, shade * 1.08f));
        }
        m.Box(new Vector3(-5.1f, 2.9f, BackZ + 0.05f), new Vector3(0.25f, 5.8f, 0.3f), new Color(0.85f, 0.65f, 0.1f));
        m.Box(new Vector3(5.1f, 2.9f, BackZ + 0.05f), new Vector3(0.25f, 5.8f, 0.3f), new Color(0.85f, 0.65f, 0.1f));
        // Side walls with a dark skirting and pegboards.
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (HalfWidth + 0.2f);
            // The walls are 4 shorter than the floor and shifted by 2, so they run from Z -12 to 8
            // and leave the front strip of floor open at the sides.
            m.Box(new Vector3(x, Height * 0.5f, (BackZ + FrontZ) * 0.5f + 2f), new Vector3(0.4f, Height, BackZ - FrontZ - 4f), wall);
            // Subtracting side times an offset moves a piece inward on both walls, so one formula
            // serves left and right. The board and the tools use growing offsets to sit in front
            // of one another.
            m.Box(new Vector3(x - side * 0.22f, 0.2f, (BackZ + FrontZ) * 0.5f + 2f), new Vector3(0.06f, 0.4f, BackZ - FrontZ - 4f), trim);
            var board = new Color(0.55f, 0.42f, 0.28f);
            m.Box(new Vector3(x - side * 0.24f, 2.6f, 1.5f), new Vector3(0.05f, 1.8f, 4.5f), board);
            for (var k = 0; k < 6; k++)
            {
                var z = -0.3f + k * 0.7f;
                // The remainders vary the six tools without a table: k 0 hangs at 2.4 with length
                // 0.55, k 5 at 2.9 with length 0.35. All stay within the board, which reaches from
                // 1.7 to 3.5.
                m.Box(new Vector3(x - side * 0.3f, 2.4f + (k % 2) * 0.5f, z), new Vector3(0.06f, 0.55f - (k % 3) * 0.1f, 0.08f), new Color(0.7f, 0.72f, 0.76f));
                m.Box(new Vector3(x - side * 0.3f, 2.1f + (k % 2) * 0.5f, z), new Vector3(0.08f, 0.16f, 0.14f), k % 2 == 0 ? new Color(0.8f, 0.15f, 0.12f) : new Color(0.12f, 0.2f, 0.6f));
            }
        }
        // Ceiling beams and light panels.
        for (var i = 0; i < 4; i++)
        {
            var z = -6f + i * 4.5f;
            m.Box(new Vector3(0f, Height, z), new Vector3(HalfWidth * 2f, 0.3f, 0.35f), trim);
        }
        Part(room, "Walls", m, lit);

        var panels = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            // Beams stand at -6, -1.5, 3 and 7.5, so panels at -3.75, 0.75 and 5.25 fall midway
            // between them. Change both loops together.
            var z = -3.75f + i * 4.5f;
            panels.Box(new Vector3(-5f, Height - 0.25f, z), new Vector3(2.6f, 0.06f, 0.5f), Color.White);
            panels.Box(new Vector3(5f, Height - 0.25f, z), new Vector3(2.6f, 0.06f, 0.5f), Color.White);
        }
        // The housing sits straight above the "TurntableSpot" lamp, sharing its X and Z. It is
        // only a glowing shape; the light itself comes from that lamp.
        panels.CylinderY(new Vector3(0f, Height - 0.35f, 0.4f), 0.7f, 0.45f, 0.3f, 16, Color.White);
        Part(room, "CeilingLamps", panels, GameMaterials.Emissive("Showroom_Panels", new Color(1f, 0.97f, 0.9f)));
    }

    private static void Props(GameObject room, Material lit)
    {
        var m = new MeshBuilder();
        var steel = new Color(0.55f, 0.57f, 0.6f);
        var rubber = new Color(0.09f, 0.09f, 0.1f);
        // The workbench Kate leans on, with a vice and a lamp.
        var bench = LeanPoint - Origin + new Vector3(-0.55f, 0f, 0.5f);
        m.Box(bench + new Vector3(0f, 0.92f, 0f), new Vector3(1.1f, 0.08f, 2.4f), new Color(0.55f, 0.36f, 0.2f));
        foreach (var (dx, dz) in new[] { (-0.45f, -1.1f), (0.45f, -1.1f), (-0.45f, 1.1f), (0.45f, 1.1f) })
            m.Box(bench + new Vector3(dx, 0.45f, dz), new Vector3(0.08f, 0.9f, 0.08f), steel);
        m.Box(bench + new Vector3(0f, 0.35f, 0f), new Vector3(1f, 0.05f, 2.2f), new Color(0.4f, 0.27f, 0.15f));
        m.Box(bench + new Vector3(0.1f, 1.06f, -0.7f), new Vector3(0.25f, 0.2f, 0.18f), new Color(0.2f, 0.3f, 0.55f));
        m.Box(bench + new Vector3(-0.2f, 1.02f, 0.6f), new Vector3(0.5f, 0.12f, 0.35f), new Color(0.75f, 0.12f, 0.1f));
        // A red tool chest on castors.
        var chest = new Vector3(-9.6f, 0f, 5.8f);
        m.Box(chest + new Vector3(0f, 0.62f, 0f), new Vector3(1.4f, 1.1f, 0.7f), new Color(0.78f, 0.1f, 0.1f));
        // The drawer lines are 0.02 deep and centred 0.01 in front of the chest's face at -0.35,
        // so they rest on it instead of being buried.
        for (var i = 0; i < 5; i++) m.Box(chest + new Vector3(0f, 0.3f + i * 0.2f, -0.36f), new Vector3(1.3f, 0.03f, 0.02f), steel);
        m.Box(chest + new Vector3(0f, 1.2f, 0f), new Vector3(1.42f, 0.06f, 0.72f), new Color(0.2f, 0.2f, 0.22f));
        // Tyre stacks and a rack of rims.
        foreach (var (x, z, n) in new[] { (9.6f, 5.6f, 4), (10.4f, 3.7f, 3), (-10.2f, -2.5f, 5) })
        {
            for (var i = 0; i < n; i++)
            {
                m.CylinderY(new Vector3(x, i * 0.27f, z), 0.42f, 0.42f, 0.26f, 14, rubber, new Color(0.14f, 0.14f, 0.15f));
                // The rim starts 0.005 higher than its tyre and is 0.262 tall, so it shows 0.007
                // above the rubber yet stays below the next tyre, which starts 0.27 up.
                m.CylinderY(new Vector3(x, i * 0.27f + 0.005f, z), 0.2f, 0.2f, 0.262f, 10, steel);
            }
        }
        // Oil drums and cones.
        foreach (var (x, z, c) in new[] { (8.8f, 6.9f, new Color(0.1f, 0.35f, 0.7f)), (7.9f, 7.1f, new Color(0.85f, 0.5f, 0.1f)) })
        {
            m.CylinderY(new Vector3(x, 0f, z), 0.34f, 0.34f, 0.95f, 14, c, new Color(0.3f, 0.3f, 0.32f));
            // A radius 0.005 larger than the drum's keeps the hoop visible outside it.
            m.CylinderY(new Vector3(x, 0.3f, z), 0.345f, 0.345f, 0.04f, 14, new Color(0.2f, 0.2f, 0.22f));
        }
        foreach (var (x, z) in new[] { (-6.5f, -6.5f), (6.8f, -7.2f), (5.9f, -6.2f) })
        {
            m.Box(new Vector3(x, 0.025f, z), new Vector3(0.5f, 0.05f, 0.5f), new Color(0.12f, 0.12f, 0.12f));
            m.CylinderY(new Vector3(x, 0.05f, z), 0.2f, 0.03f, 0.7f, 10, new Color(1f, 0.45f, 0.05f));
            m.CylinderY(new Vector3(x, 0.3f, z), 0.125f, 0.105f, 0.12f, 10, Color.White);
        }
        // A shelf of boxed parts on the left wall.
        for (var level = 0; level < 3; level++)
        {
            var y = 0.9f + level * 1.1f;
            m.Box(new Vector3(-11.3f, y, 4.8f), new Vector3(1.1f, 0.06f, 3.4f), steel);
            for (var k = 0; k < 4; k++)
                m.Box(new Vector3(-11.3f, y + 0.25f, 3.5f + k * 0.85f), new Vector3(0.8f, 0.45f, 0.6f), k % 2 == 0 ? new Color(0.72f, 0.55f, 0.33f) : new Color(0.65f, 0.5f, 0.3f));
        }
        // The uprights stand at the two ends of the shelves, whose centre 4.8 and length 3.4 give
        // 3.1 and 6.5.
        foreach (var z in new[] { 3.1f, 6.5f }) m.Box(new Vector3(-11.3f, 1.8f, z), new Vector3(0.08f, 3.6f, 0.08f), steel);
        Part(room, "Props", m, lit);
    }

    /// <summary>Neon strips on the back wall over the door: a cyan and a pink bar with a chevron.</summary>
    private static GameObject Neon(GameObject room)
    {
        var neon = room.AddChild("NeonSign");
        var cyan = new MeshBuilder();
        // The bars are built in white and take their colour from the emissive material, which is
        // why cyan and pink need separate builders. They end 0.02 in front of the wall's face.
        cyan.Box(new Vector3(0f, 6.2f, BackZ - 0.05f), new Vector3(7.5f, 0.09f, 0.06f), Color.White);
        cyan.Box(new Vector3(-1.9f, 5.55f, BackZ - 0.05f), new Vector3(0.09f, 0.9f, 0.06f), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));
        cyan.Box(new Vector3(-1.2f, 5.55f, BackZ - 0.05f), new Vector3(0.09f, 0.9f, 0.06f), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f));
        Part(neon, "NeonCyan", cyan, GameMaterials.Emissive("Neon_Cyan", new Color(0.3f, 0.95f, 1f)));
        var pink = new MeshBuilder();
        pink.Box(new Vector3(0f, 5.0f, BackZ - 0.05f), new Vector3(5.5f, 0.09f, 0.06f), Color.White);
        pink.Box(new Vector3(1.2f, 5.55f, BackZ - 0.05f), new Vector3(0.09f, 0.9f, 0.06f), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));
        pink.Box(new Vector3(1.9f, 5.55f, BackZ - 0.05f), new Vector3(0.09f, 0.9f, 0.06f), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f));
        Part(neon, "NeonPink", pink, GameMaterials.Emissive("Neon_Pink", new Color(1f, 0.3f, 0.7f)));
        Lamp(neon, "NeonGlow", new Vector3(0f, 5.6f, BackZ - 1f), LightType.Point, new Color(0.7f, 0.55f, 1f), 1.2f, 8f);
        return neon;
    }

    /// <summary>
    /// Only the plate carries the Turntable component and only its transform is returned. The base,
    /// ring and collider are children of the room, so they stay still while the plate turns.
    /// </summary>
    private static Transform Turntable(GameObject room, Scene scene)
    {
        var baseMesh = new MeshBuilder();
        baseMesh.CylinderY(new Vector3(0f, 0f, 0f), TurntableRadius + 0.25f, TurntableRadius + 0.2f, 0.06f, 40, new Color(0.12f, 0.12f, 0.14f));
        Part(room, "TurntableBase", baseMesh, scene.Runtime.Resources.LoadMaterial(GameMaterials.VertexLit));
        // A glowing band between the plate's edge and the base's.
        var ring = new MeshBuilder();
        const int segments = 48;
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var length = MathF.Tau * (TurntableRadius + 0.12f) / segments * 1.05f;
            ring.Box(dir * (TurntableRadius + 0.12f) + new Vector3(0f, 0.06f, 0f), new Vector3(length, 0.04f, 0.1f), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f));
        }
        Part(room, "TurntableRing", ring, GameMaterials.Emissive("Turntable_Ring", new Color(0.3f, 0.85f, 1f)));
        // What the car's shadow falls on (the plate turns; this does not).
        room.AddChild("TurntableTop").AddComponent<BoxCollider>(b =>
        {
            // The collider fills 0 to 0.08, level with the plate's upper face. It is a square of
            // half-side 2.88, so it stays inside the rim along the axes while its corners reach
            // beyond it.
            b.Center = new Vector3(0f, 0.04f, 0f);
            b.Size = new Vector3(TurntableRadius * 1.8f, 0.08f, TurntableRadius * 1.8f);
        });

        // The plate's origin is at its upper face, so the cylinder is built downward from it, from
        // -0.08 to 0 in local height.
        var plate = room.AddChild("Turntable", new Vector3(0f, 0.08f, 0f));
        var top = new MeshBuilder();
        top.CylinderY(new Vector3(0f, -0.08f, 0f), TurntableRadius, TurntableRadius, 0.08f, 40, new Color(0.42f, 0.43f, 0.47f), new Color(0.3f, 0.31f, 0.35f));
        // Spokes show that it turns.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // Turning by the same angle as dir points the box's long Z side outward. With the
            // centre at 1.76 and a length of 2.72, a spoke runs from 0.4 to 3.12 and stops short
            // of the rim at 3.2.
            top.Box(dir * (TurntableRadius * 0.55f) + new Vector3(0f, 0.002f, 0f), new Vector3(0.05f, 0.006f, TurntableRadius * 0.85f), new Color(0.5f, 0.52f, 0.56f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        Part(plate, "TurntablePlate", top, GameMaterials.Lit("Turntable_Plate", Color.White, 64f, new Color(0.5f, 0.5f, 0.55f)));
        plate.AddComponent<Garage.Turntable>();
        return plate.Transform;
    }

    /// <summary>Dust floating in the spotlight's beam (high quality and up).</summary>
    private static GameObject DustMotes(GameObject room)
    {
        var go = room.AddChild("DustMotes", new Vector3(0f, 2.5f, 0.4f));
        AmbientEffects.DustMotes.AddTo(go, playOnAwake: true);
        return go;
    }

    /// <summary>A soft sheen on the floor around the turntable (ultra only).</summary>
    private static GameObject FloorSheen(GameObject room)
    {
        var m = new MeshBuilder();
        // The disc starts 0.004 above the tiles so that it does not share their plane, and its top
        // at 0.006 stays below that of the yellow strips.
        m.CylinderY(new Vector3(0f, 0.004f, 0f), 5.8f, 5.8f, 0.002f, 40, Color.White);
        var material = GameMaterials.Unlit("Floor_Sheen", new Color(0.6f, 0.8f, 1f, 0.08f));
        material.Transparent = true;
        return Part(room, "FloorSheen", m, material);
    }

    /// <summary>
    /// Places a lamp relative to its parent. The angle is stored for point lights too, where the
    /// default of 50 simply stands.
    /// </summary>
    private static Light Lamp(GameObject parent, string name, Vector3 at, LightType type, Color color, float intensity, float range, float angle = 50f, bool down = false)
    {
        var go = parent.AddChild(name, at);
        // Z serves as the up direction because the usual Y would be parallel to the view straight
        // down and leave the rotation undefined.
        if (down) go.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return go.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
            l.SpotAngle = angle;
        });
    }

    /// <summary>
    /// The child gets no offset, so vertices must be given in the parent's coordinates. One call
    /// makes one mesh with one material; shapes that need another material need their own builder
    /// and call.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, MeshBuilder mesh, Material material)
    {
        var go = parent.AddChild(name);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh.ToMesh(name));
        go.AddComponent<MeshRenderer>(r => r.Material = material);
        return go;
    }
}
