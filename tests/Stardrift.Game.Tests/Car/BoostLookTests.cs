using Stardrift.Game.Tests.Run;
using System.Numerics;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;

namespace Stardrift.Game.Tests.Car;

/// <summary>What the player sees of a boost: flames at the exhaust, their light, and the view's kick.</summary>
public class BoostLookTests
{
    private static readonly Vector3 Offset = new(-5f, 6f, -5f);

    /// <summary>The player's car on the ground after the take-over, its exhaust given a flame light as the templates have.</summary>
    private static (LevelRunFixture F, Boost Nos, FollowCamera Cam) OnTheGround()
    {
        var f = new LevelRunFixture(grounded: true, extra: level =>
        {
            var car = level.Scene.FindWithTag(CarTemplate.PlayerTag)!;
            car.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.AddChild("FlameLight").AddComponent<Light>(l => l.Range = 5f);
        });
        LevelRunTests.TakeOver(f);
        f.Host.Seconds(1f);
        var nos = f.Get<Boost>();
        nos.StopAllCoroutines();
        var cam = f.Get<FollowCamera>();
        cam.NextUpdate = float.MaxValue; // hold the measured speed, so only the boost moves the view
        cam.Speed = 0f;
        return (f, nos, cam);
    }

    [Fact]
    public void Flames_and_their_light_burn_while_boosting_and_go_out_after()
    {
        var (f, nos, _) = OnTheGround();
        using var _ = f;
        Assert.False(nos.FlameLight!.Enabled);
        var boost = f.Host.Button("BoostButton");
        boost.Press();
        f.Step(10);
        Assert.True(nos.WildfireLeft!.AliveCount > 0 && nos.WildfireRight!.AliveCount > 0);
        Assert.True(nos.FlameLight.Enabled);

        boost.Release();
        f.Step();
        Assert.False(nos.FlameLight.Enabled);
        var left = nos.WildfireLeft.AliveCount;
        f.Step(3);
        Assert.True(nos.WildfireLeft.AliveCount <= left, "no new flames once the boost is let go");
        f.Host.Seconds(1.5f);
        Assert.Equal(0, nos.WildfireLeft.AliveCount + nos.WildfireRight.AliveCount);
    }

    [Fact]
    public void A_drained_meter_puts_the_flames_and_light_out_while_the_boost_is_still_held()
    {
        var (f, nos, cam) = OnTheGround();
        using var _ = f;
        nos.Fill = 0.15f;
        f.Host.Button("BoostButton").Press();
        f.Step(3);
        Assert.True(nos.FlameLight!.Enabled && cam.Rumbling);
        f.Step(10);
        Assert.True(nos.Boosting);
        Assert.False(nos.FlameLight.Enabled || cam.Rumbling || nos.WildfireLeft!.IsPlaying);
    }

    [Fact]
    public void The_view_kicks_once_as_the_flames_light_shakes_while_they_burn_and_settles_after()
    {
        var (f, nos, cam) = OnTheGround();
        using var _ = f;
        var lens = f.Level.CameraObject.GetComponent<Camera>()!;
        Assert.Equal(0f, cam.KickAmount);
        Assert.Equal(20f, lens.OrthographicSize, 3);

        var boost = f.Host.Button("BoostButton");
        boost.Press();
        f.Step();
        Assert.InRange(cam.KickAmount, 0.8f, 1f);
        Assert.True(cam.Rumbling);
        // The car leaps ahead of the view (the view falls back along the heading) and the view opens up.
        var back = Vector3.Dot(f.Car.Transform.Position + Offset - f.Level.CameraObject.Transform.Position, f.Car.Transform.Forward);
        Assert.InRange(back, FollowCamera.KickDistance * 0.6f, FollowCamera.KickDistance * 1.1f);
        Assert.InRange(lens.OrthographicSize, 20f + FollowCamera.KickZoom * 0.75f, 20f + FollowCamera.KickZoom);

        // Half gone after its half-life; a held boost does not kick again.
        f.Host.Seconds(FollowCamera.KickHalfLife);
        Assert.InRange(cam.KickAmount, 0.3f, 0.6f);
        f.Host.Seconds(1.1f);
        Assert.True(nos.WildfireLeft!.IsPlaying);
        Assert.Equal(0f, cam.KickAmount);
        Assert.InRange(Vector3.Distance(f.Car.Transform.Position + Offset, f.Level.CameraObject.Transform.Position), 1e-4f, FollowCamera.RumbleSize * 2f);

        // Let go: the shake stops and the view sits exactly where it follows from.
        boost.Release();
        f.Step(2);
        Assert.False(cam.Rumbling);
        Assert.True(Vector3.Distance(f.Car.Transform.Position + Offset, f.Level.CameraObject.Transform.Position) < 1e-3f);
        Assert.Equal(20f, lens.OrthographicSize, 3);

        // Lit again, it kicks again.
        nos.Fill = 1f;
        boost.Press();
        f.Step();
        Assert.True(cam.KickAmount > 0.8f);
    }

    [Fact]
    public void The_templates_flames_ride_along_with_a_fast_car_instead_of_trailing_behind_it()
    {
        using var f = new LevelRunFixture();
        var car = f.Runtime.Resources.BuildTemplate(CarTemplate.Name(3));
        car.Tag = "Untagged";
        f.Scene.Add(car);
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        var exhaust = car.Transform.GetChild(CarTemplate.ExhaustChild);
        var flame = exhaust.GetChild(0).GameObject.GetComponent<ParticleSystem>()!;
        Assert.False(exhaust.GetChild(2).GameObject.GetComponent<Light>()!.Enabled);
        flame.Play();
        var farthest = 0f;
        for (var i = 0; i < 40; i++)
        {
            car.Transform.Position += car.Transform.Forward * (40f / 60f); // 40 units/s
            f.Host.Frames(1);
            foreach (var p in flame.Alive) farthest = MathF.Max(farthest, Vector3.Distance(p.Position, flame.Transform.Position));
        }
        Assert.True(flame.AliveCount > 20);
        // A flame a few units long; left in the world it would stretch over the car's 10 units of travel in its life.
        Assert.InRange(farthest, 1.5f, 5f);
    }
}
