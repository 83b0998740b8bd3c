using Stardrift.Engine.Core;
using Stardrift.Game.Garage;
using Stardrift.Game.Platform;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Core;

/// <summary>Base of the game's components: the services they reach outward through.</summary>
public abstract class GameBehaviour : Component
{
    protected GamePreferences Preferences => Runtime.Services.Get<GamePreferences>();
    protected Progress Progress => Preferences.Progress;
    protected Handover Handover => Preferences.Handover;
    protected Settings Settings => Preferences.Settings;
    protected IGameStorage Storage => Runtime.Services.Get<IGameStorage>();
    /// <summary>The owned cars ("GameData"), one document for the whole run.</summary>
    protected SaveDocument SaveDocument => Runtime.Services.Get<SaveDocument>();

    /// <summary>The device reports carrier data or a local-area network.</summary>
    protected bool NetworkReachable =>
        (Runtime.Services.TryGet<INetworkStatus>()?.Reachability ?? NetworkReachability.NotReachable) != NetworkReachability.NotReachable;

    /// <summary>Whole seconds since the Unix epoch, from the runtime's clock.</summary>
    protected int NowStamp => TimeStamp.Now(Runtime.Clock);

    protected GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
}
