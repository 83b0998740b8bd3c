using System.Numerics;

namespace Stardrift.Game.Ghost;

/// <summary>
/// One recorded physics step of a run. The field order is the member order in the ghost file;
/// keep it, and keep the names, or old ghosts stop loading.
/// </summary>
[Serializable]
public sealed class GhostShot
{
    /// <summary>Milliseconds: recording start plus the smoothed frame time of every step so far.</summary>
    public float timeMark;
    public WB_Vector3? _posMark;
    public WB_Quaternion? _rotMark;
    // The three flags are kept for the file layout; nothing records them.
    public bool acceleration;
    public bool turnLeft;
    public bool turnRight;
    public float carSoundRPM;
    /// <summary>Front left wheel ("Wheel_L").</summary>
    public WB_Quaternion? _wheelRotMarkLeft;
    /// <summary>Back right wheel ("Wheel_Back_R").</summary>
    public WB_Quaternion? _wheelRotMarkRight;

    public Vector3 posMark
    {
        get => _posMark;
        set => _posMark = new WB_Vector3(value);
    }

    public Quaternion rotMark
    {
        get => _rotMark;
        set => _rotMark = new WB_Quaternion(value);
    }

    public Quaternion wheelrotMarkLeft
    {
        get => _wheelRotMarkLeft;
        set => _wheelRotMarkLeft = new WB_Quaternion(value);
    }

    public Quaternion wheelrotMarkRight
    {
        get => _wheelRotMarkRight;
        set => _wheelRotMarkRight = new WB_Quaternion(value);
    }
}
