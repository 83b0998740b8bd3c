/*
 * Stands in for the network in tests, so that answers arrive after a set number of game frames and
 * not after real time. A test registers scripts by path prefix; Get, PostForm and PostFile go
 * through Send, which picks a script, logs the request and hands back a Request. That request
 * holds no timer: it compares the client's frame counter, advanced by the runtime's AfterFrame
 * event, with the frame at which it is due. Scripts must be added before the request is sent, as
 * the choice is made in Send.
 */
using System.Text;
using Stardrift.Engine.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Support;

/// <summary>
/// A score service that answers what the test scripted, by path prefix, once the given number of frames
/// has passed after the request was sent. Unscripted paths fail with "404 Not Found". Records every request.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    private readonly List<(string Prefix, Script Script)> scripts = [];
    /// <summary>
    /// Frames finished since this client was made; the requests it hands out read it to tell
    /// whether they are due.
    /// </summary>
    private long frame;

    public ScriptedWebClient(Runtime runtime) => runtime.AfterFrame += () => frame++;

    public List<Sent> Requests { get; } = [];

    public sealed record Sent(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Fields, string? FileField, string? FileName, byte[]? File, Request Answer)
    {
        public string Field(string name) => Fields.Single(f => f.Key == name).Value;
    }

    internal sealed record Script(byte[] Bytes, string? Error, int Frames, float Progress);

    /// <summary>Answers text to requests whose path starts with <paramref name="prefix"/>; the latest script for a prefix wins.</summary>
    public ScriptedWebClient Answer(string prefix, string text, int afterFrames = 1, float progress = 0f) =>
        Add(prefix, new Script(Encoding.UTF8.GetBytes(text), null, afterFrames, progress));

    public ScriptedWebClient AnswerBytes(string prefix, byte[] bytes, int afterFrames = 1, float progress = 0f) =>
        Add(prefix, new Script(bytes, null, afterFrames, progress));

    /// <summary>A transport error with <paramref name="error"/> as its text.</summary>
    public ScriptedWebClient Fail(string prefix, string error, int afterFrames = 1, float progress = 0f) =>
        Add(prefix, new Script([], error, afterFrames, progress));

    private ScriptedWebClient Add(string prefix, Script script)
    {
        // Inserting at the front makes the newest script match first, whatever the prefix lengths:
        // a short prefix added later hides a longer one added before it.
        scripts.Insert(0, (prefix, script));
        return this;
    }

    public IWebRequest Get(string path, TimeSpan? timeLimit = null) => Send("GET", path, [], null, null, null);

    public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) => Send("POST", path, fields, null, null, null);

    public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) => Send("POST", path, [], fieldName, fileName, content);

    public IEnumerable<Sent> To(string prefix) => Requests.Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal));

    private Request Send(string method, string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? fileField, string? fileName, byte[]? file)
    {
        // With no match FirstOrDefault gives a default tuple whose Script is null, and the 404
        // script takes its place.
        var script = scripts.FirstOrDefault(s => path.StartsWith(s.Prefix, StringComparison.Ordinal)).Script
            ?? new Script([], "HTTP/1.1 404 Not Found", 1, 0f);
        // Sent at frame 10 with Frames = 3, a request is done once the counter reaches 13; with 0
        // it is done at once.
        var request = new Request(this, frame + script.Frames, script);
        // Fields and file are copied, so the log keeps what was sent even if the caller changes
        // its list or array later.
        Requests.Add(new Sent(method, path, fields.ToList(), fileField, fileName, file?.ToArray(), request));
        return request;
    }

    public sealed class Request : IWebRequest
    {
        private readonly ScriptedWebClient owner;
        private readonly long doneAt;
        private readonly byte[] bytes;
        private readonly string? error;
        private readonly float progress;

        internal Request(ScriptedWebClient owner, long doneAt, Script s)
        {
            this.owner = owner;
            this.doneAt = doneAt;
            bytes = s.Bytes;
            error = s.Error;
            progress = s.Progress;
        }

        public bool IsDone => owner.frame >= doneAt;
        public float Progress => IsDone ? 1f : progress;
        /// <summary>
        /// Until the request is due the error stays null, so a null here means failure is ruled out
        /// only once IsDone is true.
        /// </summary>
        public string? Error => IsDone ? error : null;
        public string Text => IsDone ? Encoding.UTF8.GetString(bytes) : "";
        public byte[] Bytes => IsDone ? bytes : [];
    }
}
