using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Car;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Car;

/// <summary>
/// A flat test ground with one car built by <see cref="CarPhysicsSetup"/>, stats in the preferences as the
/// garage writes them, run by the real frame loop at 60 frames a second.
/// </summary>
internal sealed class DrivingRig
{
    public const float Frame = 1f / 60f;

    /// <param name="speed">Null leaves the key out, as for a player who never chose a car.</param>
    public DrivingRig(int? speed, int? acceleration, int? handling, CarDimensions? dimensions = null, Action<Scene>? extra = null)
    {
        Runtime = new Runtime(seed: 3);
        Prefs = new InMemoryPreferenceStore();
        if (speed is { } s) Prefs.SetInt(PrefKeys.Speed, s);
        if (acceleration is { } a) Prefs.SetInt(PrefKeys.Acceleration, a);
        if (handling is { } h) Prefs.SetInt(PrefKeys.Handling, h);
        Runtime.Services.Set<IPreferenceStore>(Prefs);
        Runtime.Services.Set(new Stardrift.Game.Preferences.GamePreferences(Prefs));
        Runtime.Scenes.Register("Rig", scene =>
        {
            var ground = scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000f, 1f, 2000f));
            var car = scene.CreateObject("Car", new Vector3(0f, 0.02f, 0f));
            car.Tag = CarTemplate.PlayerTag;
            Parts = CarPhysicsSetup.Build(car, dimensions ?? new CarDimensions());
            Parts.Controller.Apply(new Stardrift.Game.Preferences.Progress(Prefs).CarStats.Value);
            extra?.Invoke(scene);
        });
        Runtime.Scenes.LoadSceneNow("Rig");
        Seconds(0.5f);
    }

    /// <summary>Catalogue stats of car <paramref name="id"/> (speed, acceleration, handling).</summary>
    public static DrivingRig Catalogue(int id) => id switch
    {
        1 => new DrivingRig(70, 90, 17),
        13 => new DrivingRig(77, 103, 24),
        25 => new DrivingRig(100, 120, 25),
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    public Runtime Runtime { get; }
    public InMemoryPreferenceStore Prefs { get; }
    public CarPhysicsParts Parts { get; private set; } = null!;
    public VehicleController Controller => Parts.Controller;
    public Rigidbody Body => Parts.Body;
    public Transform Car => Parts.Body.Transform;
    public float Speed => Body.Velocity.Length();
    public Vector3 LocalVelocity => Car.InverseTransformDirection(Body.Velocity);

    public DrivingRig Seconds(float s)
    {
        var frames = (int)MathF.Round(s / Frame);
        for (var i = 0; i < frames; i++) Runtime.Frame(Frame);
        return this;
    }

    /// <summary>Runs frames until <paramref name="done"/> or the time is up; returns the seconds taken, or null.</summary>
    public float? SecondsUntil(Func<bool> done, float limit)
    {
        var frames = (int)MathF.Round(limit / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return i * Frame;
            Runtime.Frame(Frame);
        }
        return done() ? limit : null;
    }
}
