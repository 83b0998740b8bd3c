/*
 * Exercises DataFolderStorage against a real temporary folder: overwriting and deleting, the error
 * when the folder is missing, and the names it refuses.
 */
using Stardrift.Desktop.Persistence;
using Stardrift.Desktop.Tests.Support;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Tests.Persistence;

/// <summary>The game's files on disk: whole-file replacement, clear failures, plain names only.</summary>
public sealed class DataFolderStorageTests
{
    [Fact]
    public void A_file_is_replaced_whole_and_no_temporary_is_left_behind()
    {
        using var d = new TempDir();
        var storage = new DataFolderStorage(d.Path);
        storage.Write("Grass2-ghost", new byte[5000]);
        // Far shorter than the 5000 bytes before it, so any remainder of the old content would
        // show up in the read below.
        byte[] second = [7, 8, 9];
        storage.Write("Grass2-ghost", second);

        Assert.Equal(second, storage.Read("Grass2-ghost"));
        Assert.Equal(["Grass2-ghost"], Directory.GetFiles(d.Path).Select(Path.GetFileName));
        Assert.True(storage.Exists("Grass2-ghost"));
        Assert.True(storage.Delete("Grass2-ghost"));
        // Deleting a file that is already gone reports false, and reading it gives null; neither
        // throws.
        Assert.False(storage.Delete("Grass2-ghost"));
        Assert.Null(storage.Read("Grass2-ghost"));
    }

    [Fact]
    public void A_write_that_cannot_happen_says_which_file_and_why_and_leaves_nothing()
    {
        using var d = new TempDir();
        var storage = new DataFolderStorage(Path.Combine(d.Path, "missing"));

        var e = Assert.Throws<StorageException>(() => storage.Write("Snow-ghost", [1, 2, 3]));

        Assert.Equal("Snow-ghost", e.Name);
        Assert.StartsWith("Snow-ghost: cannot be written: ", e.Message);
        // The parent is still empty, so the failed write did not create the missing folder either.
        Assert.Empty(Directory.GetFileSystemEntries(d.Path));
    }

    [Theory]
    [InlineData("../prefs.db")]
    [InlineData("sub/Grass-ghost")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void Only_plain_names_of_the_data_folder_are_taken(string name)
    {
        using var d = new TempDir();
        Assert.ThrowsAny<ArgumentException>(() => new DataFolderStorage(d.Path).Write(name, [1]));
        // The in-memory storage must refuse the same names, otherwise tests that use it would
        // accept names that fail on disk.
        Assert.ThrowsAny<ArgumentException>(() => new InMemoryGameStorage().Read(name));
    }
}
