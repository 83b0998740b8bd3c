/*
 * A fixed price and stat list in which a car is found by its position, not by searching for its
 * id.
 */
namespace Stardrift.Game.Garage;

/// <summary>One car of the catalogue: price and the stats it is bought with.</summary>
public readonly record struct CatalogueEntry(int Id, int Price, int Speed, int Acceleration, int Handling);

/// <summary>The fixed catalogue of the 25 cars, in catalogue order.</summary>
public static class CarCatalogueTable
{
    /// <summary>
    /// Entry n must carry Id n + 1 with no gaps, because Get never compares ids; a car inserted
    /// midway would shift those after it.
    /// </summary>
    public static readonly IReadOnlyList<CatalogueEntry> Entries =
    [
        new(1, 15400, 70, 90, 17), new(2, 17990, 70, 92, 18), new(3, 25880, 73, 94, 19), new(4, 26000, 78, 99, 21),
        new(5, 30670, 76, 97, 22), new(6, 35230, 78, 95, 23), new(7, 41000, 84, 100, 22), new(8, 44590, 82, 95, 21),
        new(9, 47590, 82, 95, 21), new(10, 49099, 85, 100, 19), new(11, 53590, 79, 100, 23), new(12, 59670, 84, 98, 23),
        new(13, 64909, 77, 103, 24), new(14, 70900, 79, 99, 24), new(15, 75650, 80, 112, 25), new(16, 80000, 85, 106, 25),
        new(17, 88600, 94, 112, 23), new(18, 100000, 95, 108, 25), new(19, 120000, 93, 104, 25), new(20, 154670, 93, 115, 22),
        new(21, 459850, 93, 112, 23), new(22, 1000000, 90, 114, 24), new(23, 1200500, 92, 110, 21), new(24, 1500000, 95, 116, 25),
        new(25, 2000000, 100, 120, 25),
    ];

    /// <summary>
    /// Ids out of range give the nearest end instead of throwing: 0 returns car 1 and 30 returns
    /// car 25.
    /// </summary>
    public static CatalogueEntry Get(int id) => Entries[Math.Clamp(id, 1, Entries.Count) - 1];
}
