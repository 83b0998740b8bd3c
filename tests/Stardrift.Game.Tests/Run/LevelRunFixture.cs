using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Run;

/// <summary>
/// A bare level scene: the player's car (and a demo car on the start line), the camera, the HUD groups
/// and the level run installed into them, the ghost replayer last, as a level scene builder lays them out.
/// </summary>
internal sealed class LevelRunFixture : IDisposable
{
    public const string SceneName = "LevelRunTest";
    public static readonly Vector3 StartLine = new(10f, 0f, 20f);
    public static readonly Vector3 Parking = new(-100f, 0f, -100f);
    public const float StartYaw = 30f;

    public TestHost Host { get; }
    public LevelSceneContext Level { get; private set; } = null!;
    public GameObject Car { get; private set; } = null!;
    public GameObject? Demo { get; private set; }
    public Rigidbody Body { get; private set; } = null!;
    public VehicleController Truck { get; private set; } = null!;

    /// <param name="after">Installers that run after the level run's, as the level scene builder calls them.</param>
    /// <param name="grounded">A ground to drive on and a car the physics moves; otherwise a car held by the test.</param>
    public LevelRunFixture(bool withDemo = true, Action<TestHost>? prefs = null, Action<LevelSceneContext>? extra = null, bool grounded = false, Action<LevelSceneContext>? after = null)
    {
        Host = new TestHost();
        Host.Prefs.SetInt(PrefKeys.Handling, 30);
        Host.Prefs.SetInt(PrefKeys.Speed, 200);
        prefs?.Invoke(Host);
        Host.Runtime.Scenes.Register(SceneName, scene =>
        {
            var camera = scene.CreateObject("Demo_Camera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>(c => c.OrthographicSize = 20f);
            Level = TestLevel.Context(scene, TestLevel.Course(SceneName, new StarTimes(40f, 35f, 30f, 25f), StartLine, StartYaw, length: 100f), camera, tapPromptShown: false);
            if (grounded) scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
            Car = BuildCar(scene, "PlayerCar", CarTemplate.PlayerTag, Parking, MathUtil.Euler(0f, StartYaw, 0f), held: !grounded);
            Body = Car.GetComponent<Rigidbody>()!;
            Truck = Car.GetComponent<VehicleController>()!;
            Truck.Apply(new Stardrift.Game.Preferences.Progress(Host.Prefs).CarStats.Value);
            if (withDemo) Demo = BuildCar(scene, "DemoCar", CarTemplate.DemoTag, StartLine, MathUtil.Euler(0f, StartYaw, 0f));
            extra?.Invoke(Level);
            LevelRunInstaller.Install(Level);
            after?.Invoke(Level);
            GhostInstaller.Install(Level);
        });
        Host.Load(SceneName);
    }

    public Scene Scene => Host.Scene;
    public Runtime Runtime => Host.Runtime;
    public T Get<T>() where T : class => Host.Get<T>();

    /// <summary>One frame holding exactly one physics step.</summary>
    public LevelRunFixture Step(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(GameTime.FixedStep);
        return this;
    }

    /// <summary>A car as the templates make one: numbered children, exhaust flames on child 3, wheels, controller.</summary>
    public static GameObject BuildCar(Scene scene, string name, string tag, Vector3 at, Quaternion rotation, bool held = true)
    {
        var car = new GameObject(name) { Tag = tag };
        car.AddChild("EngineSound");
        var body = car.AddChild("Body");
        body.AddComponent<MeshFilter>(f => f.Mesh = Box(new Vector3(1.7f, 0.8f, 3.9f), new Vector3(0f, 0.7f, 0f)));
        body.AddComponent<MeshRenderer>(r => r.Material = new Material("car"));
        var lamps = car.AddChild("Lamps");
        var exhaust = car.AddChild("Exhaust");
        exhaust.AddChild("FlameLeft").AddComponent<ParticleSystem>();
        exhaust.AddChild("FlameRight").AddComponent<ParticleSystem>();
        var parts = CarPhysicsSetup.Build(car, new CarDimensions());
        parts.Body.IsKinematic = held;
        parts.Body.UseGravity = !held;
        parts.Controller.LeftHeadlamp = lamps.AddChild("HeadL").AddComponent<Light>();
        parts.Controller.RightHeadlamp = lamps.AddChild("HeadR").AddComponent<Light>();
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = rotation;
        return scene.Add(car);
    }

    /// <summary>The eight corners of a box.</summary>
    public static Mesh Box(Vector3 size, Vector3 centre)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        foreach (var x in new[] { -h.X, h.X })
        foreach (var y in new[] { -h.Y, h.Y })
        foreach (var z in new[] { -h.Z, h.Z })
            v.Add(centre + new Vector3(x, y, z));
        var mesh = new Mesh { Vertices = [.. v], Triangles = [0, 1, 2, 1, 3, 2] };
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Dispose() => Host.Dispose();
}
