using Stardrift.Game.Platform;

namespace Stardrift.Game.Preferences;

/// <summary>
/// One stored key with its type and the one default every reader gets while the key is absent (or
/// holds another type, which the store reads as absent). Writes through here raise <see cref="Changed"/>.
/// </summary>
public abstract class Preference<T>
{
    private protected Preference(IPreferenceStore store, string key, T defaultValue)
    {
        Store = store;
        Key = key;
        Default = defaultValue;
    }

    private protected IPreferenceStore Store { get; }

    /// <summary>The key text as the save file holds it.</summary>
    public string Key { get; }
    public T Default { get; }

    public bool IsSet => Store.HasKey(Key);

    public T Value
    {
        get => Read();
        set => Set(value);
    }

    /// <summary>After every write or removal through this preference, with the value it now reads.</summary>
    public event Action<T>? Changed;

    public void Set(T value)
    {
        Write(value);
        Changed?.Invoke(Read());
    }

    /// <summary>First-start values: written only while the key is absent.</summary>
    public void SetIfAbsent(T value)
    {
        if (!IsSet) Set(value);
    }

    public void Clear()
    {
        Store.DeleteKey(Key);
        Changed?.Invoke(Default);
    }

    private protected abstract T Read();
    private protected abstract void Write(T value);

    public override string ToString() => Key;
}

/// <summary>A 32-bit int key.</summary>
public sealed class IntPreference(IPreferenceStore store, string key, int defaultValue = 0) : Preference<int>(store, key, defaultValue)
{
    private protected override int Read() => Store.GetInt(Key, Default);
    private protected override void Write(int value) => Store.SetInt(Key, value);
}

/// <summary>A float key.</summary>
public sealed class FloatPreference(IPreferenceStore store, string key, float defaultValue = 0f) : Preference<float>(store, key, defaultValue)
{
    private protected override float Read() => Store.GetFloat(Key, Default);
    private protected override void Write(float value) => Store.SetFloat(Key, value);
}

/// <summary>A text key.</summary>
public sealed class TextPreference(IPreferenceStore store, string key, string defaultValue = "") : Preference<string>(store, key, defaultValue)
{
    private protected override string Read() => Store.GetString(Key, Default);
    private protected override void Write(string value) => Store.SetString(Key, value);
}

/// <summary>
/// A key whose presence is the fact (a tutorial seen, a name still to register): true writes the int 1,
/// false removes the key, and any stored value of any type reads as true.
/// </summary>
public sealed class FlagPreference(IPreferenceStore store, string key) : Preference<bool>(store, key, false)
{
    private protected override bool Read() => Store.HasKey(Key);

    private protected override void Write(bool value)
    {
        if (value) Store.SetInt(Key, 1);
        else Store.DeleteKey(Key);
    }
}

/// <summary>
/// A family of keys built from a name (a level's stars, a car's colour): one preference per name,
/// kept, so a listener of one hears every write to it.
/// </summary>
public sealed class PreferenceFamily<TName, TPreference>(Func<TName, TPreference> create)
    where TName : notnull
{
    // Scenes build off the frame thread and may look one up while the frame does.
    private readonly Dictionary<TName, TPreference> made = [];

    public TPreference this[TName name]
    {
        get
        {
            lock (made)
            {
                if (!made.TryGetValue(name, out var p)) made[name] = p = create(name);
                return p;
            }
        }
    }
}
