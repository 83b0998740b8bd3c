/*
 * Drives the Grass level by gamepad and checks the steering, the motor and what the buttons do.
 * Grass brings a host past the level's opening and hands out the truck; Hold then feeds one pad
 * state for a number of frames. A press or a release exists only as the difference between two
 * Hold calls, so their order and the state passed to each make up the test.
 */
using System.Numerics;
using Stardrift.Engine.InputSystem;
using Stardrift.Game.Cameras;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Shell;

/// <summary>A level driven by a pad the test holds: the host hands its reading over before every frame, as the window does.</summary>
public sealed class PadDrivingTests
{
    /// <summary>
    /// Waits for the level's opening, taps, waits for the go and only then looks up the truck by
    /// its tag. The caller disposes the host.
    /// </summary>
    private static TestHost Grass(out VehicleController truck)
    {
        var host = new TestHost();
        host.Load("Grass");
        host.RunUntil(() => host.Runtime.Time.FrameTime >= 2.1f);
        host.Tap(new Vector2(640f, 40f)).UntilGo();
        truck = host.Scene.FindWithTag(CarTemplate.PlayerTag)!.GetComponent<VehicleController>()!;
        return host;
    }

    /// <summary>
    /// The state is set again before each single frame; asking for all frames at once would hand
    /// the pad over only once.
    /// </summary>
    private static void Hold(TestHost host, GamepadState pad, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Runtime.Input.SetGamepad(pad);
            host.Frames(1);
        }
    }

    /// <summary>
    /// The numbers fit a dead zone that is cut off, with the rest stretched to 1. For the stick
    /// 0.18 gives (0.59 - 0.18) / 0.82 = 0.5, and 0.1 falls inside it and gives 0; for the trigger
    /// 0.06 gives (0.53 - 0.06) / 0.94 = 0.5. A full left trigger gives -1, which is reverse.
    /// </summary>
    [Theory]
    [InlineData(-0.59f, 0f, 1f, -0.5f, 1f)]
    [InlineData(1f, 0f, 0.53f, 1f, 0.5f)]
    [InlineData(0.1f, 1f, 0f, 0f, -1f)]
    public void The_stick_steers_by_how_far_it_is_pushed_and_the_triggers_give_throttle_and_reverse(float stick, float lt, float rt, float steer, float motor)
    {
        using var host = Grass(out var truck);
        Hold(host, new GamepadState(stick, 0f, lt, rt, PadButtons.None), 3);
        Assert.Equal(steer * truck.MaxSteeringAngle, truck.Steering, 2);
        Assert.Equal(motor * truck.MaxMotorTorque, truck.Motor, 1);
        Assert.Equal(InputDevice.Gamepad, host.Runtime.Input.LastDevice);
    }

    [Theory]
    [InlineData(PadButtons.South, "boost")]
    [InlineData(PadButtons.West, "reset")]
    [InlineData(PadButtons.North, "lights")]
    [InlineData(PadButtons.East, "top view")]
    [InlineData(PadButtons.Start, "pause")]
    public void Each_face_button_and_start_does_what_its_key_does(PadButtons button, string action)
    {
        using var host = Grass(out var truck);
        var start = Game.Courses.CourseLibrary.Get("Grass").StartPosition;
        // Full throttle takes the truck more than 2 units from the start, so a reset has a
        // distance to undo. The trigger stays down in the later calls too, which leaves the button
        // as the only change.
        Hold(host, new GamepadState(0f, 0f, 0f, 1f, PadButtons.None), 90);
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 2f);

        // A held action works while the button is down; the others, like their keys' buttons, on letting go.
        Hold(host, new GamepadState(0f, 0f, 0f, 1f, button), 2);
        // Read while the button is still down: boost passes only if it was on here and is off
        // after the release.
        var boosting = host.Get<Boost>().Boosting;
        Hold(host, new GamepadState(0f, 0f, 0f, 1f, PadButtons.None), 1);
        // The last arm stands for "pause", the one action without a case of its own.
        var done = action switch
        {
            "boost" => boosting && !host.Get<Boost>().Boosting,
            "reset" => Vector3.Distance(start, truck.Transform.Position) < 1f,
            "lights" => truck.LightsOn,
            "top view" => host.Get<FollowCamera>().TargetTag == FollowCamera.TopMode,
            _ => host.Get<PauseMenu>().IsPaused,
        };
        Assert.True(done, action);
        // Once only: no toggle repeats while nothing is pressed.
        Hold(host, new GamepadState(0f, 0f, 0f, 1f, PadButtons.None), 5);
        if (action == "lights") Assert.True(truck.LightsOn);
        if (action == "top view") Assert.Equal(FollowCamera.TopMode, host.Get<FollowCamera>().TargetTag);
    }
}
