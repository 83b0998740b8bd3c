using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Run;

namespace Stardrift.Game.Hud;

/// <summary>A turn sign along the course: entering it shows its picture on the HUD's sign display for 2 s.</summary>
public sealed class TurnWarning : GameBehaviour
{
    public const float ShowSeconds = 2f;

    public Image? Arrow { get; set; }
    public Sprite? TurnTexture { get; set; }
    private bool textOn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CarTemplate.IsPlayer(other) || Arrow is null) return;
        Arrow.Sprite = TurnTexture;
        Arrow.GameObject.SetActive(true);
        textOn = true;
    }

    protected override void Update()
    {
        if (textOn) StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        textOn = false;
        yield return new WaitForSeconds(ShowSeconds);
        // Never cancelled: a sign entered within 2 s of another goes when the earlier one's time is up.
        Arrow?.GameObject.SetActive(false);
    }
}
