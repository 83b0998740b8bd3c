namespace Stardrift.Desktop.Cli;

/// <summary>The persistent data folder: preferences, ghost files, the log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "stardrift";

    /// <summary>The folder to use: --data-dir, else the user's data folder + "stardrift".</summary>
    public static string Resolve(string? dataDir)
    {
        if (dataDir is not null) return Path.GetFullPath(dataDir);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(user))
            throw new CliError("stardrift: no user data folder is known on this machine (HOME is not set); choose one with --data-dir DIR");
        return Path.Combine(user, AppFolderName);
    }

    /// <summary>Creates the folder if needed and proves a file can be written in it.</summary>
    public static string EnsureWritable(string? dataDir)
    {
        var dir = Resolve(dataDir);
        EnsureWritableFolder(dir, "the data folder", "choose another with --data-dir DIR");
        return dir;
    }

    public static void EnsureWritableFolder(string dir, string what, string advice)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CliError($"stardrift: {what} {dir} cannot be written ({e.Message}); {advice}");
        }
    }
}
