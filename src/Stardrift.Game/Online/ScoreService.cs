using System.Globalization;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Online;

/// <summary>The six requests the game sends to the score service, and the ladder's three.</summary>
public sealed class ScoreService(IWebClient client)
{
    /// <summary>The username check is awaited by the tutorial, so it gets a short time limit.</summary>
    public static readonly TimeSpan UsernameCheckTimeLimit = TimeSpan.FromSeconds(5);

    public IWebRequest LevelBoard(string level) => client.Get("GetScore.php?level=" + Uri.EscapeDataString(level));

    public IWebRequest WorldRecordGhost(string level) => client.Get("Ghosts/" + Uri.EscapeDataString(level + "ghost"));

    public IWebRequest UploadGhost(string level, byte[] ghostFile) => client.PostFile("UploadGhost.php", "theFile", level + "ghost", ghostFile);

    public IWebRequest SaveScore(string username, float bestTime, int car, string level) => client.PostForm("SaveScore.php",
    [
        new("namePost", username),
        new("scorePost", GeneralText(bestTime)),
        new("carusedPost", car.ToString(CultureInfo.InvariantCulture)),
        new("level", level),
    ]);

    public IWebRequest CheckUsername(string username) =>
        client.Get("CheckUsername.php?user=" + Uri.EscapeDataString(username), UsernameCheckTimeLimit);

    /// <summary>The first <paramref name="top"/> places of the level's ladder.</summary>
    public IWebRequest LadderTop(string level, int top) =>
        client.Get("v2/board/" + Uri.EscapeDataString(level) + "?top=" + top.ToString(CultureInfo.InvariantCulture));

    /// <summary>The player's place and up to <paramref name="places"/> on each side; an error when the player has no time there.</summary>
    public IWebRequest LadderAround(string level, string username, int places) =>
        client.Get("v2/board/" + Uri.EscapeDataString(level) + "/around?name=" + Uri.EscapeDataString(username) + "&n=" +
                   places.ToString(CultureInfo.InvariantCulture));

    /// <summary>The kept ghost of the run at a place.</summary>
    public IWebRequest LadderGhost(string level, long rank) =>
        client.Get("v2/ghost/" + Uri.EscapeDataString(level) + "/" + rank.ToString(CultureInfo.InvariantCulture));

    public IWebRequest SaveUser(string username, string hash) => client.PostForm("SaveUser.php", [new("username", username), new("hashPost", hash)]);

    /// <summary>A float in general decimal text with up to seven significant digits ("32.456").</summary>
    public static string GeneralText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>The world record read off a level board answer.</summary>
public readonly record struct WorldRecord(string HolderName, int Car, float Time);

/// <summary>
/// Reads level board answers, for the home world and the level alike: comma-separated fields, three
/// per place (name, car id, time in seconds), best first. Anything else, such as an error page that a
/// proxy answers with, is no board: it never becomes names on a board or a record.
/// </summary>
public static class BoardAnswer
{
    public static string[] Fields(string answer) => answer.Split(',');

    /// <summary>
    /// The fields of a board, or null when the answer is none: a board is empty (no times yet) or
    /// whole places only, each with a name free of markup and control characters, a whole car id and
    /// a positive time.
    /// </summary>
    public static List<string>? TryBoard(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer)) return [];
        var fields = Fields(answer);
        if (fields.Length % 3 != 0) return null;
        for (var place = 0; place < fields.Length; place += 3)
            if (!IsName(fields[place]) || !TryCar(fields[place + 1], out _) || !TryTime(fields[place + 2], out _)) return null;
        return [.. fields];
    }

    /// <summary>
    /// The world record (place 1), or false when the answer is no board or an empty one. Such an
    /// answer means "no record", never a record of 0 s.
    /// </summary>
    public static bool TryWorldRecord(string? answer, out WorldRecord record)
    {
        record = default;
        if (TryBoard(answer) is not { Count: >= 3 } f) return false;
        TryCar(f[1], out var car);
        TryTime(f[2], out var time);
        record = new WorldRecord(f[0], car, time);
        return true;
    }

    private static bool IsName(string name) => name.Length > 0 && !name.Any(c => c is '<' or '>' || char.IsControl(c));

    private static bool TryCar(string text, out int car) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out car);

    private static bool TryTime(string text, out float time) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out time) && float.IsFinite(time) && time > 0f;
}
