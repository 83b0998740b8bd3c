using System.Collections;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.TimeTrial;

/// <summary>A turn sign along the course: entering it shows its picture on the HUD's sign display for 2 s.</summary>
public sealed class Turns : GameBehaviour
{
    public const float ShowSeconds = 2f;

    public Image? m_RawImage;
    public Sprite? turn_Texture;
    public bool textOn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!FinishedBox.IsPlayer(other) || m_RawImage is null) return;
        m_RawImage.Sprite = turn_Texture;
        m_RawImage.GameObject.SetActive(true);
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
        m_RawImage?.GameObject.SetActive(false);
    }
}
