using System.Security.Cryptography;
using System.Text;
using Stardrift.Desktop.Persistence;

namespace Stardrift.Desktop.Net;

/// <summary>
/// What the game says it is to the score service: `Stardrift/VERSION (INSTALL ID)`. The install id is
/// a random value kept in the data folder, so two installations behind one address are two clients
/// to the service (it ties a ghost upload to its time by client), and it tells the service nothing else.
/// </summary>
public static class InstallIdentity
{
    public const string FileName = "install-id";
    private const int IdLength = 32;

    public static string UserAgent(string dataDir) => $"Stardrift/{Cli.CommandLine.Version} ({InstallId(dataDir)})";


    /// <summary>The kept id; a new one, kept when the folder takes it, when there is none or it is not one.</summary>
    public static string InstallId(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: IdLength } kept && kept.All(char.IsAsciiHexDigitLower)) return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdLength / 2));
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder: this run is one client still, the next one another.
        }
        return id;
    }
}
