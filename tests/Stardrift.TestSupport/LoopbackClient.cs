using System.Net;
using System.Net.Sockets;

namespace Stardrift.TestSupport;

/// <summary>HTTP from another loopback address (127.0.0.2 and up), so a service sees another player's machine.</summary>
public static class LoopbackClient
{
    /// <summary>A handler whose connections leave from <paramref name="address"/>.</summary>
    public static SocketsHttpHandler From(IPAddress address) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
