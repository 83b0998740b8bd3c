/*
 * Creates a uniquely named folder, builds paths inside it and deletes it with its contents on
 * Dispose.
 */
namespace Stardrift.Desktop.Tests.Support;

/// <summary>A temporary folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("stardrift-desktop-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
