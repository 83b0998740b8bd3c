using Stardrift.Game.Core;

namespace Stardrift.Game.Ambience;

/// <summary>Counts the seconds the game runs in the scenes that hold it, under "worldTime"; at most one a frame.</summary>
public sealed class WorldTime : GameBehaviour
{
    public int NextUpdate { get; private set; } = 1;
    public int Count { get; private set; }

    protected override void Start() => Count = Progress.WorldTime.IsSet ? Progress.WorldTime.Value : 0;

    protected override void Update()
    {
        if (Time.Now < NextUpdate) return;
        NextUpdate = (int)Time.Now + 1;
        Count++;
        Progress.WorldTime.Set(Count);
    }
}
