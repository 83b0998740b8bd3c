using Stardrift.Game.Platform;

namespace Stardrift.Game.Preferences;

/// <summary>
/// The game's typed view of the preference store, one per game: every key with its type and default
/// is declared once in <see cref="Progress"/>, <see cref="Handover"/> or <see cref="Settings"/>.
/// </summary>
public sealed class GamePreferences(IPreferenceStore store)
{
    public IPreferenceStore Store { get; } = store;
    public Progress Progress { get; } = new(store);
    public Handover Handover { get; } = new(store);
    public Settings Settings { get; } = new(store);

    /// <summary>The full reset. No listener is told: the game starts its scenes again, which read everything anew.</summary>
    public void DeleteAll() => Store.DeleteAll();
}
