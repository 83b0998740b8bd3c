/*
 * Checks the cars that the game's resources build by name against the design data in CarCatalogue,
 * along with the ghost and skid materials and the mesh builder. One runtime with the game content
 * installed serves the whole class, and the tests build fresh cars from it. The theories run once
 * per car id from 1 to 25, while the facts compare cars with each other or look at a single one.
 * Other code reaches into these cars by child index, path and tag, so a change to a car's
 * hierarchy should show up here first.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Audio;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Car.Models;

public sealed class CarTemplateTests
{
    /// <summary>
    /// Built once and shared by the tests, so a test may change a car or material it was given but
    /// should leave the runtime itself alone.
    /// </summary>
    private static readonly Runtime Runtime = MakeRuntime();

    private static Runtime MakeRuntime()
    {
        var r = new Runtime();
        StardriftContent.Install(r);
        return r;
    }

    /// <summary>
    /// Each id is wrapped in its own object array because xUnit reads one array as the arguments of
    /// one test case.
    /// </summary>
    public static IEnumerable<object[]> Cars => Enumerable.Range(1, 25).Select(i => new object[] { i });

    /// <summary>
    /// Follows a slash-separated path down from the car, and fails with the car's name and the path
    /// so that a broken template can be told from the message alone.
    /// </summary>
    private static GameObject Child(GameObject car, string path) =>
        car.Transform.Find(path)?.GameObject ?? throw new Xunit.Sdk.XunitException($"{car.Name} has no '{path}'");

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_template_honours_the_car_contract(int id)
    {
        Assert.True(Runtime.Resources.HasTemplate("Car" + id));
        var car = Runtime.Resources.BuildTemplate("Car" + id);
        var design = CarCatalogue.Get(id);

        Assert.Equal(CarTemplate.PlayerTag, car.Tag);
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.NotNull(car.GetComponent<Rigidbody>());

        // The engine sound, body and exhaust are fetched by child index, so their order under the
        // car is part of the contract; a child inserted ahead of them would shift them.
        var engine = car.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject;
        Assert.Equal("EngineSound", engine.Name);
        Assert.NotNull(engine.GetComponent<AudioSource>());
        Assert.True(engine.GetComponent<EngineSound>()!.RpmScale > 0f);

        var body = car.Transform.GetChild(CarTemplate.BodyChild).GameObject;
        Assert.Contains("Body", body.Name);
        var material = body.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(ShaderKind.Lit, material.Shader);
        Assert.Equal(design.Paint, material.GetColor(CarTemplate.ColorProperty));
        Assert.Equal(design.Specular, material.GetColor(CarTemplate.SpecColorProperty));
        // Triangles holds three indices per triangle, so this asks for at least 11 triangles.
        Assert.True(body.GetComponent<MeshFilter>()!.Mesh!.Triangles.Length > 30);

        var exhaust = car.Transform.GetChild(CarTemplate.ExhaustChild).GameObject;
        Assert.Equal("WildFire", exhaust.Name);
        // The first two children must be the flames. More may follow, such as the flame light at
        // index 2.
        Assert.True(exhaust.Transform.ChildCount >= 2);
        foreach (var flame in new[] { exhaust.Transform.GetChild(0), exhaust.Transform.GetChild(1) })
        {
            var ps = flame.GameObject.GetComponent<ParticleSystem>();
            Assert.NotNull(ps);
            // The flames must stay out until boosting plays them, not burn from the moment the car
            // appears.
            Assert.False(ps!.PlayOnAwake);
            // Flames leave the back of the car.
            Assert.True(flame.LocalPosition.Z < -design.Length * 0.4f);
        }

        // These colliders carry the physics and are separate objects from the visible wheels
        // checked further down.
        foreach (var w in new[] { "wheels/FrontLeft", "wheels/FrontRight", CarTemplate.RearLeftWheel, CarTemplate.RearRightWheel })
            Assert.NotNull(Child(car, w).GetComponent<WheelCollider>());
        foreach (var d in new[] { CarTemplate.DustRearLeft, CarTemplate.DustRearRight })
            Assert.False(Child(car, d).GetComponent<ParticleSystem>()!.PlayOnAwake);

        // The four visible wheels are direct children: a tyre with a rim, i.e. two colours at least.
        foreach (var name in new[] { CarTemplate.WheelFrontLeft, CarTemplate.WheelFrontRight, CarTemplate.WheelBackLeft, CarTemplate.WheelBackRight })
        {
            var wheel = Child(car, name);
            Assert.Same(car.Transform, wheel.Transform.Parent);
            var mesh = wheel.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.Colors.Distinct().Count() >= 2, $"{name} of car {id} shows one colour only");
            // The mesh height is the wheel's diameter, allowed 5% under and 1% over. A radius of
            // 0.3 accepts 0.57 to 0.606.
            Assert.InRange(mesh.Bounds.Size.Y, design.WheelRadius * 1.9f, design.WheelRadius * 2.02f);
        }

        // The lamps the controller switches are the template's headlamps and tail lamps.
        var controller = car.GetComponent<VehicleController>()!;
        Assert.Equal(2, controller.Axles.Count);
        // Same, not Equal: the controller must hold the very lamps in this car's hierarchy, or
        // switching them would light nothing on it.
        Assert.Same(Child(car, "Headlight/Headlight_L").GetComponent<Light>(), controller.LeftHeadlamp);
        Assert.Same(Child(car, "Headlight/Headlight_R").GetComponent<Light>(), controller.RightHeadlamp);
        Assert.Same(Child(car, "Taillight/Taillight_L").GetComponent<Light>(), controller.LeftRearLamp);
        Assert.Same(Child(car, "Taillight/Taillight_R").GetComponent<Light>(), controller.RightRearLamp);
        Assert.NotNull(Child(car, "Matte").GetComponent<MeshRenderer>());
        Assert.NotNull(Child(car, "Interior").GetComponent<MeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Car_meshes_face_outward_and_are_lit_flat(int id)
    {
        var car = Runtime.Resources.BuildTemplate("Car" + id);
        // Inactive children are included so that parts hidden at the start are checked too.
        foreach (var filter in car.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var m = filter.Mesh!;
            for (var t = 0; t < m.Triangles.Length; t += 3)
            {
                int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
                // The cross product of two edges points to the side the triangle faces. Corners
                // (0,0,0), (0,0,1) and (1,0,0) give (0,1,0), a face looking up.
                var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
                // A sliver with almost no area has no dependable direction, so it is skipped.
                if (face.LengthSquared() < 1e-12f) continue;
                // Clockwise front faces: the winding agrees with the flat normal of every corner.
                Assert.True(Vector3.Dot(face, m.Normals[a]) > 0f, $"{filter.GameObject.Name} of car {id}: triangle {t / 3} is wound against its normal");
            }
        }
    }

    [Fact]
    public void Every_car_gets_its_own_paint_and_meshes()
    {
        var a = Runtime.Resources.BuildTemplate("Car3");
        var b = Runtime.Resources.BuildTemplate("Car3");
        var ra = a.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>()!;
        var rb = b.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>()!;
        // Only the first car is repainted. If the two shared a material the second would turn red
        // as well; the check relies on the catalogue paint of this car not being red itself.
        ra.Material!.SetColor(CarTemplate.ColorProperty, Color.Red);
        Assert.NotEqual(Color.Red, rb.Material!.GetColor(CarTemplate.ColorProperty));
        Assert.NotSame(a.Transform.GetChild(1).GameObject.GetComponent<MeshFilter>()!.Mesh, b.Transform.GetChild(1).GameObject.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void The_models_differ_from_each_other()
    {
        var signatures = Enumerable.Range(1, 25).Select(id =>
        {
            var car = Runtime.Resources.BuildTemplate("Car" + id);
            var body = car.Transform.GetChild(1).GameObject.GetComponent<MeshFilter>()!.Mesh!;
            var matte = car.Transform.Find("Matte")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
            // Tuples compare by value, so two cars clash only when body size, both vertex counts
            // and paint all match. Cars may share a style, as long as at least 12 styles are in
            // use.
            return (body.Bounds.Size, body.Vertices.Length, matte.Vertices.Length, CarCatalogue.Get(id).Paint);
        }).ToList();
        Assert.Equal(25, signatures.Distinct().Count());
        Assert.True(CarCatalogue.All.Select(c => c.Style).Distinct().Count() >= 12);
    }

    [Fact]
    public void The_flagship_is_the_lowest_fastest_car_with_a_big_wing_and_glowing_accents()
    {
        var flagship = CarCatalogue.Get(25);
        Assert.Equal(25, flagship.SpeedRank);
        // Sorted, the ranks must be exactly 1 to 25, which rules out both gaps and ties.
        Assert.Equal(Enumerable.Range(1, 25), CarCatalogue.All.Select(c => c.SpeedRank).Order());
        Assert.All(CarCatalogue.All.Where(c => c.Id != 25), c => Assert.True(c.Height > flagship.Height));
        var car = Runtime.Resources.BuildTemplate("Car25");
        var glow = car.Transform.Find(CarTemplates.GlowName)!.GameObject;
        Assert.Equal(ShaderKind.Emissive, glow.GetComponent<MeshRenderer>()!.Material!.Shader);
        // The wing stands above the rear deck, across nearly the whole car.
        var matte = car.Transform.Find("Matte")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        // Keeps only vertices well behind the centre and near roof height. On a car 4 long and 1
        // high that means Z below -1.2 and Y above 0.85.
        var wing = matte.Vertices.Where(v => v.Z < -flagship.Length * 0.3f && v.Y > flagship.Height * 0.85f).ToList();
        // Has to come before the width check, because Max and Min throw on an empty list.
        Assert.NotEmpty(wing);
        Assert.True(wing.Max(v => v.X) - wing.Min(v => v.X) > flagship.Width * 0.9f);
    }

    [Fact]
    public void Engine_revs_reach_the_top_of_the_sound_near_each_cars_top_speed()
    {
        foreach (var design in CarCatalogue.All)
        {
            // Speed over wheel circumference gives turns per second, and 60 makes it per minute.
            // At 20 units/s a wheel of radius 0.3 turns about 637 times a minute.
            var wheelRpm = design.DesignTopSpeed / (MathF.Tau * design.WheelRadius) * 60f;
            // At top speed the scaled revs should fill 80 to 90% of the range, leaving some
            // headroom above.
            Assert.InRange(design.NormalisePRM * wheelRpm / design.MaxRpm, 0.8f, 0.9f);
        }
    }

    [Fact]
    public void Ghost_and_skid_mark_materials_are_see_through()
    {
        var ghost = Runtime.Resources.LoadMaterial(GameMaterials.Ghost);
        Assert.Equal(GameShaders.Ghost, ghost.Shader);
        Assert.True(ghost.Transparent);
        Assert.True(ghost.Color.A < 1f);
        // Each load must give a separate material, so that changing one ghost's look leaves the
        // others as they were.
        Assert.NotSame(ghost, Runtime.Resources.LoadMaterial(GameMaterials.Ghost));
        var skid = Runtime.Resources.LoadMaterial(GameMaterials.Skidmarks);
        Assert.Equal(ShaderKind.VertexColor, skid.Shader);
        Assert.True(skid.Transparent);
    }

    [Fact]
    public void A_box_from_the_mesh_builder_faces_outward_on_every_side()
    {
        var mesh = new MeshBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), Color.White).ToMesh("box");
        // Six sides of two triangles each.
        Assert.Equal(12, mesh.Triangles.Length / 3);
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Runs from the box centre to the middle of the triangle. A box is convex, so a face
            // normal that agrees with this direction points out of it.
            var outward = (a + b + c) / 3f - new Vector3(1, 2, 3);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f);
        }
        // The bounds must equal the requested size exactly, which shows the second argument is the
        // full extent and not half of it.
        Assert.Equal(new Vector3(2, 1, 4), mesh.Bounds.Size);
    }
}
