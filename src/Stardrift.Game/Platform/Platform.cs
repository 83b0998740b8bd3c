namespace Stardrift.Game.Platform;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>What the device reports about the network; the game never probes.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

public sealed class FixedNetworkStatus(NetworkReachability reachability) : INetworkStatus
{
    public NetworkReachability Reachability { get; set; } = reachability;
}
