using Stardrift.Engine.Core;
using Stardrift.Engine.UI;

namespace Stardrift.Game.Run;

/// <summary>
/// The result card and the panels beside it (splits, world board) make one row across the screen. Each
/// piece adds its width to the row's canvas, so at the larger text sizes the row grows only as far as it
/// still fits, instead of pushing the side panels past the screen's edges.
/// </summary>
public static class ResultRow
{
    /// <summary>Reference pixels kept clear at each end of the row.</summary>
    public const float Margin = 16f;

    public static void Widen(GameObject piece, float width)
    {
        if (piece.GetComponentInParent<Canvas>() is { } canvas) canvas.FitWidth += width;
    }
}
