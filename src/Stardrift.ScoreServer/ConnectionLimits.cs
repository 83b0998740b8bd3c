using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Stardrift.ScoreServer;

/// <summary>
/// Caps open connections per client and in total, so that one client holding thousands of idle
/// sockets cannot use up the process's file handles and keep everyone else out. A connection over
/// a cap is closed as it arrives. An IPv6 client is its /64 network, which one machine usually has whole.
/// </summary>
internal sealed class ConnectionLimits(int total, int perClient, ILogger logger, TimeProvider clock, IReadOnlyList<IPNetwork>? proxies = null)
{
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> open = [];
    private readonly Throttle clientRefusals = new(), totalRefusals = new();
    private int all;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var client = ClientOf(connection.RemoteEndPoint);
        if (!TryEnter(client, IsProxy(connection.RemoteEndPoint), out var overTotal))
        {
            Refused(client, overTotal);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(client);
        }
    };

    private bool TryEnter(IPAddress client, bool proxy, out bool overTotal)
    {
        lock (gate)
        {
            overTotal = all >= total;
            open.TryGetValue(client, out var mine);
            // Every player behind a trusted proxy arrives from it: it counts toward the total only.
            if (overTotal || (mine >= perClient && !proxy)) return false;
            open[client] = mine + 1;
            all++;
            return true;
        }
    }

    private bool IsProxy(EndPoint? endPoint)
    {
        if (proxies is null || endPoint is not IPEndPoint { Address: var address }) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in proxies)
            if (network.Contains(address))
                return true;
        return false;
    }

    private void Leave(IPAddress client)
    {
        lock (gate)
        {
            all--;
            if (--open[client] == 0) open.Remove(client);
        }
    }

    private void Refused(IPAddress client, bool overTotal)
    {
        var throttle = overTotal ? totalRefusals : clientRefusals;
        if (!throttle.Due(clock.GetUtcNow(), out var since)) return;
        var more = since > 0 ? $" ({since} more refused since the last line)" : "";
        if (overTotal) logger.LogWarning("Refused connections: more than {Total} open at once{More}", total, more);
        else logger.LogWarning("Refused connections from {Client}: more than {PerClient} open at once{More}", client, perClient, more);
    }

    private static IPAddress ClientOf(EndPoint? endPoint) => endPoint is IPEndPoint { Address: var address } ? NetworkOf(address) : IPAddress.None;

    /// <summary>The client an address stands for: itself, an IPv6 address its /64.</summary>
    internal static IPAddress NetworkOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>One log line per <see cref="LogEvery"/> at most; the rest are counted into the next.</summary>
    private sealed class Throttle
    {
        private DateTimeOffset next = DateTimeOffset.MinValue;
        private int skipped;

        public bool Due(DateTimeOffset now, out int since)
        {
            lock (this)
            {
                since = skipped;
                if (now < next)
                {
                    skipped++;
                    return false;
                }
                next = now + LogEvery;
                skipped = 0;
                return true;
            }
        }
    }
}
