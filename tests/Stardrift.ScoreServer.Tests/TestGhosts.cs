namespace Stardrift.ScoreServer.Tests;

internal static class TestGhosts
{
    /// <summary>A readable ghost; different <paramref name="seed"/>s give different bytes.</summary>
    public static byte[] Valid(int seed)
    {
        var bytes = new byte[32];
        bytes[20] = (byte)seed;
        return bytes;
    }
}
