using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>
/// One level platform's unlock rule: publishes the stars the level needs when the home world is
/// created, and greys the platform out at scene start while the star total is below it. The platform's
/// children 0 and 1 (sign and effects) are shown only while the level is unlocked; child 2 is the pad.
/// </summary>
public sealed class LevelUnlock : GameBehaviour
{
    /// <summary>hexColor(111, 111, 111, 157): a translucent grey.</summary>
    public static readonly Color LockedColour = PaintCode.HexColor(111f, 111f, 111f, 157f);

    public string LevelName { get; set; } = "";
    public int StarsToUnlock { get; set; }
    public MeshRenderer? Pad { get; set; }
    public bool IsUnlocked { get; private set; } = true;

    protected override void Awake() => Progress.StarsToUnlock[LevelName].Set(StarsToUnlock);

    protected override void Start()
    {
        var total = StarProgress.Total(Progress);
        IsUnlocked = total >= StarsToUnlock;
        if (IsUnlocked) return;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(false);
        var pad = Pad ?? (Transform.ChildCount > 2 ? Transform.GetChild(2).GameObject.GetComponent<MeshRenderer>() : null);
        pad?.Material?.SetColor(CarTemplate.ColorProperty, LockedColour);
    }

    public static Color HexColor(float r, float g, float b, float a) => PaintCode.HexColor(r, g, b, a);
}
