/*
 * Turns each catalogue design into a template factory that assembles a complete car: sound,
 * meshes, lights, particles and physics. Registration only stores the factories; a design's
 * CarModel is made when its factory first runs and is then shared by later builds of that design.
 * Each build adds the visible children first and hands the car to CarPhysicsSetup last, because
 * that step looks up the visible wheels by name. The lamps made along the way are then given to
 * the vehicle controller, which switches them while driving. Flames, their light and the dust
 * start switched off.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Audio;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Materials;

namespace Stardrift.Game.Car.Models;

/// <summary>
/// Builds the car templates "Car1".."Car25". Children, in order: 0 "EngineSound", 1 "Body" (the
/// painted shell), 2 "Interior", 3 "WildFire" (flames "Flame_L", "Flame_R", their light "Flame_Light"), then "Matte" (glass and
/// black trim), "Headlight", "Taillight", "Dust" ("Particle_RL", "Particle_RR"), the visible wheels
/// "Wheel_L", "Wheel_R", "Wheel_Back_L", "Wheel_Back_R", optional "BodyStripes" and "Accent_Glow", and
/// last "wheels" with the wheel colliders.
/// </summary>
public static class CarTemplates
{
    public const string EngineSoundName = "EngineSound";
    public const string BodyName = "Body";
    public const string InteriorName = "Interior";
    public const string ExhaustName = "WildFire";
    public const string MatteName = "Matte";
    public const string HeadlightName = "Headlight";
    public const string TaillightName = "Taillight";
    public const string StripesName = "BodyStripes";
    public const string GlowName = "Accent_Glow";

    /// <summary>
    /// Stores one factory per design under its template name without building any car. Each Lazy is
    /// captured by its own factory, so designs don't share a model. LazyThreadSafetyMode.None takes
    /// no lock, so a factory's first run must not overlap another run of the same factory.
    /// </summary>
    public static void Register(Resources resources)
    {
        foreach (var design in CarCatalogue.All)
        {
            // The meshes are made on first use and copied for every car after that.
            var model = new Lazy<CarModel>(() => new CarModel(design), LazyThreadSafetyMode.None);
            resources.RegisterTemplate(CarTemplate.Name(design.Id), () => Build(model.Value));
        }
    }

    /// <summary>
    /// Derives the physics measurements from the same design values that place the visible wheels,
    /// so colliders and meshes line up. What is not set here, such as mass, grip and suspension,
    /// keeps the CarDimensions defaults; VehicleController.Apply later replaces the mass.
    /// </summary>
    public static CarDimensions Dimensions(CarModel model)
    {
        var s = model.Design;
        // The box takes 90% of the height above the clearance, but at least 0.5. With height 1.3
        // and clearance 0.2 it is 0.99; with height 0.7 it would be 0.45 and is raised to 0.5.
        var bodyHeight = MathF.Max(0.5f, (s.Height - s.Clearance) * 0.9f);
        return new CarDimensions
        {
            Wheelbase = s.WheelbaseOrDefault,
            Track = s.Track,
            WheelRadius = s.WheelRadius,
            BodySize = new Vector3(s.Width, bodyHeight, s.Length),
            BodyClearance = s.Clearance,
            MassCentreHeight = MathF.Min(0.35f, s.Clearance + 0.05f),
        };
    }

    /// <summary>
    /// Child order is part of the result: PlayerCar.Paint finds the body by its child index, so a
    /// new child must not be put in ahead of it. Positions are relative to the ground point midway
    /// between the axles, with +Z forward.
    /// </summary>
    public static GameObject Build(CarModel model)
    {
        var s = model.Design;
        var car = new GameObject(CarTemplate.Name(s.Id)) { Tag = CarTemplate.PlayerTag };

        // 0: engine sound.
        var engine = car.AddChild(EngineSoundName, new Vector3(0, 0.5f, s.Length * 0.3f));
        engine.AddComponent<AudioSource>(a => { a.Loop = true; a.SpatialBlend = 1f; });
        engine.AddComponent<EngineSound>(e =>
        {
            e.RpmScale = s.NormalisePRM;
            // Brightness follows the speed rank as a share of 25, held between 0.2 and 1: rank 10
            // gives 0.4, while rank 3 would give 0.12 and is raised to 0.2.
            e.Voice = new EngineVoice(MaxRpm: s.MaxRpm, PulsesPerRevolution: s.Cylinders, Roughness: s.Roughness, Brightness: Math.Clamp(s.SpeedRank / 25f, 0.2f, 1f));
        });

        // 1: the painted body.
        var paint = GameMaterials.Lit($"Car{s.Id}_Paint", s.Paint, 48f, s.Specular);
        Part(car, BodyName, model.Body, paint);

        // 2: interior.
        Part(car, InteriorName, model.Interior, GameMaterials.Lit("Car_Interior", Color.White, 8f));

        // 3: boost exhaust, left flame then right.
        var fire = car.AddChild(ExhaustName);
        Flame(fire, "Flame_L", model.ExhaustLeft, s);
        Flame(fire, "Flame_R", model.ExhaustRight, s);
        // The flames light the road behind the car; the boost switches it on and off with them.
        var flameLight = Lamp(fire, "Flame_Light", (model.ExhaustLeft + model.ExhaustRight) * 0.5f - Vector3.UnitZ * 0.8f, LightType.Point,
            s.Style == BodyStyle.Hypercar ? new Color(0.4f, 0.6f, 1f) : new Color(1f, 0.55f, 0.15f), 7f, 2.2f);
        // Off from the start, to match the flames, which are created without playing.
        flameLight.Enabled = false;

        Part(car, MatteName, model.Matte, GameMaterials.Lit("Car_Trim", Color.White, 64f, new Color(0.5f, 0.5f, 0.55f)));

        // The lens mesh is the parent of its two lights, so moving or disabling the headlight part
        // affects them together; the tail lamps are built the same way.
        var head = Part(car, HeadlightName, model.HeadLamps, GameMaterials.Emissive("Car_Headlamp", new Color(1f, 0.97f, 0.86f)));
        var headL = Lamp(head, "Headlight_L", model.HeadlightLeft, LightType.Spot, new Color(1f, 0.95f, 0.8f), 18f, 1.2f);
        var headR = Lamp(head, "Headlight_R", model.HeadlightRight, LightType.Spot, new Color(1f, 0.95f, 0.8f), 18f, 1.2f);
        var tail = Part(car, TaillightName, model.TailLamps, GameMaterials.Emissive("Car_Taillamp", new Color(0.95f, 0.08f, 0.06f)));
        var tailL = Lamp(tail, "Taillight_L", model.TaillightLeft, LightType.Point, new Color(1f, 0.1f, 0.05f), 3f, 0.8f);
        var tailR = Lamp(tail, "Taillight_R", model.TaillightRight, LightType.Point, new Color(1f, 0.1f, 0.05f), 3f, 0.8f);

        var dust = car.AddChild(CarTemplate.Dust);
        // Half the wheelbase and half the track, as in CarPhysicsSetup, so visible wheels and
        // colliders share x and z.
        var wb = s.WheelbaseOrDefault * 0.5f;
        var tx = s.Track * 0.5f;
        // Dust starts half a wheel radius behind the rear axle and just above the ground:
        // wheelbase 2.5 and radius 0.34 give z = -1.25 - 0.17 = -1.42.
        Dust(dust, "Particle_RL", new Vector3(-tx, 0.1f, -wb - s.WheelRadius * 0.5f));
        Dust(dust, "Particle_RR", new Vector3(tx, 0.1f, -wb - s.WheelRadius * 0.5f));

        var wheelMaterial = GameMaterials.Lit("Car_Wheel", Color.White, 20f);
        // The centre sits one radius up, so the tyre touches y = 0. VehicleController later moves
        // these objects to the collider poses.
        Wheel(car, CarTemplate.WheelFrontLeft, new Vector3(-tx, s.WheelRadius, wb), model.Wheel, wheelMaterial);
        Wheel(car, CarTemplate.WheelFrontRight, new Vector3(tx, s.WheelRadius, wb), model.Wheel, wheelMaterial);
        Wheel(car, CarTemplate.WheelBackLeft, new Vector3(-tx, s.WheelRadius, -wb), model.Wheel, wheelMaterial);
        Wheel(car, CarTemplate.WheelBackRight, new Vector3(tx, s.WheelRadius, -wb), model.Wheel, wheelMaterial);

        if (model.Stripes is not null) Part(car, StripesName, model.Stripes, GameMaterials.Lit($"Car{s.Id}_Stripes", s.Accent, 40f));
        if (model.Glow is not null) Part(car, GlowName, model.Glow, GameMaterials.Emissive($"Car{s.Id}_Glow", s.Accent));

        // Must follow the four Wheel calls: a wheel not found by name leaves its axle mesh null,
        // and the controller then skips it, so it would not turn or steer.
        var parts = CarPhysicsSetup.Build(car, Dimensions(model));
        // Every car lays skid marks from each of its wheels.
        Drift.WheelSkid.AddTo(car);
        var c = parts.Controller;
        // The controller switches the rear pair every physics step and turns the headlamps off in
        // its Start. It skips a null lamp silently, so a forgotten assignment raises no error.
        c.LeftRearLamp = tailL;
        c.RightRearLamp = tailR;
        c.LeftHeadlamp = headL;
        c.RightHeadlamp = headR;
        return car;
    }

    /// <summary>
    /// The mesh is cloned because the CarModel's own mesh serves later builds too; the material is
    /// assigned as passed in.
    /// </summary>
    private static GameObject Part(GameObject car, string name, Mesh mesh, Material material)
    {
        var go = car.AddChild(name);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh.Clone());
        go.AddComponent<MeshRenderer>(r => r.Material = material);
        return go;
    }

    /// <summary>
    /// Unlike Part, this clones the material as well, since all four wheels are given the same one.
    /// </summary>
    private static void Wheel(GameObject car, string name, Vector3 at, Mesh mesh, Material material)
    {
        var go = car.AddChild(name, at);
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh.Clone());
        go.AddComponent<MeshRenderer>(r => r.Material = material.Clone());
    }

    /// <summary>
    /// SpotAngle is set for point lights too, where a cone has no meaning.
    /// </summary>
    private static Light Lamp(GameObject parent, string name, Vector3 at, LightType type, Color color, float range, float intensity)
    {
        var go = parent.AddChild(name, at);
        return go.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Color = color;
            l.Range = range;
            l.Intensity = intensity;
            l.SpotAngle = 55f;
        });
    }

    /// <summary>The boost's flame out of an exhaust.</summary>
    private static readonly ParticlePreset ExhaustFlame = new()
    {
        MaxParticles = 72,
        EmissionRate = 200f,
        Lifetime = 0.28f,
        StartSpeed = 12f,
        Direction = -Vector3.UnitZ,
        Spread = 0.07f,
        StartSize = 0.95f,
        EndSize = 0.35f,
        // Blended, not added: an added flame vanishes over snow and bright sand.
        StartColor = new Color(1f, 0.92f, 0.5f, 1f),
        EndColor = new Color(1f, 0.3f, 0.05f, 0f),
        // The flame rides with the car; left behind in the world it would be a trail of dots.
        InheritMotion = 1f,
    };

    /// <summary>A hypercar's flame burns blue.</summary>
    private static readonly ParticlePreset BlueExhaustFlame = ExhaustFlame with
    {
        StartColor = new Color(0.75f, 0.95f, 1f, 1f),
        EndColor = new Color(0.2f, 0.35f, 1f, 0f),
    };

    /// <summary>Dust thrown up behind a wheel.</summary>
    private static readonly ParticlePreset WheelDust = new()
    {
        MaxParticles = 48,
        EmissionRate = 24f,
        Lifetime = 0.9f,
        StartSpeed = 1.2f,
        Direction = new Vector3(0f, 0.6f, -1f),
        Spread = 0.5f,
        ShapeExtents = new Vector3(0.15f, 0.02f, 0.1f),
        StartSize = 0.45f,
        EndSize = 1.5f,
        StartColor = new Color(0.58f, 0.47f, 0.34f, 0.55f),
        EndColor = new Color(0.64f, 0.55f, 0.42f, 0f),
        Damping = 0.4f,
        Gravity = new Vector3(0f, 0.3f, 0f),
    };

    /// <summary>
    /// BlueExhaustFlame is copied from ExhaustFlame, and static fields initialise in textual order,
    /// so it must stay declared below it.
    /// </summary>
    private static void Flame(GameObject parent, string name, Vector3 at, CarDesign s) =>
        (s.Style == BodyStyle.Hypercar ? BlueExhaustFlame : ExhaustFlame).AddTo(parent.AddChild(name, at), playOnAwake: false);

    private static void Dust(GameObject parent, string name, Vector3 at) => WheelDust.AddTo(parent.AddChild(name, at), playOnAwake: false);
}
