/*
 * Draws the interface once per frame: Draw sends out what was queued before it, walks the UI draw
 * order and lets DrawElement hand each live component to the method for its type. Such a method
 * describes its piece in a PieceKey and asks KeptPiece; on a miss it draws and closes the piece
 * with EndPiece under the same key. The fields elementPieces and pieceIndex are the shared cursor
 * into the current element's kept pieces, so these calls only make sense inside Draw's loop.
 * Labels pass through a second cache of laid-out text first. Without a batch the same calls run,
 * but the shapes go directly to raylib.
 */
using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using EngineColor = Stardrift.Engine.Rendering.Color;
using Image = Stardrift.Engine.UI.Image;
using RayColor = Raylib_cs.Color;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Draws the UI model of the active scene over the 3-D view, in the UI system's order. Each element's
/// pieces (its picture, its text, ...) keep their vertices while what they are drawn from stays the same.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontSet fonts;
    private readonly ShapePainter painter;
    /// <summary>
    /// Null when pieces are not kept; each use must allow for that, and elementPieces is then null
    /// as well.
    /// </summary>
    private readonly UiBatch? batch;
    private readonly Dictionary<Label, CachedText> labelCache = [];
    private readonly List<Label> staleLabels = [];
    /// <summary>
    /// A piece is found by its position in the element's list, which is the order it was drawn in,
    /// and then checked by its key.
    /// </summary>
    private readonly Dictionary<UiRect, List<Piece>> pieces = [];
    private readonly List<UiRect> staleRects = [];
    /// <summary>
    /// Takes the vertices of pieces that are not kept. It can be overwritten by the next one at
    /// once, because EndCapture has already copied them to the frame's stream.
    /// </summary>
    private readonly UiVertices once = new();
    /// <summary>
    /// The list of the element being drawn, or null when its pieces must not be kept: it is turned,
    /// there is no batch, a capture failed, or the loop over elements is over.
    /// </summary>
    private List<Piece>? elementPieces;
    /// <summary>
    /// Index of the next piece in elementPieces. It moves on only when a piece is replayed or
    /// successfully kept, so loose and scissored drawing takes no place in the list.
    /// </summary>
    private int pieceIndex;
    /// <summary>
    /// Shared by text inputs and key caps. Its glyphs last only until the next Build, so they are
    /// drawn right after it.
    /// </summary>
    private readonly TextLayout scratch = new();
    /// <summary>
    /// One entry, overwritten before each scratch build, which saves a new list per text and frame.
    /// </summary>
    private readonly List<RichText.Run> oneRun = [new RichText.Run("", EngineColor.White)];
    private Scene? lastScene;
    /// <summary>
    /// Counts calls to Draw; it times both the sweep of the caches and the pulse of the focus ring.
    /// </summary>
    private int frame;
    private TextTable? texts;

    /// <param name="keepPieces">False: raylib draws every piece afresh each frame, straight to the screen.</param>
    /// <param name="multisampled">The window samples a pixel more than once: every triangle may show.</param>
    public UiRenderer(string assetsDir, bool keepPieces = true, bool multisampled = false)
    {
        // With one sample per pixel, at its centre, triangles that miss all centres can be left
        // out; with multisampling they might still show.
        batch = keepPieces ? new UiBatch(centresOnly: !multisampled) : null;
        fonts = new FontSet(assetsDir);
        painter = new ShapePainter(fonts);
    }

    public FontSet Fonts => fonts;

    public void Draw(Runtime runtime, Scene scene)
    {
        frame++;
        texts = runtime.Services.TryGet<TextTable>();
        if (scene != lastScene)
        {
            // Both caches are keyed by objects of the scene, so a new scene drops them whole,
            // without a sweep.
            labelCache.Clear();
            pieces.Clear();
            lastScene = scene;
        }
        else if (frame % 300 == 0)
        {
            SweepLabels();
        }

        // What was queued before the interface must go out while its own culling state and batch
        // are still in force.
        Rlgl.DrawRenderBatchActive();
        // Stays off until the end of the frame, since the captured triangles reach the screen only
        // in a flush or in EndFrame.
        Rlgl.DisableBackfaceCulling();
        batch?.BeginFrame();
        var order = runtime.Ui.CollectDrawOrder(scene);
        var hovered = runtime.Ui.Hovered;
        for (var i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            if (rect.IsDestroyed) continue;
            var alpha = rect.EffectiveAlpha;
            // 0.003 of 255 is about 0.77, less than one step of an 8-bit alpha.
            if (alpha <= 0.003f) continue;
            var r = rect.DrawnRect;
            // True means a matrix was pushed, and it has to be popped below, before the next
            // element.
            var rotated = PushRotation(rect);
            // A turned element's vertices carry its turn: worked out afresh each frame.
            elementPieces = rotated || batch is null ? null : PiecesOf(rect);
            pieceIndex = 0;
            DrawElement(rect, r, alpha, hovered);
            // Drops the pieces the element no longer draws: with three kept last time and two
            // drawn now, pieceIndex is 2 and the third goes. After a failed capture elementPieces
            // is null and EndPiece has already cut the list.
            if (elementPieces is not null && elementPieces.Count > pieceIndex) elementPieces.RemoveRange(pieceIndex, elementPieces.Count - pieceIndex);
            if (rotated) Rlgl.PopMatrix();
        }
        elementPieces = null;
        // Comes last so that the ring lies over every element; elementPieces is cleared before it,
        // as the ring belongs to no element's list.
        DrawFocus(runtime.Ui.Navigator);
        if (batch is null) Rlgl.DrawRenderBatchActive();
        else batch.EndFrame();
        Rlgl.EnableBackfaceCulling();
    }

    private List<Piece> PiecesOf(UiRect rect)
    {
        // The list is made on the first draw and lives until the scene changes or a sweep finds
        // the element destroyed.
        if (!pieces.TryGetValue(rect, out var list))
        {
            list = [];
            pieces[rect] = list;
        }
        return list;
    }

    /// <summary>
    /// True when the element's next piece was drawn from the same <paramref name="key"/> last time: it is
    /// played back. Otherwise what raylib draws until <see cref="EndPiece"/> becomes the piece.
    /// </summary>
    private bool KeptPiece(in PieceKey key)
    {
        // Position and key must both match. If the first of three pieces disappears, the others
        // move up one place, miss their keys once and are captured again, then replay from the
        // next frame.
        if (elementPieces is { } list && pieceIndex < list.Count && list[pieceIndex].Key == key)
        {
            batch!.Replay(list[pieceIndex].Vertices);
            pieceIndex++;
            return true;
        }
        // From here the caller must draw the piece and call EndPiece before another piece begins:
        // the batch remembers a single starting point, and discarding during a capture throws.
        batch?.BeginCapture();
        return false;
    }

    private void EndPiece(in PieceKey key)
    {
        if (batch is null) return;
        if (elementPieces is not { } list)
        {
            // The capture still has to be ended for a piece that is not kept, because EndCapture
            // is what puts it into the frame's stream.
            batch.EndCapture(once);
            return;
        }
        if (pieceIndex < list.Count)
        {
            // Only the key changes; the UiVertices object stays, so its arrays are used again when
            // EndCapture refills it.
            list[pieceIndex] = list[pieceIndex] with { Key = key };
        }
        else
        {
            list.Add(new Piece(key, new UiVertices()));
        }
        if (batch.EndCapture(list[pieceIndex].Vertices))
        {
            pieceIndex++;
            return;
        }
        // Not kept: drawn afresh next time.
        list.RemoveRange(pieceIndex, list.Count - pieceIndex);
        // The rest of this element's pieces now go through the throwaway vertices. Those before
        // the failed one stay in the dictionary and can replay next frame, while this one misses
        // and is captured again.
        elementPieces = null;
    }

    /// <summary>A piece drawn afresh every frame (a caret that blinks, the focus ring that pulses).</summary>
    private void BeginLoosePiece() => batch?.BeginCapture();

    private void EndLoosePiece() => batch?.EndCapture(once);

    private void DrawShape(SpriteShape shape, string name, ScreenRect r, EngineColor color, FillMethod fill, float amount, bool ccw, float scale)
    {
        if (ShapePainter.DrawsUnderScissor(shape, fill, amount))
        {
            // raylib draws a scissored shape at once: the pieces before it go first.
            batch?.BeforeDirect();
            painter.Draw(shape, name, r, color, fill, amount, ccw, scale);
            batch?.AfterDirect();
            return;
        }
        // The colour already carries the element's alpha, so the alpha field stays 0. The flags
        // hold the fill method in the low eight bits and the direction in bit 8: method 2
        // counterclockwise gives 2 + 256 = 258.
        var key = new PieceKey(PieceKind.Shape, r, 0f, scale, color, default, default, amount, (int)fill | (ccw ? 1 << 8 : 0), shape, name, 0);
        if (KeptPiece(key)) return;
        painter.Draw(shape, name, r, color, fill, amount, ccw, scale);
        EndPiece(key);
    }

    private void DrawElement(UiRect rect, ScreenRect r, float alpha, Selectable? hovered)
    {
        var comps = rect.GameObject.Components;
        // Found before anything is drawn, since an image may stand ahead of its button in the
        // component list and still needs the button's tint. With several live buttons the last one
        // counts.
        Button? button = null;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Button b && !b.IsDestroyed) button = b;
        }
        for (var k = 0; k < comps.Count; k++)
        {
            var comp = comps[k];
            if (comp.IsDestroyed || !comp.Enabled) continue;
            switch (comp)
            {
                // Must stand before the plain Image case, which would otherwise take images with a
                // sprite too.
                case Image img when img.Sprite is { } sprite:
                    var color = img.Color * sprite.BaseColor;
                    if (button is not null) color = Tint(color, button, hovered);
                    color = color with { A = color.A * alpha };
                    DrawShape(sprite.Shape, sprite.Name, r, color, img.FillMethod, img.FillAmount, img.FillCounterClockwise, rect.CanvasScale);
                    break;
                case Image img:
                    // No sprite: a plain box, as an image without a picture shows.
                    var plain = button is not null ? Tint(img.Color, button, hovered) : img.Color;
                    DrawShape(SpriteShape.Rect, "", r, plain with { A = plain.A * alpha }, img.FillMethod, img.FillAmount, img.FillCounterClockwise, rect.CanvasScale);
                    break;
                case Slider slider:
                    DrawSlider(slider, r, alpha, rect.CanvasScale);
                    break;
                case TextInput input:
                    DrawTextInput(input, r, alpha, rect.CanvasScale);
                    break;
                case Label label:
                    DrawLabel(label, r, alpha, rect.CanvasScale);
                    break;
            }
        }
        // Drawn after all components, so the cap lies over them. A disabled button still tints its
        // images but shows no key.
        if (button is { HotkeyHint: { Length: > 0 } hint, Interactable: true } && button.Enabled)
        {
            DrawKeyCap(hint, r, alpha, rect.CanvasScale);
        }
    }

    /// <summary>
    /// The focused entry of a keys or pad player: a bright double ring just outside it, over everything
    /// (the focus is always on the topmost screen), pulsing gently; grey on an entry that cannot be used now.
    /// </summary>
    private void DrawFocus(FocusNavigator navigator)
    {
        if (!navigator.ShowFocus || navigator.Focused is not { } focused || focused.GetComponent<UiRect>() is not { } rect) return;
        var r = rect.DrawnRect;
        var scale = rect.CanvasScale;
        var usable = focused.Interactable;
        // Swings between 0.8 and 1, which gives the usable ring an alpha of 204 to 255. One pulse
        // takes 2π / 0.12, about 52 frames, whatever the frame rate.
        var pulse = 0.9f + 0.1f * MathF.Sin(frame * 0.12f);
        var outer = usable ? new RayColor(255, 226, 90, (int)(255 * pulse)) : new RayColor(175, 182, 196, 230);
        var gap = 3f * scale;
        var width = MathF.Max(3f, 4.5f * scale);
        // At scale 1 the gap is 3 and the width 4.5, so this rectangle starts 7.5 outside the
        // element and the dark inner one 3 outside.
        var ring = new Rectangle(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        // raylib takes roundness as twice the radius over the shorter side. For an element 40 high
        // at scale 1 the ring is 55 high: 2 * 13 / 55 is about 0.47, a radius of 13. The clamp
        // covers small elements.
        var roundness = Math.Clamp(2f * (10f * scale + gap) / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
        BeginLoosePiece();
        // A dark edge inside the bright one, so the ring reads on light and dark buttons alike.
        var inner = new Rectangle(ring.X + width, ring.Y + width, ring.Width - 2 * width, ring.Height - 2 * width);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 8, MathF.Max(1f, 1.5f * scale), new RayColor(10, 12, 20, 200));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, width, outer);
        EndLoosePiece();
    }

    private static EngineColor Tint(EngineColor c, Button b, Selectable? hovered)
    {
        // The order of the tests sets the priority: not interactable wins over pressed, and
        // pressed over hovered.
        if (!b.Interactable) return new EngineColor(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A * 0.75f);
        if (b.IsPressed) return new EngineColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        if (hovered == b) return ShapePainter.Lighter(c, 0.12f);
        return c;
    }

    private void DrawLabel(Label label, ScreenRect r, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var size = label.FontSize * scale;
        if (size < 2f) return;
        var font = fonts.Pick(size, label.Bold);
        if (!labelCache.TryGetValue(label, out var cached))
        {
            cached = new CachedText();
            labelCache[label] = cached;
        }
        // Position is not compared, because glyphs are placed relative to the box: a label that
        // only moves keeps its layout and just has its vertices made again.
        if (!cached.Matches(label, size, r, font))
        {
            cached.Store(label, size, r, font);
            var shown = Shown(label.Text);
            var runs = label.RichText ? RichText.Parse(shown, label.Color) : [new RichText.Run(shown, label.Color)];
            cached.Layout.Build(runs, size, font, r.Width, r.Height, label.Alignment);
        }
        // Width and height are zeroed because they act only through the layout, whose rebuilds
        // raise Version. The cached entry is compared by reference and changes in place, so
        // without Version a new text would replay the old glyphs. Text colours need no field
        // either: a new label colour rebuilds the layout.
        var key = new PieceKey(PieceKind.Glyphs, r with { Width = 0f, Height = 0f }, alpha, size, default, default, default, 0f, label.Shadow ? 1 : 0, cached, null, cached.Version);
        if (KeptPiece(key)) return;
        DrawGlyphs(cached.Layout, font, size, r.X, r.Y, alpha, label.Shadow);
        EndPiece(key);
    }

    /// <summary>The text in the player's language (what the player typed is never passed through).</summary>
    private string Shown(string text) => texts?.Show(text) ?? text;

    private static void DrawGlyphs(TextLayout layout, SizedFont font, float size, float x0, float y0, float alpha, bool shadow)
    {
        var glyphs = layout.Glyphs;
        // The cell of a line is a bit taller than the font size; centre the glyphs in it.
        var dy = (font.LineHeight(size) - size) * 0.5f;
        // All shadows are drawn before any glyph, so the shadow of one letter never darkens its
        // neighbour.
        if (shadow)
        {
            // At size 20 the offset is 1.2 pixels; below about 17 it is held at one pixel, so the
            // shadow does not vanish behind the letter.
            var off = MathF.Max(1f, size * 0.06f);
            for (var i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                var a = g.Color.A * alpha * 0.55f;
                if (a <= 0.004f) continue;
                Raylib.DrawTextCodepoint(font.Font, g.Codepoint, new Vector2(x0 + g.X + off, y0 + g.Y + dy + off), size, new EngineColor(0f, 0f, 0f, a).ToRay());
            }
        }
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Color.A * alpha <= 0.004f) continue;
            Raylib.DrawTextCodepoint(font.Font, g.Codepoint, new Vector2(x0 + g.X, y0 + g.Y + dy), size, g.Color.ToRay(alpha));
        }
    }

    private void DrawSlider(Slider slider, ScreenRect r, float alpha, float scale)
    {
        // Pressed and interactable both change the handle's shade, so both are in the key: pressed
        // is 1, interactable 2, both together 3.
        var state = (slider.IsPressed ? 1 : 0) | (slider.Interactable ? 2 : 0);
        var key = new PieceKey(PieceKind.Slider, r, alpha, scale, slider.TrackColor, slider.FillColor, slider.HandleColor, slider.NormalizedValue, state, null, null, 0);
        if (KeptPiece(key)) return;
        DrawSliderShapes(slider, r, alpha, scale);
        EndPiece(key);
    }

    private static void DrawSliderShapes(Slider slider, ScreenRect r, float alpha, float scale)
    {
        // A slider 30 high gets a track of 9 and a handle radius of 13.5; one 10 high falls back
        // to the minimums of 4 and 6.
        var trackH = MathF.Max(4f, r.Height * 0.3f);
        var track = new ScreenRect(r.X, r.Center.Y - trackH / 2f, r.Width, trackH);
        ShapePainter.Rounded(track, slider.TrackColor.ToRay(alpha), trackH / 2f);
        var t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        // At zero no fill is drawn, so no sliver of it shows at the left end.
        if (t > 0f) ShapePainter.Rounded(track with { Width = track.Width * t }, slider.FillColor.ToRay(alpha), trackH / 2f);
        // The handle's centre runs from edge to edge, so at 0 and 1 half of the handle lies
        // outside the element's box.
        var handle = new Vector2(r.X + r.Width * t, r.Center.Y);
        var radius = MathF.Max(6f, r.Height * 0.45f);
        Raylib.DrawCircleV(handle + new Vector2(0, 2f * scale), radius, new EngineColor(0f, 0f, 0f, 0.3f).ToRay(alpha));
        var handleColor = slider.IsPressed ? ShapePainter.Darker(slider.HandleColor, 0.85f) : slider.HandleColor;
        // Applied on top of the pressed shade, so a handle that is both pressed and unusable is
        // darkened twice.
        if (!slider.Interactable) handleColor = ShapePainter.Darker(handleColor, 0.6f);
        Raylib.DrawCircleV(handle, radius, handleColor.ToRay(alpha));
    }

    private void DrawTextInput(TextInput input, ScreenRect r, float alpha, float scale)
    {
        // Worked out each frame and never keyed, because the caret depends on the clock.
        BeginLoosePiece();
        DrawTextInputShapes(input, r, alpha, scale);
        EndLoosePiece();
    }

    private void DrawTextInputShapes(TextInput input, ScreenRect r, float alpha, float scale)
    {
        var radius = MathF.Min(r.Height * 0.25f, 12f * scale);
        var border = input.IsFocused ? new EngineColor(1f, 0.62f, 0.1f) : new EngineColor(0.55f, 0.58f, 0.65f);
        // The border is a full rounded box with the lighter field drawn over it; taking the inset
        // off the inner radius keeps the two corners concentric.
        ShapePainter.Rounded(r, border.ToRay(alpha), radius);
        var inset = MathF.Max(2f, 2.5f * scale);
        var inner = new ScreenRect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        ShapePainter.Rounded(inner, new EngineColor(0.97f, 0.97f, 0.98f).ToRay(alpha), MathF.Max(0f, radius - inset));

        var size = input.FontSize * scale;
        var font = fonts.Pick(size, false);
        var pad = 10f * scale;
        var box = new ScreenRect(inner.X + pad, inner.Y, MathF.Max(0f, inner.Width - 2 * pad), inner.Height);
        var empty = input.Text.Length == 0;
        // Only the placeholder is translated; typed text is shown as it is.
        var text = empty ? Shown(input.Placeholder) : input.Text;
        var color = empty ? new EngineColor(0.55f, 0.57f, 0.62f) : new EngineColor(0.1f, 0.11f, 0.14f);
        oneRun[0] = new RichText.Run(text, color);
        // Without wrapping, text wider than the box stays on its line and runs on past the right
        // edge.
        scratch.Build(oneRun, size, font, box.Width, box.Height, TextAnchor.MiddleLeft, wrap: false);
        DrawGlyphs(scratch, font, size, box.X, box.Y, alpha, shadow: false);
        // Even half seconds show the caret and odd ones hide it: at 0.3 s the number is 0 and it
        // shows, at 0.7 s it is 1 and it does not.
        if (input.IsFocused && ((int)(Raylib.GetTime() * 2.0) & 1) == 0)
        {
            // In an empty input scratch holds the placeholder, so its width is ignored and the
            // caret stands at the start.
            var caretX = box.X + (empty ? 0f : scratch.Width) + 1f;
            var h = size * 1.05f;
            Raylib.DrawRectangleRec(new Rectangle(caretX, box.Center.Y - h / 2f, MathF.Max(1.5f, 2f * scale), h), new EngineColor(0.1f, 0.11f, 0.14f).ToRay(alpha));
        }
    }

    private void DrawKeyCap(string hint, ScreenRect r, float alpha, float scale)
    {
        var shown = Shown(hint);
        // The key holds the translated hint, so a change of language makes a new cap.
        var key = new PieceKey(PieceKind.KeyCap, r, alpha, scale, default, default, default, 0f, 0, null, shown, 0);
        if (KeptPiece(key)) return;
        DrawKeyCapShapes(shown, r, alpha, scale);
        EndPiece(key);
    }

    private void DrawKeyCapShapes(string shown, ScreenRect r, float alpha, float scale)
    {
        // A solid cap, large enough to read at a glance over any ground.
        var size = MathF.Max(11f, 15f * scale);
        var font = fonts.Pick(size, true);
        oneRun[0] = new RichText.Run(shown, EngineColor.White);
        // Built only to measure the text and place its glyphs from 0, 0: with upper left alignment
        // the empty box adds no offset.
        scratch.Build(oneRun, size, font, 0f, 0f, TextAnchor.UpperLeft, wrap: false);
        var padX = 6f * scale;
        var w = scratch.Width + 2 * padX;
        var h = font.LineHeight(size) + 3f * scale;
        // A quarter of the cap hangs over the right edge and 30% over the top. With the right edge
        // at 100 and a cap 40 wide and 20 high, it spans 70 to 110 and starts 6 above the element.
        var cap = new ScreenRect(r.X + r.Width - w * 0.75f, r.Y - h * 0.3f, w, h);
        ShapePainter.Rounded(cap with { Y = cap.Y + 2f * scale }, new EngineColor(0f, 0f, 0f, 0.6f).ToRay(alpha), 4f * scale);
        ShapePainter.Rounded(cap, new EngineColor(0.12f, 0.13f, 0.17f, 1f).ToRay(alpha), 4f * scale);
        Raylib.DrawRectangleRoundedLinesEx(ShapePainter.Rect(cap), 0.35f, 6, MathF.Max(1f, scale), new EngineColor(0.75f, 0.78f, 0.85f, 0.9f).ToRay(alpha));
        DrawGlyphs(scratch, font, size, cap.X + padX, cap.Y + 1.5f * scale, alpha, shadow: false);
    }

    /// <summary>Applies the rotations of the element and its ancestors, each about its own pivot.</summary>
    private static bool PushRotation(UiRect rect)
    {
        var any = false;
        // Looks for any turn first, so the common unturned element pushes no matrix and its pieces
        // can be kept. Turns up to 0.001 degrees count as none, here and in the loop below.
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiRect>() is { } u && MathF.Abs(u.Rotation) > 1e-3f)
            {
                any = true;
                break;
            }
        }
        if (!any) return false;
        var m = Matrix3x2.Identity;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiRect>() is not { } u || MathF.Abs(u.Rotation) <= 1e-3f) continue;
            var d = u.DrawnRect;
            // The pivot is a fraction of the box: a box at 10, 20 of size 100 by 40 with pivot
            // 0.5, 0.5 turns about 60, 40.
            var pivot = d.Min + d.Size * u.Pivot;
            // Inner rotations first, then the outer ones (row vectors: v * inner * outer).
            m *= Matrix3x2.CreateRotation(u.Rotation * MathF.PI / 180f, pivot);
        }
        // rlgl turns the vertices on the CPU while a matrix is pushed: no new batch for a rotated element.
        Rlgl.PushMatrix();
        // rlgl reads sixteen floats column by column with the shift in the last four. A row-vector
        // matrix stored row by row has that same layout, so it needs no transposing.
        var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        unsafe
        {
            Rlgl.MultMatrixf((float*)&m4);
        }
        return true;
    }

    private void SweepLabels()
    {
        // Stale keys are gathered first and removed afterwards, so neither dictionary changes
        // while its keys are walked. Despite its name the method also clears the kept pieces of
        // destroyed elements.
        staleLabels.Clear();
        foreach (var l in labelCache.Keys)
        {
            if (l.IsDestroyed) staleLabels.Add(l);
        }
        foreach (var l in staleLabels) labelCache.Remove(l);
        staleRects.Clear();
        foreach (var r in pieces.Keys)
        {
            if (r.IsDestroyed) staleRects.Add(r);
        }
        foreach (var r in staleRects) pieces.Remove(r);
    }

    public void Dispose()
    {
        batch?.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// Part of the key, so that pieces of different kinds cannot match even when their other fields
    /// agree.
    /// </summary>
    private enum PieceKind { Shape, Glyphs, Slider, KeyCap }

    /// <summary>Everything a piece's vertices are made from; the same key, the same vertices.</summary>
    private readonly record struct PieceKey(PieceKind Kind, ScreenRect Rect, float Alpha, float Scale, EngineColor First, EngineColor Second, EngineColor Third,
        float Amount, int Flags, object? Source, string? Text, int Version);

    /// <summary>
    /// The key is replaced when a piece is redrawn, while the vertices object is shared by the old
    /// and the new value.
    /// </summary>
    private readonly record struct Piece(PieceKey Key, UiVertices Vertices);

    private sealed class CachedText
    {
        private string text = "";
        /// <summary>
        /// Size starts at 0 and DrawLabel skips sizes under 2, so a fresh entry cannot match and is
        /// laid out before its first use.
        /// </summary>
        private float size, width, height;
        private TextAnchor alignment;
        private EngineColor color;
        private bool rich;
        private SizedFont? font;
        public readonly TextLayout Layout = new();
        /// <summary>Moves whenever the layout is built again.</summary>
        public int Version { get; private set; }

        public bool Matches(Label l, float s, ScreenRect r, SizedFont f) =>
            ReferenceEquals(text, l.Text) || text == l.Text
                ? size == s && width == r.Width && height == r.Height && alignment == l.Alignment && color == l.Color && rich == l.RichText && font == f
                : false;

        /// <summary>
        /// Must be followed by a rebuild of Layout: from here Matches accepts these values and the
        /// raised Version retires the piece drawn from the old glyphs.
        /// </summary>
        public void Store(Label l, float s, ScreenRect r, SizedFont f)
        {
            text = l.Text;
            size = s;
            width = r.Width;
            height = r.Height;
            alignment = l.Alignment;
            color = l.Color;
            rich = l.RichText;
            font = f;
            Version++;
        }
    }
}
