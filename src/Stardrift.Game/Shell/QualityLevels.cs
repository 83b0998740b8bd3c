using Stardrift.Engine.Core;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>
/// The engine quality level (0 low .. 3 ultra) and the scene's optional objects that only higher
/// levels keep: below ultra the ultra list goes, below high the high list, at low the medium list.
/// Objects are only ever hidden here; they come back with the next scene load.
/// </summary>
public sealed class QualityLevels : GameBehaviour
{
    public List<GameObject> MediumQualityObjects { get; } = [];
    public List<GameObject> HighQualityObjects { get; } = [];
    public List<GameObject> UltraQualityObjects { get; } = [];

    protected override void Start() => ChangeAdditionalQuality();

    /// <summary>Sets the engine level (the window reads it, and "Quality", when a scene loads) and applies the lists.</summary>
    public void ChangeQuality(int level)
    {
        level = Math.Clamp(level, 0, 3);
        Runtime.Quality.Level = level;
        Settings.Quality.Set(level);
        ChangeAdditionalQuality();
    }

    public void ChangeAdditionalQuality()
    {
        var level = Runtime.Quality.Level;
        Log.Write("Quality level " + level + " (" + Runtime.Quality.Names[Math.Clamp(level, 0, 3)] + ")");
        if (level <= 2) Hide(UltraQualityObjects);
        if (level <= 1) Hide(HighQualityObjects);
        if (level <= 0) Hide(MediumQualityObjects);
    }

    private static void Hide(List<GameObject> objects)
    {
        foreach (var go in objects) go.SetActive(false);
    }
}
