namespace Stardrift.Game.Platform;

public enum PreferenceType { Int, Float, Text }

public readonly record struct PreferenceEntry(string Key, PreferenceType Type, object Value);

/// <summary>
/// The persistent map of player state: text keys to a 32-bit int, a float or a text. Absent keys read
/// as the given default (0, 0.0 or the empty text). Every write is durable once the call returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Every key with its type and value, ordered by key (tools and reports).</summary>
    IReadOnlyList<PreferenceEntry> Entries();
}

/// <summary>
/// The store in memory. A key read with another type than it was written with yields the default,
/// which keeps "each key has one type" a rule the store enforces rather than a surprise.
/// </summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceEntry> entries = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? (int)e.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? (float)e.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Type == PreferenceType.Text ? (string)e.Value : defaultValue;

    public void SetInt(string key, int value) => entries[key] = new PreferenceEntry(key, PreferenceType.Int, value);
    public void SetFloat(string key, float value) => entries[key] = new PreferenceEntry(key, PreferenceType.Float, value);
    public void SetString(string key, string value) => entries[key] = new PreferenceEntry(key, PreferenceType.Text, value ?? "");
    public bool HasKey(string key) => entries.ContainsKey(key);
    public void DeleteKey(string key) => entries.Remove(key);
    public void DeleteAll() => entries.Clear();

    public IReadOnlyList<PreferenceEntry> Entries() => entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
}
