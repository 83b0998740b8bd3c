using System.Numerics;
using System.Text;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Home.World;

/// <summary>A platform of the home world: the scene it leads to, what it shows, and where it stands.</summary>
public sealed record PlatformSpot(string SceneName, string DisplayName, Theme Theme, int StarsToUnlock, Vector3 Position, float Yaw)
{
    /// <summary>Where its spur leaves the road: the platform stands at the end of a short spur.</summary>
    public required Vector3 RoadJoin { get; init; }
}

/// <summary>One of the four themed areas: its world, centre and half size (areas are squares).</summary>
public sealed record HomeArea(string Name, Theme Theme, Vector3 Centre, float HalfSize);

/// <summary>
/// The home world as data: a paved plaza with the garage in the middle, four themed areas on the
/// diagonals (grass above the plaza on screen, snow to the right, lava below, desert to the left), each
/// with a ring road, a spoke road to the plaza and links to its neighbours, and the eleven level
/// platforms on spurs off the rings. The platforms, with the star requirement of every level, are
/// described once, in Platforms.txt.
/// </summary>
public static class HomeLayout
{
    public const float RoadWidth = 10f;
    public const float PlazaHalf = 30f;
    public const float WorldHalf = 300f;
    public const float AreaDistance = 165f;
    public const float AreaHalf = 95f;
    public const float RingHalf = 28f;
    public const float SpurLength = 16f;
    public const float PlatformSize = 14f;

    /// <summary>The car starts here, facing down the way to the next level (<see cref="HomeWay"/>).</summary>
    public static readonly Vector3 StartPosition = new(0f, 0f, -6f);

    /// <summary>The garage building north of the plaza, between the grass and desert roads, its door facing the plaza.</summary>
    public static readonly Vector3 GaragePosition = new(0f, 0f, 58f);
    public const float GarageYaw = 180f;
    public static readonly Vector3 GarageSize = new(20f, 9f, 16f);
    /// <summary>The volume in front of the garage door that opens the garage panel.</summary>
    public static Vector3 GarageEntrance => GaragePosition + Heading(GarageYaw) * (GarageSize.Z * 0.5f + 5f);

    public static readonly IReadOnlyList<HomeArea> Areas =
    [
        new("Grass", Theme.Grass, AreaCentre(1f, 1f), AreaHalf),
        new("Snow", Theme.Snow, AreaCentre(1f, -1f), AreaHalf),
        new("Lava", Theme.Lava, AreaCentre(-1f, -1f), AreaHalf),
        new("Desert", Theme.Desert, AreaCentre(-1f, 1f), AreaHalf),
    ];

    public static HomeArea Area(Theme theme) => Areas.First(a => a.Theme == theme);

    /// <summary>
    /// The eleven level platforms in level-table order, with the stars each needs: Platforms.txt beside
    /// this file (embedded as "Home/Platforms.txt") describes them and the rules of their ladder.
    /// </summary>
    public static readonly IReadOnlyList<PlatformSpot> Levels = ReadPlatforms().Select(Level).ToArray();

    /// <summary>The second way into the garage: a platform on a spur west of the plaza.</summary>
    public static readonly PlatformSpot Garage = new(SceneNames.Garage, "Garage", Theme.Grass, 0, new Vector3(-50f, 0f, 0f), -90f)
    {
        RoadJoin = new Vector3(-PlazaHalf, 0f, 0f),
    };

    public static PlatformSpot PlatformOf(string sceneName) =>
        sceneName == SceneNames.Garage ? Garage : Levels.First(l => l.SceneName == sceneName);

    /// <summary>The level a new player starts with: the first that needs no stars.</summary>
    public static PlatformSpot FirstLevel => Levels.Where(l => l.StarsToUnlock == 0).MinBy(l => LevelOrder(l.SceneName))!;

    private static int LevelOrder(string scene) => LevelTable.Names.ToList().IndexOf(scene);

    private static Vector3 AreaCentre(float sx, float sz) => new(sx * AreaDistance, 0f, sz * AreaDistance);

    /// <summary>Unit vector of a heading in degrees (0 = +Z, 90 = +X).</summary>
    public static Vector3 Heading(float yawDegrees) => CourseLayout.Heading(yawDegrees);

    /// <summary>Outward direction from the plaza to an area, in the ground plane.</summary>
    public static Vector3 Outward(HomeArea area) => Vector3.Normalize(new Vector3(area.Centre.X, 0f, area.Centre.Z));

    /// <summary>The four corners of an area's ring road, starting with the one nearest the plaza and going round.</summary>
    public static Vector3[] RingCorners(HomeArea area)
    {
        var sx = MathF.Sign(area.Centre.X);
        var sz = MathF.Sign(area.Centre.Z);
        var c = area.Centre;
        return
        [
            c + new Vector3(-sx * RingHalf, 0f, -sz * RingHalf),
            c + new Vector3(sx * RingHalf, 0f, -sz * RingHalf),
            c + new Vector3(sx * RingHalf, 0f, sz * RingHalf),
            c + new Vector3(-sx * RingHalf, 0f, sz * RingHalf),
        ];
    }

    private static IReadOnlyList<PlatformDescription> ReadPlatforms()
    {
        const string file = "Platforms.txt";
        using var stream = typeof(HomeLayout).Assembly.GetManifestResourceStream("Home/" + file)
            ?? throw new InvalidOperationException("The home world's platforms are missing from the game assembly.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return PlatformReader.Read(file, reader.ReadToEnd(), LevelTable.Names);
    }

    private static PlatformSpot Level(PlatformDescription platform)
    {
        var area = Area(platform.Theme);
        var corners = RingCorners(area);
        Vector3 join, outward;
        switch (platform.Spot)
        {
            case RingSpot.FarCorner:
                join = corners[2];
                outward = Outward(area);
                break;
            case RingSpot.FarRight:
                // Middle of the far side that runs from corner 1 to corner 2.
                join = (corners[1] + corners[2]) * 0.5f;
                outward = Vector3.Normalize(join - area.Centre);
                break;
            default:
                join = (corners[2] + corners[3]) * 0.5f;
                outward = Vector3.Normalize(join - area.Centre);
                break;
        }
        var position = join + outward * SpurLength;
        var yaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI;
        return new PlatformSpot(platform.SceneName, platform.DisplayName, platform.Theme, platform.StarsToUnlock, position, yaw) { RoadJoin = join };
    }
}
