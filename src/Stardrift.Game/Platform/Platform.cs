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

/// <summary>Where the game keeps its files (ghosts); the preference store lives beside them on the desktop.</summary>
public sealed class GamePaths(string persistentDataPath)
{
    public string PersistentDataPath { get; } = persistentDataPath;

    /// <summary>A file directly in the data folder; names are the game's own (level + "-ghost"), never input.</summary>
    public string File(string name) => Path.Combine(PersistentDataPath, name);
}
