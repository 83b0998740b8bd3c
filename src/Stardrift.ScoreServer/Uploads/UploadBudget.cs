namespace Stardrift.ScoreServer.Uploads;

/// <summary>
/// Upload bytes the service holds at once, over all clients. An upload takes its announced length (or
/// the most an upload may be, when it announces none) before its body is read and gives it back when
/// it is stored or refused; one that does not fit is answered 503 at once, so many large uploads in
/// parallel cost this much memory and no more.
/// </summary>
internal sealed class UploadBudget(long bytes)
{
    private readonly Lock gate = new();
    private long taken;

    public long Bytes => bytes;

    public bool TryTake(long amount)
    {
        lock (gate)
        {
            if (taken + amount > bytes) return false;
            taken += amount;
            return true;
        }
    }

    public void Give(long amount)
    {
        lock (gate) taken -= amount;
    }
}
