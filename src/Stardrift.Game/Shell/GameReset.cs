using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Shell;

/// <summary>
/// The two ways to start over: the full reset (every key, the owned cars and the ghost files go, and
/// the game boots again as for a new player) and delete-all (the same, then the game quits). Nothing
/// of the running scene may write old values back afterwards, so it is stopped first.
/// </summary>
public sealed class GameReset : GameBehaviour
{
    public void ResetTheGame()
    {
        StopScene();
        ForgetEverything();
        Runtime.Scenes.LoadSceneAsync(SceneNames.Boot);
    }

    public void DeleteAllData()
    {
        StopScene();
        ForgetEverything();
        Runtime.Quit();
    }

    /// <summary>Deletes one file of the data folder, saying whether it was there.</summary>
    public void DeleteFile(string name)
    {
        try
        {
            if (Storage.Exists(name))
            {
                Log.Write(name + " file exists, deleting...");
                Storage.Delete(name);
            }
            else
            {
                Log.Write("no " + name + " file exists");
            }
        }
        catch (StorageException e)
        {
            Log.Write($"{name} could not be deleted: {e.Reason}");
        }
    }

    private void ForgetEverything()
    {
        SaveDocument.Clear();
        Preferences.DeleteAll();
        // The player's interface size and keys go with the rest (the driving scenes take the keys again when they start).
        Runtime.Ui.Scale = 1f;
        Runtime.Services.TryGet<DrivingKeys>()?.Apply(Input);
        foreach (var level in LevelTable.Names)
        {
            DeleteFile(level + "-record");
            DeleteFile(level + "-ghost");
        }
    }

    /// <summary>The wallet's pay, fades and requests of this scene end here, and no button is left to press.</summary>
    private void StopScene()
    {
        Runtime.Coroutines.StopAllIn(Scene);
        foreach (var canvas in Scene.FindObjectsOfType<Engine.UI.Canvas>()) canvas.GameObject.SetActive(false);
        foreach (var c in Scene.AllComponents.ToArray())
        {
            if (c != this && c is GameBehaviour) c.Enabled = false;
        }
    }
}
