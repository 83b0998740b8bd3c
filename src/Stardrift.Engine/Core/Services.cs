namespace Stardrift.Engine.Core;

/// <summary>Services the host hands to the game (preference store, files, network), found by type.</summary>
public sealed class ServiceRegistry
{
    // A scene built off the frame thread may register a service while the frame looks one up.
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class
    {
        lock (services) services[typeof(T)] = service;
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class
    {
        lock (services) return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }
}

/// <summary>Screen size in pixels, as the host window (or the headless host) reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window has the keyboard focus (always, without a window).</summary>
    public bool HasFocus { get; set; } = true;
}

/// <summary>Graphics quality level 0 (low) .. 3 (ultra).</summary>
public sealed class QualitySettings
{
    public int Level { get; set; } = 2;
    public string[] Names { get; } = ["Low", "Medium", "High", "Ultra"];
}

/// <summary>Deterministic random numbers for game logic (seeded by the host).</summary>
public sealed class GameRandom(int seed)
{
    private Random random = new(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value => (float)random.NextDouble();
}
