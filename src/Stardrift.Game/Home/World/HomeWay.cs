using System.Numerics;
using Stardrift.Game.Home;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Home.World;

/// <summary>
/// The way the home world shows a player: from the start along the roads to the platform of the level
/// the level pointer names, and the facing the car starts with, down the first stretch of it.
/// </summary>
public static class HomeWay
{
    /// <summary>How far along the way the start looks, past the rounding of a first bend.</summary>
    public const float FacingDistance = 10f;

    /// <summary>The pointer's level (index into the level table), with the layout's requirements.</summary>
    public static int PointedLevel(Progress progress) =>
        LevelPointer.Pick(progress, level => HomeLayout.PlatformOf(level).StarsToUnlock);

    /// <summary>From the start to the middle of the level's platform.</summary>
    public static List<Vector3> Route(HomeRoads roads, int level) =>
        roads.Route(HomeLayout.StartPosition, HomeLayout.Levels[level]);

    /// <summary>The heading (degrees, 0 = +Z, 90 = +X) from the way's start to its first point <see cref="FacingDistance"/> away.</summary>
    public static float Facing(IReadOnlyList<Vector3> route)
    {
        var from = route[0];
        var ahead = route.FirstOrDefault(p => Flat(p - from) >= FacingDistance, route[^1]);
        var d = ahead - from;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    /// <summary>The facing of the start for the level the pointer names now.</summary>
    public static float StartFacing(Progress progress) => Facing(Route(HomeRoads.Build(), PointedLevel(progress)));

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
