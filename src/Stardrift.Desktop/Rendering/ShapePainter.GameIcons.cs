/*
 * Supplies the painters for the game's own icons, which the constructor in the other half of this
 * class adds to the table that Draw looks shapes up in. Each painter reads the centre c and
 * shorter side s that Draw sets beforehand, so none may run outside a Draw call. Later strokes
 * cover earlier ones, so bodies come before details.
 */
using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.UI;
using Stardrift.Game.Materials;
using EngineColor = Stardrift.Engine.Rendering.Color;

namespace Stardrift.Desktop.Rendering;

/// <summary>The game's own icons (<see cref="GameShapes"/>), in the same unit square as the engine's shapes.</summary>
internal sealed partial class ShapePainter
{
    /// <summary>
    /// The keys must not repeat one from EngineShapes, since the constructor uses Add, which throws
    /// on a duplicate.
    /// </summary>
    private IEnumerable<(SpriteShape, Paint)> GameIcons() =>
    [
        (GameShapes.Pedal, (r, color, _) => Pedal(r, color)),
        (GameShapes.Trophy, (_, color, _) => Trophy(color)),
        (GameShapes.Ghost, (_, color, _) => Ghost(color)),
        (GameShapes.Car, (_, color, _) => Car(color)),
        (GameShapes.Coin, (_, color, _) => Coin(color)),
    ];

    private void Pedal(ScreenRect r, EngineColor color)
    {
        var dark = Darker(color, 0.4f).ToRay();
        Rounded(Inset(r, 0.06f), color.ToRay(), s * 0.12f);
        for (var i = 0; i < 4; i++)
        {
            // Grooves start at -0.24, -0.08, 0.08 and 0.24, each 0.06 high.
            var y = -0.24f + i * 0.16f;
            Rounded(ToScreen(-0.3f, y, 0.3f, y + 0.06f), dark, s * 0.03f);
        }
    }

    private void Trophy(EngineColor color)
    {
        var col = color.ToRay();
        // With y downward, 0 to 180 degrees is the lower half, so the bowl ends at -0.18 + 0.3 =
        // 0.12, where the stem begins.
        Raylib.DrawCircleSector(P(0f, -0.18f), s * 0.3f, 0f, 180f, 24, col);
        Raylib.DrawRectangleRec(Box(-0.3f, -0.4f, 0.3f, -0.18f), col);
        Raylib.DrawRing(P(-0.3f, -0.24f), s * 0.07f, s * 0.12f, 90f, 270f, 16, col);
        Raylib.DrawRing(P(0.3f, -0.24f), s * 0.07f, s * 0.12f, -90f, 90f, 16, col);
        Raylib.DrawRectangleRec(Box(-0.05f, 0.12f, 0.05f, 0.28f), col);
        Rounded(ToScreen(-0.22f, 0.28f, 0.22f, 0.42f), col, s * 0.04f);
    }

    private void Ghost(EngineColor color)
    {
        var col = color.ToRay();
        // Dome, body and hem meet edge to edge, so a see-through ghost stays even.
        Raylib.DrawCircleSector(P(0f, -0.1f), s * 0.32f, 180f, 360f, 24, col);
        Raylib.DrawRectangleRec(Box(-0.32f, -0.1f, 0.32f, 0.3f), col);
        // Three scallops of diameter 0.2133 span the body's 0.64 width exactly.
        for (var i = -1; i <= 1; i++) Raylib.DrawCircleSector(P(i * 0.2133f, 0.3f), s * 0.1067f, 0f, 180f, 10, col);
        var eye = new EngineColor(0.08f, 0.1f, 0.2f, color.A).ToRay();
        Raylib.DrawCircleV(P(-0.12f, -0.1f), s * 0.065f, eye);
        Raylib.DrawCircleV(P(0.12f, -0.1f), s * 0.065f, eye);
    }

    private void Car(EngineColor color)
    {
        var col = color.ToRay();
        var dark = Darker(color, 0.4f).ToRay();
        Raylib.DrawRectangleRounded(Rect(ToScreen(-0.26f, -0.24f, 0.22f, -0.04f)), 0.6f, 6, col);
        // Squares off the cabin's lower corners, whose radius is 0.2 * 0.6 / 2 = 0.06, this
        // strip's height.
        Raylib.DrawRectangleRec(Box(-0.26f, -0.1f, 0.22f, -0.04f), col);
        Rounded(ToScreen(-0.47f, -0.04f, 0.47f, 0.2f), col, s * 0.08f);
        Raylib.DrawRectangleRec(Box(-0.19f, -0.18f, 0.14f, -0.04f), Lighter(color, 0.55f).ToRay());
        Raylib.DrawCircleV(P(-0.26f, 0.2f), s * 0.12f, dark);
        Raylib.DrawCircleV(P(0.26f, 0.2f), s * 0.12f, dark);
    }

    private void Coin(EngineColor color)
    {
        Raylib.DrawCircleV(c, s * 0.46f, color.ToRay());
        Raylib.DrawRing(c, s * 0.33f, s * 0.38f, 0f, 360f, 40, Darker(color, 0.75f).ToRay());
        var f = fonts.Pick(s * 0.5f, true);
        var w = f.Advance('$', s * 0.5f);
        // The position is the glyph's top left corner, hence the half-advance shift.
        Raylib.DrawTextCodepoint(f.Font, '$', new Vector2(c.X - w / 2, c.Y - s * 0.29f), s * 0.5f, Darker(color, 0.6f).ToRay());
    }
}
