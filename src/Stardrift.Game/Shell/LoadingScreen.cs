using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>The overlay every scene change after boot goes through: progress bar and rotating tips.</summary>
public sealed class LoadingScreen : GameBehaviour
{
    public static readonly string[] Tips =
    [
        "Stars can be used in the Garage to upgrade your car.",
        "Use the Pan button to find your nearest unlocked level.",
        "There is an extra race for those with every car and every star!",
        "Damage does not effect your cars performance.",
    ];

    public GameObject? Overlay { get; set; }
    public Slider? ProgressBar { get; set; }
    public Label? TipLabel { get; set; }
    public const int TipCount = 4;

    private bool loading;

    /// <summary>A scene change has started from here.</summary>
    public bool IsLoading => loading;

    protected override void Start()
    {
        Overlay?.SetActive(false);
        StartCoroutine(TipsRoutine());
    }

    public void LoadLevel(string sceneName)
    {
        if (loading) return;
        if (!Runtime.Scenes.Exists(sceneName))
        {
            Log.Write($"Scene '{sceneName}' does not exist");
            return;
        }
        loading = true;
        // Free what is no longer used before the new scene is built: in the background, since a
        // blocking collection of the whole heap would hold this frame (and the overlay) up.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        Overlay?.SetActive(true);
        StartCoroutine(SceneLoader.Load(Runtime, sceneName, ProgressBar));
    }

    private IEnumerator TipsRoutine()
    {
        while (true)
        {
            if (TipLabel.Exists()) TipLabel!.Text = Tips[Runtime.Random.Range(0, TipCount)];
            yield return new WaitForSeconds(5f);
        }
    }
}

/// <summary>Bound to on-screen buttons: loads the scene named on the button through the loading screen.</summary>
public sealed class SceneLink : GameBehaviour
{
    public void Load(string sceneName) => GetComponent<LoadingScreen>()?.LoadLevel(sceneName);
}
