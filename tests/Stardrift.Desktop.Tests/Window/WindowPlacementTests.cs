/*
 * Checks that a window's size and full-screen choice survive a save and load through in-memory
 * storage, and that an unreadable file still yields usable values.
 */
using System.Text;
using Stardrift.Desktop.Window;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Tests.Window;

public sealed class WindowPlacementTests
{
    [Fact]
    public void The_window_comes_back_as_it_was_left()
    {
        var storage = new InMemoryGameStorage();
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(storage));
        new WindowPlacement(1600, 900, true).Save(storage);
        Assert.Equal(new WindowPlacement(1600, 900, true), WindowPlacement.Load(storage));
    }

    /// <summary>
    /// Numbers out of range are clamped one by one, so width 10 becomes MinWidth and height 99999
    /// becomes MaxSide. A value of the wrong type drops the whole file: "yes" for fullscreen loses
    /// the good 1024 by 768 too.
    /// </summary>
    [Theory]
    [InlineData("not json", 1280, 720, false)]
    [InlineData("{\"width\": 10, \"height\": 99999, \"fullscreen\": false}", WindowPlacement.MinWidth, WindowPlacement.MaxSide, false)]
    [InlineData("{\"width\": 1024, \"height\": 768, \"fullscreen\": \"yes\"}", 1280, 720, false)]
    [InlineData("null", 1280, 720, false)]
    public void A_damaged_or_odd_file_gives_a_window_that_can_open(string file, int width, int height, bool fullscreen)
    {
        var storage = new InMemoryGameStorage();
        storage.Write(WindowPlacement.FileName, Encoding.UTF8.GetBytes(file));
        var lines = new List<string>();
        Assert.Equal(new WindowPlacement(width, height, fullscreen), WindowPlacement.Load(storage, lines.Add));
    }
}
