namespace Stardrift.Game.Platform;

/// <summary>
/// One HTTP request in flight, polled from the frame loop. A transport error (no connection, time
/// limit, or an answer that is not a success status) sets <see cref="Error"/>.
/// </summary>
public interface IWebRequest
{
    bool IsDone { get; }
    /// <summary>0..1 of the body sent (uploads) or received (downloads).</summary>
    float Progress { get; }
    /// <summary>Null on success.</summary>
    string? Error { get; }
    /// <summary>The answer as UTF-8 text (empty when none).</summary>
    string Text { get; }
    byte[] Bytes { get; }
}

/// <summary>HTTP requests to the score service; paths are relative to its root.</summary>
public interface IWebClient
{
    IWebRequest Get(string path, TimeSpan? timeLimit = null);
    IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields);
    IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content);
}
