/*
 * Tests how ScoreServiceSetup connects the game to a score service: one it hosts itself, one at a
 * given address, or none. The usual path is Start, then Configure on a service registry, then
 * requests through the ScoreService found there, with Wait polling for the answer. Where timing or
 * headers matter, a bare TcpListener plays the server, and ReadRequest takes in the request before
 * a hand-written response goes back. The tests share one temporary data folder per instance, which
 * holds the secret and the embedded database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Persistence;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.ScoreServer;

namespace Stardrift.Desktop.Tests.Net;

/// <summary>The game's side of the service wiring: embedded on loopback, a given root, or offline.</summary>
public sealed class ScoreServiceSetupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's database, settings
    /// file or secret.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("stardrift-setup-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Does what the game does at startup: the setup fills an empty registry and the services are
    /// looked up from it. The secret is fetched with TryGet because a setup that cannot register
    /// usernames supplies none.
    /// </summary>
    private static (ScoreService Service, RegistrationSecret? Secret) Registered(ScoreServiceSetup setup)
    {
        var services = new ServiceRegistry();
        setup.Configure(services);
        return (services.Get<ScoreService>(), services.TryGet<RegistrationSecret>());
    }

    /// <summary>
    /// Polls every 5 ms until the request is done, whether it succeeded or failed, so callers still
    /// have to look at Error. Throws TimeoutException after the given number of seconds.
    /// </summary>
    internal static IWebRequest Wait(IWebRequest request, int seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("The request did not complete.");
            Thread.Sleep(5);
        }
        return request;
    }

    [Fact]
    public void Without_a_root_the_game_hosts_the_service_on_loopback_in_its_data_folder()
    {
        // Declared outside the using block so that the answer and the address can still be
        // examined after the service has been stopped.
        IWebRequest board;
        Uri root;
        using (var setup = ScoreServiceSetup.Start(dataDir, serviceRoot: null, offline: false))
        {
            Assert.True(setup.Embedded);
            Assert.Null(setup.Unavailable);
            root = setup.Root!;
            Assert.Equal("127.0.0.1", root.Host);
            var (service, secret) = Registered(setup);
            Assert.NotNull(secret);

            // A board without scores is an empty text, not an error.
            Assert.Equal("", Wait(service.LevelBoard("Grass")).Text);
            // The game's secret is the service's: a registration it signs is accepted.
            var saved = Wait(service.SaveUser("Ann", secret!.Hash("Ann")));
            Assert.Null(saved.Error);
            Assert.Null(Wait(service.SaveScore("Ann", 31.25f, 4, "Grass")).Error);
            board = Wait(service.LevelBoard("Grass"));
            Assert.True(File.Exists(Path.Combine(dataDir, ScoreServiceSetup.EmbeddedFolder, "scores.db")));
            Assert.Contains("Score service at", File.ReadAllText(Path.Combine(dataDir, ScoreServiceSetup.EmbeddedFolder, ScoreServiceSetup.EmbeddedLogFile)));
        }
        // The row puts the name first, then the 4, then the 31.25, although SaveScore takes the
        // last two the other way round.
        Assert.Equal("Ann,4,31.25", board.Text);

        // Stopped at exit: nothing listens there any more.
        using var after = new HttpWebClient(root);
        // The address is the one that worked a moment ago, so an error here shows that disposing
        // the setup stopped the server.
        Assert.NotNull(Wait(after.Get("GetScore.php?level=Grass")).Error);

        // The next start finds the same board.
        using var again = ScoreServiceSetup.Start(dataDir, serviceRoot: null, offline: false);
        Assert.Equal("Ann,4,31.25", Wait(Registered(again).Service.LevelBoard("Grass")).Text);
    }

    [Fact]
    public async Task A_given_root_is_used_as_it_is()
    {
        // The server is given the secret loaded from the game's own data folder, which lets it
        // accept the hash that the setup's RegistrationSecret makes for Bea further down.
        var secret = ServiceSecret.Load(dataDir);
        // Port 0 lets the system choose a free port, so the real address is known only afterwards,
        // from BaseAddress.
        await using var server = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(dataDir, "elsewhere"),
            Secret = secret,
        });
        using var setup = ScoreServiceSetup.Start(dataDir, server.BaseAddress, offline: false);
        Assert.False(setup.Embedded);
        Assert.Equal(server.BaseAddress, setup.Root);
        // The missing folder proves that no second, embedded service was started beside the given
        // one.
        Assert.False(Directory.Exists(Path.Combine(dataDir, ScoreServiceSetup.EmbeddedFolder)));
        var (service, registration) = Registered(setup);
        // X is the answer for a free name: Bea gets it before registering and something else
        // afterwards, while the unregistered Bee still gets it.
        Assert.Equal("X", Wait(service.CheckUsername("Bea")).Text);
        Assert.Null(Wait(service.SaveUser("Bea", registration!.Hash("Bea"))).Error);
        Assert.Equal("X", Wait(service.CheckUsername("Bee")).Text);
        Assert.NotEqual("X", Wait(service.CheckUsername("Bea")).Text);
    }

    [Fact]
    public void Offline_nothing_is_hosted_and_every_request_fails_at_once()
    {
        using var setup = ScoreServiceSetup.Start(dataDir, serviceRoot: null, offline: true);
        Assert.False(setup.Embedded);
        Assert.Null(setup.Root);
        var (service, secret) = Registered(setup);
        Assert.NotNull(secret);
        var request = service.LevelBoard("Grass");
        // Checked without Wait on purpose: the request has to be complete when it is returned,
        // with the reason already in Error.
        Assert.True(request.IsDone);
        Assert.Equal(ScoreServiceSetup.OfflineReason, request.Error);
        Assert.False(Directory.Exists(Path.Combine(dataDir, ScoreServiceSetup.EmbeddedFolder)));
    }

    [Fact]
    public void A_service_that_cannot_start_leaves_the_game_running_with_the_reason()
    {
        // The database path is taken by a folder-blocking file.
        File.WriteAllText(Path.Combine(dataDir, ScoreServiceSetup.EmbeddedFolder), "not a folder");
        var notes = new StringWriter();
        using var setup = ScoreServiceSetup.Start(dataDir, serviceRoot: null, offline: false, notes);
        Assert.False(setup.Embedded);
        // Only the prefix is compared, because the rest describes the underlying failure and its
        // wording depends on the platform.
        Assert.StartsWith("the local score service could not start: ", setup.Unavailable);
        var request = Registered(setup).Service.LevelBoard("Grass");
        Assert.True(request.IsDone);
        // The same reason that the setup reports reaches whoever makes a request, again without
        // any waiting.
        Assert.Equal(setup.Unavailable, request.Error);
        Assert.Contains("boards and ghosts stay offline", notes.ToString());
    }

    [Fact]
    public async Task A_run_that_ends_after_the_finish_waits_for_answers_still_on_their_way()
    {
        // A service that takes its time: it answers only when the test says so.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Once listening, the system completes incoming connections by itself, so the game's
        // request gets through but stays unanswered until the test accepts it.
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var setup = ScoreServiceSetup.Start(dataDir, new Uri($"http://127.0.0.1:{port}/"), offline: false);
            var host = new GameHost(new GameHostOptions { Prefs = new InMemoryPreferenceStore(), Storage = new DataFolderStorage(dataDir), Seed = 1, ConfigureServices = setup.Configure });
            host.Runtime.Scenes.Register("Finish", _ => { });
            host.Runtime.Scenes.LoadSceneNow("Finish");
            // The submission is sent before the finish is recorded, so it is already outstanding
            // when the driver first considers stopping.
            var submission = host.Runtime.Services.Get<ScoreService>().SaveScore("Ann", 30f, 1, "Grass");
            host.Stats.RecordFinish(30f, 1, 0f);
            var driver = new FrameDriver(host, untilFinish: true);

            // These are simulated frames, 600 of them for 10 s of game time, and the loop does not
            // sleep between them. The server cannot answer meanwhile because nothing has accepted
            // the connection yet.
            for (var i = 0; i < 600; i++) driver.Step(FrameDriver.HeadlessFrameTime);
            Assert.True(driver.Running, "10 s after the finish, still waiting for the answer");

            using (var peer = await listener.AcceptTcpClientAsync())
            {
                var stream = peer.GetStream();
                // The whole request is read first, since closing a socket with unread data can
                // reset the connection and lose the response.
                await ReadRequest(stream);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 11\r\nConnection: close\r\n\r\nScore saved"u8.ToArray());
            }
            // Ensures the answer has arrived before frames are counted, so the count measures the
            // driver's grace period and not the speed of the network.
            Wait(submission);
            var more = 0;
            while (driver.Step(FrameDriver.HeadlessFrameTime)) more++;
            Assert.Equal(StopReason.Finished, driver.Stop);
            // The driver may stop at once or use up its grace period, but it must not run on past
            // that.
            Assert.InRange(more, 0, GraceFrames);
            Assert.Equal("Score saved", submission.Text);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Converts the grace period from seconds to frames, rounding a partial frame up and allowing
    /// one more for the step that notices the end.
    /// </summary>
    private static readonly int GraceFrames = (int)MathF.Ceiling(FrameDriver.AnswerGrace / FrameDriver.HeadlessFrameTime) + 1;

    [Fact]
    public async Task A_script_played_to_its_end_waits_for_the_request_an_answer_leads_to_and_for_its_answer()
    {
        // A name's check and then its registration, as Kate's tutorial sends them: the second goes out
        // a frame after the first is answered, by then the script is long done.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var setup = ScoreServiceSetup.Start(dataDir, new Uri($"http://127.0.0.1:{port}/"), offline: false);
            var host = new GameHost(new GameHostOptions { Prefs = new InMemoryPreferenceStore(), Storage = new DataFolderStorage(dataDir), Seed = 1, ConfigureServices = setup.Configure });
            NameRegistration? registration = null;
            // The callback runs when the scene is loaded, so registration stays null until
            // LoadSceneNow below.
            host.Runtime.Scenes.Register("Garage", s => registration = s.CreateObject("kate").AddComponent<NameRegistration>());
            host.Runtime.Scenes.LoadSceneNow("Garage");
            var driver = new FrameDriver(host, script: new Stardrift.Engine.Scripting.InputScriptPlayer(host.Runtime, Stardrift.Engine.Scripting.InputScript.Parse("wait 0.1"), canScreenshot: false));

            // The script waits 0.1 s, about 6 frames at 60 per second, so after 30 steps it is
            // long finished and only the unanswered check keeps the run alive.
            for (var i = 0; i < 30; i++) Assert.True(driver.Step(FrameDriver.HeadlessFrameTime), "the run ended with the check out");
            Assert.True(driver.Script!.IsFinished);
            await Answer(listener, "X");
            // The answer lands between two frames, after the routine's last look at it.
            Wait(registration!.Check!);
            // Steps until the coroutine has sent its second request. The loop also ends if the
            // driver stops, so a run that quits too early fails the next assertion instead of
            // looping forever.
            var frames = 0;
            while (registration.Save is null && driver.Step(FrameDriver.HeadlessFrameTime)) frames++;
            Assert.True(driver.Running, $"the run ended {frames} frames after the check's answer, before the registration was sent");

            await Answer(listener, "");
            Wait(registration.Save!);
            // Runs the driver to its own stop, which gives the coroutine the frames it needs to
            // see the answer and set Remembered.
            while (driver.Step(FrameDriver.HeadlessFrameTime)) { }
            Assert.Equal(StopReason.ScriptDone, driver.Stop);
            Assert.True(registration.Remembered, "the run ended before the registration's answer was acted on");
        }
        finally
        {
            listener.Stop();
        }

        // Serves exactly one request and then closes. Connection: close makes the client open a
        // new connection for its next request, which the next call can accept. Content-Length is
        // taken from the character count, which equals the byte count only for ASCII bodies.
        static async Task Answer(TcpListener listener, string body)
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            await ReadRequest(stream);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
        }
    }

    /// <summary>
    /// Stands in for a game component that sends two dependent requests. Its properties let the
    /// test see how far the coroutine has come: Check is set first, then Save, and Remembered once
    /// the second answer has been noticed.
    /// </summary>
    private sealed class NameRegistration : Component
    {
        public IWebRequest? Check { get; private set; }
        public IWebRequest? Save { get; private set; }
        public bool Remembered { get; private set; }

        protected override void Start() => StartCoroutine(Register());

        private System.Collections.IEnumerator Register()
        {
            var service = Runtime.Services.Get<ScoreService>();
            Check = service.CheckUsername("Ann");
            yield return new WaitUntil(() => Check.IsDone);
            // Leaves one frame in which the check is answered and the registration not yet sent.
            // With nothing outstanding in that gap, a driver that looked only at open requests
            // would end the run here.
            yield return null;
            Save = service.SaveUser("Ann", "hash");
            yield return new WaitUntil(() => Save.IsDone);
            Remembered = true;
        }
    }

    [Fact]
    public async Task Each_installation_is_a_client_of_its_own_and_stays_one()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var root = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            var other = Directory.CreateTempSubdirectory("stardrift-setup-").FullName;
            var agents = new List<string>();
            // The first folder comes round again at the end, so the agents at 0 and 2 must match
            // while the one at 1 differs.
            foreach (var dir in new[] { dataDir, other, dataDir })
            {
                using var setup = ScoreServiceSetup.Start(dir, root, offline: false);
                var board = Registered(setup).Service.LevelBoard("Grass");
                using (var peer = await listener.AcceptTcpClientAsync())
                {
                    var stream = peer.GetStream();
                    var head = await ReadRequest(stream);
                    // Single makes the test fail if the header is missing or sent twice. The name
                    // is matched without regard to case, as HTTP header names are.
                    agents.Add(head.Split("\r\n").Single(l => l.StartsWith("User-Agent:", StringComparison.OrdinalIgnoreCase))["User-Agent:".Length..].Trim());
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                }
                Wait(board);
            }
            Directory.Delete(other, recursive: true);
            // The part in brackets is 32 lowercase hexadecimal digits, and it is what tells two
            // installations of the same version apart.
            Assert.All(agents, a => Assert.Matches(@"^Stardrift/[0-9A-Za-z.-]+ \([0-9a-f]{32}\)$", a));
            Assert.NotEqual(agents[0], agents[1]);
            Assert.Equal(agents[0], agents[2]);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>Reads one HTTP request: the head, then as many body bytes as it announces; the head.</summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[4096];
        int head;
        // The head may arrive in several pieces, so the search runs again over everything received
        // after each read.
        while ((head = IndexOfHeadEnd(seen)) < 0)
        {
            var n = await stream.ReadAsync(buffer);
            // A read of 0 bytes means the client closed the connection. Before the head is
            // complete this returns an empty string; during the body it returns the head.
            if (n == 0) return "";
            seen.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var headers = Encoding.ASCII.GetString(seen.GetRange(0, head).ToArray());
        var line = headers.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // A request without Content-Length, such as a plain GET, is taken to have no body.
        var length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim());
        // The 4 is the blank line between head and body. With a head of 100 bytes and a
        // Content-Length of 11, reading goes on until 115 bytes are in.
        while (seen.Count < head + 4 + length)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return headers;
            seen.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return headers;
    }

    /// <summary>
    /// Finds where the first CR LF CR LF starts, which is also the length of the head without its
    /// terminator. Gives -1 while the sequence is incomplete, including for fewer than four bytes.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    [SettingsFileFact]
    public void A_settings_file_that_cannot_be_read_costs_the_registration_not_the_game()
    {
        File.WriteAllText(ServiceSecret.SettingsPath(dataDir), "{ not json");
        var notes = new StringWriter();
        using var setup = ScoreServiceSetup.Start(dataDir, serviceRoot: null, offline: false, notes);
        var (service, secret) = Registered(setup);
        // The registry has no secret at all, yet the ScoreService is still registered, so callers
        // of the boards need no special case.
        Assert.Null(secret);
        Assert.False(setup.CanRegister);
        // The request ends with an error in its result, and nothing is thrown at the game.
        Assert.NotNull(Wait(service.LevelBoard("Grass")).Error);
        Assert.Contains("usernames cannot be registered", notes.ToString());
        // Never replaced: it may hold a deployment's secret.
        Assert.Equal("{ not json", File.ReadAllText(ServiceSecret.SettingsPath(dataDir)));
    }
}

/// <summary>A test of the settings-file lookup, which STARDRIFT_SECRET in the environment would bypass.</summary>
public sealed class SettingsFileFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute, so setting it here reports the test as skipped with
    /// this reason. An unset or empty variable does not match the pattern, and the test then runs.
    /// </summary>
    public SettingsFileFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(ServiceSecret.EnvironmentVariable) is { Length: > 0 })
            Skip = ServiceSecret.EnvironmentVariable + " is set, so the settings file is never read";
    }
}
