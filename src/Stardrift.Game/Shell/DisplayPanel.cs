/*
 * Stores the player's pick in the DisplayChoices service, then relights the buttons from what the
 * service returns. The Pick methods and Open all end in Show, so the lit buttons follow the stored
 * values, not the click. Without the service the page still opens, but picks do nothing and the
 * sprites stay as they were.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Shell;

/// <summary>
/// The settings' display page: the interface size (applied at once), the frame cap and V-sync (the
/// window follows them at once). The chosen button of each row shows lit.
/// </summary>
public sealed class DisplayPanel : GameBehaviour
{
    public GameObject? Panel { get; set; }
    public List<(float Size, Button Button)> TextSizes { get; } = [];
    public List<(FrameCap Cap, Button Button)> FrameCaps { get; } = [];
    public Button? VSyncOn { get; set; }
    public Button? VSyncOff { get; set; }
    public Sprite? Lit { get; set; }
    public Sprite? Unlit { get; set; }

    public bool IsOpen => Panel is { ActiveSelf: true };

    private DisplayChoices? Choices => Runtime.Services.TryGet<DisplayChoices>();

    public void Open()
    {
        Panel?.SetActive(true);
        Show();
    }

    public void Close() => Panel?.SetActive(false);

    public void PickTextSize(float size)
    {
        if (Choices is not { } c) return;
        c.TextSize = size;
        // Reads the size back through the getter, which answers 1 for a size not on its list: 1.5
        // would give a scale of 1.
        Runtime.Ui.Scale = c.TextSize;
        Show();
    }

    public void PickFrameCap(FrameCap cap)
    {
        if (Choices is not { } c) return;
        c.FrameCap = cap;
        Show();
    }

    public void PickVSync(bool on)
    {
        if (Choices is not { } c) return;
        c.VSync = on;
        Show();
    }

    private void Show()
    {
        if (Choices is not { } c) return;
        // Uses the same 0.001 tolerance as the DisplayChoices getter.
        foreach (var (size, button) in TextSizes) Light(button, MathF.Abs(size - c.TextSize) < 0.001f);
        foreach (var (cap, button) in FrameCaps) Light(button, cap == c.FrameCap);
        Light(VSyncOn, c.VSync);
        Light(VSyncOff, !c.VSync);
    }

    private void Light(Button? b, bool on)
    {
        // A null button, or one without an Image, is skipped.
        if (b?.GetComponent<Image>() is { } img) img.Sprite = on ? Lit : Unlit;
    }
}
