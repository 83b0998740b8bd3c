/*
 * Checks the camera of the level in its modes: watching the demo car, following the player, the
 * movable top view and the frozen state after the finish. Most tests start from Following, which
 * hands control to the player, then set the camera's public fields or feed input and step the
 * level. OrbitCameraTests covers a separate camera that circles a target. Camera movement is
 * smoothed, so tests that check a final position let some seconds pass first.
 */
using Stardrift.Game.Tests.Run;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Cameras;
using Stardrift.Game.Run;

namespace Stardrift.Game.Tests.Cameras;

public class FollowCameraTests
{
    /// <summary>
    /// The camera stands behind, above and to the side of its target by this much, and looks back
    /// along it.
    /// </summary>
    private static readonly Vector3 Offset = new(-5f, 6f, -5f);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The fixture is handed to the caller, who has to dispose of it. The tests do so by assigning
    /// it to a using variable.
    /// </summary>
    private static (LevelRunFixture F, FollowCamera Cam, Camera Lens) Following()
    {
        var f = new LevelRunFixture();
        LevelRunTests.TakeOver(f);
        return (f, f.Get<FollowCamera>(), f.Level.CameraObject.GetComponent<Camera>()!);
    }

    [Fact]
    public void The_demonstration_view_looks_at_the_demo_car_from_the_fixed_offset()
    {
        using var f = new LevelRunFixture();
        f.Step(3);
        var cam = f.Level.CameraObject.Transform;
        AssertNear(LevelRunFixture.StartLine + Offset, cam.Position);
        AssertNear(Vector3.Normalize(-Offset), cam.Forward);
        Assert.Equal(20f, f.Level.CameraObject.GetComponent<Camera>()!.OrthographicSize);
    }

    /// <summary>
    /// A speed of 1.5 expects the same as 0.7, so lead and zoom have an upper limit.
    /// </summary>
    [Theory]
    // At rest no lead and size 20; at k = 0.7 a lead of 14 along the heading and size 34.
    [InlineData(0f, 0f, 20f)]
    [InlineData(0.7f, 14f, 34f)]
    [InlineData(1.5f, 14f, 34f)]
    public void The_player_view_leads_and_zooms_out_with_speed(float speed, float lead, float size)
    {
        var (f, cam, lens) = Following();
        using var _ = f;
        // Without this the next measurement would overwrite the speed set below, as the car is not
        // moving at that rate.
        cam.NextUpdate = float.MaxValue; // hold the measured speed
        cam.Speed = speed;
        f.Host.Seconds(5f);
        AssertNear(f.Car.Transform.Position + Offset + f.Car.Transform.Forward * lead, f.Level.CameraObject.Transform.Position);
        Assert.Equal(size, lens.OrthographicSize, 4);
    }

    [Fact]
    public void The_speed_measure_creeps_a_thousandth_per_update_and_skips_the_first_tenth_of_each_second()
    {
        var (f, cam, _) = Following();
        using var __ = f;
        // Starting at 4.3 s lets the 50 steps run across the full second at 5 s, where the measure
        // pauses.
        f.Host.RunUntil(() => f.Runtime.Time.FrameTime >= 4.3f);
        var steps = new List<(float Time, float Speed)>();
        for (var i = 0; i < 50; i++)
        {
            // One unit of travel per physics step: far above anything the measure reaches.
            f.Car.Transform.Position += Vector3.UnitZ;
            f.Step();
            steps.Add((f.Runtime.Time.FrameTime, cam.Speed));
        }
        // Begins at 1 because each rise is taken against the step before.
        for (var i = 1; i < steps.Count; i++)
        {
            var (t, s) = steps[i];
            var rise = s - steps[i - 1].Speed;
            // From 5.0 to 5.1 s the speed must stand still, and outside that it rises by 0.001.
            // Times within about a hundredth of a second of the borders are not checked, since
            // rounding could put them on either side.
            if (t > 5.01f && t < 5.09f) Assert.Equal(0f, rise);
            else if (t is > 4.35f and < 4.99f or > 5.11f) Assert.Equal(0.001f, rise, 5);
        }

        // Close to the measured travel it settles in ten-thousandths.
        cam.Speed = 0.0395f;
        // An update is due at once, and the last position lies 0.04 behind the car. The speed of
        // 0.0395 is only 0.0005 short of that, so it rises by 0.0001 to 0.0396 instead of by a
        // full thousandth.
        cam.NextUpdate = 0f;
        cam.LastPosition = f.Car.Transform.Position - new Vector3(0f, 0f, 0.04f);
        f.Step();
        Assert.Equal(0.0396f, cam.Speed, 6);
    }

    [Fact]
    public void The_top_view_snaps_into_its_zoom_limits_hides_the_controls_and_gives_them_back()
    {
        var (f, cam, lens) = Following();
        using var _ = f;
        // The component's own limits and wheel.
        var defaults = new FollowCamera();
        (cam.ZoomOutMin, cam.ZoomOutMax, cam.WheelZoomScale) = (defaults.ZoomOutMin, defaults.ZoomOutMax, defaults.WheelZoomScale);
        // Both limits lie below the driving size of 20, so entering the top view has to pull the
        // size down to 8.
        Assert.Equal((1f, 8f), (cam.ZoomOutMin, cam.ZoomOutMax));
        Assert.Equal(20f, lens.OrthographicSize);

        f.Runtime.Input.SetKey(Key.Tab, true);
        f.Step();
        f.Runtime.Input.SetKey(Key.Tab, false);
        f.Step();
        Assert.Equal("Top", cam.TargetTag);
        Assert.Equal(8f, lens.OrthographicSize);
        Assert.False(f.Level.HudLeft.ActiveSelf);
        Assert.False(f.Level.HudBottom.ActiveSelf);
        Assert.True(f.Level.HudTop.ActiveSelf);

        // 30 notches forward take the size from 8 to 5, a tenth per notch. Scrolling forward zooms
        // in.
        f.Runtime.Input.AddScroll(30f);
        f.Step();
        Assert.Equal(5f, lens.OrthographicSize, 4);

        // The same button leads back to the player, and the hidden controls return with it.
        f.Host.Button("TopViewButton").Click();
        Assert.Equal("Player", cam.TargetTag);
        Assert.True(f.Level.HudLeft.ActiveSelf && f.Level.HudBottom.ActiveSelf);
    }

    [Fact]
    public void In_the_level_the_top_view_keeps_the_driving_size_and_the_wheel_zooms_out_to_the_course()
    {
        var (f, cam, lens) = Following();
        using var _ = f;
        // The level's own limits apply here, and 20 lies within them, so nothing snaps.
        f.Host.Button("TopViewButton").Click();
        f.Step();
        Assert.Equal(20f, lens.OrthographicSize);
        // Five notches add 10, two per notch. The 50 that follow would go far past the limit, so
        // the size stops at the maximum.
        f.Runtime.Input.AddScroll(-5f); // five notches toward the player
        f.Step();
        Assert.Equal(30f, lens.OrthographicSize, 4);
        f.Runtime.Input.AddScroll(-50f);
        f.Step();
        Assert.Equal(LevelRunInstaller.TopViewMaxSize, lens.OrthographicSize);
    }

    [Fact]
    public void A_drag_released_early_still_glides_to_where_the_ground_under_the_pointer_went()
    {
        var (f, cam, lens) = Following();
        using var _ = f;
        cam.DetachCamera();
        f.Step();
        var input = f.Runtime.Input;
        var start = f.Level.CameraObject.Transform.Position;
        var from = new Vector2(900f, 300f);
        var to = new Vector2(700f, 400f);
        // The camera's height serves as the depth, which gives the world point under the pointer
        // before the drag begins.
        var grabbed = lens.ScreenToWorldPoint(new Vector3(from, start.Y));
        // Press, move and release each get a frame of their own, so the camera has little time to
        // move before the button is up.
        input.SetMouse(from, true, false, false);
        f.Step();
        input.SetMouse(to, true, false, false);
        f.Step();
        input.SetMouse(to, false, false, false);
        f.Step();
        var released = f.Level.CameraObject.Transform.Position;
        // The target is read at the release. The camera has to reach this same point later, so
        // letting go must not cancel the rest of the way.
        var target = cam.TargetPosition;
        Assert.True(Vector3.Distance(released, target) > 1f, "the camera was still on its way at the release");

        f.Host.Seconds(8f);
        AssertNear(target, f.Level.CameraObject.Transform.Position, 0.01f);
        // The ground point picked up is under the pointer where it was let go.
        AssertNear(grabbed, lens.ScreenToWorldPoint(new Vector3(to, start.Y)), 0.01f);
    }

    [Fact]
    public void Finished_freezes_the_camera_in_every_mode_until_the_reset()
    {
        var (f, cam, lens) = Following();
        using var _ = f;
        // Speed is held at zero so that neither lead nor zoom changes the positions compared
        // below.
        cam.NextUpdate = float.MaxValue;
        cam.Speed = 0f;
        cam.FinishedCamera(true);
        var held = f.Level.CameraObject.Transform.Position;
        // The car jumps far away, which would pull a following camera along at once.
        f.Car.Transform.Position += new Vector3(30f, 0f, 30f);
        f.Step(5);
        AssertNear(held, f.Level.CameraObject.Transform.Position);

        // In the top view a long drag would normally move the camera, but the finished state
        // blocks that as well.
        cam.DetachCamera();
        f.Runtime.Input.SetMouse(new Vector2(900f, 300f), true, false, false);
        f.Step();
        f.Runtime.Input.SetMouse(new Vector2(300f, 600f), true, false, false);
        f.Step(3);
        f.Runtime.Input.SetMouse(new Vector2(300f, 600f), false, false, false);
        f.Step();
        AssertNear(held, f.Level.CameraObject.Transform.Position);
        Assert.Equal(20f, lens.OrthographicSize);

        // The second call switches back to following the player. Only then is the freeze lifted,
        // and the camera returns to the car.
        cam.DetachCamera();
        cam.FinishedCamera(false);
        f.Step();
        AssertNear(f.Car.Transform.Position + Offset, f.Level.CameraObject.Transform.Position, 0.05f);
    }

    /// <summary>
    /// -400 becomes -40 and 400 becomes 40 after one turn of 360 degrees. 100 needs no turn but is
    /// cut to the limit of 80, and -30 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(-400f, -40f)]
    [InlineData(100f, 80f)]
    [InlineData(400f, 40f)]
    [InlineData(-30f, -30f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, OrbitCamera.ClampAngle(angle, -80f, 80f));
}

public class OrbitCameraTests
{
    [Fact]
    public void Dragging_orbits_around_the_target_and_the_wheel_pulls_in()
    {
        using var host = new Support.TestHost();
        GameObject cam = null!;
        host.Runtime.Scenes.Register("Orbit", scene =>
        {
            scene.CreateObject("Cam Target", new Vector3(50f, 50f, 50f));
            cam = scene.CreateObject("Camera", new Vector3(0f, 0f, -5f));
            cam.AddComponent<Camera>();
            cam.AddComponent<OrbitCamera>(c => c.Distance = 4f);
        });
        host.Load("Orbit");
        var orbit = cam.GetComponent<OrbitCamera>()!;
        // The target was created at (50, 50, 50) but is moved: from the camera at z = -5, looking
        // along z, a distance of 4 ends at z = -1.
        var target = host.Object("Cam Target").Transform;
        // An orbit centre placed in front of the camera at the set distance.
        Assert.Equal(new Vector3(0f, 0f, -1f), target.Position);
        Assert.Equal(4f, orbit.CurrentDistance, 4);

        var input = host.Runtime.Input;
        // The pointer gets to its starting place in a frame of its own, so that this jump is not
        // taken for part of the drag.
        input.SetMousePosition(new Vector2(600f, 400f));
        host.Frames(1);
        input.SetMouse(new Vector2(600f, 400f), true, false, false);
        host.Frames(1);
        for (var i = 1; i <= 4; i++)
        {
            input.SetMouse(new Vector2(600f + 50f * i, 400f), true, false, false);
            host.Frames(1);
        }
        input.SetMouse(new Vector2(800f, 400f), false, false, false);
        // Gives the smoothed rotation time to reach the angle asked for.
        host.Seconds(4f);

        Assert.Equal(20f, orbit.HorizontalAngle, 3); // 200 pixels at 0.1 degree each
        var expected = Vector3.Transform(Vector3.UnitZ, Engine.Mathx.MathUtil.Euler(0f, 20f, 0f));
        Assert.True(Vector3.Distance(expected, cam.Transform.Forward) < 1e-3f);
        // The camera stands 4 units behind the target along its new view direction, so only the
        // angle changed and not the distance.
        Assert.True(Vector3.Distance(target.Position - expected * 4f, cam.Transform.Position) < 1e-2f);

        input.AddScroll(5f);
        host.Seconds(3f);
        // The wheel changes the wanted distance from 4 to 2, and the real distance has caught up
        // with it after three seconds.
        Assert.Equal(2f, orbit.DesiredDistance, 3);
        Assert.Equal(2f, Vector3.Distance(target.Position, cam.Transform.Position), 2);
    }
}
