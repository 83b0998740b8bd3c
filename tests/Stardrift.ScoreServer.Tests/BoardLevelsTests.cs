/*
 * Holds the service's level list to the game's, order included, and checks that IsLevel accepts
 * those names but refuses lowercase "grass" and null.
 */
using Stardrift.Game.Core;

namespace Stardrift.ScoreServer.Tests;

public sealed class BoardLevelsTests
{
    [Fact]
    public void The_service_keeps_boards_for_exactly_the_levels_of_the_game_in_its_order()
    {
        Assert.Equal(LevelTable.Names, BoardLevels.Names);
        Assert.All(LevelTable.Names, level => Assert.True(BoardLevels.IsLevel(level)));
        Assert.False(BoardLevels.IsLevel("grass"));
        Assert.False(BoardLevels.IsLevel(null));
    }
}
