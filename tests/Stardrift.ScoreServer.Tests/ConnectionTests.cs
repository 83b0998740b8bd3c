/*
 * Opens raw sockets to a running score service and checks which ones it closes, under a cap per
 * client, a cap in total and an idle timeout. Each socket is bound to its own loopback address, so
 * one machine can act as several clients. OpenAsync makes the connections, ClosedByServiceAsync
 * waits to see whether the service ends one, and ServedAsync asks until a client is answered
 * again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stardrift.ScoreServer.Tests;

/// <summary>Idle and surplus connections: one client must not be able to hold the service for everyone.</summary>
public sealed class ConnectionTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    /// <summary>Long enough for any close the service means to make, far below the old 130 s hold.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>A surplus connection is closed as it arrives; one kept open is still open after this.</summary>
    private static readonly TimeSpan AtOnce = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Used as the idle timeout in the cap tests, so a connection closed within seconds was closed
    /// for the cap and not for silence.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task Connections_beyond_the_cap_of_one_client_are_closed_and_others_are_still_served()
    {
        await using var s = await store.StartAsync(configure: o => o with { MaxConnectionsPerClient = 4, MaxConnections = 100, IdleTimeout = Long });
        var idle = await OpenAsync(s, "127.0.0.2", 12);
        try
        {
            // The sockets are watched side by side, so those left open cost one wait of three
            // seconds together, not one each.
            var closed = await Task.WhenAll(idle.Select(i => ClosedByServiceAsync(i, AtOnce)));
            // Twelve opened less the four allowed leaves eight closed.
            Assert.Equal(8, closed.Count(c => c));
            // The four it kept do not keep anyone else out.
            Assert.Equal("", await s.BoardAsync("Grass"));
            Assert.Equal("", await s.From("127.0.0.3").GetStringAsync("GetScore.php?level=Grass"));
            Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused connections from 127.0.0.2: more than 4 open", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
        // A client whose connections are gone is served again, once the service has seen them close.
        await ServedAsync(s.From("127.0.0.2"));
    }

    [Fact]
    public async Task Connections_beyond_the_total_cap_are_closed()
    {
        // Three clients with three connections each stay within their own cap, so only the total
        // applies: nine opened less six allowed leaves three closed.
        await using var s = await store.StartAsync(configure: o => o with { MaxConnectionsPerClient = 3, MaxConnections = 6, IdleTimeout = Long });
        var idle = new List<Socket>();
        try
        {
            foreach (var address in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" }) idle.AddRange(await OpenAsync(s, address, 3));
            var closed = await Task.WhenAll(idle.Select(i => ClosedByServiceAsync(i, AtOnce)));
            Assert.Equal(3, closed.Count(c => c));
            Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused connections: more than 6 open", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
        // This client opened its connections last, when the service was already full; it must be
        // served once the sockets are gone.
        await ServedAsync(s.From("127.0.0.4"));
    }

    [Fact]
    public async Task A_trusted_proxy_is_held_to_the_total_cap_only()
    {
        await using var s = await store.StartAsync(configure: o => o with
        {
            MaxConnectionsPerClient = 4, MaxConnections = 100, IdleTimeout = Long, TrustedProxies = [IPNetwork.Parse("127.0.0.2/32")],
        });
        var proxy = await OpenAsync(s, "127.0.0.2", 8);
        var player = await OpenAsync(s, "127.0.0.3", 6);
        try
        {
            // Task.WhenAll keeps the order of its input, so the first eight results belong to the
            // proxy and the rest to the player.
            var closed = await Task.WhenAll(proxy.Concat(player).Select(i => ClosedByServiceAsync(i, AtOnce)));
            // Every player behind the proxy arrives from it; anyone else keeps the per-client cap.
            Assert.Equal(0, closed.Take(8).Count(c => c));
            // The player opened six against a cap of four, while the proxy's eight all stay open.
            Assert.Equal(2, closed.Skip(8).Count(c => c));
        }
        finally
        {
            foreach (var socket in proxy.Concat(player)) socket.Dispose();
        }
    }

    /// <summary>
    /// The service notices closed sockets with some delay, so a refused request is tried again up
    /// to 50 times, 100 ms apart. After that the exception escapes and fails the test; a wrong
    /// answer fails at once, because only HttpRequestException is caught.
    /// </summary>
    private static async Task ServedAsync(HttpClient client)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Assert.Equal("", await client.GetStringAsync("GetScore.php?level=Grass"));
                return;
            }
            catch (HttpRequestException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// Each row falls silent at a different stage. The last one ends its headers with a blank line,
    /// so it is answered and then idles on the open connection.
    /// </summary>
    public static TheoryData<string, string> SilentConnections => new()
    {
        { "says nothing", "" },
        { "stops inside the request line", "GET /GetScore.php?level=Gr" },
        { "stops inside the headers", "GET /GetScore.php?level=Grass HTTP/1.1\r\nHost: x\r\n" },
        { "waits after an answered request", "GET /GetScore.php?level=Grass HTTP/1.1\r\nHost: x\r\n\r\n" },
    };

    [Theory, MemberData(nameof(SilentConnections))]
    public async Task Silent_connections_are_closed(string what, string sent)
    {
        // One second of idling is allowed and the test waits up to 15, which leaves slack for a
        // slow machine.
        await using var s = await store.StartAsync(configure: o => o with { IdleTimeout = TimeSpan.FromSeconds(1) });
        using var socket = (await OpenAsync(s, "127.0.0.2", 1))[0];
        if (sent.Length > 0) await socket.SendAsync(Encoding.ASCII.GetBytes(sent));
        Assert.True(await ClosedByServiceAsync(socket, Patience), what);
    }

    private static async Task<List<Socket>> OpenAsync(Service s, string from, int count)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // The bound address is what the service sees as the client; port 0 lets the system
            // pick a free one.
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            await socket.ConnectAsync(IPAddress.Loopback, s.Host.BaseAddress.Port);
            sockets.Add(socket);
        }
        return sockets;
    }

    /// <summary>true when the service closes the connection within <paramref name="patience"/>; answers before the close are read past.</summary>
    private static async Task<bool> ClosedByServiceAsync(Socket socket, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var buffer = new byte[4096];
        try
        {
            // A receive of zero bytes means the other side has closed in an orderly way; anything
            // more is an answer to skip.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0) { }
            return true;
        }
        catch (SocketException)
        {
            // A reset connection surfaces as an exception and counts as closed too.
            return true;
        }
        catch (OperationCanceledException)
        {
            // The wait ran out with the connection still open.
            return false;
        }
    }
}
