namespace Stardrift.GhostFormat;

/// <summary>
/// The names a ghost file carries: its classes and their members as the file declares them. They are
/// part of the layout every ghost shares (own bests, downloads, uploads, demonstrations); never rename.
/// </summary>
internal static class FileNames
{
    public const string FrameClass = "GhostShot";
    public const string FrameArrayClass = "GhostShot[]";
    public const string VectorClass = "WB_Vector3";
    public const string RotationClass = "WB_Quaternion";

    // The list's members.
    public const string Items = "_items";
    public const string Size = "_size";
    public const string Version = "_version";

    // The frame's members, in declaration (and file) order.
    public const string TimeMark = "timeMark";
    public const string Position = "_posMark";
    public const string Rotation = "_rotMark";
    public const string Acceleration = "acceleration";
    public const string TurnLeft = "turnLeft";
    public const string TurnRight = "turnRight";
    public const string EngineRpm = "carSoundRPM";
    public const string FrontLeftWheel = "_wheelRotMarkLeft";
    public const string BackRightWheel = "_wheelRotMarkRight";

    public const string X = "x";
    public const string Y = "y";
    public const string Z = "z";
    public const string W = "w";

    public static readonly string[] ListMembers = [Items, Size, Version];
    public static readonly string[] FrameMembers =
        [TimeMark, Position, Rotation, Acceleration, TurnLeft, TurnRight, EngineRpm, FrontLeftWheel, BackRightWheel];
    public static readonly string[] VectorMembers = [X, Y, Z];
    public static readonly string[] RotationMembers = [W, X, Y, Z];
}
