using System.Globalization;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Online;

/// <summary>The six requests the game sends to the score service.</summary>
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

    public IWebRequest SaveUser(string username, string hash) => client.PostForm("SaveUser.php", [new("username", username), new("hashPost", hash)]);

    /// <summary>A float in general decimal text with up to seven significant digits ("32.456").</summary>
    public static string GeneralText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>The world record read off a level board answer.</summary>
public readonly record struct WorldRecord(string HolderName, int Car, float Time);

/// <summary>Reads level board answers: comma-separated fields, three per place, best first.</summary>
public static class BoardAnswer
{
    public static string[] Fields(string answer) => answer.Split(',');

    /// <summary>
    /// The world record (place 1), or false when the answer holds no readable record: fewer than three
    /// fields, an empty name, or numbers that do not read. Such an answer means "no record", never a
    /// record of 0 s.
    /// </summary>
    public static bool TryWorldRecord(string? answer, out WorldRecord record)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(answer)) return false;
        var f = Fields(answer);
        if (f.Length < 3 || f[0].Length == 0) return false;
        if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var car)) return false;
        if (!float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time <= 0f) return false;
        record = new WorldRecord(f[0], car, time);
        return true;
    }
}
