using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stardrift.ScoreServer;

/// <summary>
/// The shared secret of the username registration. The game and the score service look it up the
/// same way, so a game and the service it hosts in-process always agree:
/// the environment variable "STARDRIFT_SECRET", else "secret" in "service-settings.json" in the data
/// folder, else a new random secret written there (owner-only). Never put the value in a log.
/// </summary>
public static class ServiceSecret
{
    public const string EnvironmentVariable = "STARDRIFT_SECRET";
    public const string SettingsFileName = "service-settings.json";
    public const string SettingsKey = "secret";
    public const int Length = 20;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string SettingsPath(string dataDir) => Path.Combine(dataDir, SettingsFileName);

    /// <summary>The secret; creates one in the settings file when none is set.</summary>
    public static string Load(string dataDir) => Load(dataDir, out _);

    /// <param name="created">true when this call generated the secret and wrote the settings file.</param>
    public static string Load(string dataDir, out bool created)
    {
        created = false;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return Checked(fromEnvironment, $"the environment variable {EnvironmentVariable}");

        var path = SettingsPath(dataDir);
        var settings = ReadSettings(path);
        if (settings?[SettingsKey] is { } node)
            return Checked(node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "", path);

        var secret = RandomNumberGenerator.GetString(Alphabet, Length);
        Directory.CreateDirectory(dataDir);
        if (settings is null)
        {
            // Create-if-absent: when the game and its in-process service race on a first start,
            // one file wins and both read it.
            if (!WriteOwnerOnly(path, new JsonObject { [SettingsKey] = secret }, replace: false))
                return Load(dataDir, out created);
        }
        else
        {
            settings[SettingsKey] = secret;
            WriteOwnerOnly(path, settings, replace: true);
        }
        created = true;
        return secret;
    }

    /// <summary>Throws when <paramref name="secret"/> cannot be the shared secret (the value is never in the message).</summary>
    public static string Checked(string secret, string source)
    {
        if (secret.Length != Length)
            throw new InvalidDataException($"The service secret from {source} must be {Length} characters long (it has {secret.Length}).");
        return secret;
    }

    private static JsonObject? ReadSettings(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        try
        {
            return JsonNode.Parse(text) as JsonObject
                ?? throw new InvalidDataException($"{path} must hold a JSON object.");
        }
        catch (JsonException e)
        {
            // Never overwrite a settings file we cannot read: it may hold the deployment's real secret.
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}");
        }
    }

    private static bool WriteOwnerOnly(string path, JsonObject settings, bool replace)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) settings.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, replace);
            }
            catch (IOException) when (!replace && File.Exists(path))
            {
                return false;
            }
            return true;
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
