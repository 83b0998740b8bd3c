using System.Numerics;

namespace Stardrift.GhostFormat;

/// <summary>
/// One recorded physics step of a run: the pose of the car body and of two wheels, the time mark
/// and the engine revs. A plain value, so recording and replaying allocate nothing per step.
/// </summary>
public readonly record struct GhostFrame
{
    /// <summary>World position of the car body.</summary>
    public Vector3 Position { get; init; }

    /// <summary>World rotation of the car body.</summary>
    public Quaternion Rotation { get; init; }

    /// <summary>World rotation of the front left wheel ("Wheel_L").</summary>
    public Quaternion FrontLeftWheel { get; init; }

    /// <summary>World rotation of the back right wheel ("Wheel_Back_R").</summary>
    public Quaternion BackRightWheel { get; init; }

    /// <summary>Milliseconds: recording start plus the smoothed frame time of every step so far.</summary>
    public float TimeMs { get; init; }

    /// <summary>The engine sound's revs at this step.</summary>
    public float EngineRpm { get; init; }

    // The three input flags have a place in the file; nothing records them (false in every file we write).
    public bool Acceleration { get; init; }
    public bool TurnLeft { get; init; }
    public bool TurnRight { get; init; }
}
