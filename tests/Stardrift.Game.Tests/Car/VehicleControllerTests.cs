/*
 * Drives a VehicleController on a simulated DrivingRig and checks what reaches the wheels, lamps,
 * body and drift score. A test sets button flags, axis overrides or the brake, lets simulated time
 * pass with Seconds or a single Frame, and only then reads the results. Scene objects that the
 * controller needs from the start are added in the rig's extra callback, which is how WithLamps
 * wires four lamps and a ReverseReports recorder. Wheel checks often sample one front and one rear
 * wheel, because the two axles are set up differently.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;

namespace Stardrift.Game.Tests.Car;

/// <summary>A drift score stand-in that remembers what the controller told it.</summary>
internal sealed class ReverseReports : Component, IReverseReport
{
    /// <summary>
    /// Holds each written value in order, repeats included, so a test can count the writes. The
    /// property reads back the last entry, or true before the first write.
    /// </summary>
    public readonly List<bool> Reports = [];
    public bool AllowDriftReversed
    {
        get => Reports.Count == 0 || Reports[^1];
        set => Reports.Add(value);
    }
}

public class VehicleControllerTests
{
    private static DrivingRig WithLamps(out Light[] rear, out Light[] head, out ReverseReports reports)
    {
        // A lambda cannot capture out parameters, so the callback fills these locals and they are
        // copied out below. That copy must stay after the rig's constructor, which has to have run
        // the callback by then.
        Light[] r = [], h = [];
        ReverseReports? log = null;
        var rig = new DrivingRig(80, 100, 20, extra: scene =>
        {
            var truck = scene.FindObjectOfType<VehicleController>()!;
            var lamps = truck.GameObject.AddChild("Lamps");
            r = [lamps.AddComponent<Light>(), lamps.AddComponent<Light>()];
            h = [lamps.AddComponent<Light>(), lamps.AddComponent<Light>()];
            truck.LeftRearLamp = r[0];
            truck.RightRearLamp = r[1];
            truck.LeftHeadlamp = h[0];
            truck.RightHeadlamp = h[1];
            log = scene.CreateObject("Drift").AddComponent<ReverseReports>();
        });
        rear = r;
        head = h;
        reports = log!;
        return rig;
    }

    /// <summary>
    /// The speed stat becomes torque one to one and handling becomes the steering angle in degrees,
    /// with a missing stat giving 0. Mass falls as acceleration rises: 210 - 0 = 210, 210 - 120 =
    /// 90 and 210 - 90 = 120.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 20, 210f, 80f, 20f)]
    [InlineData(null, 120, null, 90f, 0f, 0f)]
    [InlineData(100, 90, 25, 120f, 100f, 25f)]
    public void Stats_become_torque_steer_angle_and_mass(int? speed, int? acceleration, int? handling, float mass, float torque, float steer)
    {
        var rig = new DrivingRig(speed, acceleration, handling);
        Assert.Equal(mass, rig.Body.Mass);
        Assert.Equal(torque, rig.Controller.MaxMotorTorque);
        Assert.Equal(steer, rig.Controller.MaxSteeringAngle);
    }

    /// <summary>
    /// A null speed gives zero motor torque, so three seconds of held throttle must not move the
    /// car. The small tolerance leaves room for the physics settling.
    /// </summary>
    [Fact]
    public void Without_a_speed_stat_the_car_cannot_drive()
    {
        var rig = new DrivingRig(null, 100, 20);
        rig.Controller.Accelerate = true;
        rig.Seconds(3f);
        Assert.True(rig.Speed < 0.01f);
    }

    [Fact]
    public void Reverse_drives_backward_with_the_rear_lamps_on_and_tells_the_drift_score_once_per_change()
    {
        var rig = WithLamps(out var rear, out var head, out var reports);
        Assert.All(head, l => Assert.False(l.Enabled));
        rig.Controller.Accelerate = true;
        rig.Seconds(0.5f);
        Assert.All(rear, l => Assert.False(l.Enabled));

        // The throttle is released for three seconds before reverse is chosen, so the backward
        // speed measured next is not eaten up by the forward run.
        rig.Controller.Accelerate = false;
        rig.Seconds(3f);
        rig.Controller.Reversed = true;
        rig.Controller.Accelerate = true;
        rig.Seconds(4f);
        Assert.True(rig.LocalVelocity.Z < -3f, $"{rig.LocalVelocity.Z}");
        // Motor keeps the plain signed torque of the speed stat, while the wheel torque also
        // includes the gear and is therefore checked as a range.
        Assert.Equal(-80f, rig.Controller.Motor);
        // The wheels get it through the low gear, at least the plain torque.
        Assert.InRange(rig.Parts.RearLeft.MotorTorque, -VehicleController.LaunchTorque, -80f);
        Assert.All(rear, l => Assert.True(l.Enabled));
        rig.Controller.Reversed = false;
        rig.Seconds(0.5f);
        // Two changes of Reversed give exactly two entries: false on entering reverse, true on
        // leaving it. Reporting on each frame would fill the list with repeats and fail here.
        Assert.Equal([false, true], reports.Reports);
        Assert.Equal(80f, rig.Controller.Motor);
        Assert.InRange(rig.Parts.RearRight.MotorTorque, 80f, VehicleController.LaunchTorque);
    }

    [Theory]
    // At a standstill full lock is the parking lock: handling 20 × 1.8, but no more than 32°.
    [InlineData(true, false, -32f)]
    [InlineData(false, true, 32f)]
    [InlineData(true, true, 32f)]
    [InlineData(false, false, 0f)]
    public void Turn_buttons_give_full_lock_and_right_wins(bool left, bool right, float angle)
    {
        var rig = new DrivingRig(80, 100, 20);
        rig.Controller.TurnLeft = left;
        rig.Controller.TurnRight = right;
        rig.Seconds(0.1f);
        // Exact equality means the lock is fully reached within a tenth of a second; positive
        // angles turn right.
        Assert.Equal(angle, rig.Parts.FrontLeft.SteerAngle);
        Assert.Equal(angle, rig.Parts.FrontRight.SteerAngle);
        Assert.Equal(0f, rig.Parts.RearLeft.SteerAngle);
    }

    [Fact]
    public void A_reverse_turn_axle_steers_opposite_and_the_keyboard_axes_steer_in_between()
    {
        var rig = new DrivingRig(80, 100, 20);
        var rearAxle = rig.Controller.Axles[1];
        // The axle is changed on the finished rig, so the controller must read these flags while
        // driving and not only at the start.
        rearAxle.Steers = true;
        rearAxle.SteersReversed = true;
        rig.Runtime.Input.SetAxisOverride("Horizontal", 0.5f);
        rig.Runtime.Input.SetAxisOverride("Vertical", -0.25f);
        rig.Seconds(0.1f);
        // Standing: half of the 32° parking lock, and a quarter of the torque in the low gear (× 1.9).
        Assert.Equal(16f, rig.Parts.FrontRight.SteerAngle, 3);
        Assert.Equal(-16f, rig.Parts.RearLeft.SteerAngle, 3);
        Assert.Equal(-20f * VehicleController.LowGear, rig.Parts.RearLeft.MotorTorque, 3);
    }

    [Fact]
    public void Slowing_the_car_holds_it_and_releasing_leaves_no_brake()
    {
        var rig = new DrivingRig(80, 100, 20);
        rig.Controller.HoldBrake(true);
        rig.Seconds(0.1f);
        Assert.All(new[] { rig.Parts.FrontLeft, rig.Parts.RearRight }, w => Assert.Equal(80f, w.BrakeTorque));
        // The throttle stays pressed through the rest of the test. The brake must first overcome
        // it, and after the release no brake torque may linger although the car is being driven.
        rig.Controller.Accelerate = true;
        rig.Seconds(2f);
        Assert.True(rig.Speed < 0.2f);
        rig.Controller.HoldBrake(false);
        rig.Seconds(0.1f);
        Assert.Equal(0f, rig.Controller.BrakeTorque);
        Assert.All(new[] { rig.Parts.FrontLeft, rig.Parts.RearRight }, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void Roll_eases_back_to_level_and_pitch_and_yaw_stay()
    {
        var rig = new DrivingRig(80, 100, 20);
        // Held by code, so only the controller turns it.
        rig.Body.IsKinematic = true;
        rig.Car.Rotation = MathUtil.Euler(0f, 40f, 25f);
        // The expected roll holds for exactly one physics step, so the step count is checked as
        // well. One step takes 4% off the roll: 25° × 0.96 = 24°.
        var steps = rig.Runtime.Time.FixedStepCount;
        rig.Runtime.Frame(0.02f);
        Assert.Equal(steps + 1, rig.Runtime.Time.FixedStepCount);
        var e = rig.Car.EulerAngles;
        Assert.Equal(40f, e.Y, 2);
        Assert.Equal(25f * (1f - 0.04f), e.Z, 1);
        Assert.Equal(0f, e.X, 2);
    }

    [Fact]
    public void Wheel_meshes_follow_the_wheel_poses()
    {
        GameObject? mesh = null;
        var rig = new DrivingRig(80, 100, 20, extra: scene =>
        {
            var truck = scene.FindObjectOfType<VehicleController>()!;
            mesh = truck.GameObject.AddChild("Wheel_L");
            truck.Axles[0].LeftWheelMesh = mesh;
        });
        rig.Controller.TurnLeft = true;
        rig.Seconds(0.2f);
        rig.Parts.FrontLeft.GetWorldPose(out var p, out var q);
        Assert.True(Vector3.Distance(p, mesh!.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(q, mesh.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void The_garage_stiffens_every_wheel_of_a_display_car()
    {
        var rig = new DrivingRig(80, 100, 20);
        // No time passes after the call, so the spring must be set on all four wheels immediately.
        new DisplaySuspension().StiffenSuspension(rig.Car.GameObject);
        foreach (var w in new[] { rig.Parts.FrontLeft, rig.Parts.FrontRight, rig.Parts.RearLeft, rig.Parts.RearRight })
        {
            Assert.Equal(new Stardrift.Engine.Physics.JointSpring(10000f, 200f, 0.45f), w.SuspensionSpring);
        }
    }
}
