using System.Numerics;

namespace Stardrift.Game.Courses;

/// <summary>
/// The eleven courses. Each starts at the origin heading +Z, away from the parking point.
/// Star times come from the built-in driver's run in the new player's car (car 1, catalogue stats),
/// which follows the centre line with cautious cornering: five stars at about 10 % under it (a clean
/// racing line; the driver in the fully upgraded flagship still misses it), four a little over it,
/// three about 13 % over it, two about 35 % over it. Each has three split points (<c>Split()</c>), at the
/// end of a piece about a quarter, half and three quarters of the way.
/// </summary>
public static class CourseLibrary
{
    public static CourseDefinition Get(string level) => level switch
    {
        "Grass" => Grass(),
        "Grass2" => Grass2(),
        "Grass3" => Grass3(),
        "Snow" => Snow(),
        "Snow2" => Snow2(),
        "Lava2" => Lava2(),
        "Lava3" => Lava3(),
        "Lava4" => Lava4(),
        "Desert" => Desert(),
        "Desert2" => Desert2(),
        "Desert3" => Desert3(),
        _ => throw new ArgumentException($"No course for level '{level}'.", nameof(level)),
    };

    private static CourseLayout New(string level, Theme theme, float width = 11f, float ground = 0f) =>
        new(level, theme, Vector3.Zero, 0f, width) { GroundHeight = ground };

    /// <summary>The first level: gentle bends, one hill, one hairpin.</summary>
    public static CourseDefinition Grass() => New("Grass", Theme.Grass, 12f)
        .Straight(60)
        .Cones(10, 4.5f, 3, 5f)
        .Right(90, 30).Split()
        .Straight(50)
        .Obstacle(ObstacleKind.HayBale, 30, -4.8f)
        .Left(90, 30)
        .Straight(30)
        .Hill(60, 3f).Split()
        .Left(60, 40)
        .Straight(40)
        .Cones(34, 2.8f, 3, 0f, 1.3f)
        .Right(180, 17).Split()
        .Straight(55)
        .Obstacle(ObstacleKind.Crate, 20, 4.5f)
        .Left(75, 35)
        .Straight(50)
        .Build() with { StarTimes = new(Two: 69f, Three: 58f, Four: 52.5f, Five: 46f) }; // built-in driver, car 1: 51.16 s

    /// <summary>Esses through the fields and a double hill.</summary>
    public static CourseDefinition Grass2() => New("Grass2", Theme.Grass, 11f)
        .Straight(45)
        .Left(45, 40)
        .Right(90, 28)
        .Cones(5, -4f, 4, 4f)
        .Left(90, 28).Split()
        .Straight(40)
        .Hill(50, 2.5f)
        .Hill(50, 3.5f).Split()
        .Right(120, 24)
        .Straight(35)
        .Obstacle(ObstacleKind.HayBale, 15, 4.2f)
        .Obstacle(ObstacleKind.HayBale, 22, -4.2f)
        .Left(160, 16)
        .Straight(60).Split()
        .Right(70, 40)
        .Straight(30)
        .Right(45, 30)
        .Straight(55)
        .Build() with { StarTimes = new(Two: 79f, Three: 66.5f, Four: 60.5f, Five: 52.5f) }; // built-in driver, car 1: 58.65 s

    /// <summary>The hardest field: narrow, two hairpins, a chicane of cones.</summary>
    public static CourseDefinition Grass3() => New("Grass3", Theme.Grass, 10f)
        .Straight(70)
        .Cones(20, -2.5f, 1, 0f).Cones(32, 2.5f, 1, 0f).Cones(44, -2.5f, 1, 0f)
        .Right(100, 22)
        .Straight(40, 3f)
        .Straight(30)
        .Left(180, 15).Split()
        .Straight(40, -3f)
        .Obstacle(ObstacleKind.Crate, 25, 3.5f)
        .Right(90, 25)
        .Straight(30)
        .Right(90, 25).Split()
        .Straight(50)
        .Left(45, 30)
        .Left(45, 30)
        .Straight(40)
        .Right(180, 16).Split()
        .Straight(50)
        .Hill(60, 3f)
        .Left(80, 30)
        .Straight(45)
        .Build() with { StarTimes = new(Two: 95.5f, Three: 80f, Four: 73f, Five: 63.5f) }; // built-in driver, car 1: 70.75 s

    /// <summary>Sweeping bends between the pines.</summary>
    public static CourseDefinition Snow() => New("Snow", Theme.Snow, 12f)
        .Straight(55)
        .Left(70, 35)
        .Straight(30)
        .Obstacle(ObstacleKind.IceBlock, 15, 4.5f)
        .Right(140, 26).Split()
        .Straight(45)
        .Hill(60, 4f)
        .Left(90, 30).Split()
        .Cones(8, 4f, 3, 5f)
        .Straight(40)
        .Right(60, 38)
        .Straight(35).Split()
        .Left(160, 18)
        .Straight(55)
        .Build() with { StarTimes = new(Two: 69f, Three: 58f, Four: 52.5f, Five: 46f) }; // built-in driver, car 1: 51.15 s

    /// <summary>The long snow run: a climb, a ridge with an open side, fast sweepers.</summary>
    public static CourseDefinition Snow2() => New("Snow2", Theme.Snow, 11f)
        .Straight(50)
        .Right(80, 32)
        .Straight(60, 6f).Split()
        .Gap(Side.Left, 45)
        .Straight(50)
        .Left(100, 26)
        .Straight(50, -6f)
        .Obstacle(ObstacleKind.IceBlock, 20, -4f)
        .Obstacle(ObstacleKind.IceBlock, 32, 3.5f)
        .Right(170, 17).Split()
        .Straight(40)
        .Left(60, 40)
        .Right(60, 40)
        .Straight(40).Split()
        .Hill(55, 3f)
        .Left(110, 24)
        .Straight(35)
        .Right(45, 35)
        .Straight(50)
        .Build() with { StarTimes = new(Two: 87f, Three: 72.5f, Four: 66.5f, Five: 57.5f) }; // built-in driver, car 1: 64.36 s

    /// <summary>First lava causeway: short, open edges over the lava.</summary>
    public static CourseDefinition Lava2() => New("Lava2", Theme.Lava, 12f, ground: -1.6f)
        .Straight(55)
        .Right(90, 30).Split()
        .Gap(Side.Left, 35)
        .Straight(45)
        .Left(120, 24).Split()
        .Obstacle(ObstacleKind.Basalt, 20, 4.3f)
        .Straight(40)
        .Hill(50, 2.5f)
        .Right(150, 18).Split()
        .Gap(Side.Right, 30)
        .Straight(50)
        .Left(70, 35)
        .Straight(45)
        .Build() with { StarTimes = new(Two: 58f, Three: 48.5f, Four: 44.5f, Five: 38.5f) }; // built-in driver, car 1: 43.11 s

    /// <summary>Lava switchbacks with a bridge.</summary>
    public static CourseDefinition Lava3() => New("Lava3", Theme.Lava, 11f, ground: -1.6f)
        .Straight(45)
        .Left(90, 26)
        .Straight(35)
        .Right(180, 16).Split()
        .Gap(Side.Left, 40)
        .Straight(50)
        .Left(180, 16).Split()
        .Straight(40, 3f)
        .Gap(Side.Right, 30).Gap(Side.Left, 30)
        .Straight(40)
        .Straight(40, -3f)
        .Right(90, 26).Split()
        .Cones(10, -3.5f, 3, 6f)
        .Straight(45)
        .Left(60, 36)
        .Straight(40)
        .Build() with { StarTimes = new(Two: 71.5f, Three: 60f, Four: 54.5f, Five: 47.5f) }; // built-in driver, car 1: 53.06 s

    /// <summary>The long lava run: everything at once.</summary>
    public static CourseDefinition Lava4() => New("Lava4", Theme.Lava, 10f, ground: -1.6f)
        .Straight(60)
        .Right(60, 35)
        .Left(120, 24).Split()
        .Gap(Side.Right, 40)
        .Straight(50)
        .Obstacle(ObstacleKind.Basalt, 30, -3.5f)
        .Right(170, 16)
        .Straight(40)
        .Hill(60, 4f)
        .Left(90, 26).Split()
        .Gap(Side.Left, 30).Gap(Side.Right, 30)
        .Straight(45)
        .Right(90, 26)
        .Straight(40)
        .Left(170, 16).Split()
        .Obstacle(ObstacleKind.Basalt, 25, 3f)
        .Straight(55)
        .Right(80, 30)
        .Straight(45)
        .Build() with { StarTimes = new(Two: 89.5f, Three: 75f, Four: 68.5f, Five: 59.5f) }; // built-in driver, car 1: 66.36 s

    /// <summary>Open desert: long straights and wide bends.</summary>
    public static CourseDefinition Desert() => New("Desert", Theme.Desert, 12f)
        .Straight(80)
        .Obstacle(ObstacleKind.Barrel, 40, 4.6f)
        .Right(90, 34).Split()
        .Straight(60)
        .Left(130, 26).Split()
        .Straight(40)
        .Obstacle(ObstacleKind.Rock, 20, -4.5f)
        .Hill(60, 3f)
        .Right(160, 18).Split()
        .Straight(70)
        .Left(60, 40)
        .Straight(50)
        .Build() with { StarTimes = new(Two: 67.5f, Three: 56.5f, Four: 51.5f, Five: 45f) }; // built-in driver, car 1: 50.10 s

    /// <summary>Up onto the mesa, along its edge, and down again.</summary>
    public static CourseDefinition Desert2() => New("Desert2", Theme.Desert, 11f)
        .Straight(50)
        .Left(80, 30)
        .Straight(70, 7f).Split()
        .Right(90, 28)
        .Gap(Side.Left, 55)
        .Straight(60)
        .Right(90, 28).Split()
        .Obstacle(ObstacleKind.Crate, 18, 3.8f)
        .Straight(40)
        .Straight(70, -7f)
        .Left(170, 17).Split()
        .Straight(45)
        .Obstacle(ObstacleKind.Barrel, 10, -4f)
        .Obstacle(ObstacleKind.Barrel, 14, -4.6f)
        .Right(70, 36)
        .Straight(50)
        .Build() with { StarTimes = new(Two: 74f, Three: 62f, Four: 56.5f, Five: 49f) }; // built-in driver, car 1: 54.75 s

    /// <summary>The great desert run: canyon esses, a mesa crossing, two hairpins.</summary>
    public static CourseDefinition Desert3() => New("Desert3", Theme.Desert, 10f)
        .Straight(70)
        .Right(60, 30)
        .Left(60, 30)
        .Right(60, 30)
        .Straight(40)
        .Cones(10, 3.5f, 3, 6f)
        .Left(120, 24).Split()
        .Straight(60, 6f)
        .Gap(Side.Right, 50)
        .Straight(55)
        .Left(90, 28)
        .Straight(60, -6f).Split()
        .Right(180, 16)
        .Straight(45)
        .Obstacle(ObstacleKind.Rock, 25, 3.5f)
        .Left(90, 26)
        .Straight(40)
        .Hill(60, 3.5f).Split()
        .Right(170, 17)
        .Straight(50)
        .Left(70, 34)
        .Straight(55)
        .Build() with { StarTimes = new(Two: 111.5f, Three: 93f, Four: 85f, Five: 74f) }; // built-in driver, car 1: 82.45 s
}
