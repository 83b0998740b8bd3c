namespace Stardrift.TestSupport;

/// <summary>A wall clock the test moves by hand, for the game and the score service alike.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    // The service reads it from its request threads while the test moves it.
    private readonly Lock gate = new();
    private DateTimeOffset now = start;

    public DateTimeOffset UtcNow
    {
        get
        {
            lock (gate) return now;
        }
        set
        {
            lock (gate) now = value;
        }
    }

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public void Advance(TimeSpan by)
    {
        lock (gate) now += by;
    }
}
