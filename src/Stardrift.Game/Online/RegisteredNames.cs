using System.Text.Json;
using System.Text.Json.Serialization;
using Stardrift.Engine.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Online;

/// <summary>
/// The usernames this installation registered on the score service, kept as a file of the data folder
/// rather than in the preferences, so a full reset keeps them: the service calls such a name taken, yet
/// it is the player's own, and the game takes it back without registering it again.
/// </summary>
public sealed class RegisteredNames
{
    public const string FileName = "usernames.json";

    private readonly IGameStorage storage;
    private readonly DiagnosticLog log;

    public RegisteredNames(IGameStorage storage, DiagnosticLog log)
    {
        this.storage = storage;
        this.log = log;
    }

    /// <summary>The names as stored; a file that is missing or does not read holds none.</summary>
    public IReadOnlyList<string> All()
    {
        try
        {
            if (storage.Read(FileName) is not { } bytes) return [];
            return JsonSerializer.Deserialize(bytes, RegisteredNamesJson.Default.StringArray) is { } names ? [.. names.Where(n => n is not null)] : [];
        }
        catch (Exception e) when (e is StorageException or JsonException)
        {
            log.Write($"The registered usernames could not be read ({e.Message}); none are known");
            return [];
        }
    }

    /// <summary>Exactly the name registered: the service's own likeness rules are not second-guessed here.</summary>
    public bool Contains(string name) => All().Contains(name, StringComparer.Ordinal);

    public void Remember(string name)
    {
        var names = All();
        if (names.Contains(name, StringComparer.Ordinal)) return;
        try
        {
            storage.Write(FileName, JsonSerializer.SerializeToUtf8Bytes([.. names, name], RegisteredNamesJson.Default.StringArray));
        }
        catch (StorageException e)
        {
            log.Write($"The registered username {name} could not be remembered: {e.Reason}");
        }
    }
}

// Source-generated, so the trimmed build reads and writes the file without reflection.
[JsonSerializable(typeof(string[]))]
internal sealed partial class RegisteredNamesJson : JsonSerializerContext;
