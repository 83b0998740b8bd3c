using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>Loads the stored save document when its scene is created, so every component finds it loaded at scene start.</summary>
public sealed class SaveDocumentLoader : GameBehaviour
{
    protected override void Awake() => SaveDocument.Load();
}
