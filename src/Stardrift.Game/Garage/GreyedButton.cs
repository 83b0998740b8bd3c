using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Game.Garage;

/// <summary>
/// A button that shows plainly when it cannot be used: grey in place of its own colour, and not
/// pressable. (A button merely not interactable is drawn only a little darker.)
/// </summary>
public sealed class GreyedButton
{
    public static readonly Color Grey = new(0.34f, 0.36f, 0.42f);

    private readonly Image? image;
    private readonly Color usual;

    public GreyedButton(Button button)
    {
        Button = button;
        image = button.GetComponent<Image>();
        usual = image?.Color ?? Color.White;
    }

    public Button Button { get; }

    public void Show(bool usable)
    {
        Button.Interactable = usable;
        if (image is not null) image.Color = usable ? usual : Grey;
    }
}
