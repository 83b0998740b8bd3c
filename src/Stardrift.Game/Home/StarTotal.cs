using System.Globalization;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Home;

/// <summary>The star total on the home world's top strip: "12 / 55".</summary>
public sealed class StarTotal : GameBehaviour
{
    public Label? Text { get; set; }

    protected override void Start()
    {
        if (Text is not null)
            Text.Text = StarProgress.Total(Progress).ToString(CultureInfo.InvariantCulture) + " / " + StarProgress.MaxStars.ToString(CultureInfo.InvariantCulture);
    }
}
